/*
 * Checks how the model component passes the story's graphic events on to the renderer and the lip
 * sync. Showing the character builds the template and draws it, which sets the sorting order,
 * labels the lip sync and starts it; colour effects tint the renderer's materials. Most tests
 * reach these hooks through story commands, and a few call them directly to control the exact
 * sequence. The later tests cover when the speaking decision is true, and what happens when a
 * parent, a page or the lip sync itself is absent.
 */
using Janken.Engine;
using Janken.Game.StoryCharacter;
using Janken.Story.Format;
using Janken.Story.Graphics;

namespace Janken.Game.Tests.StoryCharacter;

/// <summary>
/// Each test makes its own world, so the base colours a model remembers and the errors it logs
/// never carry over into another test.
/// </summary>
public class TaleGraphicObject3DModelTests
{
    private static readonly Color Half = new(0.5f, 0.5f, 0.5f, 1f);

    [Fact]
    public void TheLayersOrderValueBecomesTheRenderersSortingOrderAndTheLipSyncIsLabelledAndStarted()
    {
        using var world = new CharacterWorld();
        world.Start("*start\nshow mina character custom model\nmina: あいうえおかきくけこ");
        world.World.Step();

        Assert.Equal(7, world.Renderer.SortingOrder);
        Assert.Equal("mina", world.LipSynch.CharacterLabel);
        Assert.True(world.LipSynch.IsPlaying);
        Assert.True(world.LipSynch.Enabled);
        Assert.Empty(world.World.Errors);

        // Moved to another layer, it is drawn again and takes that layer's order.
        world.Engine.GraphicManager!.Show("mina", "back", new GraphicResource(GraphicKind.Custom, "model"));
        // No frame is stepped in between: the new order must be in place as soon as Show returns.
        Assert.Equal(-3, world.Renderer.SortingOrder);
        Assert.Same(world.LipSynch, world.Model.LipSynchComponent);
    }

    /// <summary>
    /// Each row lists the dims in turn and the factor expected at the end. Were each dim multiplied
    /// onto the last result, 0.5 then 0.8 would give 0.4, four halves would give 0.0625, and
    /// nothing could bring the colour back after a 0.
    /// </summary>
    public static TheoryData<float[], float> DimSequences => new()
    {
        // One change behaves exactly as a plain multiply of the colours the model was made with.
        { [0.5f], 0.5f },

        // Repeated changes start again from those colours: a restore restores, a second dim does not compound.
        { [0.5f, 1f], 1f },
        { [0.5f, 0.5f], 0.5f },
        { [0.5f, 0.5f, 0.5f, 0.5f], 0.5f },
        { [0.5f, 0.8f], 0.8f },
        { [0f, 1f], 1f },
    };

    [Theory]
    [MemberData(nameof(DimSequences))]
    public void EffectColoursTintBothColourPropertiesOverTheRememberedBaseColours(float[] dims, float factor)
    {
        using var world = new CharacterWorld();
        world.Start("*start\nshow mina character custom model\n: a");
        world.World.Step();

        foreach (var dim in dims)
        {
            world.Model.OnGraphicEffectColor(new EffectColor(new Color(dim, dim, dim, 1f)));
        }

        // These are the renderer's own copies, which take the tint; the asset they were copied
        // from is checked separately at the end.
        var materials = world.Renderer.Materials;
        var tint = new Color(factor, factor, factor, 1f);
        // With a factor of 0.5 the skin goes from (0.8, 0.6, 0.4) to (0.4, 0.3, 0.2); its alpha
        // stays 1 because the tint's alpha is 1.
        AssertNear(CharacterWorld.Skin * tint, materials[0].GetColor("_Color"));
        // Tinting must not add a property that the material did not have.
        Assert.False(materials[0].HasProperty("_BaseColor"));
        AssertNear(CharacterWorld.Dress * tint, materials[1].GetColor("_Color"));
        AssertNear(CharacterWorld.DressBase * tint, materials[1].GetColor("_BaseColor"));

        // The shared assets are never written.
        Assert.Equal(CharacterWorld.Skin, world.SkinAsset!.GetColor("_Color"));
    }

    [Fact]
    public void AStoryThatDimsAndRestoresHerBringsHerBackAndTheAlphaIsMultipliedToo()
    {
        using var world = new CharacterWorld();
        world.Start("*start\nshow mina character custom model\neffect mina \"#808080\"\n: a\neffect layer character \"#ffffff80\"\neffect mina \"#ffffff\"\n: b");
        world.World.Step();
        // Hex 80 is 128 of 255, about 0.502 rather than exactly one half, a difference the
        // four-decimal comparison would notice.
        var dim = 128 / 255f;
        AssertNear(CharacterWorld.DressBase * new Color(dim, dim, dim, 1f), world.Renderer.Materials[1].GetColor("_BaseColor"));

        world.Engine.Player.Advance();
        world.Engine.Player.Advance();
        world.World.Step();
        // White on the character restores her red, green and blue, while the layer's alpha still
        // applies: the dress base goes from 0.8 to about 0.402, and the skin from 1 to about
        // 0.502.
        AssertNear(CharacterWorld.DressBase with { A = CharacterWorld.DressBase.A * dim }, world.Renderer.Materials[1].GetColor("_BaseColor"));
        AssertNear(CharacterWorld.Skin with { A = dim }, world.Renderer.Materials[0].GetColor("_Color"));
    }

    [Fact]
    public void AMaterialWithNeitherColourPropertyIsLeftAlone()
    {
        using var world = new CharacterWorld();
        world.Start("*start\nshow mina character custom model\n: a");
        world.World.Step();
        var plain = new Janken.Engine.Rendering.Material("Test/Matcap", "Plain");
        plain.SetColor("_Tint", Color.Red);
        world.Renderer.Materials = [.. world.Renderer.Materials, plain];

        world.Model.OnGraphicEffectColor(new EffectColor(Half));

        Assert.Equal(Color.Red, plain.GetColor("_Tint"));
        // Listing the names shows that no colour property was added, which the unchanged tint
        // alone would not reveal.
        Assert.Equal(["_Tint"], Enumerable.Range(0, plain.PropertyCount).Select(plain.GetPropertyName));
    }

    [Fact]
    public void ALipSyncOnAnInactiveChildIsFoundAndEnabledWhileTheChildStaysInactive()
    {
        using var world = new CharacterWorld(CharacterWorld.LipSynchPlace.InactiveChild);
        world.Start("*start\nshow mina character custom model\n: a");
        var lipSynch = world.LipSynch;

        // Checked without stepping a frame: the show command alone must find, enable and start the
        // lip sync.
        Assert.True(lipSynch.Enabled);
        Assert.True(lipSynch.IsPlaying);
        // The component's enabled flag and its object's active flag are separate, and starting the
        // lip sync must change only the first.
        Assert.False(lipSynch.Object.ActiveSelf);
    }

    [Fact]
    public void TheTextDecisionFollowsThePagesSpeakerAndTypingAndIsTrueWithoutAPage()
    {
        using var world = new CharacterWorld();
        // Loaded but not played, so that the model can be shown while the engine has no current
        // page.
        Assert.True(world.Engine.Load(CharacterWorld.Declarations + "*start\nshow mina character custom model\nmina: あいうえおかきくけこ\ngoro: さしすせそたちつてと\n", "t.story"));

        // Shown before the story plays: no page yet.
        world.Engine.GraphicManager!.Show("mina", "character", new GraphicResource(GraphicKind.Custom, "model"));
        world.World.Step();
        var lipSynch = world.LipSynch;
        Assert.True(lipSynch.CheckTextLipSynch());

        world.Engine.Play();
        world.World.Step();
        Assert.True(lipSynch.CheckTextLipSynch());

        world.Engine.Player.CompleteLine();
        // The decision is asked for directly, with no frame stepped, so it must follow the
        // completed line at once.
        Assert.False(lipSynch.CheckTextLipSynch());

        // Goro's line is typing, and it is not hers.
        world.Engine.Player.Advance();
        world.World.Step();
        Assert.True(world.Engine.CurrentPage!.IsSending);
        Assert.False(lipSynch.CheckTextLipSynch());
        Assert.False(lipSynch.TextLipSynchEnabled);
    }

    [Fact]
    public void AfterTheStoryEndsHerMouthStaysShutThoughTheDecisionSaysTrue()
    {
        using var world = new CharacterWorld();
        world.Start("*start\nshow mina character custom model\nmina: あいうえおかきくけこ\nend");
        world.World.Step(20);
        // Twenty frames are a third of a second into a one-second line. Seeing the mouth open here
        // gives the later zero its meaning.
        Assert.True(world.Weight > 0f);

        world.Engine.Player.CompleteLine();
        world.Engine.Player.Advance();
        world.World.Step();
        Assert.Null(world.Engine.CurrentPage);
        // Keeps the widest opening over 120 frames, since a single reading could fall on a moment
        // when a flapping mouth happens to be closed.
        var widest = 0f;
        for (var f = 0; f < 120; f++)
        {
            world.World.Step();
            widest = MathF.Max(widest, world.Weight);
        }

        Assert.True(world.LipSynch.TextLipSynchEnabled);
        Assert.Equal(0f, widest);

        // Stopped, not flapping underneath: nothing speaks without a page.
        Assert.False(world.LipSynch.IsSpeaking);
        Assert.False(world.LipSynch.Enabled);
    }

    [Fact]
    public void WithoutACustomGraphicObjectAboveItTheErrorIsLoggedOnEachLookupAndNothingIsLabelled()
    {
        using var world = new CharacterWorld();
        var body = new SceneObject("Loose", world.World.Runtime);
        body.AddComponent<Janken.Engine.Rendering.SkinnedMeshRenderer>().SharedMesh = CharacterWorld.MakeMesh(withMouth: true);
        var lipSynch = body.AddComponent<Model3DLipSynch>();
        var model = body.AddComponent<TaleGraphicObject3DModel>();

        // Called by hand because no story graphic owns this object; the lip sync is still started,
        // but without a parent there is no label to give it.
        model.OnGraphicDraw(new GraphicResource(GraphicKind.Custom, "model"));
        world.World.Step();

        Assert.Null(model.Engine);
        Assert.Equal(string.Empty, lipSynch.CharacterLabel);
        Assert.True(lipSynch.Enabled);
        // A lower bound, because the message is logged again on every lookup and the exact number
        // of lookups is not part of the rule.
        Assert.True(world.World.Errors.Count(e => e == "TaleGraphicObjectCustom not found in parent hierarchy") >= 3);
    }

    [Fact]
    public void WithoutALipSyncTheHooksOnlySortAndTint()
    {
        using var world = new CharacterWorld(CharacterWorld.LipSynchPlace.None);
        // Covers show, effect and a spoken line; five characters type for about half a second, so
        // the line is still typing after ten frames, when a lip sync would be wanted.
        world.Start("*start\nshow mina character custom model\neffect mina \"#808080\"\nmina: あいうえお");
        world.World.Step(10);

        Assert.Equal(7, world.Renderer.SortingOrder);
        Assert.Null(world.Model.LipSynchComponent);
        Assert.Empty(world.Engine.LipSynchs);
        Assert.Empty(world.World.Errors);
    }

    /// <summary>
    /// Compares each channel to four decimals, because multiplied float colours need not match
    /// exactly.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
