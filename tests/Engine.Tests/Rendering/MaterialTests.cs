/*
 * Checks who owns a material and what a material holds. SharedMaterials gives the assets a
 * renderer was assigned, while reading Material or Materials puts copies of its own in their
 * place; the renderer tests follow those copies through edits, replacement and the renderer's end.
 * The remaining tests use Material without a runtime: copying one, the properties its shader
 * starts it with, and reading properties that are missing.
 */
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

public class MaterialTests
{
    private static MeshRenderer Renderer(Rig rig, string name, params Material[] shared)
    {
        var o = new SceneObject(name, rig.Runtime);
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = shared;
        return r;
    }

    [Fact]
    public void ReadingARenderersMaterialsGivesItsOwnCopiesWhileTheSharedAssetStaysAsItWas()
    {
        using var rig = new Rig();
        var skin = new Material(Shaders.Toon, "Skin") { Color = new Color(1, 0.8f, 0.7f) };
        var cloth = new Material(Shaders.ToonLayered, "Cloth");
        var a = Renderer(rig, "A", skin, cloth);
        var b = Renderer(rig, "B", skin, cloth);

        // Has to come before the first read of Materials, since that read replaces the assets in
        // the slots with copies.
        Assert.Same(skin, a.SharedMaterials[0]);
        var own = a.Materials;
        Assert.NotSame(skin, own[0]);
        Assert.NotSame(cloth, own[1]);
        Assert.Equal("Skin (Instance)", own[0].Name);
        // A second read gives the same array, so copies are made once and edits to them last.
        Assert.Same(own, a.Materials);
        Assert.Same(own[0], a.Material);
        Assert.Same(own[0], a.SharedMaterial); // the copies are what is assigned now

        own[0].Color = new Color(0.5f, 0.5f, 0.5f);
        own[1].SetColor("_BaseColor", Color.Red);
        Assert.Equal(new Color(1, 0.8f, 0.7f), skin.Color);
        Assert.Equal(Color.White, cloth.GetColor("_BaseColor"));
        Assert.Same(skin, b.SharedMaterials[0]);
    }

    [Fact]
    public void ARenderersOwnCopiesDieWithItButMaterialsItWasGivenDoNot()
    {
        using var rig = new Rig();
        var asset = new Material(Shaders.Toon, "Asset");
        var given = new Material(Shaders.Toon, "Given");
        var written = new Material(Shaders.Toon, "Written");
        var r = Renderer(rig, "R", asset, asset, asset);
        // Cloned so that the three copies stay within reach once slots 0 and 2 are overwritten.
        var copies = (Material[])r.Materials.Clone();
        r.Material = given;
        r.SharedMaterials[2] = written; // straight into the array: still not one of its own
        rig.Step();

        SceneObject.Destroy(r.Object);
        // Destroy only asks for the removal; this step carries it out and takes the renderer's
        // copies with it.
        rig.Step();

        Assert.False(copies[0].IsDestroyed); // replaced before the renderer died: no longer its own
        // Slot 1 was left alone, so it still held the renderer's own copy at the end.
        Assert.True(copies[1].IsDestroyed);
        Assert.False(given.IsDestroyed);
        Assert.False(written.IsDestroyed);
        Assert.False(asset.IsDestroyed);
    }

    [Fact]
    public void OneArrayGivenToTwoRenderersIsChangedByNeitherAndTheirCopiesStayApart()
    {
        using var rig = new Rig();
        var skin = new Material(Shaders.Toon, "Skin");
        var other = new Material(Shaders.Toon, "Other");
        Material[] shared = [skin];
        var a = Renderer(rig, "A");
        var b = Renderer(rig, "B");
        a.SharedMaterials = shared;
        b.SharedMaterials = shared;

        var own = a.Material!;
        a.SharedMaterial = other;
        // The copy was swapped out and put back, and still counts as A's own: it is destroyed with
        // A below.
        a.Material = own;
        // The caller's array still holds the asset, so neither renderer writes its copies into the
        // array it was given.
        Assert.Same(skin, shared[0]);
        Assert.Same(skin, b.SharedMaterial);

        SceneObject.Destroy(a.Object);
        rig.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(b.SharedMaterial!.IsDestroyed); // b still draws with the asset
    }

    [Fact]
    public void ACopiedMaterialKeepsShaderQueueAndPropertiesAndChangesIndependently()
    {
        var source = new Material(Shaders.Unlit, "Source") { RenderQueue = 2450 };
        source.SetFloat("_Outline", 0.25f);
        var copy = new Material(source);

        Assert.Equal((Shaders.Unlit, 2450, 0.25f, "Source"), (copy.ShaderName, copy.RenderQueue, copy.GetFloat("_Outline"), copy.Name));
        // DepthTest follows this property: 8 reads as Always on the copy, while the source stays
        // at LessEqual.
        copy.SetInt("_ZTest", 8);
        copy.RenderQueue = 3100;
        Assert.Equal(CompareFunction.LessEqual, source.DepthTest);
        Assert.Equal(RenderQueues.AlphaTest, source.RenderQueue);
        Assert.Equal(CompareFunction.Always, copy.DepthTest);
    }

    [Theory]
    [InlineData(Shaders.Toon, "_Color", true)]
    [InlineData(Shaders.Toon, "_BaseColor", false)]
    [InlineData(Shaders.ToonLayered, "_BaseColor", true)]
    [InlineData(Shaders.Unlit, "_ZTest", true)]
    [InlineData("Custom/Plain", "_ZTest", false)]
    [InlineData("Custom/Plain", "_Color", false)]
    public void AMaterialStartsWithItsShadersProperties(string shader, string property, bool has)
    {
        // Toon starts with _Color and ToonLayered with _BaseColor. The custom shader name starts
        // with neither of the properties asked for here.
        var material = new Material(shader);

        Assert.Equal(has, material.HasProperty(property));
    }

    [Fact]
    public void MissingPropertiesReadAsZeroAndIntegersRoundTripThroughFloats()
    {
        var material = new Material("Custom/Plain");

        Assert.Equal(0f, material.GetFloat("_Nothing"));
        // A missing colour has zero alpha as well, so it reads as transparent black and not as
        // white.
        Assert.Equal(new Color(0, 0, 0, 0), material.GetColor("_Nothing"));
        Assert.Null(material.GetTexture("_Nothing"));
        Assert.Equal(RenderQueues.Geometry, material.RenderQueue);
        var before = material.Version;
        material.SetInt("_ZTest", 8);
        Assert.Equal(8, material.GetInt("_ZTest"));
        Assert.True(material.HasProperty("_ZTest"));
        // Setting a property must raise the version, which is how a change can be noticed without
        // comparing values.
        Assert.True(material.Version > before);
    }
}
