/*
 * Builds the feedback game's effects as objects that carry a FeedbackPlayer and a list of feedback
 * actions. FillTemplates makes ten templates through its local Make, assigns each to a field of
 * the setup and returns them in the order made. WinnerEffect instead builds a live object in the
 * scene, placed over a result image. Both routes add their actions through Add. The screen
 * elements must exist before either is called, because the actions keep direct references to them.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.FeedbackGame;

namespace Janken.App.Scenes;

/// <summary>
/// The feedback game scene's effects: a template for each of the ten slots its <see cref="ZingSetup"/>
/// copies, and the two winner effects. Templates aim at scene elements outside their tree (the hand row,
/// the result card), which their copies keep; their own particles live inside the copy.
/// </summary>
public static class JankenZingFeedbacks
{
    /// <summary>The elements the effects move, flash and shake.</summary>
    public sealed record Targets(SceneObject HandRow, SceneObject ResultCard, Label ResultText, SceneObject ScoreCard, CanvasGroup RoundLine, SceneObject Panel);

    /// <summary>
    /// One array is handed to three bursts, the win confetti and both game-end bursts. The readonly
    /// keyword fixes the reference, not the entries, so treat the colors as constants.
    /// </summary>
    private static readonly Color[] Celebration =
    [
        new(1f, 0.84f, 0.3f), new(1f, 0.45f, 0.6f), new(0.45f, 0.85f, 1f), new(0.6f, 1f, 0.55f), new(1f, 0.97f, 0.85f),
    ];

    /// <summary>
    /// The two sides differ only in the first color, blue here and rose for the computer; gold and
    /// white are common to both.
    /// </summary>
    private static readonly Color[] PlayerSparks = [new(0.55f, 0.88f, 1f), new(1f, 0.9f, 0.5f), Color.White];
    private static readonly Color[] NpcSparks = [new(1f, 0.6f, 0.72f), new(1f, 0.9f, 0.5f), Color.White];

    /// <summary>Fills every template field of <paramref name="setup"/>; the templates are returned so the scene can remove them.</summary>
    public static List<ObjectTemplate> FillTemplates(ZingSetup setup, Targets t)
    {
        var made = new List<ObjectTemplate>();
        ObjectTemplate Make(string name, Action<ObjectTemplate, FeedbackPlayer> fill)
        {
            var template = new ObjectTemplate(name);
            // Stretched over its parent. The scene's setup object fills the canvas, so a copy
            // placed under it covers the whole screen.
            template.Root.AddComponent<RectLayout>().Fill(Vector2.Zero, Vector2.One);
            var player = template.Root.AddComponent<FeedbackPlayer>();
            // The player has to exist before this call, since each fill callback adds its actions
            // to it.
            fill(template, player);
            made.Add(template);
            return template;
        }

        setup.buttonPressZingPrefab = Make("Zing_ButtonPress", (_, p) =>
        {
            // The target is the row that holds the three keys, so a press on one moves them all
            // together.
            Add(p, new ScalePunchFeedback { Target = t.HandRow, Punch = new Vector3(0.05f, 0.05f, 0f), Duration = 0.25f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.Click });
        });
        setup.resultDeterminedZingPrefab = Make("Zing_ResultDetermined", (_, p) =>
            Add(p, new ColorFlashFeedback { Target = t.ResultText, FlashColor = Color.White, Duration = 0.3f }));
        setup.resultDisplayZingPrefab = Make("Zing_ResultDisplay", (_, p) =>
            Add(p, new ScalePunchFeedback { Target = t.ResultCard, Punch = new Vector3(0.08f, 0.08f, 0f), Duration = 0.35f }));
        setup.playerWinZingPrefab = Make("Zing_PlayerWin", (_, p) =>
        {
            Add(p, new UiParticleBurstFeedback { Style = ParticleStyle.Confetti, Count = 70, Speed = 760f, Colors = Celebration, Duration = 1.4f });
            // The flash works on the text's color and the punch below on its parent card's scale,
            // so the two can overlap.
            Add(p, new ColorFlashFeedback { Target = t.ResultText, FlashColor = new Color(1f, 0.9f, 0.4f, 1f), Flashes = 2, Duration = 0.6f });
            Add(p, new ScalePunchFeedback { Target = t.ResultCard, Punch = new Vector3(0.1f, 0.1f, 0f), Duration = 0.4f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.Win });
        });
        setup.playerLoseZingPrefab = Make("Zing_PlayerLose", (_, p) =>
        {
            // Takes no target, unlike the card's shake below. The amplitudes are on different
            // scales, 0.05 for the camera against 14 for the card, so tune them separately; both
            // last 0.45 seconds.
            Add(p, new CameraShakeFeedback { Amplitude = new Vector2(0.05f, 0.035f), Duration = 0.45f });
            Add(p, new PositionShakeFeedback { Target = t.ResultCard, Amplitude = new Vector3(14f, 5f, 0f), Duration = 0.45f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.Lose });
        });
        setup.drawZingPrefab = Make("Zing_Draw", (_, p) =>
        {
            Add(p, new RotationWobbleFeedback { Target = t.ResultCard, Angle = 4f, Frequency = 4f, Duration = 0.6f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.Draw });
        });
        setup.scoreUpdateZingPrefab = Make("Zing_ScoreUpdate", (_, p) =>
            Add(p, new ScalePunchFeedback { Target = t.ScoreCard, Punch = new Vector3(0.06f, 0.06f, 0f), Duration = 0.3f }));
        setup.gameEndZingPrefab = Make("Zing_GameEnd", (_, p) =>
        {
            Add(p, new UiParticleBurstFeedback { Style = ParticleStyle.Confetti, Count = 110, Speed = 900f, Colors = Celebration, Duration = 2f });
            // Starts 0.2 seconds late and lasts 0.9, so it is over at about 1.1 seconds, within
            // the confetti's 2.
            Add(p, new UiParticleBurstFeedback { Style = ParticleStyle.Sparks, Count = 30, Speed = 420f, Colors = Celebration, Duration = 0.9f, Delay = 0.2f });
            Add(p, new ScalePunchFeedback { Target = t.ResultCard, Punch = new Vector3(0.12f, 0.12f, 0f), Vibrato = 3, Duration = 0.6f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.MatchEnd, Volume = 0.8f });
        });
        setup.roundStartZingPrefab = Make("Zing_RoundStart", (_, p) =>
        {
            Add(p, new CanvasGroupFadeFeedback { Target = t.RoundLine, From = 0f, To = 1f, Duration = 0.4f });
            // RoundLine is a CanvasGroup: the fade takes the component itself, while the punch
            // needs the object it sits on.
            Add(p, new ScalePunchFeedback { Target = t.RoundLine.Object, Punch = new Vector3(0.15f, 0.15f, 0f), Duration = 0.4f });
            Add(p, new SoundFeedback { ClipPath = GameSounds.RoundStart, Volume = 0.7f });
        });
        setup.buttonHoverZingPrefab = Make("Zing_ButtonHover", (_, p) =>
            Add(p, new SoundFeedback { ClipPath = GameSounds.Hover, Volume = 0.6f }));
        return made;
    }

    /// <summary>The winner effect on one side's result image: sparks around it and a punch of the image.</summary>
    public static FeedbackPlayer WinnerEffect(string name, Image resultImage, bool player)
    {
        var o = new SceneObject(name);
        // A sibling of the image, not a child: the scene creates the image inactive and the punch
        // scales it, and a child would be subject to both.
        o.SetParent(resultImage.Object.Parent);
        var rect = o.AddComponent<RectLayout>();
        // The image must already have its RectLayout. Its anchors and offsets are copied once, so
        // a later move of the image does not carry the effect along.
        var image = resultImage.GetComponent<RectLayout>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (image.AnchorMin, image.AnchorMax, image.OffsetMin, image.OffsetMax);
        var effect = o.AddComponent<FeedbackPlayer>();
        Add(effect, new UiParticleBurstFeedback
        {
            Style = ParticleStyle.Sparks,
            Count = 36,
            Speed = 520f,
            Size = new Vector2(16f, 16f),
            Colors = player ? PlayerSparks : NpcSparks,
            Duration = 0.9f,
        });
        Add(effect, new ScalePunchFeedback { Target = resultImage.Object, Punch = new Vector3(0.25f, 0.25f, 0f), Vibrato = 3, Duration = 0.5f });
        return effect;
    }

    private static void Add(FeedbackPlayer player, FeedbackAction action)
    {
        // An action has to be both a component of the player's object and an entry in its list, so
        // add new ones through here.
        player.Object.AddComponent(action);
        player.Feedbacks.Add(action);
    }
}
