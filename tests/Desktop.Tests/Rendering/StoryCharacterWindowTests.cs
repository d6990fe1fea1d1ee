using System.Numerics;
using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Story;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>Mina shown by the story as a 3D graphic object, in a real window: her mouth while her line types and after.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryCharacterWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    // About a second and a half of typing at 20 characters a second, then a page by the narrator.
    private const string Story = "character mina \"ミナ\"\nlayer character = 10\n*start\nshow mina character custom mina3d left\n"
        + "mina: 星の鍛冶場へようこそ！今夜は星のかけらがよく光る夜なんだよ。\n: 次。\nend";

    private readonly DisplayFixture display;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-story-3d-tests", Guid.NewGuid().ToString("N"));

    public StoryCharacterWindowTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void HerMouthRegionChangesWhileHerLineTypesAndIsStillAfterItEnds()
    {
        Skip.If(display.Display is null, display.SkipReason);
        using var runtime = new Runtime();

        // The lip sync draws how wide each opening is. Seeded, the pictures are the same on every run; drawn
        // from the system, about one run in ten opened her mouth alike in two shots running and failed.
        runtime.Random.Seed(5);
        var camera = new SceneObject("SpriteCamera", runtime).AddComponent<Camera>();
        camera.ClearColor = new Color(0.035f, 0.045f, 0.13f, 1f);
        camera.CullingMask = ~(1 << StoryCharacters.ModelLayer);
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        StoryCharacters.Register(engine, CharacterStageScene.ModelPath);
        engine.Player.CharactersPerSecond = 20;
        Assert.True(engine.Load(Story, "window.story"));
        engine.Play();

        // Her idle sway would move the mouth region too: only the lip sync may move it here.
        var shotFrames = new HashSet<long> { 20, 26, 32, 38, 44, 50, 90, 96, 102 };
        SKRectI mouth = default;
        var paths = new List<string>();
        var options = new WindowOptions
        {
            Title = "story character test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = 104,
            PerFrame = host =>
            {
                var frame = host.FramesDrawn;
                if (frame == 2)
                {
                    runtime.FindFirstOfType<Animator>()!.Enabled = false;
                }

                if (frame == 60)
                {
                    Assert.Equal(ScenarioState.Typing, engine.Player.State);
                    engine.Player.CompleteLine();
                }

                if (shotFrames.Contains(frame))
                {
                    mouth = MouthOnScreen(runtime, engine);
                    var path = Path.Combine(folder, $"shot-{frame}.png");
                    paths.Add(path);
                    host.RequestScreenshot(path);
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            using var meshes = new MeshViewRenderer();
            host.ViewRenderers.Add(meshes);
            host.Run();
        }

        var shots = paths.Select(p => SKBitmap.Decode(p) ?? throw new InvalidOperationException($"no screenshot at {p}")).ToList();
        Assert.Equal(9, shots.Count);
        Assert.True(Pixels.Count(shots[0], mouth, IsSkin) > 30, $"her face is not around {mouth}");

        var typing = shots.Take(6).ToList();
        var changes = typing.Zip(typing.Skip(1), (a, b) => Differing(a, b, mouth)).ToList();
        Assert.True(changes.Count(c => c > 15) >= 3, $"the mouth region barely changes while her line types: {string.Join(", ", changes)}");

        var after = shots.Skip(6).ToList();
        Assert.All(after.Zip(after.Skip(1), (a, b) => Differing(a, b, mouth)), d => Assert.Equal(0, d));
    }

    /// <summary>The window rectangle (y down) around her mouth: the head bone projected through her camera onto her picture.</summary>
    private static SKRectI MouthOnScreen(Runtime runtime, TaleEngine engine)
    {
        var picture = engine.GraphicManager!.Find("mina")!.Custom!.TemplateRoot!;
        var camera = picture.GetComponentInChildren<Camera>()!;
        var target = camera.TargetTexture!;
        var head = runtime.FindObject("Head")!.Transform.LocalToWorld;
        var world = Vector3.Transform(new Vector3(0f, 0.075f, 0.17f), head);
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * camera.ProjectionMatrix((float)target.Width / target.Height));
        var u = ((clip.X / clip.W) + 1f) * 0.5f;
        var v = ((clip.Y / clip.W) + 1f) * 0.5f;
        Assert.True(UiLayout.TryGetScreenRect(picture, out var rect), "her picture is not laid out");
        var x = rect.X + (u * rect.Width);
        var y = runtime.Input.ScreenHeight - (rect.Y + (v * rect.Height));
        return new SKRectI((int)x - 16, (int)y - 14, (int)x + 16, (int)y + 14);
    }

    private static int Differing(SKBitmap a, SKBitmap b, SKRectI area)
    {
        var count = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                count += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 30 ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsSkin(SKColor c) => c.Red > 180 && c.Green is > 120 and < 225 && c.Blue is > 100 and < 205 && c.Red - c.Blue > 30;
}
