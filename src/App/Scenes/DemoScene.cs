using Janken.Engine;

namespace Janken.App.Scenes;

/// <summary>
/// The runtime at work: a few objects, a spinner turning every frame, and a sequence that logs on a timer.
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
        hidden.SetActive(false);
    }

    /// <summary>Turns its object around the vertical axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 45f;

        protected override void OnFrame()
        {
            var step = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Runtime.Time.DeltaTime);
            Transform.LocalRotation = System.Numerics.Quaternion.Normalize(Transform.LocalRotation * step);
        }
    }

    /// <summary>Logs a tick every <see cref="interval"/> seconds and shows the hidden object after four.</summary>
    public sealed class TickLogger : Behaviour
    {
        public float interval = 1f;

        protected override void OnFirstFrame() => StartSequence(Tick());

        private IEnumerator<Wait> Tick()
        {
            for (var n = 1; ; n++)
            {
                yield return Wait.Seconds(interval);
                Runtime.Log.Info($"tick {n} at frame {Runtime.Time.FrameCount}");
                if (n == 4)
                {
                    Runtime.FindObjectIncludingInactive("Hidden Until Later")?.SetActive(true);
                }
            }
        }
    }
}
