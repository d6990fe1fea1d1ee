using System.Numerics;

namespace Janken.Engine;

/// <summary>Placement of a scene object relative to its parent: position, rotation, scale.</summary>
/// <remarks>
/// The world matrix, rotation and scale are cached. Each transform counts how often its world
/// placement changed; a child remembers which parent and which count its cache was made from, so a
/// read recomputes only the links that moved (a bone chain read every frame multiplies nothing when
/// nothing moved, and after a hip move only the hip's own cache and its readers' are redone).
/// </remarks>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool localDirty = true;
    private Matrix4x4 world;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private int worldVersion;
    private Transform? cachedParent;
    private int cachedParentVersion;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            localDirty = true;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            localDirty = true;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            localDirty = true;
        }
    }

    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>Changes every time the world placement is recomputed after a change here or above.</summary>
    public int WorldVersion
    {
        get
        {
            Refresh();
            return worldVersion;
        }
    }

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(localScale)
            * Matrix4x4.CreateFromQuaternion(localRotation)
            * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>World to local.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            Matrix4x4.Invert(world, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    /// <summary>World scale, ignoring any skew that rotated parents may add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    internal void SetLossyScale(Vector3 world)
    {
        var parent = Parent;
        if (parent is null)
        {
            LocalScale = world;
            return;
        }

        var p = parent.LossyScale;
        LocalScale = new Vector3(
            p.X == 0 ? world.X : world.X / p.X,
            p.Y == 0 ? world.Y : world.Y / p.Y,
            p.Z == 0 ? world.Z : world.Z / p.Z);
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    private void Refresh()
    {
        var parent = Parent;
        if (parent is null)
        {
            if (!localDirty && cachedParent is null)
            {
                return;
            }

            world = LocalMatrix;
            worldRotation = localRotation;
            worldScale = localScale;
            cachedParent = null;
        }
        else
        {
            parent.Refresh();
            if (!localDirty && cachedParent == parent && cachedParentVersion == parent.worldVersion)
            {
                return;
            }

            world = LocalMatrix * parent.world;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = localScale * parent.worldScale;
            cachedParent = parent;
            cachedParentVersion = parent.worldVersion;
        }

        localDirty = false;
        worldVersion++;
    }
}
