using System.Numerics;
using Janken.Engine;

namespace Janken.Game.ViewCamera;

/// <summary>Puts an object back to the local position and rotation it had when this component was created, at every enable.</summary>
public sealed class ResetTransformOnEnable : Behaviour
{
    public SceneObject? target;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public bool initialized;

    protected override void OnCreated() => Save();

    protected override void OnEnabled()
    {
        if (!initialized)
        {
            Save();
        }

        if (target.IsLive())
        {
            target.Transform.LocalPosition = initialPosition;
            target.Transform.LocalRotation = initialRotation;
        }
    }

    private void Save()
    {
        target ??= Object;
        initialPosition = target.Transform.LocalPosition;
        initialRotation = target.Transform.LocalRotation;
        initialized = true;
    }
}
