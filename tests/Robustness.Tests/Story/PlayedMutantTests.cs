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
/// a page, which is the story's own fault.
/// </summary>
public sealed class PlayedMutantTests
{
    private const int Frames = 240;

    [Theory]
    [InlineData(20240607, 2000)]
    public void LoadableMutantsPlayWithoutErrors(int seed, int cases)
    {
        var played = 0;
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
            for (var frame = 0; frame < Frames; frame++)
            {
                host.Step();
            }

            var error = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && !IsStoryLoop(e.Message));
            Assert.True(error.Message is null, $"seed {seed}, case {index} (ScenarioMutator.Make({seed}, {index})), frame {error.Frame}: {error.Message}");
        }

        Assert.InRange(played, 1, cases);
    }

    // A mutant may jump between labels with no page in between: the engine reports that story's fault and goes on.
    private static bool IsStoryLoop(string message) => message.Contains("statements ran without a page", StringComparison.Ordinal);
}
