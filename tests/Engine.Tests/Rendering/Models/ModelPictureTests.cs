/*
 * Tests how the loader turns a model's pictures, alpha modes, samplers and vertex colours into
 * engine materials and meshes. PNG files are encoded by hand, so that bit depth, row filter,
 * interlacing and damage can be chosen freely. Pixels makes the expected RGBA bytes, Rows or Pack
 * cuts samples into PNG rows, Png encodes them, and Model wraps the result in a one-triangle .glb
 * for GltfLoader. Interlaced cuts its own rows before calling Png. The picture size W × H is
 * shared by these helpers and written into the PNG header.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Material = Janken.Engine.Rendering.Material;

namespace Janken.Engine.Tests.Rendering.Models;

/// <summary>What a model file says of its materials beyond colours: base-colour PNGs of every kind become "_MainTex"; blending picks the queue; vertex colours.</summary>
public class ModelPictureTests
{
    // 5 × 3 so packed rows end inside a byte and every interlace pass but one is partly empty.
    private const int W = 5;
    private const int H = 3;

    /// <summary>
    /// Each case holds a name for the failure message, the encoded PNG, and the 8-bit RGBA bytes it
    /// must decode to, top row first.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Pictures()
    {
        var data = new TheoryData<string, byte[], byte[]>();

        // RGBA through each row filter; values chosen so the filters' sums wrap past 255.
        var rgba = Pixels((x, y) => [(byte)(x * 61 + y * 17), (byte)(250 - (x * 37)), (byte)(y * 99 + 3), (byte)(128 + (x * 25))]);
        // The five PNG filters are none, left, above, average and Paeth. The same pixels must come
        // back whichever one encoded them.
        for (byte filter = 0; filter <= 4; filter++)
        {
            data.Add($"RGBA, filter {filter}", Png(6, 8, Rows(rgba, 4), filter), rgba);
        }

        data.Add("RGBA interlaced", Interlaced(rgba), rgba);

        // 16-bit RGB keeps the high byte; the key colour of tRNS is see-through.
        var rgb16 = new byte[H][];
        for (var y = 0; y < H; y++)
        {
            rgb16[y] = new byte[W * 6];
            for (var x = 0; x < W; x++)
            {
                // Low bytes are set so that rounding would show: at x = 2 red is 0x20FF, which
                // must give 0x20, where scaling by 255/65535 would round to 0x21.
                ushort[] c = x == 1 && y == 1 ? [0x1234, 0x5678, 0x9ABC] : [(ushort)(0x1000 * x + 0xFF), (ushort)(0x4000 * y + 1), 0xFFFF];
                for (var k = 0; k < 3; k++)
                {
                    BinaryPrimitives.WriteUInt16BigEndian(rgb16[y].AsSpan((x * 6) + (k * 2)), c[k]);
                }
            }
        }

        // The key pixel at (1, 1) keeps its colour and loses only its alpha.
        var rgb16Expected = Pixels((x, y) => x == 1 && y == 1 ? [0x12, 0x56, 0x9A, 0] : [(byte)(0x10 * x), (byte)(0x40 * y), 0xFF, 255]);
        data.Add("RGB 16-bit with a key colour", Png(2, 16, rgb16, 1, trns: [0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC]), rgb16Expected);

        // Gray at 1, 2 and 4 bits: samples spread over 0–255; a row of 5 ends partway through a byte.
        foreach (var (depth, levels) in new[] { (1, new byte[] { 0, 255 }), (2, new byte[] { 0, 85, 170, 255 }), (4, new byte[] { 0, 17, 34, 51, 68 }) })
        {
            // Samples are indices into levels, and a sample s of a given depth stands for s × 255
            // / (2^depth - 1). That makes steps of 255, 85 and 17 for 1, 2 and 4 bits. The 4-bit
            // case uses only samples 0 to 4.
            var samples = new int[H][];
            for (var y = 0; y < H; y++)
            {
                samples[y] = Enumerable.Range(0, W).Select(x => (x + y) % levels.Length).ToArray();
            }

            var expected = Pixels((x, y) => { var g = levels[(x + y) % levels.Length]; return [g, g, g, 255]; });
            data.Add($"gray {depth}-bit", Png(0, depth, Pack(samples, depth), 2), expected);
        }

        // A 4-bit palette with transparency for its first two entries only.
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 250, 240, 10];
        var indices = new int[H][];
        for (var y = 0; y < H; y++)
        {
            // Four entries across five pixels, so each row uses the whole palette, and the shift
            // of two per row makes neighbouring rows differ.
            indices[y] = Enumerable.Range(0, W).Select(x => (x + (2 * y)) % 4).ToArray();
        }

        var paletteExpected = Pixels((x, y) =>
        {
            var i = (x + (2 * y)) % 4;
            // Entries past the end of tRNS are opaque, so indices 2 and 3 get 255 although only
            // two alpha values are stored.
            return [palette[i * 3], palette[(i * 3) + 1], palette[(i * 3) + 2], i switch { 0 => 0, 1 => 100, _ => 255 }];
        });
        data.Add("palette 4-bit with alpha", Png(3, 4, Pack(indices, 4), 4, palette, trns: [0, 100]), paletteExpected);

        var grayAlpha = Pixels((x, y) => [(byte)(x * 50), (byte)(x * 50), (byte)(x * 50), (byte)(255 - (y * 100))]);
        var grayAlphaRows = new byte[H][];
        for (var y = 0; y < H; y++)
        {
            // The file stores two bytes per pixel, gray then alpha, and the reader must repeat the
            // gray into red, green and blue.
            grayAlphaRows[y] = Enumerable.Range(0, W).SelectMany(x => new[] { (byte)(x * 50), (byte)(255 - (y * 100)) }).ToArray();
        }

        data.Add("gray with alpha", Png(4, 8, grayAlphaRows, 3), grayAlpha);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void APngOfAnyKindIsReadIntoTheMaterialsTextureRowsFromTheTop(string kind, byte[] png, byte[] expected)
    {
        var texture = Assert.IsType<ImageTexture>(Painted(png).GetTexture("_MainTex"));

        Assert.Equal((W, H), (texture.Width, texture.Height));
        Assert.True(expected.AsSpan().SequenceEqual(texture.Pixels), $"{kind}: {Convert.ToHexString(texture.Pixels)}");
    }

    [Fact]
    public void AnUnreadablePictureLeavesTheMaterialPlainAndTheModelStillLoads()
    {
        var good = Png(6, 8, Rows(Pixels((x, y) => [1, 2, 3, 4]), 4), 0);
        var badChecksum = (byte[])good.Clone();
        // The closing IEND chunk takes the last 12 bytes and the IDAT checksum the 4 before it, so
        // the 20th byte from the end is still IDAT data.
        badChecksum[^20] ^= 0x40; // inside the image data, whose checksum then fails
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1 << 20); // header width past the limit (its checksum recomputed)
        // The signature (8) and the chunk length (4) put the IHDR type at 12 and the width at 16.
        // The checksum at 29 covers the type and 13 header bytes, 17 in all. Recomputing it leaves
        // the width as the only reason to refuse the picture.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), Crc(huge.AsSpan(12, 17)));
        // The header promises three rows and the data holds two, with valid checksums throughout.
        var shortData = Png(6, 8, Rows(Pixels((x, y) => [1, 2, 3, 4]), 4)[..2], 0, height: H);

        // The signature and header chunk end at byte 33, so the 40-byte cut stops inside the start
        // of the IDAT chunk.
        foreach (var png in new[] { badChecksum, huge, shortData, good[..40] })
        {
            var material = Painted(png);
            Assert.Null(material.GetTexture("_MainTex"));
            // The gray is the base colour Model sets, which must survive the loss of the texture.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f), material.GetColor("_Color"));
        }
    }

    [Fact]
    public void UvsCountFromThePicturesBottomAndANearestSamplerShowsBlocks()
    {
        var asset = GltfLoader.LoadGlb(Model(Png(6, 8, Rows(Pixels((x, y) => [9, 9, 9, 255]), 4), 0), nearest: true), "Painted");

        // The file's (0.25, 0) is the picture's top edge: the runtime's v = 1 there.
        Assert.Equal(new Vector2(0.25f, 1f), asset.Meshes[0].UV![0]);
        // The file's v counts down from the top, so (1, 1) becomes 1 - 1 = 0 at the bottom.
        Assert.Equal(new Vector2(1f, 0f), asset.Meshes[0].UV![2]);
        Assert.Equal(FilterMode.Point, asset.MeshMaterials[0][0].GetTexture("_MainTex")!.Filter);
    }

    [Theory]
    [InlineData(AlphaMode.OPAQUE, null, RenderQueues.Geometry)]
    [InlineData(AlphaMode.BLEND, null, RenderQueues.Transparent)]
    [InlineData(AlphaMode.BLEND, 3100, 3100)]
    [InlineData(AlphaMode.MASK, null, RenderQueues.AlphaTest)]
    public void ABlendedOrMaskedMaterialTakesItsQueueUnlessItsExtrasNameOne(AlphaMode alpha, int? named, int queue)
    {
        var glb = Model(Png(6, 8, Rows(Pixels((x, y) => [9, 9, 9, 128]), 4), 0), nearest: false, material =>
        {
            material.Alpha = alpha;
            // The cutoff is set for the other alpha modes too, so that the last assertion can show
            // it being ignored there. glTF's default is 0.5, and 0.3 proves the file's value was
            // read.
            material.AlphaCutoff = 0.3f;
            if (named is { } q)
            {
                material.Extras = new System.Text.Json.Nodes.JsonObject { ["renderQueue"] = q };
            }
        });

        var loaded = GltfLoader.LoadGlb(glb, "Card").MeshMaterials[0][0];
        Assert.Equal(queue, loaded.RenderQueue);
        Assert.Equal(alpha == AlphaMode.MASK ? 0.3f : 0f, loaded.GetFloat("_Cutoff"), 5); // only a mask cuts
    }

    [Fact]
    public void VertexColoursComeWithTheMeshAndAMeshWithoutThemHasNone()
    {
        // The half alpha on the second vertex shows that the fourth component is carried over as
        // well.
        Vector4[] tints = [new(1, 0, 0, 1), new(0, 1, 0, 0.5f), new(0, 0, 1, 1)];
        var png = Png(6, 8, Rows(Pixels((x, y) => [9, 9, 9, 255]), 4), 0);

        var coloured = GltfLoader.LoadGlb(Model(png, nearest: false, colors: tints), "Card").Meshes[0];
        var plain = GltfLoader.LoadGlb(Model(png, nearest: false), "Card").Meshes[0];

        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1, 1)], coloured.Colors!);
        Assert.Null(plain.Colors);
    }

    private static Material Painted(byte[] png) => GltfLoader.LoadGlb(Model(png, nearest: false), "Painted").MeshMaterials[0][0];

    /// <summary>
    /// Writes a .glb with one triangle and one material that uses the picture as its base colour.
    /// adjust runs before the base colour and texture are set, so it can change alpha and extras
    /// but those two are overwritten afterwards. Without colors the mesh has no COLOR_0 attribute
    /// at all.
    /// </summary>
    private static byte[] Model(byte[] png, bool nearest, Action<SharpGLTF.Schema2.Material>? adjust = null, Vector4[]? colors = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Card");
        var material = model.CreateMaterial("Card");
        material.InitializePBRMetallicRoughness();
        adjust?.Invoke(material);
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        channel.SetTexture(0, model.UseImage(new MemoryImage(png)), null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.DEFAULT, nearest ? TextureInterpolationFilter.NEAREST : TextureInterpolationFilter.DEFAULT);

        var mesh = model.CreateMesh("Card");
        var primitive = mesh.CreatePrimitive();
        // No index accessor is set, so the three vertices form the triangle in the order given.
        primitive.SetVertexAccessor("POSITION", Accessor(model, new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) }, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, new Vector2[] { new(0.25f, 0), new(1, 0), new(1, 1) }, DimensionType.VEC2));
        if (colors is not null)
        {
            primitive.SetVertexAccessor("COLOR_0", Accessor(model, colors, DimensionType.VEC4));
        }

        primitive.Material = material;
        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Copies the array into a buffer view of its own. The encoding is fixed to FLOAT, so T must
    /// consist of floats only, and dimensions must match how many it holds: Vector2 with VEC2, for
    /// example.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Fills an RGBA picture row by row from the top. The callback must return exactly four bytes,
    /// since a longer array would run into the next pixel.
    /// </summary>
    private static byte[] Pixels(Func<int, int, byte[]> pixel)
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // Pixel (2, 1) starts at ((1 × 5) + 2) × 4 = 28.
                pixel(x, y).CopyTo(rgba, ((y * W) + x) * 4);
            }
        }

        return rgba;
    }

    /// <summary>
    /// The row count follows from the length: 60 bytes at 4 per pixel and width 5 make 3 rows of
    /// 20.
    /// </summary>
    private static byte[][] Rows(byte[] pixels, int bytesPerPixel, int width = W)
        => Enumerable.Range(0, pixels.Length / (width * bytesPerPixel)).Select(y => pixels.AsSpan(y * width * bytesPerPixel, width * bytesPerPixel).ToArray()).ToArray();

    /// <summary>
    /// Packs samples with the leftmost in the highest bits, as PNG wants, and rounds the row up to
    /// whole bytes. At depth 4 the row 0, 1, 2, 3, 4 takes (20 + 7) / 8 = 3 bytes: 0x01, 0x23,
    /// 0x40. A sample must fit in depth bits or it would spill into its neighbour.
    /// </summary>
    private static byte[][] Pack(int[][] samples, int depth)
        => samples.Select(row =>
        {
            var packed = new byte[((row.Length * depth) + 7) / 8];
            for (var x = 0; x < row.Length; x++)
            {
                packed[(x * depth) / 8] |= (byte)(row[x] << (8 - depth - ((x * depth) % 8)));
            }

            return packed;
        }).ToArray();

    // Adam7 by hand: each pass's pixels in order, each pass its own run of rows.
    private static byte[] Interlaced(byte[] rgba)
    {
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var rows = new List<byte[]>();
        // At 5 × 3 the third pass starts at row 4 and adds nothing. The others give 1, 1, 1, 3, 4
        // and 5 pixels, which together are the 15 of the picture.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            for (var y = y0; y < H; y += dy)
            {
                var row = new List<byte>();
                for (var x = x0; x < W; x += dx)
                {
                    row.AddRange(rgba.AsSpan(((y * W) + x) * 4, 4).ToArray());
                }

                // A pass without pixels has no rows in the file, not even a filter byte.
                if (row.Count > 0)
                {
                    rows.Add([.. row]);
                }
            }
        }

        // The passes make seven rows, so the real height has to be passed instead of being taken
        // from the row count.
        return Png(6, 8, [.. rows], 0, interlace: true, height: H);
    }

    /// <summary>
    /// Encodes ready-packed rows as a PNG, using the same filter for each row. The width written is
    /// W whatever the rows hold, and a negative height means the number of rows. Giving another
    /// height makes a header that disagrees with the data.
    /// </summary>
    private static byte[] Png(int colorType, int depth, byte[][] rows, byte filter, byte[]? palette = null, byte[]? trns = null, bool interlace = false, int height = -1)
    {
        // The filters look back one whole pixel, or one byte when pixels are smaller: 16-bit RGB
        // gives 3 × 16 / 8 = 6, and 1-bit gray gives 0, raised to 1.
        var bpp = Math.Max(1, (colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 }) * depth / 8);
        using var raw = new MemoryStream();
        byte[] above = [];
        foreach (var row in rows)
        {
            if (above.Length != row.Length)
            {
                above = new byte[row.Length]; // each interlace pass starts over
            }

            raw.WriteByte(filter);
            for (var i = 0; i < row.Length; i++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above and to the
                // left. Those outside the picture count as zero.
                int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 is Paeth: it takes whichever of a, b and c is nearest to a + b - c,
                // with ties going to a, then b. The order of the tests matters, as a decoder
                // breaks ties the same way.
                var predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast wraps modulo 256. With filter 1, green going from 250 to 213 stores -37
                // as 219, and the reader's 250 + 219 = 469 wraps back to 213.
                raw.WriteByte((byte)(row[i] - predicted));
            }

            // Predictions use the unfiltered bytes, so the original row is kept and not the
            // differences just written.
            above = row;
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, W);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height < 0 ? rows.Length : height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colorType, interlace ? (byte)1 : (byte)0);
        Chunk(png, "IHDR", header);
        // PNG requires the palette before tRNS, and both before the image data.
        if (palette is not null)
        {
            Chunk(png, "PLTE", palette);
        }

        if (trns is not null)
        {
            Chunk(png, "tRNS", trns);
        }

        using var compressed = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken; until then the last
        // block and the zlib checksum may be missing.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, while
    /// the checksum covers the type and the data, which is why those two are joined in body.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(body));
        png.Write(number);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up. It starts with all
    /// bits set and is inverted at the end; leaving out either step gives checksums that readers
    /// reject.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
