namespace Janken.Engine.Desktop.Overlay;

/// <summary>Keeps the last few log entries for the on-screen overlay; <see cref="Version"/> moves on every write.</summary>
public sealed class LogRing(int capacity = 8) : ILogSink
{
    private readonly LogEntry[] entries = new LogEntry[Math.Max(1, capacity)];
    private int next;

    public int Count { get; private set; }

    public int Version { get; private set; }

    /// <summary>The entry <paramref name="index"/> places after the oldest kept one.</summary>
    public LogEntry this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            var oldest = (next - Count + entries.Length) % entries.Length;
            return entries[(oldest + index) % entries.Length];
        }
    }

    public void Write(in LogEntry entry)
    {
        entries[next] = entry;
        next = (next + 1) % entries.Length;
        Count = Math.Min(Count + 1, entries.Length);
        Version++;
    }
}
