namespace Janken.App;

public static class CommandLine
{
    public static int Run(string[] args) => 0;
}
