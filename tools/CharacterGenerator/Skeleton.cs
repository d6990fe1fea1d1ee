using System.Numerics;

namespace Janken.Tools.CharacterGenerator;

/// <summary>One bone: its name, its parent's index (-1 for the root) and its bind position in model space.</summary>
internal sealed record Bone(string Name, int Parent, Vector3 Position);

/// <summary>
/// Mina's humanoid skeleton. Bind rotations are all the identity: a bone's local rotation in a clip
/// turns it in its parent's (and so the model's) axes, which keeps the clips readable.
/// </summary>
internal sealed class Skeleton
{
    private readonly List<Bone> bones = [];
    private readonly Dictionary<string, int> indices = [];

    public IReadOnlyList<Bone> Bones => bones;

    public int this[string name] => indices[name];

    public Vector3 PositionOf(string name) => bones[indices[name]].Position;

    public int Add(string name, string? parent, Vector3 position)
    {
        int index = bones.Count;
        bones.Add(new Bone(name, parent is null ? -1 : indices[parent], position));
        indices.Add(name, index);
        return index;
    }

    /// <summary>The bind translation of a bone relative to its parent.</summary>
    public Vector3 LocalTranslation(int index)
    {
        var bone = bones[index];
        return bone.Parent < 0 ? bone.Position : bone.Position - bones[bone.Parent].Position;
    }
}
