/*
 * Checks that a model baked from a glTF file reads back as the same model, and that a twin which
 * does not fit its source is refused. BakedModel.Write stores a model under a fingerprint, TryRead
 * gives null when the fingerprint or the bytes are wrong, and Load has to give the glTF file's
 * model whatever state the twin is in. Models come from the shipped character, TinyGltf or
 * HandMade, and AssertSameModel compares them part by part.
 */
using System.Numerics;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;

namespace Janken.Engine.Tests.Rendering.Models;

public sealed class BakedModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own folder, and Dispose
    /// removes it with whatever was written there.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("baked-model-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheShippedCharactersBakedTwinIsTheModelItsGltfFileGives()
    {
        // The model and its baked twin must both be in the test output's Models folder; opening a
        // missing one throws before anything is compared.
        var glb = Path.Combine(AppContext.BaseDirectory, "Models", "mina.glb");
        using var source = File.OpenRead(glb);
        using var baked = File.OpenRead(BakedModel.PathFor(glb));

        // Null here: mina.model was not made from this mina.glb; run the character generator again.
        var fromBaked = BakedModel.TryRead(baked, BakedModel.Fingerprint(source), "mina");
        Assert.NotNull(fromBaked);
        AssertSameModel(GltfLoader.Load(glb), fromBaked);
    }

    [Fact]
    public void ARoundTripKeepsEveryPartOfAModel()
    {
        // The glTF fixture has a skin, a morph target, two submeshes and clips; the hand-made one a picture,
        // vertex colours, a queue, a point filter and a material only a mesh reaches.
        foreach (var model in new[] { GltfLoader.LoadGlb(TinyGltf.Build(), "Arm"), HandMade() })
        {
            // Made-up numbers will do: the pair is stored by Write and compared by TryRead, and
            // nothing here works it out from a source file.
            var fingerprint = (123L, 456UL);
            using var file = new MemoryStream();
            BakedModel.Write(model, fingerprint, file);
            // Write leaves the stream open with its position at the end, so it has to be wound
            // back before reading.
            file.Position = 0;

            var read = BakedModel.TryRead(file, fingerprint);

            Assert.NotNull(read);
            AssertSameModel(model, read);
        }
    }

    [Fact]
    public void AFileMadeFromOtherBytesOrCutShortIsNotRead()
    {
        var model = GltfLoader.LoadGlb(TinyGltf.Build(), "Arm");
        using var file = new MemoryStream();
        BakedModel.Write(model, (100, 7), file);
        var bytes = file.ToArray();

        // Here the first half of the fingerprint is off by one and on the next line the second
        // half, so a reader that compared only one of them would be caught.
        Assert.Null(BakedModel.TryRead(new MemoryStream(bytes), (101, 7)));
        Assert.Null(BakedModel.TryRead(new MemoryStream(bytes), (100, 8)));
        var version = (byte[])bytes.Clone();
        // The fingerprint asked for stays right while one byte at offset 8 changes, so the reader
        // must refuse the file by its own contents.
        version[8]++;
        Assert.Null(BakedModel.TryRead(new MemoryStream(version), (100, 7)));
        // A single byte too many is refused as well, so reading the whole model is not enough: the
        // stream must also end there.
        var longer = bytes.Concat(new byte[] { 0 }).ToArray();
        Assert.Null(BakedModel.TryRead(new MemoryStream(longer), (100, 7)));

        // Every cut, wherever it falls, is refused rather than thrown or read as a smaller model.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(BakedModel.TryRead(new MemoryStream(bytes, 0, length), (100, 7)));
        }
    }

    [Fact]
    public void LoadReadsTheGltfFileWheneverTheBakedTwinDoesNotMatchIt()
    {
        var glb = Path.Combine(folder, "arm.glb");
        File.WriteAllBytes(glb, TinyGltf.Build());
        // Read by GltfLoader directly, so the yardstick does not depend on the twin under test.
        var expected = GltfLoader.Load(glb);

        // No twin, a matching twin, a twin of other bytes (the glTF file edited after baking), a damaged twin.
        var cases = new (string Case, Action Prepare)[]
        {
            ("no twin", () => File.Delete(BakedModel.PathFor(glb))),
            ("matching twin", () => BakedModel.Bake(glb)),
            ("stale twin", () => StaleTwin(glb)),
            ("damaged twin", () => File.WriteAllBytes(BakedModel.PathFor(glb), [1, 2, 3])),
        };
        foreach (var (name, prepare) in cases)
        {
            prepare();
            var loaded = BakedModel.Load(glb);
            // The case's name is the assertion's message, so a failure tells which twin caused it.
            // The model's name is checked here because AssertSameModel leaves it out.
            Assert.True(loaded.Name == "arm", name);
            AssertSameModel(expected, loaded);
        }
    }

    [Fact]
    public void BakeWritesATwinThatMatchesItsSource()
    {
        var glb = Path.Combine(folder, "arm.glb");
        File.WriteAllBytes(glb, TinyGltf.Build());

        var twin = BakedModel.Bake(glb);

        // The twin lies beside its source, with the baked extension in place of ".glb".
        Assert.Equal(Path.Combine(folder, "arm" + BakedModel.Extension), twin);
        using var source = File.OpenRead(glb);
        using var baked = File.OpenRead(twin);
        Assert.NotNull(BakedModel.TryRead(baked, BakedModel.Fingerprint(source)));
    }

    [Fact]
    public void TheFingerprintTellsFilesApartByAnyByte()
    {
        var bytes = TinyGltf.Build();
        var original = BakedModel.Fingerprint(new MemoryStream(bytes));
        Assert.Equal(original, BakedModel.Fingerprint(new MemoryStream(bytes)));
        // Covers both ends, the middle, and offsets 7 and 8, which lie on either side of an
        // eight-byte boundary.
        foreach (var at in new[] { 0, 7, 8, bytes.Length / 2, bytes.Length - 1 })
        {
            var changed = (byte[])bytes.Clone();
            // Flipping one bit always changes the byte and keeps the length, so the difference has
            // to come from the content.
            changed[at] ^= 0x10;
            Assert.NotEqual(original, BakedModel.Fingerprint(new MemoryStream(changed)));
        }

        // Longer than one read of the hash's buffer, with the change past the first piece.
        var large = new byte[200_000];
        var before = BakedModel.Fingerprint(new MemoryStream(large));
        large[150_001] = 1;
        Assert.NotEqual(before, BakedModel.Fingerprint(new MemoryStream(large)));
    }

    // A twin baked from the file before an edit: the same name beside it, made from other bytes.
    private static void StaleTwin(string glb)
    {
        var bytes = File.ReadAllBytes(glb);
        var other = GltfLoader.LoadGlb(bytes, "arm");
        // Marks the twin: if Load took it, the mesh names would differ and the comparison would
        // fail.
        other.Meshes[0].Name = "Edited";
        using var output = File.Create(BakedModel.PathFor(glb));
        // The byte count is the real one and the other half is a plain 0, so it is the second half
        // that has to give the twin away.
        BakedModel.Write(other, (bytes.Length, 0), output);
    }

    /// <summary>
    /// Builds by hand what the glTF fixture lacks. The nodes, mesh, materials and clip refer to
    /// each other by index or name, so a change to one has to be carried through to the others.
    /// </summary>
    private static ModelAsset HandMade()
    {
        // Two pixels of four bytes each: opaque red, then blue with an alpha of 128.
        var picture = new ImageTexture("Stripes", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]) { Filter = FilterMode.Point };
        var painted = new Material(Shaders.Toon, "Painted") { RenderQueue = RenderQueues.Transparent };
        painted.SetTexture("_MainTex", picture);
        painted.SetFloat("_Cutoff", 0.25f);
        // Listed in MeshMaterials below but not in Materials, so a writer that went by Materials
        // alone would lose it.
        var fallback = new Material(Shaders.ToonLayered, "Default");
        var mesh = new Mesh("Card")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            UV = [new(0, 0), new(1, 0), new(0, 1)],
            Colors = [Color.White, new Color(1, 0, 0), new Color(0, 0, 1, 0.5f)],
        };
        // Two submeshes of three indices, starting at 0 and 3. The second is the same triangle
        // wound the other way, so mixing up the ranges would show.
        mesh.SetIndices([0, 1, 2, 2, 1, 0], [new SubMesh(0, 3), new SubMesh(3, 3)]);
        var clip = new AnimationClip("Spin", loop: true).AddRotation("Card", [0f, 1f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)]);
        // MeshIndex 0 points at the only mesh, and the clip's path "Card" is this node's name.
        var card = new ModelNode { Name = "Card", Index = 1, MeshIndex = 0, LocalScale = new Vector3(2, 2, 1), BlendShapeWeights = [] };
        var root = new ModelNode { Name = "Root", Index = 0, LocalPosition = new Vector3(0, 1, 0) };
        root.Children.Add(card);
        return new ModelAsset
        {
            Name = "Card",
            Meshes = [mesh],
            MeshMaterials = [[painted, fallback]],
            Materials = [painted],
            Skins = [],
            Clips = [clip],
            Roots = [root],
        };
    }

    /// <summary>
    /// Compares part by part and stops at the first difference. Each count is checked before its
    /// loop, so an extra element fails and the index stays within the actual list.
    /// </summary>
    private static void AssertSameModel(ModelAsset expected, ModelAsset actual)
    {
        Assert.Equal(expected.Meshes.Count, actual.Meshes.Count);
        for (var i = 0; i < expected.Meshes.Count; i++)
        {
            AssertSameMesh(expected.Meshes[i], actual.Meshes[i]);
            Assert.Equal(expected.MeshMaterials[i].Length, actual.MeshMaterials[i].Length);
            for (var p = 0; p < expected.MeshMaterials[i].Length; p++)
            {
                AssertSameMaterial(expected.MeshMaterials[i][p], actual.MeshMaterials[i][p]);

                // Submeshes that share a material in the source share one here too.
                var shared = Array.IndexOf(expected.MeshMaterials[i], expected.MeshMaterials[i][p]);
                Assert.Same(actual.MeshMaterials[i][shared], actual.MeshMaterials[i][p]);
            }
        }

        Assert.Equal(expected.Materials.Count, actual.Materials.Count);
        for (var i = 0; i < expected.Materials.Count; i++)
        {
            AssertSameMaterial(expected.Materials[i], actual.Materials[i]);
        }

        // Compares the joint lists skin by skin, so the order of the joints must survive too: bone
        // weights refer to them by position.
        Assert.Equal(expected.Skins.Select(s => s.JointNodes), actual.Skins.Select(s => s.JointNodes));
        Assert.Equal(expected.Roots.Count, actual.Roots.Count);
        for (var i = 0; i < expected.Roots.Count; i++)
        {
            AssertSameNode(expected.Roots[i], actual.Roots[i]);
        }

        Assert.Equal(expected.Clips.Count, actual.Clips.Count);
        for (var i = 0; i < expected.Clips.Count; i++)
        {
            var (e, a) = (expected.Clips[i], actual.Clips[i]);
            Assert.Equal((e.Name, e.Loop, e.Length, e.Curves.Count), (a.Name, a.Loop, a.Length, a.Curves.Count));
            for (var c = 0; c < e.Curves.Count; c++)
            {
                var (ec, ac) = (e.Curves[c], a.Curves[c]);
                Assert.Equal((ec.Path, ec.Target, ec.Property, ec.Interpolation), (ac.Path, ac.Target, ac.Property, ac.Interpolation));
                // Times and values are compared without a tolerance, so the baked form may not
                // round them.
                Assert.Equal(ec.Times, ac.Times);
                Assert.Equal(ec.Values, ac.Values);
            }
        }
    }

    private static void AssertSameMesh(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.UV, actual.UV);
        Assert.Equal(expected.Colors, actual.Colors);
        Assert.Equal(expected.BoneWeights, actual.BoneWeights);
        Assert.Equal(expected.Indices, actual.Indices);
        Assert.Equal(expected.SubMeshes.ToArray(), actual.SubMeshes.ToArray());
        Assert.Equal(expected.BindPoses, actual.BindPoses);
        Assert.Equal(expected.Bounds, actual.Bounds);
        Assert.Equal(expected.BlendShapeCount, actual.BlendShapeCount);
        // Shapes are matched by position and not by name, so their order has to be kept.
        for (var s = 0; s < expected.BlendShapeCount; s++)
        {
            var (e, a) = (expected.BlendShapes[s], actual.BlendShapes[s]);
            Assert.Equal(e.Name, a.Name);
            Assert.Equal(e.DeltaVertices, a.DeltaVertices);
            Assert.Equal(e.DeltaNormals, a.DeltaNormals);
            Assert.Equal(e.MovedVertices, a.MovedVertices);
        }
    }

    private static void AssertSameMaterial(Material expected, Material actual)
    {
        Assert.Equal((expected.Name, expected.ShaderName, expected.RenderQueue), (actual.Name, actual.ShaderName, actual.RenderQueue));
        Assert.Equal(expected.PropertyCount, actual.PropertyCount);
        // Walks the properties by position, so they must come back in the same order as well as
        // with the same values.
        for (var p = 0; p < expected.PropertyCount; p++)
        {
            var name = expected.GetPropertyName(p);
            Assert.Equal(name, actual.GetPropertyName(p));
            Assert.Equal(expected.GetColor(name), actual.GetColor(name));
            if (expected.GetTexture(name) is ImageTexture picture)
            {
                // Equal pixels in another texture object are enough: the picture is compared by
                // content, and only its type must be exactly ImageTexture.
                var read = Assert.IsType<ImageTexture>(actual.GetTexture(name));
                Assert.Equal((picture.Name, picture.Width, picture.Height, picture.Filter), (read.Name, read.Width, read.Height, read.Filter));
                Assert.Equal(picture.Pixels, read.Pixels);
            }
            else
            {
                // Reached when the expected property holds no ImageTexture, and then the baked one
                // must hold no texture whatever.
                Assert.Null(actual.GetTexture(name));
            }
        }
    }

    private static void AssertSameNode(ModelNode expected, ModelNode actual)
    {
        Assert.Equal(
            (expected.Name, expected.Index, expected.LocalPosition, expected.LocalRotation, expected.LocalScale, expected.MeshIndex, expected.SkinIndex),
            (actual.Name, actual.Index, actual.LocalPosition, actual.LocalRotation, actual.LocalScale, actual.MeshIndex, actual.SkinIndex));
        Assert.Equal(expected.BlendShapeWeights, actual.BlendShapeWeights);
        Assert.Equal(expected.Children.Count, actual.Children.Count);
        for (var i = 0; i < expected.Children.Count; i++)
        {
            // Goes down the tree child by child in order, so a node moved to another parent or
            // place fails.
            AssertSameNode(expected.Children[i], actual.Children[i]);
        }
    }
}
