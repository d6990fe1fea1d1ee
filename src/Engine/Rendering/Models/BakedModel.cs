using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Janken.Engine.Animation;

namespace Janken.Engine.Rendering.Models;

/// <summary>
/// A model read once from glTF and written as flat arrays beside its source (<c>mina.glb</c> → <c>mina.model</c>),
/// so a start reads it in a few milliseconds instead of parsing and converting the glTF file.
/// </summary>
/// <remarks>
/// The glTF file stays the source: a baked file names the source bytes it was made from (length and hash),
/// and <see cref="Load"/> reads the glTF file whenever the baked one is missing, from another version of this
/// format, damaged, or made from other bytes, so a changed model is never shown stale. Little-endian only,
/// like every host the game runs on; elsewhere the glTF file is read.
/// </remarks>
public static class BakedModel
{
    public const string Extension = ".model";

    private const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "JKMODEL\0"u8;

    /// <summary>Where the baked twin of <paramref name="gltfPath"/> lives.</summary>
    public static string PathFor(string gltfPath) => Path.ChangeExtension(gltfPath, Extension);

    /// <summary>
    /// The model at <paramref name="gltfPath"/>: from its baked twin when that was made from the file's current
    /// bytes, else from the glTF file itself (as <see cref="GltfLoader.Load"/>, with its errors).
    /// </summary>
    public static ModelAsset Load(string gltfPath)
    {
        var bakedPath = PathFor(gltfPath);
        if (BitConverter.IsLittleEndian && File.Exists(bakedPath) && File.Exists(gltfPath))
        {
            try
            {
                using var source = File.OpenRead(gltfPath);
                using var baked = File.OpenRead(bakedPath);
                if (TryRead(baked, Fingerprint(source), Path.GetFileNameWithoutExtension(gltfPath)) is { } asset)
                {
                    return asset;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable now: the glTF reader below reports the source's own trouble, if any.
            }
        }

        return GltfLoader.Load(gltfPath);
    }

    /// <summary>Reads <paramref name="gltfPath"/> as glTF and writes its baked twin beside it; returns the twin's path.</summary>
    public static string Bake(string gltfPath)
    {
        (long, ulong) source;
        using (var input = File.OpenRead(gltfPath))
        {
            source = Fingerprint(input);
        }

        var asset = GltfLoader.Load(gltfPath);
        var bakedPath = PathFor(gltfPath);
        using (var output = File.Create(bakedPath))
        {
            Write(asset, source, output);
        }

        return bakedPath;
    }

    /// <summary>
    /// The length and a 64-bit hash of what <paramref name="source"/> holds from its position on: what a baked
    /// file names as its source. Not a cryptographic hash: it tells an edited or regenerated file from the one baked.
    /// </summary>
    public static (long Length, ulong Hash) Fingerprint(Stream source)
    {
        // Four FNV-1a lanes over 8-byte words, read in pieces small enough to stay off the large-object heap.
        const ulong prime = 0x100000001B3;
        Span<ulong> lanes = [0xCBF29CE484222325, 0x84222325CBF29CE4, 0x9CE484222325CBF2, 0x2325CBF29CE48422];
        var buffer = new byte[64 * 1024];
        long length = 0;
        int filled;
        while ((filled = source.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
        {
            length += filled;
            var words = MemoryMarshal.Cast<byte, ulong>(buffer.AsSpan(0, filled));
            for (var i = 0; i < words.Length; i++)
            {
                ref var lane = ref lanes[i & 3];
                lane = (lane ^ words[i]) * prime;
            }

            for (var i = words.Length * sizeof(ulong); i < filled; i++)
            {
                lanes[0] = (lanes[0] ^ buffer[i]) * prime;
            }
        }

        var hash = (ulong)length;
        foreach (var lane in lanes)
        {
            hash = (hash ^ lane) * prime;
        }

        return (length, hash);
    }

    /// <summary>Writes <paramref name="asset"/>, made from the source <paramref name="source"/> (see <see cref="Fingerprint"/>).</summary>
    public static void Write(ModelAsset asset, (long Length, ulong Hash) source, Stream output)
    {
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(source.Length);
        w.Write(source.Hash);
        w.Write(asset.Name);

        // Every material the asset reaches: its own list first, then those only meshes use (the glTF reader's fallback).
        var materials = new List<Material>(asset.Materials);
        foreach (var parts in asset.MeshMaterials)
        {
            foreach (var m in parts)
            {
                if (!materials.Contains(m))
                {
                    materials.Add(m);
                }
            }
        }

        var textures = new List<ImageTexture>();
        foreach (var m in materials)
        {
            for (var p = 0; p < m.PropertyCount; p++)
            {
                var texture = m.GetTexture(m.GetPropertyName(p));
                if (texture is not null and not ImageTexture)
                {
                    throw new NotSupportedException($"Material '{m.Name}' holds a texture that is not an image; only pictures are baked.");
                }

                if (texture is ImageTexture image && !textures.Contains(image))
                {
                    textures.Add(image);
                }
            }
        }

        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.Name);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.Filter);
            w.Write(t.Pixels);
        }

        w.Write(materials.Count);
        w.Write(asset.Materials.Count);
        foreach (var m in materials)
        {
            w.Write(m.Name);
            w.Write(m.ShaderName);
            w.Write(m.RawRenderQueue);
            w.Write(m.PropertyCount);
            for (var p = 0; p < m.PropertyCount; p++)
            {
                var (name, value, texture) = m.GetEntry(p);
                w.Write(name);
                WriteArray(w, [value]);
                w.Write(texture is ImageTexture image ? textures.IndexOf(image) : -1);
            }
        }

        w.Write(asset.Meshes.Count);
        for (var i = 0; i < asset.Meshes.Count; i++)
        {
            var mesh = asset.Meshes[i];
            w.Write(mesh.Name);
            WriteCounted(w, mesh.Vertices);
            WriteOptional(w, mesh.Normals);
            WriteOptional(w, mesh.UV);
            WriteOptional(w, mesh.Colors);
            WriteOptional(w, mesh.BoneWeights);
            WriteCounted(w, mesh.Indices);
            WriteCounted(w, mesh.SubMeshes.ToArray());
            WriteCounted(w, mesh.BindPoses);
            w.Write(mesh.BlendShapeCount);
            foreach (var shape in mesh.BlendShapes)
            {
                w.Write(shape.Name);
                WriteCounted(w, shape.DeltaVertices);
                WriteOptional(w, shape.DeltaNormals);
            }

            var parts = asset.MeshMaterials[i];
            w.Write(parts.Length);
            foreach (var m in parts)
            {
                w.Write(materials.IndexOf(m));
            }
        }

        w.Write(asset.Skins.Count);
        foreach (var skin in asset.Skins)
        {
            WriteCounted(w, skin.JointNodes);
        }

        w.Write(asset.Roots.Count);
        foreach (var root in asset.Roots)
        {
            WriteNode(w, root);
        }

        // A clip's length is its last key's: the glTF reader never sets one of its own.
        w.Write(asset.Clips.Count);
        foreach (var clip in asset.Clips)
        {
            w.Write(clip.Name);
            w.Write(clip.Loop);
            w.Write(clip.Curves.Count);
            foreach (var curve in clip.Curves)
            {
                w.Write(curve.Path);
                w.Write((int)curve.Target);
                w.Write((int)curve.Interpolation);
                w.Write(curve.Property);
                WriteCounted(w, curve.Times);
                WriteCounted(w, curve.Values);
            }
        }
    }

    /// <summary>
    /// The model <paramref name="baked"/> holds, or null when it was not made from <paramref name="source"/>, is of
    /// another format version, or is damaged.
    /// </summary>
    public static ModelAsset? TryRead(Stream baked, (long Length, ulong Hash) source, string? name = null)
    {
        try
        {
            var r = new Reader(baked);
            Span<byte> magic = stackalloc byte[Magic.Length];
            r.Bytes(magic);
            if (!magic.SequenceEqual(Magic) || r.Int() != FormatVersion || r.Long() != source.Length || r.ULong() != source.Hash)
            {
                return null;
            }

            return Read(ref r, name);
        }
        catch (Exception ex) when (ex is ArgumentException or EndOfStreamException or InvalidDataException or OverflowException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static ModelAsset Read(ref Reader r, string? name)
    {
        var storedName = r.String();
        var textures = new ImageTexture[r.Count()];
        for (var i = 0; i < textures.Length; i++)
        {
            var textureName = r.String();
            var width = r.Int();
            var height = r.Int();
            var filter = (FilterMode)r.Int();
            textures[i] = new ImageTexture(textureName, width, height, r.Array<byte>(checked(width * height * 4))) { Filter = filter };
        }

        var materials = new Material[r.Count()];
        var ownMaterials = r.Int();
        for (var i = 0; i < materials.Length; i++)
        {
            var materialName = r.String();
            var material = new Material(r.String(), materialName);
            var queue = r.Int();
            if (queue >= 0)
            {
                material.RenderQueue = queue;
            }

            var properties = r.Count();
            for (var p = 0; p < properties; p++)
            {
                var property = r.String();
                var value = r.Array<Vector4>(1)[0];
                var texture = r.Int();
                material.SetEntry(property, value, texture < 0 ? null : textures[texture]);
            }

            materials[i] = material;
        }

        var meshes = new Mesh[r.Count()];
        var meshMaterials = new Material[meshes.Length][];
        for (var i = 0; i < meshes.Length; i++)
        {
            var mesh = new Mesh(r.String())
            {
                Vertices = r.Counted<Vector3>(),
                Normals = r.Optional<Vector3>(),
                UV = r.Optional<Vector2>(),
                Colors = r.Optional<Color>(),
                BoneWeights = r.Optional<BoneWeight>(),
            };
            var indices = r.Counted<int>();
            mesh.SetIndices(indices, r.Counted<SubMesh>());
            mesh.BindPoses = r.Counted<Matrix4x4>();
            var shapes = r.Count();
            for (var s = 0; s < shapes; s++)
            {
                mesh.AddBlendShape(new BlendShape(r.String(), r.Counted<Vector3>(), r.Optional<Vector3>()));
            }

            var parts = new Material[r.Count()];
            for (var p = 0; p < parts.Length; p++)
            {
                parts[p] = materials[r.Int()];
            }

            meshes[i] = mesh;
            meshMaterials[i] = parts;
        }

        var skins = new ModelSkin[r.Count()];
        for (var i = 0; i < skins.Length; i++)
        {
            skins[i] = new ModelSkin { JointNodes = r.Counted<int>() };
        }

        var roots = new ModelNode[r.Count()];
        for (var i = 0; i < roots.Length; i++)
        {
            roots[i] = ReadNode(ref r, 0);
        }

        var clips = new AnimationClip[r.Count()];
        for (var i = 0; i < clips.Length; i++)
        {
            var clip = new AnimationClip(r.String(), r.Bool());
            var curves = r.Count();
            for (var c = 0; c < curves; c++)
            {
                var path = r.String();
                var target = (CurveTarget)r.Int();
                var interpolation = (CurveInterpolation)r.Int();
                var property = r.String();
                clip.Add(new ClipCurve(path, target, r.Counted<float>(), r.Counted<Vector4>(), property, interpolation));
            }

            clips[i] = clip;
        }

        if (!r.AtEnd)
        {
            throw new InvalidDataException("Bytes after the model.");
        }

        return new ModelAsset
        {
            Name = name ?? storedName,
            Meshes = meshes,
            MeshMaterials = meshMaterials,
            Materials = materials[..ownMaterials],
            Skins = skins,
            Clips = clips,
            Roots = roots,
        };
    }

    private static void WriteNode(BinaryWriter w, ModelNode node)
    {
        w.Write(node.Name);
        w.Write(node.Index);
        WriteArray(w, [node.LocalPosition]);
        WriteArray(w, [node.LocalRotation]);
        WriteArray(w, [node.LocalScale]);
        w.Write(node.MeshIndex);
        w.Write(node.SkinIndex);
        WriteOptional(w, node.BlendShapeWeights);
        w.Write(node.Children.Count);
        foreach (var child in node.Children)
        {
            WriteNode(w, child);
        }
    }

    // Deeper than any skeleton: a damaged file must not recurse until the stack runs out.
    private const int MaxNodeDepth = 256;

    private static ModelNode ReadNode(ref Reader r, int depth)
    {
        if (depth > MaxNodeDepth)
        {
            throw new InvalidDataException("Nodes nested too deep.");
        }

        var node = new ModelNode
        {
            Name = r.String(),
            Index = r.Int(),
            LocalPosition = r.Array<Vector3>(1)[0],
            LocalRotation = r.Array<Quaternion>(1)[0],
            LocalScale = r.Array<Vector3>(1)[0],
            MeshIndex = r.Int(),
            SkinIndex = r.Int(),
            BlendShapeWeights = r.Optional<float>(),
        };
        var children = r.Count();
        for (var i = 0; i < children; i++)
        {
            node.Children.Add(ReadNode(ref r, depth + 1));
        }

        return node;
    }

    private static void WriteArray<T>(BinaryWriter w, ReadOnlySpan<T> values)
        where T : unmanaged
        => w.Write(MemoryMarshal.AsBytes(values));

    private static void WriteCounted<T>(BinaryWriter w, T[] values)
        where T : unmanaged
    {
        w.Write(values.Length);
        WriteArray<T>(w, values);
    }

    // −1 stands for no array.
    private static void WriteOptional<T>(BinaryWriter w, T[]? values)
        where T : unmanaged
    {
        if (values is null)
        {
            w.Write(-1);
            return;
        }

        WriteCounted(w, values);
    }

    // Arrays are read straight into the arrays the model keeps: no copy of the whole file is held.
    private ref struct Reader(Stream stream)
    {
        private readonly Stream stream = stream;
        private readonly long length = stream.Length;

        public readonly bool AtEnd => stream.Position == length;

        public readonly void Bytes(Span<byte> into) => stream.ReadExactly(into);

        public readonly int Int()
        {
            Span<byte> b = stackalloc byte[sizeof(int)];
            stream.ReadExactly(b);
            return BitConverter.ToInt32(b);
        }

        public readonly long Long()
        {
            Span<byte> b = stackalloc byte[sizeof(long)];
            stream.ReadExactly(b);
            return BitConverter.ToInt64(b);
        }

        public readonly ulong ULong() => (ulong)Long();

        public readonly bool Bool() => stream.ReadByte() switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("Not a truth value."),
        };

        // A count of items that follow: never negative, never more than the bytes left could hold.
        public readonly int Count()
        {
            var count = Int();
            return count >= 0 && count <= length - stream.Position ? count : throw new InvalidDataException("Bad count.");
        }

        // BinaryWriter's strings: a 7-bit encoded byte length, then UTF-8.
        public readonly string String()
        {
            var size = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                {
                    throw new InvalidDataException("Bad string length.");
                }

                var b = stream.ReadByte();
                if (b < 0)
                {
                    throw new EndOfStreamException();
                }

                size |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    break;
                }
            }

            if (size > length - stream.Position)
            {
                throw new InvalidDataException("Bad string length.");
            }

            Span<byte> text = size <= 256 ? stackalloc byte[size] : new byte[size];
            stream.ReadExactly(text);
            return Encoding.UTF8.GetString(text);
        }

        public readonly T[] Array<T>(int count)
            where T : unmanaged
        {
            if ((long)count * Unsafe.SizeOf<T>() > length - stream.Position)
            {
                throw new InvalidDataException("Bad count.");
            }

            var values = new T[count];
            stream.ReadExactly(MemoryMarshal.AsBytes(values.AsSpan()));
            return values;
        }

        public readonly T[] Counted<T>()
            where T : unmanaged
            => Array<T>(Count());

        public readonly T[]? Optional<T>()
            where T : unmanaged
        {
            var count = Int();
            return count == -1 ? null : count >= 0 ? Array<T>(count) : throw new InvalidDataException("Bad count.");
        }
    }
}
