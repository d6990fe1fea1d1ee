/*
 * Runs the log against sinks and streams that throw, and checks that the code doing the logging
 * carries on. FailingSink and BrokenWriter supply the failures. Two tests follow how the log drops
 * a whole sink; the last follows how ConsoleLogSink gives up one of its two streams and says so on
 * the other. Each outcome is read back from something that still works: the rig's log, a
 * MemoryLogSink or a StringWriter.
 */
namespace Janken.Engine.Tests.Logging;

/// <summary>A log line that cannot be written never stops the code that wrote it.</summary>
public sealed class LogSinkFailureTests
{
    private sealed class FailingSink(Exception failure) : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so a failed call still shows and a total of 1 proves that
            // the log did not come back.
            Calls++;
            throw failure;
        }

        /// <summary>
        /// The log's note names the sink by this text, which is why the expected message contains
        /// "the broken sink".
        /// </summary>
        public override string ToString() => "the broken sink";
    }

    /// <summary>Writes a line, then notes that it got past it.</summary>
    private sealed class Chatty : Behaviour
    {
        public List<string> Reached { get; } = new();

        protected override void OnCreated()
        {
            Runtime.Log.Info("starting");
            // Comes after the log call, so an exception escaping from the log would leave
            // "Created" out of the list.
            Reached.Add("Created");
        }

        protected override void OnFrame()
        {
            Runtime.Log.Warning("tick");
            Reached.Add("Frame");
        }
    }

    public static TheoryData<Exception> Failures => new()
    {
        new IOException("No space left on device"),
        new UnauthorizedAccessException("Access to the path is denied."),
        new ObjectDisposedException("stream"),
        new InvalidOperationException("sink bug"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingSinkIsDroppedWithOneNoteAndTheComponentRunsOn(Exception failure)
    {
        using var rig = new Rig();
        var broken = new FailingSink(failure);
        rig.Runtime.Log.AddSink(broken);

        var chatty = rig.Add<Chatty>("Chatty");
        rig.Step(3);

        Assert.Equal(["Created", "Frame", "Frame", "Frame"], chatty.Reached);
        Assert.Equal(1, broken.Calls);
        // The note is a warning like the three "tick" lines, so its "Log:" prefix is what
        // separates them.
        var notes = rig.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("Log:", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"Log: stopped writing to the broken sink after it failed: {failure.Message}"], notes);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
        Assert.Equal(3, rig.Log.Messages(LogLevel.Warning).Count(m => m == "tick"));
    }

    [Fact]
    public void ASinkThatFailsOnTheNoteGoesTooAndTheRestKeepWorking()
    {
        var runtime = new Runtime();
        var first = new FailingSink(new IOException("first"));
        var second = new FailingSink(new IOException("second"));
        var kept = new MemoryLogSink();
        runtime.Log.AddSink(first);
        runtime.Log.AddSink(second);
        runtime.Log.AddSink(kept);

        runtime.Log.Info("one");
        runtime.Log.Info("two");
        runtime.Dispose();

        // Two lines and the notes they cause still make one call each: a sink that has thrown gets
        // neither the next line nor a note about another sink.
        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Contains("two", kept.Messages());
        Assert.Contains(kept.Messages(LogLevel.Warning), m => m.EndsWith("failed: second", StringComparison.Ordinal));
    }

    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("Broken pipe");

        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConsoleSinkLeavesAFailedStreamAndNotesItOnceOnTheOther(bool outputBroken)
    {
        var working = new StringWriter();
        var sink = outputBroken
            ? new ConsoleLogSink(new BrokenWriter(), working)
            : new ConsoleLogSink(working, new BrokenWriter());
        var log = new Runtime().Log;
        log.AddSink(sink);

        for (var i = 0; i < 3; i++)
        {
            log.Info("info");
            log.Error("error");
        }

        var lines = working.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var stream = outputBroken ? "output" : "error";
        // Three lines were meant for the broken stream, yet the other one carries a single note.
        Assert.Single(lines, l => l.Contains($"Log: standard {stream} failed, its lines are no longer written: Broken pipe", StringComparison.Ordinal));
        // With output broken the three error lines remain, otherwise the three information lines.
        // The note ends in "Broken pipe", so it is not counted.
        Assert.Equal(3, lines.Count(l => l.EndsWith(outputBroken ? " Error error" : " Information info", StringComparison.Ordinal)));
    }
}
