/*
 * Builds a small scene in which two behaviours run on their own and a canvas shows their state.
 * Register hands Build to the scene manager; Build creates the spinner, the clock and an inactive
 * object, then passes the two behaviours to BuildView, which wires them to the card and the tick
 * line. Spinner changes only its own rotation, and CardFollowsSpinner reads that rotation to set
 * the card's width. TickLogger runs one endless sequence that writes to the log and the label, and
 * on its fourth tick activates the inactive object, which it finds by name.
 */
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// The runtime at work: a few objects, a spinner turning every frame, and a sequence that logs on a timer.
/// In the window a card shows the spinner turning (its width follows the turn) and a line counts the ticks.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var root = scene.CreateObject("Demo Root");
        var spinner = scene.CreateObject("Spinner");
        spinner.SetParent(root);
        spinner.AddComponent<Spinner>().degreesPerSecond = 90f;

        var clock = scene.CreateObject("Clock");
        clock.SetParent(root);
        clock.AddComponent<TickLogger>().interval = 0.5f;

        var hidden = scene.CreateObject("Hidden Until Later");
        hidden.SetParent(root);
        // Starts inactive and stays so until TickLogger looks it up by the exact name given above,
        // so the two strings must change together.
        hidden.SetActive(false);

        BuildView(scene, spinner.GetComponent<Spinner>()!, clock.GetComponent<TickLogger>()!);
    }

    private static void BuildView(Scene scene, Spinner spinner, TickLogger clock)
    {
        var canvas = scene.CreateObject("DemoCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        var background = Element(scene, canvas, "Background", new(0, 0), new(1, 1)).AddComponent<Image>();
        background.Color = new Color(0.035f, 0.045f, 0.13f);
        background.GradientColor = new Color(0.19f, 0.15f, 0.33f);

        Text(scene, canvas, "Title", "ランタイムのデモ", 40, new Color(1f, 0.86f, 0.55f), new(0.1f, 0.78f), new(0.9f, 0.92f));
        var card = Element(scene, canvas, "SpinnerCard", new(0.5f, 0.5f), new(0.5f, 0.5f));
        var rect = card.GetComponent<RectLayout>()!;
        // Both anchors sit at the parent's centre, so these offsets give the card its size: 110 +
        // 110 = 220 units wide and 150 + 150 = 300 high.
        rect.OffsetMin = new System.Numerics.Vector2(-110, -150);
        rect.OffsetMax = new System.Numerics.Vector2(110, 150);
        var face = card.AddComponent<Image>();
        face.Color = new Color(0.93f, 0.58f, 0.2f);
        face.CornerRadius = 18f;
        face.BorderWidth = 3f;
        face.BorderColor = new Color(1f, 0.9f, 0.7f);
        Text(scene, card, "Mark", "★", 96, Color.White, new(0, 0), new(1, 1));
        card.AddComponent<CardFollowsSpinner>().spinner = spinner;

        var ticks = Text(scene, canvas, "Ticks", "tick 0", 26, new Color(0.78f, 0.8f, 0.9f), new(0.1f, 0.06f), new(0.9f, 0.16f));
        // The label can be handed over this late because the sequence reads the field afresh at
        // each tick; until the first one it keeps showing "tick 0".
        clock.display = ticks;
    }

    private static SceneObject Element(Scene scene, SceneObject parent, string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var o = scene.CreateObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }

    private static Label Text(Scene scene, SceneObject parent, string name, string text, int size, Color color, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var label = Element(scene, parent, name, min, max).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    /// <summary>Shows the spinner's turn about the vertical axis as the card's width: full face on, a sliver edge on.</summary>
    public sealed class CardFollowsSpinner : Behaviour
    {
        public Spinner? spinner;

        protected override void OnLateFrame()
        {
            if (spinner.IsLive())
            {
                // Turning UnitZ by an angle a about the Y axis leaves cos a in Z, so at 60 degrees
                // the card is half as wide.
                var facing = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, spinner!.Transform.LocalRotation);
                var scale = Transform.LocalScale;
                // The absolute value gives the back the same width as the front instead of a
                // mirrored card, and the floor of 0.04 keeps a sliver where the cosine reaches
                // zero at 90 degrees.
                scale.X = MathF.Max(0.04f, MathF.Abs(facing.Z));
                Transform.LocalScale = scale;
            }
        }
    }

    /// <summary>Turns its object around the vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 45f;

        protected override void OnFrame()
        {
            // Scaling by the frame's duration keeps the speed independent of the frame rate: at 90
            // degrees per second, a 0.1 second frame turns 9 degrees.
            var step = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Runtime.Time.DeltaTime);
            // Normalizing each frame stops rounding errors from building up over many
            // multiplications and distorting the rotation.
            Transform.LocalRotation = System.Numerics.Quaternion.Normalize(Transform.LocalRotation * step);
        }
    }

    /// <summary>Logs a tick every <see cref="interval"/> seconds and shows the hidden object after four.</summary>
    public sealed class TickLogger : Behaviour
    {
        public float interval = 1f;

        /// <summary>Shows the last tick's line, when set.</summary>
        public Label? display;

        protected override void OnFirstFrame() => StartSequence(Tick());

        private IEnumerator<Wait> Tick()
        {
            for (var n = 1; ; n++)
            {
                // Waiting comes first, so tick 1 falls one interval after the start, and the yield
                // is what hands control back from this endless loop.
                yield return Wait.Seconds(interval);
                var line = $"tick {n} at frame {Runtime.Time.FrameCount}";
                Runtime.Log.Info(line);
                if (display.IsLive())
                {
                    display!.Text = line;
                }

                // Counts ticks, not seconds: with the interval of 0.5 set in Build, this comes
                // after about two seconds, and the equality lets it happen once.
                if (n == 4)
                {
                    Runtime.FindObjectIncludingInactive("Hidden Until Later")?.SetActive(true);
                }
            }
        }
    }
}
