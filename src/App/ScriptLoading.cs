using Janken.Engine.Hosting;

namespace Janken.App;

/// <summary>An input script ready to play on a host.</summary>
public sealed class ScriptRun
{
    public bool IsFinished => true;

    public void Attach(HeadlessHost host)
    {
    }
}

public static class ScriptLoading
{
    public static ScriptRun? Load(string? path, out string? error)
    {
        error = null;
        return null;
    }
}
