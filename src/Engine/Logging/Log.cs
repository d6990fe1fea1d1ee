namespace Janken.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>One message, stamped with the frame and game time it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, double GameTime);

/// <summary>Receives every entry the log writes.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The runtime's log: three levels, any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<long> frame;
    private readonly Func<double> time;

    internal Log(Func<long> frame, Func<double> time)
    {
        this.frame = frame;
        this.time = time;
    }

    public void AddSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes to every sink. Entries from helper threads of a host (font loading at start-up) are serialised.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame(), time());
        lock (sinks)
        {
            for (var i = 0; i < sinks.Count; i++)
            {
                sinks[i].Write(entry);
            }
        }
    }

    /// <summary>"12.345 Warning message", the line format of the console and file sinks.</summary>
    public static string FormatLine(in LogEntry entry)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{entry.GameTime:0.000} {entry.Level} {entry.Message}");
}

/// <summary>Keeps every entry in memory, for tests and the on-screen overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    public IEnumerable<string> Messages(LogLevel? level = null)
    {
        foreach (var e in entries)
        {
            if (level is null || e.Level == level)
            {
                yield return e.Message;
            }
        }
    }
}

/// <summary>Writes each entry as one line to standard error (warnings and errors) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine(Log.FormatLine(entry));
    }
}

/// <summary>Writes each entry as one line to a file, flushed at once so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        // A line break inside a message would start a fake entry; keep one entry per line.
        writer.WriteLine(Log.FormatLine(entry with { Message = entry.Message.Replace("\n", "\\n", StringComparison.Ordinal) }));
    }

    public void Dispose() => writer.Dispose();
}
