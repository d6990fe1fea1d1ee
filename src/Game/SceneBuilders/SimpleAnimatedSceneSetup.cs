using System.Numerics;
using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;

namespace Janken.Game.SceneBuilders;

/// <summary>
/// Builds the animated game at run time: a persistent game manager, the standard game screen under a
/// canvas, a UI event system, a new <see cref="SimpleAnimatedRockPaperScissorsGame"/> on
/// "SimpleAnimatedGameController" wired by name at the end of the build's frame, and a separate
/// "SimpleAnimationSetup" object. Every element but the panel makes an entrance: title and result grow
/// from nothing, score lines and buttons slide up, the round line fades in. Builds at most once.
/// </summary>
/// <remarks>
/// The entrances are sequences of this builder, started inside the build; the restart button is hidden
/// right after its slide has started and slides on unseen.
/// </remarks>
public sealed class SimpleAnimatedSceneSetup : Behaviour
{
    public const string ControllerName = "SimpleAnimatedGameController";
    public const string AnimationObjectName = "SimpleAnimationSetup";

    public const float TitleDuration = 1.0f;
    public const float ScoreDuration = 0.5f;
    public const float RoundDuration = 0.8f;
    public const float ResultDuration = 0.6f;
    public const float ButtonDuration = 0.7f;
    public const float ScoreDrop = 50f;
    public const float ButtonDrop = 100f;

    /// <summary>The animated screen's title and button labels.</summary>
    public static GameScreenLabels Labels { get; } = new("🎮 ジャンケンゲーム 🎮", "✊ グー", "✋ パー", "✌\uFE0F チョキ", "🔄 リスタート");

    // Setup Options
    public bool autoSetupOnStart;
    public bool createUI = true;
    public bool createGameManager = true;
    public bool createAnimations = true;

    private bool hasSetup;

    public bool HasSetup => hasSetup;

    protected override void OnFirstFrame()
    {
        if (autoSetupOnStart)
        {
            SetupScene();
        }
    }

    /// <summary>The build, in one call; the entrances then run on, and the wiring waits for the end of the frame.</summary>
    [DebugAction("Setup Simple Animated Scene")]
    public void SetupScene()
    {
        if (hasSetup)
        {
            return;
        }

        if (createGameManager)
        {
            CreateGameManager();
        }

        if (createUI)
        {
            CreateUI();
        }

        if (createAnimations)
        {
            CreateAnimations();
        }

        hasSetup = true;
        Runtime.Log.Info("シンプルアニメーション付きジャンケンゲームのセットアップが完了しました！");
    }

    private void CreateGameManager() => GameScreenFactory.CreateGameManagerIfMissing(Runtime);

    private void CreateUI()
    {
        var canvas = GameScreenFactory.FindOrCreateCanvas(Runtime);
        GameScreenFactory.EnsureEventSystem(Runtime);
        CreateMainUIPanel(canvas);
        CreateAnimatedGameController();
    }

    private void CreateMainUIPanel(SceneObject canvas)
    {
        var panel = GameScreenFactory.CreateMainPanel(canvas);
        CreateAnimatedTitle(panel);
        CreateAnimatedScoreDisplay(panel);
        CreateAnimatedResultDisplay(panel);
        CreateAnimatedButtons(panel);
    }

    private void CreateAnimatedTitle(SceneObject parent)
        => AddTitleAnimation(GameScreenFactory.CreateTitle(parent, Labels.Title).Object);

    private void CreateAnimatedScoreDisplay(SceneObject parent)
    {
        var (player, computer, round) = GameScreenFactory.CreateScoreDisplay(parent);
        AddScoreAnimation(player.Object);
        AddScoreAnimation(computer.Object);
        AddRoundAnimation(round.Object);
    }

    private void CreateAnimatedResultDisplay(SceneObject parent)
        => AddResultAnimation(GameScreenFactory.CreateResultDisplay(parent).Object);

    // Each button's slide starts as soon as it has its anchors; the factory hides the restart button after that.
    private void CreateAnimatedButtons(SceneObject parent)
        => GameScreenFactory.CreateButtons(parent, Labels, AddButtonAnimation);

    private void CreateAnimatedGameController()
    {
        var controller = GameScreenFactory.ReplaceController<SimpleAnimatedRockPaperScissorsGame>(Runtime, ControllerName);
        StartSequence(SetupAnimatedGameControllerReferences(controller));
        Runtime.Log.Info("SimpleAnimatedGameControllerを作成しました");
    }

    // The new controller's first frame (its listeners and hover triggers) comes after this end-of-frame
    // wiring, so the built buttons respond and pulse.
    private IEnumerator<Wait> SetupAnimatedGameControllerReferences(SimpleAnimatedRockPaperScissorsGame gameController)
        => GameScreenFactory.WireAtEndOfFrame(Runtime, gameController, "SimpleAnimatedGameControllerのUI参照を設定しました");

    private void CreateAnimations()
    {
        var setup = new SceneObject(AnimationObjectName, Runtime).AddComponent<SimpleAnimationSetup>();
        setup.gameController = Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>();
        Runtime.Log.Info("シンプルアニメーションを作成しました");
    }

    // ---- entrances ----

    private void AddTitleAnimation(SceneObject titleObj)
    {
        titleObj.Transform.LocalScale = Vector3.Zero;
        StartSequence(AnimateTitle(titleObj));
    }

    private void AddResultAnimation(SceneObject resultObj)
    {
        resultObj.Transform.LocalScale = Vector3.Zero;
        StartSequence(AnimateResultScaleIn(resultObj));
    }

    private void AddScoreAnimation(SceneObject scoreObj)
    {
        var target = scoreObj.Transform.LocalPosition;
        scoreObj.Transform.LocalPosition = target - new Vector3(0, ScoreDrop, 0);
        StartSequence(AnimateScoreSlideIn(scoreObj, target));
    }

    private void AddButtonAnimation(SceneObject buttonObj)
    {
        var target = buttonObj.Transform.LocalPosition;
        buttonObj.Transform.LocalPosition = target - new Vector3(0, ButtonDrop, 0);
        StartSequence(AnimateButtonSlideIn(buttonObj, target));
    }

    private void AddRoundAnimation(SceneObject roundObj)
    {
        var group = roundObj.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        StartSequence(AnimateRoundFadeIn(group));
    }

    private IEnumerator<Wait> AnimateTitle(SceneObject titleObj)
        => ScaleIn(titleObj.Transform, TitleDuration);

    private IEnumerator<Wait> AnimateResultScaleIn(SceneObject resultObj)
        => ScaleIn(resultObj.Transform, ResultDuration);

    private IEnumerator<Wait> AnimateScoreSlideIn(SceneObject scoreObj, Vector3 targetPos)
        => SlideIn(scoreObj.Transform, targetPos, ScoreDuration);

    private IEnumerator<Wait> AnimateButtonSlideIn(SceneObject buttonObj, Vector3 targetPos)
        => SlideIn(buttonObj.Transform, targetPos, ButtonDuration);

    private IEnumerator<Wait> AnimateRoundFadeIn(CanvasGroup canvasGroup)
    {
        var elapsed = 0f;
        while (elapsed < RoundDuration)
        {
            elapsed += Runtime.Time.DeltaTime;
            canvasGroup.Alpha = Math.Clamp(elapsed / RoundDuration, 0f, 1f);
            yield return Wait.NextFrame;
        }

        canvasGroup.Alpha = 1f;
    }

    // Ease-out cubic from nothing, whatever the scale is meanwhile.
    private IEnumerator<Wait> ScaleIn(Transform target, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Runtime.Time.DeltaTime;
            var t = elapsed / duration;
            var p = Math.Clamp(1f - ((1f - t) * (1f - t) * (1f - t)), 0f, 1f);
            target.LocalScale = Vector3.One * p;
            yield return Wait.NextFrame;
        }

        target.LocalScale = Vector3.One;
    }

    // Ease-out quadratic from wherever the element stands when the slide starts.
    private IEnumerator<Wait> SlideIn(Transform target, Vector3 targetPos, float duration)
    {
        var from = target.LocalPosition;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Runtime.Time.DeltaTime;
            var t = elapsed / duration;
            var p = Math.Clamp(1f - ((1f - t) * (1f - t)), 0f, 1f);
            target.LocalPosition = from + ((targetPos - from) * p);
            yield return Wait.NextFrame;
        }

        target.LocalPosition = targetPos;
    }
}
