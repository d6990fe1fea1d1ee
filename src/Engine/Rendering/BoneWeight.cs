namespace Janken.Engine.Rendering;

/// <summary>Up to four bones moving one vertex: indices into a renderer's bones, weights summing to 1.</summary>
public readonly record struct BoneWeight(
    int Bone0, int Bone1, int Bone2, int Bone3,
    float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>The vertex follows one bone alone.</summary>
    public static BoneWeight Single(int bone) => new(bone, 0, 0, 0, 1f, 0f, 0f, 0f);
}
