using System.Text;

namespace Janken.App;

/// <summary>
/// A standard stream that may be closed or full: writes that fail are dropped and remembered, so a message
/// that cannot be shown never turns into a crash. <see cref="Failure"/> says what went wrong first.
/// </summary>
public sealed class GuardedWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    /// <summary>The first failure's message, or null while every write has gone through.</summary>
    public string? Failure { get; private set; }

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = ex.Message;
        }
    }
}
