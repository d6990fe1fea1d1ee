/*
 * Turns a glTF file or in-memory GLB into a ModelAsset that the engine can draw and animate. Both
 * entry points parse with SharpGLTF and hand the result to Convert, which builds materials,
 * meshes, skins, the node tree and clips in that order, because later steps look up the results of
 * earlier ones. The parts refer to one another by glTF logical index, so the lists must keep the
 * file's order and hold one entry per source item. Two dictionaries carry state between steps:
 * decoded pictures, shared among materials, and node paths, which the tree walk fills and the
 * animation step reads.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Janken.Engine.Animation;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Janken.Engine.Rendering.Models;

/// <summary>The file could not be read as a model.</summary>
public sealed class ModelLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads glTF 2.0 models (binary .glb or .gltf with its files): triangle meshes with normals, UVs, vertex colours,
/// skins and morph targets, base-colour materials, animations and the node tree of the default scene.
/// </summary>
/// <remarks>
/// Morph targets take their names from the mesh's extras ("targetNames"), else "Shape0", "Shape1"...
/// A material's base colour goes to "_Color" unless its extras say otherwise: <c>"properties"</c> sets
/// named values (an RGBA array is a colour, a number a float: <c>{"_Color": [1, 0.8, 0.7, 1], "_ZTest": 4}</c>),
/// <c>"colorProperties"</c> lists the properties that take the base colour (<c>["_Color", "_BaseColor"]</c>),
/// <c>"shader"</c> names the shader and <c>"renderQueue"</c> the queue (else a blended material takes the transparent queue, a masked one the alpha-test queue with its "_Cutoff"). Without a shader named there, a
/// material with "_BaseColor" among its properties gets <see cref="Shaders.ToonLayered"/>, any other <see cref="Shaders.Toon"/>. Morph weights in animations
/// become blend-shape curves of 0 to 100; an animation's extras may say <c>{"loop": true}</c>. A base colour's
/// PNG picture on the first UV set becomes "_MainTex" (other image kinds are left out; the models here are painted by material).
/// Both files use the same axes as the runtime: +Y up, the camera looking along −Z.
/// </remarks>
public static class GltfLoader
{
    /// <summary>
    /// The asset takes the file name without its extension, so "models/fox.glb" becomes "fox".
    /// Failures while reading or converting reach the caller as ModelLoadException with the cause
    /// as inner exception; one that already has that type passes through without a second wrapping.
    /// </summary>
    public static ModelAsset Load(string path)
    {
        try
        {
            return Convert(ModelRoot.Load(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception ex) when (ex is not ModelLoadException)
        {
            throw new ModelLoadException($"Could not read the model '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>Reads a binary glTF (.glb) from memory.</summary>
    public static ModelAsset LoadGlb(byte[] glb, string name = "Model")
    {
        try
        {
            return Convert(ModelRoot.ParseGLB(new ArraySegment<byte>(glb)), name);
        }
        catch (Exception ex) when (ex is not ModelLoadException)
        {
            throw new ModelLoadException($"Could not read the model '{name}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Order matters here. Meshes pick their materials by index, nodes read the converted meshes'
    /// source indices, and clips need both the node paths and the blend-shape names of finished
    /// meshes. Moving the animation loop above the node walk would leave the paths empty and the
    /// clips without curves.
    /// </summary>
    private static ModelAsset Convert(ModelRoot model, string name)
    {
        var materials = new List<Material>();
        // Keyed by the image's logical index. A null entry records a picture that is not PNG, so a
        // second material using it does not examine it again.
        var images = new Dictionary<int, ImageTexture?>();
        foreach (var m in model.LogicalMaterials)
        {
            materials.Add(ConvertMaterial(m, images));
        }

        // One shared instance for primitives that name no material. It is reachable through
        // MeshMaterials only and is not added to the asset's Materials list, whose positions must
        // match the file's material indices.
        var fallback = new Material(Shaders.Toon, "Default");
        var meshes = new List<Mesh>();
        var meshMaterials = new List<Material[]>();
        foreach (var m in model.LogicalMeshes)
        {
            var (mesh, parts) = ConvertMesh(m, materials, fallback);
            meshes.Add(mesh);
            meshMaterials.Add(parts);
        }

        var skins = new List<ModelSkin>();
        foreach (var skin in model.LogicalSkins)
        {
            // Slot j holds the logical index of the node that drives joint j, the same number
            // ModelNode.Index carries. Vertex bone indices are slots in this array, not node
            // indices.
            var joints = new int[skin.JointsCount];
            for (var j = 0; j < joints.Length; j++)
            {
                joints[j] = skin.GetJoint(j).Joint.LogicalIndex;
            }

            skins.Add(new ModelSkin { JointNodes = joints });
        }

        var names = NodeNames(model);
        var roots = new List<ModelNode>();
        // Node logical index to slash-separated path. Only nodes reached from the chosen scene get
        // an entry, and ConvertAnimation relies on that to drop channels aimed elsewhere.
        var paths = new Dictionary<int, string>();
        // Without a default scene the first one is used. A file with no scenes still loads, with
        // no roots and with clips that hold no curves.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        if (scene is not null)
        {
            foreach (var node in scene.VisualChildren)
            {
                roots.Add(ConvertNode(node, names, "", paths, meshes));
            }
        }

        var clips = new List<AnimationClip>();
        foreach (var animation in model.LogicalAnimations)
        {
            clips.Add(ConvertAnimation(animation, paths, meshes, model));
        }

        // Bind poses belong to the mesh; a mesh used by two skins would need two, which glTF files here do not do.
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is { } m && node.Skin is { } skin)
            {
                // Poses are stored in the skin's joint order, so one bone index selects matching
                // entries in BindPoses and in the skin's JointNodes. Reordering either array alone
                // would deform the mesh wrongly.
                var poses = new Matrix4x4[skin.JointsCount];
                for (var j = 0; j < poses.Length; j++)
                {
                    poses[j] = skin.GetJoint(j).InverseBindMatrix;
                }

                meshes[m.LogicalIndex].BindPoses = poses;
            }
        }

        return new ModelAsset
        {
            Name = name,
            Meshes = meshes,
            MeshMaterials = meshMaterials,
            Materials = materials,
            Skins = skins,
            Clips = clips,
            Roots = roots,
        };
    }

    /// <summary>
    /// Gives each node a name usable in a path, at its logical index. A slash separates path
    /// levels, so "Arm/L" becomes "Arm_L"; an unnamed node at index 3 becomes "Node3".
    /// </summary>
    private static string[] NodeNames(ModelRoot model)
    {
        var names = new string[model.LogicalNodes.Count];
        for (var i = 0; i < names.Length; i++)
        {
            var n = model.LogicalNodes[i].Name;
            names[i] = string.IsNullOrEmpty(n) ? $"Node{i}" : n.Replace('/', '_');
        }

        return names;
    }

    /// <summary>
    /// Walks the tree depth first, recording each node's path before descending, since children
    /// extend it. A root "Body" keeps that bare name, and its child "Arm" gets "Body/Arm".
    /// </summary>
    private static ModelNode ConvertNode(Node node, string[] names, string parentPath, Dictionary<int, string> paths, List<Mesh> meshes)
    {
        var name = names[node.LogicalIndex];
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        paths[node.LogicalIndex] = path;
        // A glTF node may store a matrix instead of separate parts; decomposing yields
        // translation, rotation and scale in either case.
        var local = node.LocalTransform.GetDecomposed();
        float[]? weights = null;
        if (node.Mesh is { } mesh)
        {
            // Weights on the node take precedence over the mesh's defaults. They are scaled from
            // glTF's 0 to 1 range to the runtime's 0 to 100, so 0.25 becomes 25; with no weights
            // in either place the result stays null.
            var source = node.MorphWeights is { Count: > 0 } w ? w : mesh.MorphWeights;
            if (source is { Count: > 0 })
            {
                weights = new float[source.Count];
                for (var i = 0; i < weights.Length; i++)
                {
                    weights[i] = source[i] * 100f;
                }
            }
        }

        // The mesh and skin indices point into the lists Convert builds, and -1 means the node has
        // none. The rotation is normalised because decomposition or file rounding can leave it
        // slightly off unit length.
        var result = new ModelNode
        {
            Name = name,
            Index = node.LogicalIndex,
            LocalPosition = local.Translation,
            LocalRotation = Quaternion.Normalize(local.Rotation),
            LocalScale = local.Scale,
            MeshIndex = node.Mesh?.LogicalIndex ?? -1,
            SkinIndex = node.Skin?.LogicalIndex ?? -1,
            BlendShapeWeights = weights,
        };
        foreach (var child in node.VisualChildren)
        {
            result.Children.Add(ConvertNode(child, names, path, paths, meshes));
        }

        return result;
    }

    /// <summary>
    /// Later writes win, so the order of steps is the precedence: base colour, then "properties",
    /// then the picture and alpha mode, then "renderQueue" and finally "floats". A "_Color" under
    /// "properties" therefore replaces the base colour written to the same name.
    /// </summary>
    private static Material ConvertMaterial(GltfMaterial source, Dictionary<int, ImageTexture?> images)
    {
        var extras = source.Extras as JsonObject;
        var properties = extras?["properties"] as JsonObject;
        var colorProperties = new List<string>();
        if (extras?["colorProperties"] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is JsonValue v && v.TryGetValue<string>(out var property) && property.Length > 0)
                {
                    colorProperties.Add(property);
                }
            }
        }

        // The "_Color" default applies only when there is no "properties" object and no usable
        // name was listed. With "properties" present, the base colour is written just to the names
        // in "colorProperties", if there are any.
        if (colorProperties.Count == 0 && properties is null)
        {
            colorProperties.Add("_Color");
        }

        // Either route counts: "_BaseColor" listed as a colour property or set by value. The
        // result matters only when the extras give no non-empty shader name.
        var layered = colorProperties.Contains("_BaseColor") || properties?.ContainsKey("_BaseColor") == true;
        var shader = extras?["shader"] is JsonValue named && named.TryGetValue<string>(out var shaderName) && shaderName.Length > 0
            ? shaderName
            : layered ? Shaders.ToonLayered : Shaders.Toon;
        var material = new Material(shader, string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name);
        // A material without a base-colour channel counts as opaque white.
        var baseColor = source.FindChannel("BaseColor")?.Color ?? Vector4.One;
        var color = new Color(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W);
        foreach (var property in colorProperties)
        {
            material.SetColor(property, color);
        }

        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                SetProperty(material, key, value);
            }
        }

        if (BaseColorTexture(source, images) is { } texture)
        {
            material.SetTexture("_MainTex", texture);
        }

        // A blended material draws after the opaque ones, behind which it shows; the extras may still say otherwise.
        if (source.Alpha == AlphaMode.BLEND)
        {
            material.RenderQueue = RenderQueues.Transparent;
        }
        else if (source.Alpha == AlphaMode.MASK)
        {
            // Cut out where less opaque than the file's cutoff, drawn with the other cut-out materials.
            material.RenderQueue = RenderQueues.AlphaTest;
            // Written after "properties", so the file's own cutoff replaces a "_Cutoff" given
            // there; one under "floats" is applied later and wins.
            material.SetFloat("_Cutoff", source.AlphaCutoff);
        }

        // A value that does not read as an integer is ignored, leaving the queue chosen from the
        // alpha mode.
        if (extras?["renderQueue"] is JsonValue queue && queue.TryGetValue<int>(out var q))
        {
            material.RenderQueue = q;
        }

        // Despite the key's name, entries go through the same conversion as "properties", so an
        // array of three or four numbers sets a colour here too.
        if (extras?["floats"] is JsonObject floats)
        {
            foreach (var (key, value) in floats)
            {
                SetProperty(material, key, value);
            }
        }

        return material;
    }

    // The base colour's picture when it is a PNG on the first UV set; each image is read once per file.
    private static ImageTexture? BaseColorTexture(GltfMaterial source, Dictionary<int, ImageTexture?> images)
    {
        // ConvertMesh reads only TEXCOORD_0, so a picture mapped to another UV set would have no
        // matching coordinates and is left out.
        if (source.FindChannel("BaseColor") is not { Texture: { PrimaryImage: { } image } texture } channel || channel.TextureCoordinate != 0)
        {
            return null;
        }

        if (!images.TryGetValue(image.LogicalIndex, out var decoded))
        {
            var content = image.Content;
            decoded = content.IsPng ? PngImage.Decode(content.Content.Span, string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex}" : image.Name) : null;
            images.Add(image.LogicalIndex, decoded);
        }

        if (decoded is not null && texture.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST)
        {
            decoded.Filter = FilterMode.Point;
        }

        return decoded;
    }

    // A colour is an array of three or four numbers; a single number is a float (integers such as "_ZTest" too).
    private static void SetProperty(Material material, string name, JsonNode? value)
    {
        // Strings, booleans and nulls match neither this test nor the array test below, so such
        // properties are skipped without an error.
        if (value is JsonValue number && number.TryGetValue<double>(out var f))
        {
            material.SetFloat(name, (float)f);
            return;
        }

        if (value is JsonArray { Count: 3 or 4 } rgba)
        {
            // Alpha starts at 1, so [1, 0.8, 0.7] gives an opaque colour. One non-numeric
            // component abandons the whole property instead of setting part of it.
            Span<float> c = [0, 0, 0, 1];
            for (var i = 0; i < rgba.Count; i++)
            {
                if (rgba[i] is not JsonValue component || !component.TryGetValue<double>(out var x))
                {
                    return;
                }

                c[i] = (float)x;
            }

            material.SetColor(name, new Color(c[0], c[1], c[2], c[3]));
        }
    }

    /// <summary>
    /// Merges a mesh's primitives into one set of vertex arrays, with one submesh and one material
    /// per drawn primitive, in the same order. The per-vertex lists run in parallel: each primitive
    /// must add exactly p.Count entries to each of them, which is why missing attributes are filled
    /// with placeholders.
    /// </summary>
    private static (Mesh Mesh, Material[] Parts) ConvertMesh(GltfMesh source, List<Material> materials, Material fallback)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var indices = new List<int>();
        var parts = new List<SubMesh>();
        var partMaterials = new List<Material>();
        // Normals and UVs are kept only if every drawn primitive has them, so these flags start
        // true and one absence clears them. Colours and skinning work the other way: one primitive
        // that has them is enough, and the rest use fill values.
        var hasNormals = true;
        var hasUv = true;
        var hasColors = false;
        var colors = new List<Color>();
        var hasSkin = false;
        var targetCount = -1;
        List<Vector3>[]? shapeDeltas = null;
        List<Vector3>[]? shapeNormalDeltas = null;

        foreach (var primitive in source.Primitives)
        {
            if (primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
            {
                continue;
            }

            // Triangles are gathered before a single vertex is appended, so a skipped primitive
            // leaves the parallel lists untouched.
            var triangles = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
            }

            if (triangles.Count == 0)
            {
                continue; // points and lines are not drawn
            }

            // Indices in the file count from 0 within each primitive. If earlier primitives added
            // 24 vertices, this one's index 5 must become 29 in the merged arrays.
            var baseVertex = positions.Count;
            var p = positionAccessor.AsVector3Array();
            positions.AddRange(p);

            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            hasNormals &= n is not null;
            // The zeros only hold the places; with one primitive lacking normals, the whole array
            // is discarded at the end.
            normals.AddRange(n ?? (IEnumerable<Vector3>)new Vector3[p.Count]);

            // glTF counts v from the picture's top; the runtime from its bottom.
            var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            hasUv &= uv is not null;
            if (uv is not null)
            {
                foreach (var t in uv)
                {
                    uvs.Add(new Vector2(t.X, 1f - t.Y));
                }
            }
            else
            {
                uvs.AddRange(new Vector2[p.Count]);
            }

            var tints = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray();
            hasColors |= tints is not null;
            foreach (var color in tints ?? (IEnumerable<Vector4>)Enumerable.Repeat(Vector4.One, p.Count))
            {
                colors.Add(new Color(color.X, color.Y, color.Z, color.W));
            }

            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            for (var v = 0; v < p.Count; v++)
            {
                if (joints is not null && jointWeights is not null)
                {
                    hasSkin = true;
                    var j = joints[v];
                    var w = jointWeights[v];
                    // Scales the four weights to sum to 1: 0.5, 0.25, 0, 0 has sum 0.75 and
                    // becomes about 0.667, 0.333, 0, 0. A zero sum is left alone, since dividing
                    // by it would give NaN.
                    var sum = w.X + w.Y + w.Z + w.W;
                    if (sum > 0)
                    {
                        w /= sum;
                    }

                    weights.Add(new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W));
                }
                else
                {
                    weights.Add(default);
                }
            }

            var primitiveTargets = primitive.MorphTargetsCount;
            // The first drawn primitive fixes the number of morph targets, with -1 meaning none
            // seen yet. glTF requires the same count in each primitive of a mesh.
            if (targetCount < 0)
            {
                targetCount = primitiveTargets;
                shapeDeltas = new List<Vector3>[targetCount];
                shapeNormalDeltas = new List<Vector3>[targetCount];
                for (var t = 0; t < targetCount; t++)
                {
                    shapeDeltas[t] = new List<Vector3>(new Vector3[baseVertex]);
                    shapeNormalDeltas[t] = new List<Vector3>(new Vector3[baseVertex]);
                }
            }

            // A target that lacks position or normal deltas gets zeros, meaning no movement, so
            // the delta lists stay as long as the vertex list.
            for (var t = 0; t < targetCount; t++)
            {
                var target = t < primitiveTargets ? primitive.GetMorphTargetAccessors(t) : null;
                var dp = target is not null && target.TryGetValue("POSITION", out var dpa) ? dpa.AsVector3Array() : null;
                var dn = target is not null && target.TryGetValue("NORMAL", out var dna) ? dna.AsVector3Array() : null;
                shapeDeltas![t].AddRange(dp ?? (IEnumerable<Vector3>)new Vector3[p.Count]);
                shapeNormalDeltas![t].AddRange(dn ?? (IEnumerable<Vector3>)new Vector3[p.Count]);
            }

            // A submesh is a range of the shared index list: if the first primitive added 36
            // indices, the second starts at 36.
            var start = indices.Count;
            foreach (var i in triangles)
            {
                indices.Add(i + baseVertex);
            }

            parts.Add(new SubMesh(start, triangles.Count));
            partMaterials.Add(primitive.Material is { } m ? materials[m.LogicalIndex] : fallback);
        }

        var mesh = new Mesh(string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name)
        {
            Vertices = positions.ToArray(),
            Normals = hasNormals ? normals.ToArray() : null,
            UV = hasUv ? uvs.ToArray() : null,
            Colors = hasColors ? colors.ToArray() : null,
            BoneWeights = hasSkin ? weights.ToArray() : null,
        };
        mesh.SetIndices(indices.ToArray(), parts.ToArray());

        var targetNames = TargetNames(source);
        // When no primitive was drawn, targetCount is still -1 and the delta arrays are null;
        // clamping to 0 keeps the loop from touching them.
        for (var t = 0; t < Math.Max(targetCount, 0); t++)
        {
            var shapeName = t < targetNames.Count ? targetNames[t] : $"Shape{t}";
            // Normal deltas are offsets to base normals, so they are dropped when the mesh keeps
            // no normals.
            mesh.AddBlendShape(new BlendShape(shapeName, shapeDeltas![t].ToArray(), hasNormals ? shapeNormalDeltas![t].ToArray() : null));
        }

        return (mesh, partMaterials.ToArray());
    }

    /// <summary>
    /// ConvertMesh matches names to targets by position, so a null entry gets a numbered name
    /// rather than being skipped, which would shift those after it. An entry that is not a string
    /// throws, and the load fails with ModelLoadException.
    /// </summary>
    private static List<string> TargetNames(GltfMesh mesh)
    {
        var names = new List<string>();
        if ((mesh.Extras as JsonObject)?["targetNames"] is JsonArray list)
        {
            foreach (var item in list)
            {
                names.Add(item?.GetValue<string>() ?? $"Shape{names.Count}");
            }
        }

        return names;
    }

    /// <summary>
    /// Curves address nodes by path, so a channel whose node lies outside the loaded scene is
    /// skipped. Weight channels also need a mesh on the node, because its blend shapes name the
    /// curves. A clip is returned even when no channel could be used.
    /// </summary>
    private static AnimationClip ConvertAnimation(SharpGLTF.Schema2.Animation source, Dictionary<int, string> paths, List<Mesh> meshes, ModelRoot model)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(source.Name) ? $"Animation{source.LogicalIndex}" : source.Name);
        foreach (var channel in source.Channels)
        {
            if (channel.TargetNode is not { } node || !paths.TryGetValue(node.LogicalIndex, out var path))
            {
                continue;
            }

            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddVectorCurve(clip, path, CurveTarget.Position, channel.GetTranslationSampler());
                    break;
                case PropertyPath.scale:
                    AddVectorCurve(clip, path, CurveTarget.Scale, channel.GetScaleSampler());
                    break;
                case PropertyPath.rotation:
                    AddRotationCurve(clip, path, channel.GetRotationSampler());
                    break;
                case PropertyPath.weights when node.Mesh is { } mesh:
                    AddWeightCurves(clip, path, meshes[mesh.LogicalIndex], channel.GetMorphSampler());
                    break;
            }
        }

        // glTF has no looping flag: the animation's extras may give one ({"loop": true}); without it,
        // clips named as idles or loops loop and the rest hold their end.
        clip.Loop = (source.Extras as JsonObject)?["loop"] is JsonValue loop && loop.TryGetValue<bool>(out var loops)
            ? loops
            : clip.Name.Contains("Idle", StringComparison.OrdinalIgnoreCase) || clip.Name.Contains("Loop", StringComparison.OrdinalIgnoreCase);
        return clip;
    }

    /// <summary>
    /// Cubic splines map to Linear, which goes together with Keys discarding their tangents;
    /// supporting real splines would mean changing both.
    /// </summary>
    private static CurveInterpolation Interpolation(AnimationInterpolationMode mode)
        => mode == AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;

    /// <summary>
    /// ClipCurve stores its values as Vector4 whatever the target, so a position or scale fills the
    /// first three components and leaves the fourth at 0.
    /// </summary>
    private static void AddVectorCurve(AnimationClip clip, string path, CurveTarget target, IAnimationSampler<Vector3> sampler)
    {
        var times = new List<float>();
        var values = new List<Vector4>();
        foreach (var (time, value) in Keys(sampler))
        {
            times.Add(time);
            values.Add(new Vector4(value, 0));
        }

        clip.Add(new ClipCurve(path, target, times.ToArray(), values.ToArray(), "", Interpolation(sampler.InterpolationMode)));
    }

    /// <summary>
    /// Stores each quaternion as x, y, z, w after normalising it, so the clip's keys have unit
    /// length even if the file's were rounded.
    /// </summary>
    private static void AddRotationCurve(AnimationClip clip, string path, IAnimationSampler<Quaternion> sampler)
    {
        var times = new List<float>();
        var values = new List<Vector4>();
        foreach (var (time, value) in Keys(sampler))
        {
            var q = Quaternion.Normalize(value);
            times.Add(time);
            values.Add(new Vector4(q.X, q.Y, q.Z, q.W));
        }

        clip.Add(new ClipCurve(path, CurveTarget.Rotation, times.ToArray(), values.ToArray(), "", Interpolation(sampler.InterpolationMode)));
    }

    /// <summary>
    /// A glTF weight key holds the values of all targets at one time; this splits them into one
    /// curve per blend shape, with the value in the first component. A weight of 0.3 becomes 30,
    /// and a shape beyond the end of a key's array gets 0.
    /// </summary>
    private static void AddWeightCurves(AnimationClip clip, string path, Mesh mesh, IAnimationSampler<float[]> sampler)
    {
        // Keys is a lazy iterator, so it is turned into a list once instead of reading the sampler
        // again for each shape. The resulting times array is passed to each of the curves, so it
        // must not be altered afterwards.
        var keys = Keys(sampler).ToList();
        var times = new float[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            times[k] = keys[k].Key;
        }

        for (var s = 0; s < mesh.BlendShapeCount; s++)
        {
            var values = new Vector4[keys.Count];
            for (var k = 0; k < keys.Count; k++)
            {
                var w = keys[k].Value;
                values[k] = new Vector4(s < w.Length ? w[s] * 100f : 0f, 0, 0, 0);
            }

            clip.Add(new ClipCurve(path, CurveTarget.BlendShape, times, values, mesh.GetBlendShapeName(s), Interpolation(sampler.InterpolationMode)));
        }
    }

    // Cubic-spline keys keep their values and lose their tangents: the curves here are sampled linearly.
    private static IEnumerable<(float Key, T Value)> Keys<T>(IAnimationSampler<T> sampler)
    {
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (key, value) in sampler.GetCubicKeys())
            {
                yield return (key, value.Value);
            }
        }
        else
        {
            // Step keys come this way too, having the same plain time and value layout;
            // Interpolation tells the two modes apart.
            foreach (var key in sampler.GetLinearKeys())
            {
                yield return key;
            }
        }
    }
}
