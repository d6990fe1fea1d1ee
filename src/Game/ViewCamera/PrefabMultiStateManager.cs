using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.ViewCamera;

/// <summary>
/// Watches for objects with given names (template copies created and removed at run time): while one
/// exists object B is shown and C hidden, while none does the opposite, and each switch raises a scene event.
/// The name lookups run every <see cref="pollInterval"/> seconds, not every frame.
/// </summary>
public sealed class PrefabMultiStateManager : Behaviour
{
    public List<string>? targetPrefabNames;
    public SceneObject? objectB;
    public SceneObject? objectC;
    public float pollInterval = 0.2f;
    public ClickEvent onObjectBActivated = new();
    public ClickEvent onObjectCActivated = new();

    private bool lastAnyFound;
    private float timer;

    /// <summary>The result applied by the last check that applied one.</summary>
    public bool LastAnyFound => lastAnyFound;

    protected override void OnFirstFrame()
    {
        // The start-up check shows what is really there, once: inverting the last result first (and so
        // skipping the apply when a watched object is already present) would leave B and C the wrong way
        // round until the result next changed.
        ApplyCurrent();
    }

    protected override void OnFrame()
    {
        if (pollInterval <= 0f)
        {
            Check();
            return;
        }

        timer += Runtime.Time.DeltaTime;
        if (timer >= pollInterval)
        {
            timer = 0f;
            Check();
        }
    }

    /// <summary>Checks now and applies the current result, whatever the last check found.</summary>
    public void ForceCheckAndApply() => ApplyCurrent();

    private void ApplyCurrent()
    {
        if (!HasNames())
        {
            Apply(false);
            return;
        }

        lastAnyFound = AnyFound();
        Apply(lastAnyFound);
    }

    private void Check()
    {
        if (!HasNames())
        {
            Apply(false);
            return;
        }

        var found = AnyFound();
        if (found != lastAnyFound)
        {
            Apply(found);
            lastAnyFound = found;
        }
    }

    private bool HasNames() => targetPrefabNames is { Count: > 0 };

    private bool AnyFound()
    {
        foreach (var name in targetPrefabNames!)
        {
            if (!string.IsNullOrEmpty(name) && Runtime.FindObject(name) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Apply(bool found)
    {
        if (objectB.IsLive())
        {
            objectB.SetActive(found);
        }

        if (objectC.IsLive())
        {
            objectC.SetActive(!found);
        }

        (found ? onObjectBActivated : onObjectCActivated).Invoke(Runtime.Log);
    }
}
