namespace Janken.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override Mesh? RenderMesh
    {
        get
        {
            if (filter is null || !filter.IsAlive)
            {
                filter = GetComponent<MeshFilter>();
            }

            return filter?.Mesh;
        }
    }
}
