/*
 * Draws small scenes through MeshViewRenderer in a real 640 × 360 window and checks pixels of the
 * screenshot. A test builds its cameras and meshes in the instance's runtime, calls Capture to run
 * the window for a few frames and decode the picture, then compares pixels with AssertColour.
 * Perspective tests work out where to look from Frustum. The scene must be complete before
 * Capture, which runs the whole window loop before it returns; changes during the run come from
 * the nested behaviours.
 */
using System.Numerics;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>Meshes drawn in a real window: depth, queues, cameras, targets, skinning. Unlit colours keep pixels exact.</summary>
[Collection(WindowCollection.Name)]
public sealed class MeshViewRendererTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Its green is 153 of 255 where Red and Blue have none, so background cannot pass for a cube
    /// within AssertColour's tolerance.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.6f, 0.2f, 1f);

    private readonly DisplayFixture display;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so scenes and screenshots never
    /// carry over from one case to the next.
    /// </summary>
    private readonly Runtime runtime = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-mesh-tests", Guid.NewGuid().ToString("N"));

    public MeshViewRendererTests(DisplayFixture display)
    {
        this.display = display;
        // Made even when the test then skips, because Dispose deletes the folder unconditionally
        // and deleting a missing folder throws.
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<int, CompareFunction, bool> FartherCubeCases => new()
    {
        // Queue of the farther cube, its depth test, whether it shows through the nearer one.
        { RenderQueues.Geometry, CompareFunction.LessEqual, false },
        { 3100, CompareFunction.Always, true },
        { 3100, CompareFunction.LessEqual, false },
        // Drawn first, it passes; the nearer cube drawn after it still wins on depth.
        { RenderQueues.Background, CompareFunction.Always, false },
    };

    /// <summary>
    /// Both cubes sit on the camera's axis, so the centre pixel is where they compete: the blue
    /// one's front face is 3.5 units from the camera, the larger red one's 5.25. Red wins only if
    /// it is drawn after blue and ignores the depth blue has written.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(FartherCubeCases))]
    public void AFartherCubeShowsThroughANearerOneOnlyWhenDrawnLateWithAnAlwaysPassingDepthTest(int queue, CompareFunction depth, bool showsThrough)
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));
        AddCube("Near", new Vector3(0, 0, 1), Blue);
        var far = AddCube("Far", new Vector3(0, 0, -1), Red, scale: 1.5f);
        var material = far.GetComponent<MeshRenderer>()!.Material!;
        material.RenderQueue = queue;
        material.SetInt("_ZTest", (int)depth);

        using var shot = Capture(frames: 2);
        var centre = shot.GetPixel(Width / 2, Height / 2);
        AssertColour(showsThrough ? Red : Blue, centre);
        // A corner that neither cube reaches shows that the camera cleared to its own colour.
        AssertColour(Sky, shot.GetPixel(10, 10));
    }

    /// <summary>
    /// Red is the nearer cube in both cases. With orders 0 and 5 the farther blue must cover it,
    /// and with 5 and 0 red must cover blue, so neither distance nor the order of creation can
    /// explain both results.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    public void WithinOneQueueTheHigherSortingOrderDrawsLastAndCovers(int redOrder, int blueOrder)
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));

        // Both pass the depth test always, so only the drawing order decides.
        var red = AddCube("Red", new Vector3(0, 0, 1), Red).GetComponent<MeshRenderer>()!;
        var blue = AddCube("Blue", new Vector3(0, 0, -1), Blue).GetComponent<MeshRenderer>()!;
        (red.SortingOrder, blue.SortingOrder) = (redOrder, blueOrder);
        red.Material!.SetInt("_ZTest", (int)CompareFunction.Always);
        blue.Material!.SetInt("_ZTest", (int)CompareFunction.Always);

        using var shot = Capture(frames: 2);
        AssertColour(redOrder > blueOrder ? Red : Blue, shot.GetPixel(Width / 2, Height / 2));
    }

    [SkippableFact]
    public void AnOrthographicCameraShowsSizesWithoutPerspective()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var camera = AddCamera("Main Camera", new Vector3(0, 0, 5));
        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = 1f;

        // A unit cube spans half the view's height (its size is half the height), however far it is.
        AddCube("Cube", new Vector3(0, 0, -20), Red);
        using var shot = Capture(frames: 2);
        // The view is 2 units tall, so the cube's top edge lies a quarter of the way down, at row
        // 90; rows 94 and 86 are just inside and just outside it. In perspective, 25 units away,
        // the cube would reach only about 6 px from the centre.
        AssertColour(Red, shot.GetPixel(Width / 2, (Height / 4) + 4));
        AssertColour(Sky, shot.GetPixel(Width / 2, (Height / 4) - 4));
    }

    /// <summary>
    /// The cube is in the middle of whatever picture the camera draws. One full picture puts it at
    /// column 320; two half-width pictures put it near columns 160 and 480 and leave background at
    /// 320. The camera asks for stereo in both cases, so only the world's switch differs.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStereoCameraDrawsOnePicturePerEyeSideBySideOnlyWhileStereoIsOn(bool stereoOn)
    {
        Skip.If(display.Display is null, display.SkipReason);
        var camera = AddCamera("Main Camera", new Vector3(0, 0, 5));
        camera.Stereo = StereoMode.SideBySide;
        RenderWorld.Of(runtime).StereoRenderingEnabled = stereoOn;
        AddCube("Cube", Vector3.Zero, Red);

        using var shot = Capture(frames: 2);
        var centre = shot.GetPixel(Width / 2, Height / 2);
        var leftEye = shot.GetPixel(Width / 4, Height / 2);
        var rightEye = shot.GetPixel(Width * 3 / 4, Height / 2);
        AssertColour(stereoOn ? Sky : Red, centre);
        AssertColour(stereoOn ? Red : Sky, leftEye);
        AssertColour(stereoOn ? Red : Sky, rightEye);
    }

    /// <summary>
    /// Front draws first over the whole window, then Back clears and redraws the right half. Both
    /// cameras stand in the same place, so the cube would be in the middle of each one's viewport
    /// if it were not culled.
    /// </summary>
    [SkippableFact]
    public void CamerasDrawInDepthOrderEachIntoItsViewportAndOnlyTheLayersTheyCull()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var back = AddCamera("Back", new Vector3(0, 0, 5));
        back.Depth = 5;
        var front = AddCamera("Front", new Vector3(0, 0, 5));
        front.Depth = 1;
        front.ClearColor = new Color(1f, 1f, 0f, 1f);
        back.ClearColor = Sky;

        // "Back" draws last (higher depth) over the right half only, and leaves out layer 3.
        back.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        // Every layer bit is set except bit 3, the cube's layer.
        back.CullingMask = ~(1 << 3);
        AddCube("Cube", Vector3.Zero, Red).Layer = 3;

        using var shot = Capture(frames: 2);
        // Front's cube spans about 35 px to either side of the window's centre, so 15 px left
        // still shows it, while 15 px right has been cleared by Back.
        AssertColour(Red, shot.GetPixel((Width / 2) - 15, Height / 2));
        AssertColour(Sky, shot.GetPixel((Width / 2) + 15, Height / 2));
        AssertColour(new Color(1f, 1f, 0f, 1f), shot.GetPixel(20, 20));
        // The middle of Back's viewport, where the cube would appear if its layer were drawn.
        AssertColour(Sky, shot.GetPixel(Width * 3 / 4, Height / 2));
    }

    /// <summary>
    /// The cameras share a position and differ only in viewport, so a mesh submitted to both would
    /// show in the middle of each half.
    /// </summary>
    [SkippableFact]
    public void AMeshSubmittedForOneCameraShowsInThatCamerasViewOnly()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var left = AddCamera("Left", new Vector3(0, 0, 5));
        left.Viewport = new ViewportRect(0f, 0f, 0.5f, 1f);
        var right = AddCamera("Right", new Vector3(0, 0, 5));
        right.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        var cube = Mesh.CreateCube();
        var material = Unlit(Red);
        var submitter = new SceneObject("Submitter", runtime).AddComponent<SubmitEveryFrame>();
        (submitter.Mesh, submitter.Material, submitter.Camera) = (cube, material, left);

        using var shot = Capture(frames: 3);
        AssertColour(Red, shot.GetPixel(Width / 4, Height / 2));
        AssertColour(Sky, shot.GetPixel(Width * 3 / 4, Height / 2));
    }

    /// <summary>
    /// The 16 × 9 target is stretched over 640 × 360, so each of its pixels becomes a 40 × 40
    /// block. Point filtering must keep each block a single colour, where smoothing would blend
    /// neighbours.
    /// </summary>
    [SkippableFact]
    public void ACameraDrawingIntoASmallPointFilteredTargetShowsBlocksThroughAUiImage()
    {
        Skip.If(display.Display is null, display.SkipReason);
        const int blocksAcross = 16;
        var target = new RenderTexture(blocksAcross, 9) { Filter = FilterMode.Point };
        var mosaic = AddCamera("Mosaic", new Vector3(0, 0, 3));
        mosaic.TargetTexture = target;
        var cube = AddCube("Cube", Vector3.Zero, Red);
        // The tilt gives slanted edges, which would cut across blocks if the cube were drawn at
        // window resolution.
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0.3f);

        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var picture = new SceneObject("Picture", runtime);
        picture.SetParent(canvas);
        // Anchored from corner to corner, so the target's pixels line up with the 40 px grid used
        // below.
        picture.AddComponent<RectLayout>().Fill(Vector2.Zero, Vector2.One);
        picture.AddComponent<Image>().Texture = target;

        using var shot = Capture(frames: 3);
        const int block = Width / blocksAcross;
        var redBlocks = 0;
        var mixedBlocks = 0;
        for (var by = 0; by < 9; by++)
        {
            for (var bx = 0; bx < blocksAcross; bx++)
            {
                // The first sampled pixel stands for its block and the rest are compared with it.
                // A margin of 2 px on each side leaves 36 × 36 pixels, which keeps the borders
                // between blocks out of the count.
                var first = shot.GetPixel((bx * block) + 2, (by * block) + 2);
                var uniform = Pixels.Count(shot, new SKRectI((bx * block) + 2, (by * block) + 2, ((bx + 1) * block) - 2, ((by + 1) * block) - 2), c => c != first) == 0;
                mixedBlocks += uniform ? 0 : 1;
                redBlocks += first.Red > 200 && first.Green < 60 ? 1 : 0;
            }
        }

        Assert.Equal(0, mixedBlocks);
        // A picture of background alone, or of red alone, would also have no mixed blocks, so some
        // of the 144 blocks must be red and some must not.
        Assert.InRange(redBlocks, 4, (blocksAcross * 9) - 4);
    }

    /// <summary>
    /// The body stays at the origin, so the quad can only leave the centre through its bone and its
    /// blend shape.
    /// </summary>
    [SkippableFact]
    public void ASkinnedQuadFollowsItsBoneAndItsBlendShape()
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));
        var bone = new SceneObject("Bone", runtime);
        var mesh = Mesh.CreateQuad("Skinned");
        // All four corners follow bone 0 fully. With an identity bind pose the bone's own
        // transform is then the quad's whole movement.
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var up = new Vector3(0, 1.2f, 0);
        mesh.AddBlendShape(new BlendShape("Up", [up, up, up, up]));
        var body = new SceneObject("Body", runtime);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [bone.Transform];
        skinned.SharedMaterial = Unlit(Red);

        // The bone carries the quad left; the shape lifts it.
        bone.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        // Weights run to 100, which applies the shape's full offset of 1.2 units.
        skinned.SetBlendShapeWeight(0, 100f);

        using var shot = Capture(frames: 2);
        // World units become pixels by dividing by half the view's height, about 2.89 units at
        // distance 5, and multiplying by 180 px. So 1.5 left is 93 px, column 227, and 1.2 up is
        // 74 px, row 106.
        var left = Width / 2 - (int)(1.5f / Frustum(5f) * (Height / 2f));
        var lifted = Height / 2 - (int)(1.2f / Frustum(5f) * (Height / 2f));
        AssertColour(Red, shot.GetPixel(left, lifted));
        // The quad's place without bone or shape must be empty.
        AssertColour(Sky, shot.GetPixel(Width / 2, Height / 2));
    }

    /// <summary>
    /// Guards against deciding from the version number alone whether a mesh must be uploaded again:
    /// the swapped-in mesh has the same version as the one it replaces, so such a check would go on
    /// drawing the left quad.
    /// </summary>
    [SkippableFact]
    public void ASkinnedRendererGivenAnotherMeshDrawsTheNewMeshEvenAtTheSameVersion()
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));
        var bone = new SceneObject("Bone", runtime);
        var left = Mesh.CreateQuad("Left");
        Vector3[] corners = [new(-2, -0.5f, 0), new(-1, -0.5f, 0), new(-1, 0.5f, 0), new(-2, 0.5f, 0)];
        left.Vertices = corners;
        left.SetIndices([0, 1, 2, 0, 2, 3]);

        // Its first four vertices are the left quad's, but it draws only the right one.
        var right = new Mesh("Right") { Vertices = [.. corners, new(1, -0.5f, 0), new(2, -0.5f, 0), new(2, 0.5f, 0), new(1, 0.5f, 0)] };
        // Only vertices 4 to 7 are used. The left quad's vertices come first and are not indexed,
        // so red on the left can only come from the old mesh.
        right.SetIndices([4, 5, 6, 4, 6, 7]);
        foreach (var mesh in new[] { left, right })
        {
            mesh.BoneWeights = [.. Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount)];
            mesh.BindPoses = [Matrix4x4.Identity];
        }

        // Whichever mesh is behind is marked changed until the versions agree. This must come
        // after the edits above, since those may raise the versions too.
        while (right.Version < left.Version)
        {
            right.MarkChanged();
        }

        while (left.Version < right.Version)
        {
            left.MarkChanged();
        }

        var body = new SceneObject("Body", runtime);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = left;
        skinned.Bones = [bone.Transform];
        skinned.SharedMaterial = Unlit(Red);
        // The left mesh is drawn for some frames first and replaced at frame count 3, within the
        // five frames captured.
        body.AddComponent<SwapMeshOnFrame>().Swap = (3, skinned, right);

        using var shot = Capture(frames: 5);
        // Both quads are centred 1.5 units from the middle, which is 93 px at this distance.
        var side = (int)(1.5f / Frustum(5f) * (Height / 2f));
        AssertColour(Sky, shot.GetPixel((Width / 2) - side, Height / 2));
        AssertColour(Red, shot.GetPixel((Width / 2) + side, Height / 2));
    }

    /// <summary>
    /// The same sheet goes through the plain and the skinned renderer. Indices that wrapped at 16
    /// bits would leave its upper rows undrawn.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshWithMoreVerticesThanSixteenBitIndicesReachIsDrawnWhole(bool skinned)
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));

        // A 2 × 2 sheet of 300 × 240 vertices (72,000); its last triangles, top right, use indices past 65,535.
        const int across = 300, down = 240;
        var vertices = new Vector3[across * down];
        for (var y = 0; y < down; y++)
        {
            for (var x = 0; x < across; x++)
            {
                // Dividing by one less than the count puts the first vertex at -1 and the last at
                // exactly 1.
                vertices[(y * across) + x] = new Vector3((x * 2f / (across - 1)) - 1f, (y * 2f / (down - 1)) - 1f, 0);
            }
        }

        var indices = new List<int>();
        for (var y = 0; y < down - 1; y++)
        {
            // Stops one short in both directions, because a cell needs a neighbour to its right
            // and one above.
            for (var x = 0; x < across - 1; x++)
            {
                var i = (y * across) + x;
                // Two triangles per cell, counter-clockwise as seen by the camera. The first cell
                // gives 0, 1, 301 and 0, 301, 300.
                indices.AddRange([i, i + 1, i + across + 1, i, i + across + 1, i + across]);
            }
        }

        var mesh = new Mesh("Sheet") { Vertices = vertices };
        mesh.SetIndices([.. indices]);
        var sheet = new SceneObject("Sheet", runtime);
        var offset = Vector3.Zero;
        if (skinned)
        {
            var bone = new SceneObject("Bone", runtime);
            // The same offset is used in X below, so the sampled points follow the sheet as the
            // bone moves it.
            offset = bone.Transform.LocalPosition = new Vector3(-1.2f, 0, 0);
            mesh.BoneWeights = [.. Enumerable.Repeat(BoneWeight.Single(0), vertices.Length)];
            mesh.BindPoses = [Matrix4x4.Identity];
            var renderer = sheet.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = [bone.Transform];
            renderer.SharedMaterial = Unlit(Red);
        }
        else
        {
            sheet.AddComponent<MeshFilter>().Mesh = mesh;
            sheet.AddComponent<MeshRenderer>().SharedMaterial = Unlit(Red);
        }

        using var shot = Capture(frames: 2);
        var scale = Height / 2f / Frustum(5f);
        // Rounds to a pixel after adding the offset. For x = 0.9 the column is 376 for the plain
        // sheet and 302 for the skinned one.
        int X(float x) => (Width / 2) + (int)((x + offset.X) * scale);
        int Y(float y) => (Height / 2) - (int)(y * scale);
        AssertColour(Red, shot.GetPixel(X(-0.9f), Y(-0.9f)));
        // Height 0.9 falls near row 227 of the sheet; indices pass 65,535 from row 218 on, so this
        // corner needs the wide ones.
        AssertColour(Red, shot.GetPixel(X(0.9f), Y(0.9f)));
        // Just beyond the sheet's right edge at 1. In the skinned case this is the window's
        // centre, which would be red if the bone were ignored.
        AssertColour(Sky, shot.GetPixel(X(1.2f), Y(0f)));
    }

    /// <summary>
    /// A white material leaves the vertex colours as they are, so the left quad must come out blue.
    /// The right quad, given no vertex colours here, must keep its material's red.
    /// </summary>
    [SkippableFact]
    public void VertexColoursTintTheMaterialsColour()
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));
        var left = Mesh.CreateQuad("Left");
        left.Colors = [Blue, Blue, Blue, Blue];
        var shape = new SceneObject("Tinted", runtime);
        shape.Transform.LocalPosition = new Vector3(-1, 0, 0);
        shape.AddComponent<MeshFilter>().Mesh = left;
        shape.AddComponent<MeshRenderer>().SharedMaterial = Unlit(new Color(1, 1, 1, 1));
        var plain = new SceneObject("Plain", runtime);
        plain.Transform.LocalPosition = new Vector3(1, 0, 0);
        plain.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad("Right");
        plain.AddComponent<MeshRenderer>().SharedMaterial = Unlit(Red);

        using var shot = Capture(frames: 2);
        var unit = (int)(1f / Frustum(5f) * (Height / 2f));
        AssertColour(Blue, shot.GetPixel((Width / 2) - unit, Height / 2));
        AssertColour(Red, shot.GetPixel((Width / 2) + unit, Height / 2));
    }

    /// <summary>
    /// The card's opacity is 0.2. A cutoff of 0 keeps its pixels, and their depth then hides the
    /// cube drawn later; a cutoff of 0.5 drops them, and they must leave no depth behind either.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void PixelsLessOpaqueThanTheCutoffAreLeftOutDepthAndAll(float cutoff, bool seeThrough)
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));
        AddCube("Behind", new Vector3(0, 0, -1), Blue);

        // A nearly clear card in front, drawn first so only its depth could hide the cube.
        var card = Mesh.CreateQuad("Card");
        card.Colors = [.. Enumerable.Repeat(new Color(1, 0, 0, 0.2f), 4)];
        var front = new SceneObject("Front", runtime);
        front.Transform.LocalPosition = new Vector3(0, 0, 1);
        front.Transform.LocalScale = new Vector3(2f);
        front.AddComponent<MeshFilter>().Mesh = card;
        var material = Unlit(new Color(1, 1, 1, 1));
        // Puts the card before the cube even though it is nearer, so that the cube is the one
        // tested against the card's depth.
        material.RenderQueue = RenderQueues.Background;
        material.SetFloat("_Cutoff", cutoff);
        front.AddComponent<MeshRenderer>().SharedMaterial = material;

        using var shot = Capture(frames: 2);
        var centre = shot.GetPixel(Width / 2, Height / 2);
        if (seeThrough)
        {
            AssertColour(Blue, centre);
        }
        else
        {
            // Only blue is checked, because the kept card's exact colour depends on blending.
            // Background has a blue of 51 and the card none, so a high value can only come from
            // the cube.
            Assert.True(centre.Blue < 128, $"the card's depth should hide the cube: {centre}");
        }
    }

    /// <summary>
    /// Builds a model in memory, writes it out as GLB bytes and loads it again, so texture
    /// orientation is checked all the way from file data to window.
    /// </summary>
    [SkippableFact]
    public void AModelsPictureShowsTheRightWayUp()
    {
        Skip.If(display.Display is null, display.SkipReason);
        AddCamera("Main Camera", new Vector3(0, 0, 5));

        // A picture red along its top row and blue along its bottom one, on a card whose top corners have v = 0.
        using var picture = new SKBitmap(2, 2);
        foreach (var (x, y, c) in new[] { (0, 0, SKColors.Red), (1, 0, SKColors.Red), (0, 1, SKColors.Blue), (1, 1, SKColors.Blue) })
        {
            picture.SetPixel(x, y, c);
        }

        using var encoded = picture.Encode(SKEncodedImageFormat.Png, 100);
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var material = model.CreateMaterial("Card");
        material.InitializePBRMetallicRoughness();
        // The material names its shader in its extras; unlit keeps the texture's colours free of
        // lighting.
        material.Extras = new System.Text.Json.Nodes.JsonObject { ["shader"] = Shaders.Unlit };
        // Nearest filtering keeps the two rows from blending, so each half of the card is one flat
        // colour.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(encoded.ToArray())), null,
            SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE, SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE,
            SharpGLTF.Schema2.TextureMipMapFilter.NEAREST, SharpGLTF.Schema2.TextureInterpolationFilter.NEAREST);
        var mesh = model.CreateMesh("Card");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) }, SharpGLTF.Schema2.DimensionType.VEC3));
        // In the same order as the positions: the two bottom corners have v = 1, the picture's
        // blue row, and the two top corners v = 0, its red row.
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, SharpGLTF.Schema2.DimensionType.VEC2));
        var indices = model.CreateAccessor();
        // Six 32-bit indices, tightly packed; the type passed below must match the uint array.
        indices.SetIndexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new uint[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray(), 0, null, 0, SharpGLTF.Schema2.BufferMode.ELEMENT_ARRAY_BUFFER),
            0, 6, SharpGLTF.Schema2.IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
        model.UseScene("Scene").CreateNode("Card").Mesh = mesh;
        Janken.Engine.Rendering.Models.GltfLoader.LoadGlb(model.WriteGLB().ToArray(), "Card").Instantiate(runtime);

        using var shot = Capture(frames: 2);
        // The card reaches 62 px above and below the centre, so sampling 31 px away lands in the
        // middle of each colour.
        var half = (int)(1f / Frustum(5f) * (Height / 2f));
        AssertColour(Red, shot.GetPixel(Width / 2, (Height / 2) - (half / 2)));
        AssertColour(Blue, shot.GetPixel(Width / 2, (Height / 2) + (half / 2)));
    }

    /// <summary>
    /// Copies the array's raw bytes into a buffer view of its own and describes them as packed
    /// floats. The memory layout of T must match the dimensions given: Vector3 for VEC3, Vector2
    /// for VEC2.
    /// </summary>
    private static SharpGLTF.Schema2.Accessor Accessor<T>(SharpGLTF.Schema2.ModelRoot model, T[] data, SharpGLTF.Schema2.DimensionType dimensions) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, SharpGLTF.Schema2.BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, SharpGLTF.Schema2.EncodingType.FLOAT, false));
        return accessor;
    }

    // Half the view's height in world units at that distance, for the test cameras' 60° field of view.
    private static float Frustum(float distance) => distance * MathF.Tan(30f * MathF.PI / 180f);

    /// <summary>
    /// Unrotated, so it looks along negative z. The field of view keeps its default, which Frustum
    /// takes to be 60°; changing it would shift the pixels that the tests sample. The far plane at
    /// 50 covers the farthest cube, 25 units away.
    /// </summary>
    private Camera AddCamera(string name, Vector3 position)
    {
        var o = new SceneObject(name, runtime);
        o.Transform.LocalPosition = position;
        var camera = o.AddComponent<Camera>();
        camera.ClearColor = Sky;
        camera.NearClip = 0.1f;
        camera.FarClip = 50f;
        return camera;
    }

    private SceneObject AddCube(string name, Vector3 position, Color color, float scale = 1f)
    {
        var o = new SceneObject(name, runtime);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        // A new material for each cube, so a test can change one cube's queue or depth test
        // without touching another's.
        o.AddComponent<MeshRenderer>().SharedMaterial = Unlit(color);
        return o;
    }

    private static Material Unlit(Color color)
    {
        var material = new Material(Shaders.Unlit);
        material.SetColor("_Color", color);
        return material;
    }

    /// <summary>
    /// Runs the window for the given number of frames at a fixed step of 1/60 s and returns the
    /// picture saved on exit. The caller owns the bitmap and disposes it.
    /// </summary>
    private SKBitmap Capture(int frames)
    {
        var path = Path.Combine(folder, $"shot-{Guid.NewGuid():N}.png");
        using (var host = new WindowHost(runtime, new WindowOptions
        {
            Title = "mesh test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = frames,
            ScreenshotAtExit = path,
        }))
        {
            // Declared inside the host's using block, so it is disposed before the window is.
            using var meshes = new MeshViewRenderer();
            host.ViewRenderers.Add(meshes);
            host.Run();
        }

        // Decode returns null when it cannot read a picture, so a missing screenshot fails here
        // with a clear message.
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException("No screenshot was written.");
    }

    private static void AssertColour(Color expected, SKColor actual)
    {
        // Allowed difference per channel out of 255. A background red of 0.1 is 25.5, so 20 to 31
        // pass. Alpha is not compared.
        const int tolerance = 6;
        var ok = Math.Abs(actual.Red - (expected.R * 255)) <= tolerance
            && Math.Abs(actual.Green - (expected.G * 255)) <= tolerance
            && Math.Abs(actual.Blue - (expected.B * 255)) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Submits its mesh anew on each frame for one camera. Nothing is drawn until all three fields
    /// are set, which lets a test add the component first and fill it in afterwards.
    /// </summary>
    private sealed class SubmitEveryFrame : Behaviour
    {
        public Mesh? Mesh;
        public Material? Material;
        public Camera? Camera;

        protected override void OnLateFrame()
        {
            if (Mesh is not null && Material is not null && Camera is not null)
            {
                Graphics.DrawMesh(Mesh, Matrix4x4.Identity, Material, 0, Camera);
            }
        }
    }

    private sealed class SwapMeshOnFrame : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because the default value has no renderer to act on.
        /// </summary>
        public (long Frame, SkinnedMeshRenderer Renderer, Mesh Mesh) Swap { get; set; }

        protected override void OnFrame()
        {
            // Compares for equality, so the swap happens at that frame count and is not repeated
            // later.
            if (Runtime.Time.FrameCount == Swap.Frame)
            {
                Swap.Renderer.SharedMesh = Swap.Mesh;
            }
        }
    }
}
