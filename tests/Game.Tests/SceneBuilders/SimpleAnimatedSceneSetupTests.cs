/*
 * Checks SimpleAnimatedSceneSetup, which builds the animated version of the game screen and starts
 * entrance animations on its elements. Build steps one frame before running the builder, so the
 * entrances advance by a known 1/60 s and their first values can be computed exactly. Tests then
 * look at the screen at that first step, or step on until the elements rest and the controller is
 * wired. Two SimpleAnimationSetup components take part, one on the controller's object and one on
 * its own, which shows in the log.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.SceneBuilders;

public class SimpleAnimatedSceneSetupTests
{
    private const string ManagerMade = "GameManagerを作成しました";
    private const string ControllerMade = "SimpleAnimatedGameControllerを作成しました";
    private const string AnimationsMade = "シンプルアニメーションを作成しました";
    private const string Done = "シンプルアニメーション付きジャンケンゲームのセットアップが完了しました！";
    private const string Wired = "SimpleAnimatedGameControllerのUI参照を設定しました";
    private const string AnimationsReady = "シンプルアニメーションのセットアップが完了しました！";
    /// <summary>
    /// The expected first steps of the entrances are computed from this, so it has to match the
    /// delta of the frame stepped in Build.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static readonly string[] Buttons = ["RockButton", "PaperButton", "ScissorsButton", "RestartButton"];

    /// <summary>A builder added and run between frames, after one frame so the frame delta is 1/60 s.</summary>
    private static SimpleAnimatedSceneSetup Build(World world)
    {
        world.Step();
        var builder = world.Add<SimpleAnimatedSceneSetup>("Builder");
        builder.SetupScene();
        return builder;
    }

    /// <summary>
    /// Local position is measured from the anchored place, so zero means the element has arrived
    /// and a negative Y that it is still on its way.
    /// </summary>
    private static Vector3 Position(World world, string name) => world.Find(name).Transform.LocalPosition;

    private static Vector3 Scale(World world, string name) => world.Find(name).Transform.LocalScale;

    private static float RoundAlpha(World world) => world.Find("RoundText").GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void OneBuildMakesTheObjectsAndLogsInOrder()
    {
        using var world = new World();
        var builder = world.Add<SimpleAnimatedSceneSetup>("Builder");
        builder.autoSetupOnStart = true;
        world.Step();
        // The wiring line comes within the first frame, while the line saying the animations are
        // ready needs later ones.
        Assert.Equal([ManagerMade, ControllerMade, AnimationsMade, Done, Wired], world.Messages);

        world.Step(2);
        // Logged twice because two setup components finish: the controller's own and the separate
        // object's.
        Assert.Equal([AnimationsReady, AnimationsReady], world.Messages.Skip(5));
        Assert.Empty(world.Errors);

        var roots = world.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name);
        // GameManager is missing here because it lives in the persistent scene, checked next.
        Assert.Equal(["Builder", "Canvas", "EventSystem", "SimpleAnimatedGameController", "SimpleAnimationSetup"], roots);
        Assert.Equal(["GameManager"], world.Runtime.Scenes.Persistent.RootObjects.Select(o => o.Name));
        var panel = Assert.Single(world.Find("Canvas").Children);
        Assert.Equal(StandardGameScreen.ChildOrder, panel.Children.Select(c => c.Name));

        var controller = world.Find("SimpleAnimatedGameController").GetComponent<SimpleAnimatedRockPaperScissorsGame>()!;
        var separate = world.Find("SimpleAnimationSetup").GetComponent<SimpleAnimationSetup>()!;
        Assert.Same(controller, separate.gameController);
        Assert.NotSame(separate, controller.AnimationSetup);
        // The controller uses the setup on its own object, while the separate one only points back
        // to the controller.
        Assert.Same(controller.Object, controller.AnimationSetup!.Object);
    }

    [Theory]
    [InlineData("TitleText", "🎮 ジャンケンゲーム 🎮")]
    [InlineData("RockButton", "✊ グー")]
    [InlineData("PaperButton", "✋ パー")]
    [InlineData("ScissorsButton", "\u270C\uFE0F チョキ")]
    [InlineData("RestartButton", "🔄 リスタート")]
    public void TheAnimatedScreensTexts(string name, string text)
    {
        using var world = new World();
        Build(world);
        var obj = world.Find(name);
        // Text elements carry the label themselves; buttons keep it on their first child.
        var label = obj.GetComponent<Label>() ?? obj.Children[0].GetComponent<Label>()!;
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void WhenTheBuildReturnsEachEntranceHasMadeItsFirstStepOnly()
    {
        using var world = new World();
        // No frame follows the build, so what is measured is the step each entrance takes as it
        // starts.
        Build(world);

        // Ease-out curve, fast at first and slowing to 1. For the title, t = (1/60) / 1.0 =
        // 0.0167, which gives a scale of about 0.049.
        static float Cubic(float t) => 1f - ((1f - t) * (1f - t) * (1f - t));
        static float Quadratic(float t) => 1f - ((1f - t) * (1f - t));
        Assert.Equal(Cubic(Dt / 1.0f), Scale(world, "TitleText").X, 5);
        Assert.Equal(Cubic(Dt / 0.6f), Scale(world, "ResultText").X, 5);
        // The fade is linear, so alpha is simply elapsed time over 0.8 s, about 0.021.
        Assert.Equal(Dt / 0.8f, RoundAlpha(world), 5);
        foreach (var score in new[] { "PlayerScore", "ComputerScore" })
        {
            // Scores rise from -50 to 0 over 0.5 s: t = 0.0333, eased to 0.0656, puts them at
            // about -46.72.
            Assert.Equal(-50f + (50f * Quadratic(Dt / 0.5f)), Position(world, score).Y, 4);
        }

        foreach (var button in Buttons)
        {
            // Buttons rise from -100 over 0.7 s: t = 0.0238, eased to 0.0471, puts them at about
            // -95.29. The hidden restart button is included and moves with the others.
            Assert.Equal(-100f + (100f * Quadratic(Dt / 0.7f)), Position(world, button).Y, 4);
            Assert.Equal(0f, Position(world, button).X);
        }

        // The panel has no entrance of its own; moving or scaling it would shift its children as
        // well.
        Assert.Equal(Vector3.One, Scale(world, "MainPanel"));
        Assert.Equal(Vector3.Zero, Position(world, "MainPanel"));
    }

    [Fact]
    public void OneSecondLaterEveryElementStandsInItsAnchoredPlace()
    {
        using var world = new World();
        Build(world);
        // One second covers the longest entrance, the title's 1.0 s, so the shorter ones have
        // ended too.
        world.Host.StepSeconds(1f);
        foreach (var name in StandardGameScreen.ChildOrder)
        {
            Assert.Equal((Vector3.Zero, Vector3.One), (Position(world, name), Scale(world, name)));
        }

        Assert.Equal(1f, RoundAlpha(world));

        // The restart button slid while hidden, and is still hidden.
        Assert.False(world.Find("RestartButton").ActiveSelf);
    }

    [Fact]
    public void ButtonsEndInsideTheirAnchorRectanglesWithoutOverlapping()
    {
        using var world = new World();
        Build(world);
        world.Host.StepSeconds(1f);
        // Shown by hand so that its rectangle can be measured along with the visible buttons.
        world.Find("RestartButton").SetActive(true);
        var panelOk = UiLayout.TryGetScreenRect(world.Find("MainPanel"), out var panel);
        Assert.True(panelOk);

        var rects = new List<ScreenRect>();
        foreach (var name in Buttons)
        {
            var obj = world.Find(name);
            Assert.True(UiLayout.TryGetScreenRect(obj, out var rect));
            var layout = obj.GetComponent<RectLayout>()!;
            // Anchors are fractions of the panel, so its size times the anchor, added to its
            // corner, gives the expected edge in screen units. The 0.01 below allows for rounding.
            var min = new Vector2(panel.X, panel.Y) + (layout.AnchorMin * new Vector2(panel.Width, panel.Height));
            var max = new Vector2(panel.X, panel.Y) + (layout.AnchorMax * new Vector2(panel.Width, panel.Height));
            Assert.InRange(rect.X, min.X - 0.01f, max.X);
            Assert.InRange(rect.Y, min.Y - 0.01f, max.Y);
            Assert.InRange(rect.X + rect.Width, min.X, max.X + 0.01f);
            Assert.InRange(rect.Y + rect.Height, min.Y, max.Y + 0.01f);
            rects.Add(rect);
        }

        for (var i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself; four
            // buttons make six pairs.
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Strict comparisons on both axes, so rectangles that only share an edge do not
                // count as overlapping.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{Buttons[i]} overlaps {Buttons[j]}");
            }
        }
    }

    [Fact]
    public void TheBuiltButtonsRespondAndPulseAndTheHiddenRestartIsWired()
    {
        using var world = new World();
        Build(world);
        world.Step(2);
        var game = world.Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>()!;
        var restart = world.Find("RestartButton").GetComponent<Button>()!;
        Assert.False(restart.Object.ActiveSelf);
        Assert.Same(restart, game.restartButton);
        Assert.Same(world.Find("ResultText").GetComponent<Label>(), game.resultText);

        var rock = world.Find("RockButton").GetComponent<Button>()!;
        var trigger = rock.GetComponent<PointerEventTrigger>()!;
        // The hover handler is called directly, and the scale has to grow within the call, before
        // any frame runs.
        trigger.OnPointerEnter(new PointerEventData());
        Assert.True(rock.Transform.LocalScale.X > 1f);

        for (var round = 0; round < 5; round++)
        {
            rock.Press();
            // A press starts an animation, and the round has to play out before the next press.
            // The limit of 600 frames, ten seconds at 1/60 s, turns a stuck animation into a
            // failure instead of an endless loop.
            Assert.True(game.IsAnimating);
            Assert.True(world.Host.StepUntil(() => !game.IsAnimating, 600));
        }

        Assert.True(game.GameEnded);
        Assert.True(restart.Object.ActiveSelf);
        restart.Press();
        Assert.Equal((1, false), (game.CurrentRound, restart.Object.ActiveSelf));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnExistingAnimatedControllerIsReplacedAndABasicOneStays()
    {
        using var world = new World();
        var old = world.Add<SimpleAnimatedRockPaperScissorsGame>("Old Animated");
        // A different controller type, to show that the build replaces only the kind it creates
        // itself.
        var basic = world.Add<RockPaperScissorsGame>("Basic");
        Build(world);
        Assert.False(old.Object.IsAlive);
        Assert.True(basic.IsAlive);
        Assert.Single(world.Runtime.FindAllOfType<SimpleAnimatedRockPaperScissorsGame>());
    }

    [Fact]
    public void WithoutTheUiOnlyTheManagerAndTheAnimationsAreMade()
    {
        using var world = new World();
        world.Step();
        var builder = world.Add<SimpleAnimatedSceneSetup>("Builder");
        builder.createUI = false;
        builder.SetupScene();
        // The animation setup looks for its controller only once frames run, so the
        // missing-controller error needs these steps.
        world.Step(2);
        Assert.Equal(["Builder", "SimpleAnimationSetup"], world.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(["GameManager"], world.Runtime.Scenes.Persistent.RootObjects.Select(o => o.Name));
        Assert.Equal([ManagerMade, AnimationsMade, Done], world.Log.Messages(LogLevel.Information));
        // Without the UI no controller is built, so the separate animation setup is the only one
        // present and reports a single error.
        Assert.Equal([SimpleAnimationSetup.ControllerMissingMessage], world.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASecondBuildIsSilent()
    {
        using var world = new World();
        var builder = Build(world);
        // Lets the wiring and the animation messages finish first; otherwise they would be counted
        // against the second build.
        world.Step(3);
        var messages = world.Messages.Count;
        var objects = world.Runtime.Scenes.ActiveScene.RootObjects.Count;
        builder.SetupScene();
        world.Step(2);
        Assert.Equal(messages, world.Messages.Count);
        Assert.Equal(objects, world.Runtime.Scenes.ActiveScene.RootObjects.Count);
        Assert.True(builder.HasSetup);
    }
}
