using Janken.Engine.Scripting;

namespace Janken.App;

/// <summary>An input script ready to play on a host.</summary>
public sealed class ScriptRun(InputScript script)
{
    /// <summary>The player, attached to the run's host loop.</summary>
    public ScriptPlayer Player { get; } = new(script);

    public bool IsFinished => Player.IsFinished;
}

public static class ScriptLoading
{
    /// <summary>Reads the --script file before the run starts; a malformed file gives every error, one "file:line: problem" per line.</summary>
    public static ScriptRun? Load(string? path, out string? error)
    {
        error = null;
        if (path is null)
        {
            return null;
        }

        try
        {
            return new ScriptRun(InputScript.Load(path));
        }
        catch (InputScriptException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"janken: --script: cannot read '{path}': {ex.Message}";
        }

        return null;
    }
}
