using Janken.Engine;

namespace Janken.Robustness.Tests.SceneFlow;

/// <summary>Counts warnings and errors and keeps the first few; information is dropped, so a long run holds nothing.</summary>
internal sealed class ProblemLogSink : ILogSink
{
    private const int Kept = 5;

    public int Errors { get; private set; }

    public int Warnings { get; private set; }

    public List<string> First { get; } = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Information)
        {
            return;
        }

        if (entry.Level == LogLevel.Error)
        {
            Errors++;
        }
        else
        {
            Warnings++;
        }

        if (First.Count < Kept)
        {
            First.Add($"frame {entry.Frame} {entry.Level}: {entry.Message}");
        }
    }
}
