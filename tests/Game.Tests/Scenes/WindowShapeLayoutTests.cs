using Janken.App.Scenes;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.Scenes;

/// <summary>
/// The game screens are designed at 1280 × 720. In a tall or wide window their texts must keep the room
/// they have there (a narrower score box wraps "コンピューター: 0" onto two lines) and their controls
/// their shape (a round button stretched into an oval).
/// </summary>
public class WindowShapeLayoutTests
{
    // Text lines may grow with the window (more room never wraps); controls and panels keep their shape.
    private const bool Text = false;
    private const bool Control = true;

    public static TheoryData<string, string, bool, int, int> Cases()
    {
        var data = new TheoryData<string, string, bool, int, int>();
        (string Scene, (string, bool)[] Names)[] screens =
        [
            ("JankenZing", [(StandardGameScreen.PlayerScore, Text), (StandardGameScreen.ComputerScore, Text), (StandardGameScreen.ResultText, Text), (StandardGameScreen.RoundText, Text), (StandardGameScreen.RockButton, Control)]),
            ("JankenAnimated", [(StandardGameScreen.PlayerScore, Text), (StandardGameScreen.ComputerScore, Text), (StandardGameScreen.ResultText, Text), (StandardGameScreen.RockButton, Control), (StandardGameScreen.ScissorsButton, Control)]),
            ("CharacterViewer", [("PanUpButton", Control), ("PanLeftButton", Control), ("ResetButton", Control), ("ZoomInButton", Control), ("CharacterToggleButton", Control), ("ValueText", Control), ("PresetBar", Control)]),
        ];
        (int, int)[] shapes = [(800, 900), (1600, 600), (1920, 1080), (720, 1280)];
        foreach (var (scene, names) in screens)
        {
            foreach (var (name, control) in names)
            {
                foreach (var (w, h) in shapes)
                {
                    data.Add(scene, name, control, w, h);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ElementsKeepTheirDesignedSizeAndShapeAtOtherWindowShapes(string scene, string name, bool control, int width, int height)
    {
        var designed = RectAt(scene, name, 1280, 720);
        var shown = RectAt(scene, name, width, height);

        // In units of the shorter side (the unit its text is sized in), a text line has at least the room
        // it was designed with; a control is exactly as large as designed.
        var scale = MathF.Min(width / 1280f, height / 720f);
        if (control)
        {
            Assert.Equal(designed.Width, shown.Width / scale, 1f);
            Assert.Equal(designed.Height, shown.Height / scale, 1f);
        }
        else
        {
            Assert.True(shown.Width / scale >= designed.Width - 1f, $"{name} is {shown.Width / scale} units wide, designed {designed.Width}");
            Assert.True(shown.Height / scale >= designed.Height - 1f, $"{name} is {shown.Height / scale} units high, designed {designed.Height}");
        }

        // And it stays on the screen.
        Assert.InRange(shown.X, -0.5f, width - shown.Width + 0.5f);
        Assert.InRange(shown.Y, -0.5f, height - shown.Height + 0.5f);
    }

    private static ScreenRect RectAt(string scene, string name, int width, int height)
    {
        using var world = new World();
        world.Runtime.Input.SetScreenSize(width, height);
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(scene);
        world.Step(2);
        Assert.True(UiLayout.TryGetScreenRect(world.Find(name), out var rect), $"{name} is not laid out");
        return rect;
    }
}
