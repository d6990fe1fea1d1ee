using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;
using Janken.Robustness.Tests.Scenes;
using Janken.Robustness.Tests.Story.Format;
using Janken.Story;

namespace Janken.Robustness.Tests.Story;

/// <summary>
/// The mutated scenarios that still load, played with random input: whatever odd but valid story the
/// engine is given (six options, long pages, runs of labels, wide and combining characters, control
/// characters in text), playing it logs no error but the one that reports a loop through labels without
/// a page (the story's own fault, shown on screen), keeps the screen in step with the story, and moves
/// on under the player's input. Mutants given a loop without pages never load.
/// </summary>
public sealed class PlayedMutantTests
{
    private const int Frames = 240;

    [Theory]
    [InlineData(20240607, 2000)]
    public void LoadableMutantsPlayWithoutErrors(int seed, int cases)
    {
        var played = 0;
        var progressed = 0;
        for (var index = 0; index < cases; index++)
        {
            using var runtime = new Runtime();
            var log = new MemoryLogSink();
            runtime.Log.AddSink(log);
            var events = new SceneObject("EventSystem", runtime);
            events.AddComponent<UiEventSystem>();
            events.AddComponent<PointerInputModule>();
            var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();

            // The game's visit, shortened: straight back to the return label, when the mutant kept one.
            engine.RegisterBinding("StartGame", () =>
            {
                if (engine.Scenario!.Labels.Any(l => l.Name == "return_from_game"))
                {
                    engine.Player.JumpToLabel("return_from_game");
                }
            });
            if (!engine.Load(ScenarioMutator.Make(seed, index), "mutant.story"))
            {
                continue;
            }

            played++;
            engine.Play();
            var host = new HeadlessHost(runtime);
            host.BeforeFrame += new Monkey(seed + index).Feed;
            var invariants = new GameInvariants();
            var moved = 0;
            var (lastLabel, lastLine, lastState) = (engine.Player.CurrentLabel, engine.Player.CurrentPage?.Line, engine.Player.State);
            for (var frame = 0; frame < Frames; frame++)
            {
                host.Step();
                var problem = invariants.Check(runtime);
                Assert.True(problem is null, $"seed {seed}, case {index} (ScenarioMutator.Make({seed}, {index})), frame {frame + 1}: {problem}");
                var now = (engine.Player.CurrentLabel, engine.Player.CurrentPage?.Line, engine.Player.State);
                moved += now != (lastLabel, lastLine, lastState) ? 1 : 0;
                (lastLabel, lastLine, lastState) = now;
            }

            var error = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && !IsStoryLoop(e.Message));
            Assert.True(error.Message is null, $"seed {seed}, case {index} (ScenarioMutator.Make({seed}, {index})), frame {error.Frame}: {error.Message}");

            // Under a player's clicks and keys the story moves on: pages typed and left, choices taken, or its end reached.
            var settled = engine.Player.State is ScenarioState.Ended or ScenarioState.Waiting || engine.UiManager?.Errors is { IsOpen: true };
            Assert.True(moved >= 3 || settled, $"seed {seed}, case {index} (ScenarioMutator.Make({seed}, {index})): the story moved {moved} times in {Frames} frames and stands at {engine.Player.State}, label {engine.Player.CurrentLabel}");
            progressed += moved >= 3 ? 1 : 0;
        }

        Assert.InRange(played, 1, cases);
        Assert.True(progressed >= played / 2, $"only {progressed} of {played} played mutants went through several pages");
    }

    [Theory]
    [InlineData(1, 1000)]
    [InlineData(271828, 1000)]
    public void MutantsWithALoopWithoutPagesAreRefusedNeverPlayed(int seed, int cases)
    {
        var loops = 0;
        for (var index = 0; index < cases; index++)
        {
            var text = ScenarioMutator.MakeWithPagelessLoop(seed, index);
            var result = Janken.Story.Format.ScenarioParser.Check(text, "loop.story", ["StartGame"]);

            Assert.True(result.Scenario is null, $"seed {seed}, case {index} (ScenarioMutator.MakeWithPagelessLoop({seed}, {index})): a story with a loop without pages was accepted");

            // Loops are looked for once a file reads without errors; then one of the errors is the loop.
            var loop = result.Diagnostics.Any(d => d.IsError && d.Message.Contains("without a page, choice or wait in between", StringComparison.Ordinal));
            var other = result.Diagnostics.Any(d => d.IsError && !d.Message.Contains("without a page, choice or wait in between", StringComparison.Ordinal));
            Assert.True(loop || other, $"seed {seed}, case {index}: refused without an error");
            loops += loop ? 1 : 0;
        }

        // Half the cases carry no other change, so at least those are refused for their loop.
        Assert.True(loops >= cases / 2, $"only {loops} of {cases} refused for their loop");
    }

    // A mutant may jump between labels with no page in between: the engine reports that story's fault and goes on.
    private static bool IsStoryLoop(string message) => message.Contains("statements ran without a page", StringComparison.Ordinal);
}
