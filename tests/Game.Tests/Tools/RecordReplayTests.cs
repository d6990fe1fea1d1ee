using Janken.App;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;

namespace Janken.Game.Tests.Tools;

/// <summary>
/// A run recorded with --record and played back with --script and the same seed reaches the same log and
/// the same scene trees, frame for frame.
/// </summary>
public sealed class RecordReplayTests : IDisposable
{
    // A visit that reads, chooses, plays five rounds by clicks, goes back; with a held key, the wheel
    // (the history), a hover, a tap, a drag and a debug action on the way.
    private const string Visit = """
        at 0.5 key Space
        at 1.0 key Space
        at 1.5 wheel 1
        at 2.0 key Escape
        at 2.5 key Space
        at 3.0 key Space
        at 3.2 touch 640,200
        at 3.5 key Space
        at 4.0 key LeftControl hold 0.3
        at 4.5 key Space
        at 5.0 key Space
        at 5.5 key Space
        at 6.0 key Digit1
        at 6.5 key Space
        at 7.0 key Space
        at 7.5 hover PaperButton
        at 8.0 click RockButton
        at 8.5 click PaperButton
        at 9.0 touch-drag 100,100 300,140 0.2
        at 9.0 click ScissorsButton
        at 9.5 click RockButton
        at 10.0 click PaperButton
        at 10.2 action ParameterAdder "RockPaperScissors +1"
        at 11.0 click ReturnButton
        at 12.0 key Space
        at 12.5 key Space
        at 13.0 quit
        """;

    private readonly string directory = Directory.CreateTempSubdirectory("record-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string PathOf(string name) => System.IO.Path.Combine(directory, name);

    private (string[] Log, string Tree) Run(string script, int seed, string name, string? scene = null, string? record = null)
    {
        var args = new List<string> { "--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script, "--log", PathOf(name + ".log"), "--dump-scene", PathOf(name + ".tree") };
        if (scene is not null)
        {
            args.AddRange(["--scene", scene]);
        }

        if (record is not null)
        {
            args.AddRange(["--record", record]);
        }

        var stderr = new StringWriter();
        Assert.Equal(CommandLine.ExitOk, CommandLine.Run([.. args], new StringWriter(), stderr));
        Assert.Equal(string.Empty, stderr.ToString());

        // Which script line fed the input is the one thing that differs: the recording has its own lines.
        var log = File.ReadAllLines(PathOf(name + ".log")).Where(l => !l.Contains("[InputScript]", StringComparison.Ordinal)).ToArray();
        return (log, File.ReadAllText(PathOf(name + ".tree")));
    }

    /// <summary>A script, its seed and scene, and a text its run must reach (so an empty replay cannot pass).</summary>
    public static TheoryData<string, int, string?, string> Visits => new()
    {
        { Visit, 3, null, "アンロード実行: JankenBasic" },
        { Visit.Replace("key Digit1", "key Digit2", StringComparison.Ordinal), 4, null, "[Match] ラウンド 1" },
        // Ended by the script playing out, not by a quit: the recording ends with "end" and lasts as long.
        { Visit.Replace("at 13.0 quit", "at 13.0 key Space", StringComparison.Ordinal), 5, null, "アンロード実行: JankenBasic" },
        { "at 0.5 click RockButton\nat 1 click PaperButton\nat 1.5 click ScissorsButton\nat 2 click RockButton\nat 2.5 click PaperButton\nat 3.5 quit\n", 1, "JankenBasic", "最終スコア" },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void TheReplayReachesTheSameLogAndSceneTree(string script, int seed, string? scene, string reached)
    {
        File.WriteAllText(PathOf("visit.txt"), script);

        var first = Run(PathOf("visit.txt"), seed, "first", scene, record: PathOf("recorded.txt"));
        var replay = Run(PathOf("recorded.txt"), seed, "replay", scene);

        Assert.Contains(reached, string.Join("\n", first.Log) + first.Tree, StringComparison.Ordinal);
        Assert.Equal(first.Log, replay.Log);
        Assert.Equal(first.Tree, replay.Tree);
    }

    [Fact]
    public void TheRecordingWritesDeviceChangesWithTheirFrameTimes()
    {
        using var runtime = new Runtime();
        var output = new StringWriter { NewLine = "\n" };
        var recorder = new InputRecorder(output, ["a header"]);
        using var loop = new HostLoop(runtime, new HeadlessPlatform(), new HostLoopOptions { FixedDelta = 0.25f, MaxFrames = 6 });
        var frame = 0;
        loop.BeforeFrame += r =>
        {
            var input = r.Input;
            switch (frame++)
            {
                case 1:
                    // A press the host takes for itself (as the inspector does) is not the game's: left out, its release too.
                    input.SetKey(Key.F4, true);
                    input.ConsumePress(Key.F4);
                    input.SetKey(Key.A, true);
                    input.SetMousePosition(new System.Numerics.Vector2(10.5f, 20.25f));
                    input.SetMouseButton(MouseButton.Right, true);
                    input.SetTouch(2, new System.Numerics.Vector2(1, 2), true);
                    break;
                case 2:
                    input.SetKey(Key.F4, false);
                    input.AddWheel(-0.5f);
                    input.SetTouch(2, new System.Numerics.Vector2(3, 4), true);
                    input.SetMousePresent(false);
                    break;
                case 3:
                    input.ReleaseAll();
                    input.SetFocused(false);
                    break;
                case 4:
                    input.SetFocused(true);
                    break;
            }
        };
        recorder.Attach(loop);
        loop.Run();
        recorder.Finish(runtime);

        Assert.Equal(
            """
            # a header
            at 0.25 key A down
            at 0.25 mouse 10.5,20.25
            at 0.25 button right down
            at 0.25 finger 2 1,2 down
            at 0.5 mouse out
            at 0.5 wheel -0.5
            at 0.5 finger 2 3,4 move
            at 0.75 focus lost
            at 1 focus back
            at 1.25 end

            """,
            output.ToString());

        // What it wrote is a script that reads back.
        Assert.Equal(10, InputScript.Parse(output.ToString()).Actions.Count);
    }
}
