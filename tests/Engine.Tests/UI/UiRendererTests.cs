/*
 * Checks what the UI hands to a renderer, by reading the draw list after a frame instead of
 * looking at pixels. A test builds elements with UiFixture, sets their state, steps the host so
 * that the list reflects it, and then inspects the commands. Describe turns commands into readable
 * strings for checks on order and presence, while CommandFor picks out the command of one graphic
 * for checks on colour, size and version. Both match on the graphic's handle. Changes made to a
 * component show up only after another Host.Step.
 */
using System.Numerics;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

public class UiRendererTests
{
    private static readonly Color LightGrey = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The game's standard screen: texts, then four buttons, the last one hidden.</summary>
    private static void BuildStandardScreen(UiFixture ui)
    {
        // The full-screen panel has no graphic of its own, so it adds nothing to the draw list and
        // only groups the elements.
        var panel = ui.Element("MainPanel", ui.Canvas, Vector2.Zero, Vector2.One);
        Text(ui, panel, "TitleText", new(0.1f, 0.8f), new(0.9f, 0.95f), "ジャンケンゲーム", 48, Color.Black, TextAlignment.MiddleCenter);
        Text(ui, panel, "PlayerScore", new(0.1f, 0.7f), new(0.4f, 0.75f), "あなた: 0", 24, Color.Blue, null);
        Text(ui, panel, "ComputerScore", new(0.6f, 0.7f), new(0.9f, 0.75f), "コンピューター: 0", 24, Color.Red, null);
        Text(ui, panel, "RoundText", new(0.1f, 0.6f), new(0.9f, 0.65f), "ラウンド: 1/5", 20, Color.Black, TextAlignment.MiddleCenter);
        Text(ui, panel, "ResultText", new(0.1f, 0.4f), new(0.9f, 0.55f), "ジャンケンを選んでください！", 20, Color.Black, TextAlignment.MiddleCenter);
        ui.Button("RockButton", panel, new(0.1f, 0.25f), new(0.3f, 0.35f), "グー");
        ui.Button("PaperButton", panel, new(0.4f, 0.25f), new(0.6f, 0.35f), "パー");
        ui.Button("ScissorsButton", panel, new(0.7f, 0.25f), new(0.9f, 0.35f), "チョキ");
        // The whole object is deactivated, which has to keep both the button's image and its label
        // out of the list.
        ui.Button("RestartButton", panel, new(0.1f, 0.1f), new(0.3f, 0.2f), "リスタート").Object.SetActive(false);
    }

    private static void Text(UiFixture ui, SceneObject parent, string name, Vector2 min, Vector2 max, string text, int size, Color color, TextAlignment? alignment)
    {
        var label = ui.Element(name, parent, min, max).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        // A null alignment leaves the label's own default in place, which the standard screen test
        // relies on to check that default.
        if (alignment is { } a)
        {
            label.Alignment = a;
        }
    }

    // Commands name their element by handle only; the test finds the element to say which it was.
    private static string Describe(in DrawCommand c)
    {
        Graphic? owner = null;
        // Inactive graphics are searched too, so a hidden element that was drawn by mistake would
        // be named in the failure. The search goes through Runtime.Current, so it has to run while
        // the fixture whose list is being described is the current runtime.
        foreach (var g in Runtime.Current.FindAllOfType<Graphic>(includeInactive: true))
        {
            if (g.Handle == c.Handle)
            {
                owner = g;
            }
        }

        // Labels include the text carried by the command, so the expected strings check content as
        // well as order. A command that matches no label or image falls back to its bare kind.
        return owner switch
        {
            Label l => $"{l.Object.Name}:{c.Kind}:{c.Text}",
            Image i => $"{i.Object.Name}:{c.Kind}",
            _ => c.Kind.ToString(),
        };
    }

    private static List<string> Describe(DrawList list)
    {
        var all = new List<string>();
        foreach (var c in list.Commands)
        {
            all.Add(Describe(c));
        }

        return all;
    }

    private static DrawCommand CommandFor(DrawList list, Graphic source)
    {
        // Gives back the first command with the graphic's handle. Commands are matched by handle
        // and not by position, so tests using this don't depend on drawing order.
        foreach (var c in list.Commands)
        {
            if (c.Handle == source.Handle)
            {
                return c;
            }
        }

        // Throwing here makes a lookup double as a check that the graphic was drawn at all.
        throw new Xunit.Sdk.XunitException($"no command for {source}");
    }

    /// <summary>
    /// Later commands lie on top, so a button's rectangle has to come directly before its own
    /// label. The order is that of the hierarchy, parent before child and siblings as they were
    /// added. RestartButton is inactive and must be missing together with its label.
    /// </summary>
    [Fact]
    public void StandardScreenDrawsTextsThenButtonsWithTheirLabelsOnTop()
    {
        using var ui = new UiFixture();
        BuildStandardScreen(ui);
        ui.Host.Step();

        Assert.Equal(
            [
                "TitleText:Text:ジャンケンゲーム",
                "PlayerScore:Text:あなた: 0",
                "ComputerScore:Text:コンピューター: 0",
                "RoundText:Text:ラウンド: 1/5",
                "ResultText:Text:ジャンケンを選んでください！",
                "RockButton:Rectangle",
                "Text:Text:グー",
                "PaperButton:Rectangle",
                "Text:Text:パー",
                "ScissorsButton:Rectangle",
                "Text:Text:チョキ",
            ],
            Describe(ui.Host.Ui.DrawList));

        var rock = ui.Runtime.FindObject("RockButton")!;
        var rockImage = CommandFor(ui.Host.Ui.DrawList, rock.GetComponent<Image>()!);
        // The anchors (0.1, 0.25) to (0.3, 0.35) of 1280×720 give a corner at (128, 180) and a
        // size of 256×72.
        Assert.Equal(new ScreenRect(128, 180, 256, 72), rockImage.Rect);
        Assert.Equal(LightGrey, rockImage.Color);

        var rockLabel = rock.FindChild("Text")!.GetComponent<Label>()!;
        var labelCommand = CommandFor(ui.Host.Ui.DrawList, rockLabel);
        Assert.Equal(rockImage.Rect, labelCommand.Rect);
        Assert.Equal(Color.Black, labelCommand.Color);
        // The command repeats the label's own version, which is what lets a change of text be
        // noticed from the command alone.
        Assert.Equal(rockLabel.Version, labelCommand.Version);

        var player = CommandFor(ui.Host.Ui.DrawList, ui.Runtime.FindObject("PlayerScore")!.GetComponent<Label>()!);
        Assert.Equal(Color.Blue, player.Color);
        // PlayerScore was built without an alignment, so this is the label's default coming
        // through.
        Assert.Equal(TextAlignment.UpperLeft, player.Alignment);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void TextCommandsCarryTheCanvasScaleFactor(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        BuildStandardScreen(ui);
        ui.Host.Step();
        var title = CommandFor(ui.Host.Ui.DrawList, ui.Runtime.FindObject("TitleText")!.GetComponent<Label>()!);
        // The command carries the scale apart from the rectangle, which is already in pixels: at
        // 2560 wide the title starts at 256 and is 2048 wide, with a scale of 2.
        Assert.Equal(scale, title.Scale, 5);
        Assert.Equal(0.1f * width, title.Rect.X, 2);
        Assert.Equal(0.8f * width, title.Rect.Width, 2);
    }

    [Fact]
    public void CanvasesDrawInSortOrderThenHierarchyOrder()
    {
        using var ui = new UiFixture();
        // Front is created before Middle but has the higher sort order, so creation order alone
        // would give the wrong result. Middle ties with the fixture's canvas at 0, and the canvas
        // that was made first draws first.
        var front = ui.MakeCanvas("Front", sortOrder: 5);
        var middle = ui.MakeCanvas("Middle", sortOrder: 0);
        // The panels are added in the reverse of the expected order, so the order in which
        // graphics were created can't make the test pass by chance.
        ui.Panel("InFront", front, Vector2.Zero, Vector2.One);
        ui.Panel("InMiddle", middle, Vector2.Zero, Vector2.One);
        ui.Panel("InFirst", ui.Canvas, Vector2.Zero, Vector2.One);
        ui.Host.Step();
        Assert.Equal(["InFirst:Rectangle", "InMiddle:Rectangle", "InFront:Rectangle"], Describe(ui.Host.Ui.DrawList));
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsDisabledCanvasesAndEmptyTextsAreNotDrawn()
    {
        // Only the first panel may be drawn. The others leave it out for different reasons: an
        // inactive object, a disabled image, a label with no text, an inactive parent and a
        // disabled canvas.
        using var ui = new UiFixture();
        ui.Panel("Shown", ui.Canvas, Vector2.Zero, Vector2.One);
        ui.Panel("Hidden", ui.Canvas, Vector2.Zero, Vector2.One).Object.SetActive(false);
        ui.Panel("Off", ui.Canvas, Vector2.Zero, Vector2.One).Enabled = false;
        ui.Element("Empty", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        var parentHidden = ui.Element("ParentHidden", ui.Canvas, Vector2.Zero, Vector2.One);
        ui.Panel("UnderHidden", parentHidden, Vector2.Zero, Vector2.One);
        parentHidden.SetActive(false);
        var offCanvas = ui.MakeCanvas("OffCanvas");
        ui.Panel("OnOffCanvas", offCanvas, Vector2.Zero, Vector2.One);
        offCanvas.GetComponent<Canvas>()!.Enabled = false;

        ui.Host.Step();
        Assert.Equal(["Shown:Rectangle"], Describe(ui.Host.Ui.DrawList));
    }

    /// <summary>
    /// A case gives the setup name, the expected image colour and the expected label alpha.
    /// Pressing and highlighting leave the label at full alpha. Switching the button off, directly
    /// or through a group, takes the image to 0.4 but the label only to 0.5, since the two fade by
    /// different amounts. Group alphas multiply down the hierarchy, 0.5 × 0.5 = 0.25, and apply to
    /// image and label alike.
    /// </summary>
    public static TheoryData<string, Color, float> TintCases => new()
    {
        { "normal", LightGrey, 1f },
        { "highlighted", LightGrey * new Color(1.35f, 1.35f, 1.35f, 1.25f), 1f },
        { "pressed", LightGrey * new Color(0.7f, 0.7f, 0.7f, 1f), 1f },
        { "not interactable", LightGrey * new Color(1f, 1f, 1f, 0.4f), 0.5f },
        { "group not interactable", LightGrey * new Color(1f, 1f, 1f, 0.4f), 0.5f },
        { "group alpha", new Color(0.8f, 0.8f, 0.8f, 0.25f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(TintCases))]
    public void ButtonImagesAreTintedByStateAndFadedByGroups(string setup, Color expected, float labelAlpha)
    {
        using var ui = new UiFixture();
        var panel = ui.Element("Panel", ui.Canvas, Vector2.Zero, Vector2.One);
        var button = ui.Button("B", panel, new(0.1f, 0.1f), new(0.3f, 0.3f));
        var label = button.Object.FindChild("Text")!.GetComponent<Label>()!;
        // The names must match those in TintCases; "normal" has no branch because it needs no
        // setup, and a misspelt name would also run as an untouched button.
        switch (setup)
        {
            case "highlighted":
                ui.Mouse(ui.CentreOf(button.Object), down: false);
                break;
            case "pressed":
                ui.Mouse(ui.CentreOf(button.Object), down: false);
                // The mouse is already over the button from the frame before, so this frame adds
                // just the press.
                ui.Mouse(ui.CentreOf(button.Object), down: true);
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                panel.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "group alpha":
                panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
                button.Object.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
        }

        // The mouse isn't fed again for this frame, so its last position and button state have to
        // persist for the tint to hold.
        ui.Host.Step();
        var list = ui.Host.Ui.DrawList;
        var image = CommandFor(list, button.GetComponent<Image>()!);
        // Red stands for the colour channels, as the greys and tints in the table have equal red,
        // green and blue.
        Assert.Equal(expected.R, image.Color.R, 4);
        Assert.Equal(expected.A, image.Color.A, 4);
        Assert.Equal(labelAlpha, CommandFor(list, label).Color.A, 4);
    }

    [Fact]
    public void ShapesCarryTheirSizesInPixelsAndTheirSecondColoursTakeTheSameTintAndFade()
    {
        // At 2560×1440 a canvas unit is two pixels.
        using var ui = new UiFixture(2560, 1440);
        var panel = ui.Element("Panel", ui.Canvas, Vector2.Zero, Vector2.One);
        // This fade applies to the shapes below as well, which is why full alphas are expected to
        // come out as 0.5.
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = ui.Button("B", panel, new(0.1f, 0.1f), new(0.3f, 0.3f));
        var image = button.GetComponent<Image>()!;
        image.CornerRadius = 9f;
        image.BorderWidth = 1.5f;
        image.BorderColor = new Color(1f, 1f, 1f, 0.4f);
        image.GradientColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        var plain = ui.Panel("Plain", panel, Vector2.Zero, new(0.05f, 0.05f));
        var glow = ui.Panel("Glow", panel, Vector2.Zero, new(0.05f, 0.05f));
        glow.Shape = ImageShape.Ellipse;
        // A fully transparent gradient colour still counts as a gradient: the command must carry
        // it with alpha 0 and not drop it as unset.
        glow.GradientColor = Color.Clear;

        // The press lands in a single frame with no hover first. The two small panels end at 0.05
        // of the screen and the button starts at 0.1, so they don't cover the point being pressed.
        ui.Mouse(ui.CentreOf(button.Object), down: true);
        ui.Host.Step();
        var list = ui.Host.Ui.DrawList;

        var shape = CommandFor(list, image).Shape;
        var pressed = ButtonColors.Default.Pressed;
        // Lengths are doubled by the canvas scale: a radius of 9 becomes 18 and a border of 1.5
        // becomes 3.
        Assert.Equal((ImageShape.Rectangle, 18f, 3f), (shape.Kind, shape.CornerRadius, shape.BorderWidth));
        // The second colours go through the same tint and fade as the main one: the gradient's 0.5
        // grey is multiplied by the pressed tint, and the border's alpha is 0.4 × 0.5 = 0.2.
        Assert.Equal(0.5f * pressed.R, shape.Gradient!.Value.R, 4);
        Assert.Equal(0.5f, shape.Gradient!.Value.A, 4);
        Assert.Equal(pressed.R, shape.BorderColor.R, 4);
        Assert.Equal(0.2f, shape.BorderColor.A, 4);
        Assert.True(CommandFor(list, plain).Shape.IsPlain, "a plain image is drawn as a plain rectangle");
        Assert.Equal((ImageShape.Ellipse, 0f), (CommandFor(list, glow).Shape.Kind, CommandFor(list, glow).Shape.Gradient!.Value.A));
    }

    [Fact]
    public void ADisabledButtonsOwnLabelsAreDrawnFainterUntilItIsInteractableAgain()
    {
        using var ui = new UiFixture();
        var button = ui.Button("B", ui.Canvas, new(0.1f, 0.1f), new(0.3f, 0.3f));
        var child = button.Object.FindChild("Text")!.GetComponent<Label>()!;
        // The labels cover the ways a label can relate to the button: on its child, on the button
        // itself, deeper below, outside it, and inside a second button nested in it.
        var own = button.Object.AddComponent<Label>();
        own.Text = "!";
        var deep = ui.Element("Deep", child.Object, Vector2.Zero, Vector2.One).AddComponent<Label>();
        deep.Text = "deep";
        var beside = ui.Element("Beside", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        beside.Text = "beside";
        var inner = ui.Button("Inner", button.Object, Vector2.Zero, new(0.5f, 0.5f));
        var innerLabel = inner.Object.FindChild("Text")!.GetComponent<Label>()!;

        // Runs a frame first so that the alphas reflect the latest change, then lists them in the
        // order child, own, deep, beside, inner.
        float[] Alphas()
        {
            ui.Host.Step();
            var list = ui.Host.Ui.DrawList;
            return [CommandFor(list, child).Color.A, CommandFor(list, own).Color.A, CommandFor(list, deep).Color.A, CommandFor(list, beside).Color.A, CommandFor(list, innerLabel).Color.A];
        }

        button.Interactable = false;
        // The nested button's label stays at 1 although its outer button is off, because a label
        // follows the nearest button above it.
        Assert.Equal([0.5f, 0.5f, 0.5f, 1f, 1f], Alphas());
        // The fading is applied to the command only; the label's own colour keeps its alpha, so
        // nothing has to be restored when the button comes back.
        Assert.Equal(1f, child.Color.A);

        button.Interactable = true;
        inner.Interactable = false;
        // The reverse case: switching off the inner button fades its own label and leaves the
        // outer button's labels alone.
        Assert.Equal([1f, 1f, 1f, 1f, 0.5f], Alphas());
    }

    [Fact]
    public void ATargetImageOnAnotherObjectTakesTheTint()
    {
        using var ui = new UiFixture();
        // This button is built without an image on its own object, so the tint can only reach the
        // screen through TargetImage.
        var button = ui.Element("B", ui.Canvas, new(0.1f, 0.1f), new(0.3f, 0.3f)).AddComponent<Button>();
        var target = ui.Panel("Face", button.Object, Vector2.Zero, Vector2.One);
        button.TargetImage = target;
        button.Interactable = false;
        ui.Host.Step();
        Assert.Equal(button.Colors.Disabled.A, CommandFor(ui.Host.Ui.DrawList, target).Color.A, 4);
    }

    [Fact]
    public void ScaledElementsReportTheirScaleAndVanishAtZero()
    {
        using var ui = new UiFixture();
        var grow = ui.Element("Grow", ui.Canvas, new(0.25f, 0.25f), new(0.75f, 0.75f));
        var label = ui.Element("Label", grow, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "hello";
        grow.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        ui.Host.Step();
        var text = CommandFor(ui.Host.Ui.DrawList, label);
        Assert.Equal(0.5f, text.ContentScaleX, 5);
        // Grow covers 640×360 at (320, 180) before scaling. Halving it around its centre (640,
        // 360) gives 320×180 at (480, 270), and the label fills that.
        Assert.Equal(new ScreenRect(480, 270, 320, 180), text.Rect);

        grow.Transform.LocalScale = Vector3.Zero;
        ui.Host.Step();
        // With zero scale the label yields no command at all, not one with an empty rectangle.
        Assert.Equal(0, ui.Host.Ui.DrawList.Count);
    }

    [Fact]
    public void SpritesAndTextChangesShowInKindAndVersion()
    {
        using var ui = new UiFixture();
        var image = ui.Panel("Pic", ui.Canvas, Vector2.Zero, Vector2.One);
        image.Sprite = new Sprite("hand.png");
        var label = ui.Element("Line", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "a";
        ui.Host.Step();
        var before = CommandFor(ui.Host.Ui.DrawList, label).Version;
        // Setting a sprite switches the command's kind; without one the same image is drawn as a
        // rectangle.
        Assert.Equal(DrawKind.Sprite, CommandFor(ui.Host.Ui.DrawList, image).Kind);

        label.Text = "b";
        ui.Host.Step();
        Assert.NotEqual(before, CommandFor(ui.Host.Ui.DrawList, label).Version);
    }

    [Fact]
    public void TheVisibleCountReachesTheCommandAndMovesTheVersionOnlyWhenItChanges()
    {
        using var ui = new UiFixture();
        var label = ui.Element("Line", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "こんにちは";
        ui.Host.Step();
        // A label that was never given a count reports -1, which stands for no limit on the
        // characters shown.
        Assert.Equal(-1, CommandFor(ui.Host.Ui.DrawList, label).VisibleCharacters);

        // Each step: the count set, then what the command carries and whether the version moved.
        var steps = new List<(int Visible, bool Moved)>();
        var version = label.Version;
        foreach (var count in new[] { 2, 2, 3, -1, -7, 0 })
        {
            label.VisibleCharacters = count;
            ui.Host.Step();
            var command = CommandFor(ui.Host.Ui.DrawList, label);
            // The version is compared with that of the previous step, so a step counts as moved
            // only if this one assignment changed it.
            steps.Add((command.VisibleCharacters, command.Version != version));
            version = command.Version;
        }

        // Setting 2 twice moves the version once. The -7 is carried as -1, so after -1 it is no
        // change, while 0 differs from -1 and does move it. The text itself is left whole
        // throughout.
        Assert.Equal([(2, true), (2, false), (3, true), (-1, true), (-1, false), (0, true)], steps);
        Assert.Equal("こんにちは", label.Text);
    }

    [Theory]
    [InlineData(1280, 720, true, 2f)]
    [InlineData(2560, 1440, true, 4f)]
    [InlineData(1280, 720, false, 0f)]
    public void AnOutlineReachesTheTextCommandScaledLikeTheFont(int width, int height, bool enabled, float expectedWidth)
    {
        using var ui = new UiFixture(width, height);
        var label = ui.Element("ResultText", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "引き分け";
        var dark = new Color(0.1f, 0.1f, 0.12f);
        var outline = label.Object.AddComponent<TextOutline>();
        (outline.Color, outline.Width, outline.Enabled) = (dark, 2f, enabled);
        var plain = ui.Element("RoundText", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        plain.Text = "ラウンド: 1/5";
        ui.Host.Step();

        var command = CommandFor(ui.Host.Ui.DrawList, label);
        // A width of 2 units becomes 2 pixels at 1280×720 and 4 at 2560×1440; a disabled outline
        // gives width 0 and the default colour, just as if it were absent.
        Assert.Equal(expectedWidth, command.OutlineWidth, 4);
        Assert.Equal(enabled ? dark : default, command.OutlineColor);
        Assert.Equal(0f, CommandFor(ui.Host.Ui.DrawList, plain).OutlineWidth);
    }

    /// <summary>
    /// Full red and full green have the same largest channel and the same sum, yet only green
    /// counts as light, so the channels can't be weighed equally.
    /// </summary>
    [Theory]
    [InlineData("black", 0f, 0f, 0f, false)]
    [InlineData("red", 1f, 0f, 0f, false)]
    [InlineData("green", 0f, 1f, 0f, true)]
    [InlineData("yellow", 1f, 0.92156863f, 0.015686275f, true)]
    public void AnOutlineForLightTextOnlyStrokesTheLightColours(string name, float r, float g, float b, bool stroked)
    {
        using var ui = new UiFixture();
        var label = ui.Element(name, ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "ラウンド 1: 引き分け！";
        label.Color = new Color(r, g, b);
        var outline = label.Object.AddComponent<TextOutline>();
        outline.OnlyOnLightText = true;
        ui.Host.Step();

        // The outline's width is not set here, so the stroked cases also rely on its default being
        // above zero.
        Assert.Equal(stroked, CommandFor(ui.Host.Ui.DrawList, label).OutlineWidth > 0);
    }
}
