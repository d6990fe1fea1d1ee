/*
 * Combines the groups on an object and its parents by walking up to the root on each query, so
 * nothing is cached and a changed setting counts from the next call.
 */
namespace Janken.Engine.UI;

/// <summary>Multiplies its opacity into everything below it and can turn off interaction and hits.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of enabled groups on the object and its parents.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                // Clamped per group, so a value above 1 cannot offset a fainter one: 0.5 under a
                // parent's 2 gives 0.5.
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            }
        }

        return alpha;
    }

    /// <summary>
    /// One enabled group that refuses decides it; a nearer group cannot allow interaction again.
    /// Button derives its Disabled state from this.
    /// </summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads BlocksRaycasts alone, independently of Interactable and Alpha.
    /// </summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled && !g.BlocksRaycasts)
            {
                return false;
            }
        }

        return true;
    }
}
