// Benchmarks, run by name: `dotnet run -c Release --project bench -- window` (or `runtime`, or `all`).
// Each prints its numbers and the targets they are held to; none of them is a test.
// To add one, implement IBenchmark and list it in Benchmarks.All.

namespace Janken.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "all";
        var rest = args.Length > 1 ? args[1..] : [];
        if (name is "-h" or "--help" or "help")
        {
            PrintUsage();
            return 0;
        }

        if (name == "all")
        {
            var failures = 0;
            foreach (var benchmark in Benchmarks.All)
            {
                Console.WriteLine($"== {benchmark.Name}");
                failures += benchmark.Run(rest) == 0 ? 0 : 1;
            }

            return failures == 0 ? 0 : 1;
        }

        foreach (var benchmark in Benchmarks.All)
        {
            if (benchmark.Name == name)
            {
                return benchmark.Run(rest);
            }
        }

        Console.Error.WriteLine($"Unknown benchmark \"{name}\".");
        PrintUsage();
        return 2;
    }

    private static void PrintUsage()
    {
        Console.WriteLine("usage: janken-bench [all | NAME] [options]");
        foreach (var benchmark in Benchmarks.All)
        {
            Console.WriteLine($"  {benchmark.Name,-10} {benchmark.Description}");
        }
    }
}
