/*
 * Checks the engine component end to end: the child objects it builds, how it loads story text,
 * and how a running story copes with missing parts and failing bindings. The tests build their own
 * StoryFixture and dispose of it at the end, so no scene, log or binding carries over. Story text
 * goes in through Start, or through Load and Play where the two must be told apart, and frames
 * pass only when Step or Press runs them. Results are read from the engine's properties, the
 * objects under it and the captured log. Expected messages are compared as text, so rewording a
 * log line in the engine breaks these tests.
 */
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Story.Tests;

public class TaleEngineTests
{
    [Fact]
    public void TheEngineBuildsItsFourManagersAndSoundAsChildObjects()
    {
        using var story = new StoryFixture();
        var engine = story.Engine;

        // The element type is nullable because the engine's properties read as null once a manager
        // is gone; the m! below relies on all five existing here.
        var managers = new Component?[] { engine.GraphicManager, engine.EffectManager, engine.PostEffectManager, engine.UiManager, engine.Sound };

        Assert.All(managers, m => Assert.Same(engine.Object, m!.Object.Parent));
        // Sequence equality also checks order, so the names must line up with the array above.
        Assert.Equal(
            ["GraphicManager", "EffectManager", "PostEffectManager", "StoryUiManager", "ScenarioSound"],
            managers.Select(m => m!.Object.Name));
    }

    [Fact]
    public void OnlyTheMessageWindowCanvasIsActiveWhileNothingElseIsOpen()
    {
        using var story = new StoryFixture();
        story.Start("*start\n: a\nend");
        story.Step();

        // Taking the canvases twice separates those that exist from those switched on: four are
        // built, and one is active on a plain page.
        var active = story.Engine.Object.GetComponentsInChildren<Canvas>(includeInactive: false);
        var all = story.Engine.Object.GetComponentsInChildren<Canvas>(includeInactive: true);

        Assert.Equal(["MessageWindowCanvas"], active.Select(c => c.Object.Name));
        Assert.Equal(["MessageWindowCanvas", "ChoiceCanvas", "HistoryCanvas", "ErrorCanvas"], all.Select(c => c.Object.Name));
    }

    [Fact]
    public void AMissingManagerReadsAsNullAndTheStoryStillPlays()
    {
        using var story = new StoryFixture();
        // The immediate form removes both objects before Start, so the character, voice and text
        // lines below all run without them.
        SceneObject.DestroyImmediate(story.Engine.GraphicManager!.Object);
        SceneObject.DestroyImmediate(story.Engine.Sound!.Object);

        story.Start("character host \"ミナ\"\n*start\nvoice \"a.ogg\"\nhost: 声なし\nend");
        story.Step(5);

        // The properties must read as a real null, not as a reference to a destroyed component,
        // while the managers left alone stay available.
        Assert.Null(story.Engine.GraphicManager);
        Assert.Null(story.Engine.Sound);
        Assert.NotNull(story.Engine.EffectManager);
        Assert.Equal("声なし", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void EachCharacterGetsAVoiceSourceAndNarrationHasNone()
    {
        using var story = new StoryFixture();
        // Voice sources follow the character declarations, so both exist once the story has
        // started even though neither character speaks.
        story.Start("character host \"ミナ\"\ncharacter rival \"ソラ\"\n*start\n: a\nend");
        var sound = story.Engine.Sound!;

        Assert.Equal("Voice_host", sound.GetVoiceSource("host")!.Object.Name);
        Assert.NotNull(sound.GetVoiceSource("rival"));
        // Narration has an empty speaker id, and looking that up must give null rather than a
        // shared source.
        Assert.Null(sound.GetVoiceSource(""));

        // Loading a second story replaces the set of sources. The sound component captured above
        // stays the same, and after one frame Voice_other is its only child.
        story.Engine.Load("character other \"別\"\n*start\nend", "b.story");
        story.Step();
        Assert.Null(sound.GetVoiceSource("host"));
        Assert.Equal(["Voice_other"], sound.Object.Children.Select(c => c.Name));
    }

    [Fact]
    public void ABrokenStoryIsLoggedShownOnScreenAndNeverPlays()
    {
        using var story = new StoryFixture();

        // Positions in the messages are line:column, both counted from 1. In "jump strat" the bad
        // label starts at the sixth character of the second line, hence 2:6.
        var loaded = story.Engine.Load("*start\njump strat\nfoo", "broken.story");
        // Play after a failed load adds the fourth log entry below; the first three come from
        // Load.
        story.Engine.Play();
        story.Step(3);

        Assert.False(loaded);
        Assert.Null(story.Engine.Scenario);
        Assert.Equal(
            [
                "[TaleEngine] broken.story:2:6: error: unknown label 'strat'; did you mean 'start'?",
                "[TaleEngine] broken.story:3:1: error: unknown command 'foo'",
                "[TaleEngine] broken.story: the story was not loaded (2 errors, 0 warnings)",
                "[TaleEngine] the story has errors and cannot be played; see the errors above",
            ],
            story.Errors);
        var errors = story.Engine.UiManager!.Errors!;
        Assert.True(errors.Canvas.Object.ActiveInHierarchy);
        // The panel puts the summary first and the details after it, and leaves out the refusal
        // from Play, which goes to the log alone.
        Assert.Equal(
            "broken.story (2 errors, 0 warnings)\nbroken.story:2:6: error: unknown label 'strat'; did you mean 'start'?\nbroken.story:3:1: error: unknown command 'foo'",
            errors.Body.Text);
        Assert.Equal("シナリオにエラーがあります", errors.Title.Text);
    }

    [Fact]
    public void EscapeDismissesTheErrorsUntilTheNextFailedLoad()
    {
        using var story = new StoryFixture();
        story.Engine.Load("*start\nfoo", "broken.story");
        story.Step();

        story.Press(Key.Escape);
        Assert.False(story.Engine.UiManager!.Errors!.IsOpen);

        // A dismissal holds only for the errors it closed: a new failure has to open the panel
        // again.
        story.Engine.Load("*start\nbar", "broken.story");
        story.Step();
        Assert.True(story.Engine.UiManager.Errors.IsOpen);
    }

    [Fact]
    public void AnUnreadableFileIsALoadErrorOnScreen()
    {
        using var story = new StoryFixture();

        // The folder is missing as well as the file, so the read fails inside LoadFile, which must
        // return false rather than throw.
        Assert.False(story.Engine.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-dir-for-story", "x.story")));
        story.Step();

        Assert.True(story.Engine.UiManager!.Errors!.IsOpen);
        Assert.Contains("cannot read the file", story.Engine.UiManager.Errors.Body.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void WarningsAreLoggedAndTheStoryStillLoads()
    {
        using var story = new StoryFixture();

        Assert.True(story.Engine.Load("*start\nend\n*lonely\nend", "w.story"));

        Assert.Equal(
            ["[TaleEngine] w.story:3:1: warning: label 'lonely' is never reached; jump to it or declare it with 'entry lonely'"],
            story.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadingChecksCallsAgainstTheRegisteredBindings()
    {
        using var story = new StoryFixture();

        // The same text fails and then loads, so the registered binding is the one thing that
        // differs. Bindings therefore have to be registered before Load.
        Assert.False(story.Engine.Load("*start\ncall StartGame", "b.story"));
        story.Bind("StartGame");
        Assert.True(story.Engine.Load("*start\ncall StartGame", "b.story"));
    }

    [Fact]
    public void AFailingBindingIsLoggedAndTheStoryGoesOn()
    {
        using var story = new StoryFixture();
        story.Engine.RegisterBinding("Explode", () => throw new InvalidOperationException("ドカン"));
        story.Start("*start\ncall Explode\n: 続き\nend");

        // No frame has been stepped: Start runs through the failing call and on to the first page
        // by itself.
        Assert.Equal("続き", story.Engine.CurrentPage!.Text);
        var error = Assert.Single(story.Errors);
        // Only the start is compared, because the exception's own text goes on with a stack trace.
        Assert.StartsWith("[TaleEngine] binding 'Explode' (line 2) failed: System.InvalidOperationException: ドカン", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ABindingRemovedAfterLoadingIsLoggedAndSkipped()
    {
        using var story = new StoryFixture();
        // The binding must exist while loading, or the load itself would fail; removing it
        // afterwards moves the failure to the moment the call runs.
        story.Bind("StartGame");
        story.Engine.Load("*start\ncall StartGame\n: 続き\nend", "b.story");
        story.Engine.UnregisterBinding("StartGame");

        story.Engine.Play();

        Assert.Equal("続き", story.Engine.CurrentPage!.Text);
        Assert.Equal(["[TaleEngine] b.story:2: no binding named 'StartGame' is registered; the story goes on"], story.Errors);
    }

    [Fact]
    public void ABindingThatJumpsTakesOverTheRun()
    {
        using var story = new StoryFixture();
        // The jump happens while the player is still inside the call command. Once the binding
        // returns, the outer run must not carry on to the line after the call.
        story.Bind("Detour", () => story.Player.JumpToLabel("elsewhere"));
        story.Start("*start\ncall Detour\n: 通らない\nend\n*elsewhere\n: 寄り道\nend");

        Assert.Equal(("elsewhere", "寄り道"), (story.Player.CurrentLabel, story.Engine.CurrentPage!.Text));
        // The first advance completes the line being typed and the second leaves the page and
        // reaches "end". A count of 1 then shows that the call was not run again.
        story.Player.Advance();
        story.Player.Advance();
        Assert.Equal(ScenarioState.Ended, story.Player.State);
        Assert.Equal(1, story.Calls["Detour"]);
    }

    [Fact]
    public void TheStoryEngineIsFoundAsTheFirstActiveOneByType()
    {
        using var story = new StoryFixture();

        Assert.Same(story.Engine, story.Runtime.FindFirstOfType<TaleEngine>());
    }
}
