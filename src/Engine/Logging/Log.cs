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

    /// <summary>
    /// Writes to every sink. Entries from helper threads of a host (font loading at start-up) are serialised.
    /// Never throws: a sink that fails (a full disk, a closed stream) is dropped, and the sinks that still work
    /// get one line saying so, so a caller never stops halfway because a log line could not be written.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame(), time());
        lock (sinks)
        {
            for (var i = 0; i < sinks.Count; i++)
            {
                var sink = sinks[i];
                try
                {
                    sink.Write(entry);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    sinks.RemoveAt(i);
                    i--;
                    Drop(sink, ex, entry);
                }
            }
        }
    }

    // Tells the remaining sinks; one that fails on the note goes the same way.
    private void Drop(ILogSink sink, Exception ex, in LogEntry during)
    {
        var note = during with { Level = LogLevel.Warning, Message = $"Log: stopped writing to {sink} after it failed: {Reason(ex)}" };
        for (var i = 0; i < sinks.Count; i++)
        {
            var other = sinks[i];
            try
            {
                other.Write(note);
            }
            catch (Exception again) when (again is not OutOfMemoryException)
            {
                sinks.RemoveAt(i);
                Drop(other, again, during);
                return;
            }
        }
    }

    // The runtime's write errors end in " : 'path'"; the note names the sink already.
    private static string Reason(Exception ex)
    {
        var message = ex.Message;
        var path = message.LastIndexOf(" : '", StringComparison.Ordinal);
        return ex is IOException && path > 0 && message.EndsWith('\'') ? message[..path] : message;
    }

    /// <summary>
    /// "12.345 Warning message", the line format of the console and file sinks. Control characters in the
    /// message (a name or a line from a file) are shown, never acted on; an exception's line breaks stay.
    /// </summary>
    public static string FormatLine(in LogEntry entry)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{entry.GameTime:0.000} {entry.Level} {TerminalText.Printable(entry.Message, keepLineBreaks: true)}");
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

/// <summary>
/// Writes each entry as one line to standard error (warnings and errors) or standard output. A stream that
/// fails (closed, full) is left alone from then on, with one note on the other; the sink itself never throws.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? givenOut;
    private readonly TextWriter? givenError;
    private bool outFailed;
    private bool errorFailed;

    public ConsoleLogSink()
    {
    }

    /// <summary>A sink onto the given writers instead of the process's standard streams.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        givenOut = output;
        givenError = error;
    }

    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var toOut = entry.Level == LogLevel.Information;
        if (toOut ? outFailed : errorFailed)
        {
            return;
        }

        try
        {
            (toOut ? Out : Error).WriteLine(Log.FormatLine(entry));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (toOut)
            {
                outFailed = true;
            }
            else
            {
                errorFailed = true;
            }

            NoteOn(!toOut, $"Log: standard {(toOut ? "output" : "error")} failed, its lines are no longer written: {ex.Message}", entry);
        }
    }

    public override string ToString() => "the console";

    private TextWriter Out => givenOut ?? Console.Out;

    private TextWriter Error => givenError ?? Console.Error;

    private void NoteOn(bool output, string message, in LogEntry during)
    {
        if (output ? outFailed : errorFailed)
        {
            return;
        }

        try
        {
            (output ? Out : Error).WriteLine(Log.FormatLine(during with { Level = LogLevel.Warning, Message = message }));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (output)
            {
                outFailed = true;
            }
            else
            {
                errorFailed = true;
            }
        }
    }
}

/// <summary>Writes each entry as one line to a file, flushed at once so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly StreamWriter writer;
    private bool failed;

    public FileLogSink(string path)
    {
        this.path = path;
        writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        if (failed)
        {
            return;
        }

        try
        {
            // A line break inside a message would start a fake entry; keep one entry per line.
            writer.WriteLine(Log.FormatLine(entry with { Message = entry.Message.Replace("\n", "\\n", StringComparison.Ordinal) }));
        }
        catch
        {
            // What could not be written stays in the writer's buffer; closing must not try it again.
            failed = true;
            throw;
        }
    }

    public override string ToString() => $"the log file '{path}'";

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure was reported when the write failed.
        }
    }
}
