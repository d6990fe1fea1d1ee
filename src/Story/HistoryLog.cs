namespace Janken.Story;

/// <summary>One past line: the speaker's shown name (empty for narration) and the text; choices are marked.</summary>
public readonly record struct HistoryEntry(string SpeakerName, string Text, bool IsChoice);

/// <summary>The lines shown so far, oldest first, keeping the last <see cref="Capacity"/>.</summary>
public sealed class HistoryLog
{
    public const int Capacity = 200;

    private readonly HistoryEntry[] entries = new HistoryEntry[Capacity];
    private int start;

    public int Count { get; private set; }

    /// <summary>Grows on every change; views rebuild when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>0 is the oldest kept entry.</summary>
    public HistoryEntry this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return entries[(start + index) % Capacity];
        }
    }

    public void Add(HistoryEntry entry)
    {
        if (Count < Capacity)
        {
            entries[(start + Count) % Capacity] = entry;
            Count++;
        }
        else
        {
            entries[start] = entry;
            start = (start + 1) % Capacity;
        }

        Version++;
    }

    /// <summary>Takes the newest entry back (a page that is shown again after a reload).</summary>
    internal void RemoveLast()
    {
        if (Count == 0)
        {
            return;
        }

        Count--;
        entries[(start + Count) % Capacity] = default;
        Version++;
    }

    public void Clear()
    {
        Array.Clear(entries);
        start = 0;
        Count = 0;
        Version++;
    }
}
