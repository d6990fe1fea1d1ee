namespace Janken.Engine.Scripting;

/// <summary>An input script that cannot be read: every error as "file:line: what is wrong", one per line of <see cref="Exception.Message"/>.</summary>
public sealed class InputScriptException(IReadOnlyList<string> errors)
    : Exception(string.Join('\n', errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
