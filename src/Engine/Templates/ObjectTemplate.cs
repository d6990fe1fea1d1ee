using System.Runtime.CompilerServices;

namespace Janken.Engine;

/// <summary>
/// A prepared object tree that belongs to the project's assets rather than to a loaded scene: no lookup
/// finds it, its components are never created or called, and unloading a scene leaves it alone.
/// <see cref="Instantiate"/> makes working copies of it in a scene.
/// </summary>
/// <remarks>
/// Build the tree with <see cref="CreateChild"/> and add components to <see cref="Root"/> and its
/// children as in any scene; they hold their settings until a copy is made. The tree is stored under an
/// inactive root; <see cref="RootActive"/> is the active flag the copies' roots get.
/// </remarks>
public sealed class ObjectTemplate
{
    private static readonly ConditionalWeakTable<Runtime, Scene> AssetScenes = new();

    /// <summary>Makes an empty template whose root object is named <paramref name="name"/>.</summary>
    public ObjectTemplate(string name, Runtime? runtime = null)
    {
        var r = runtime ?? Runtime.Current;
        var assets = AssetScenes.GetValue(r, rt => new Scene("Assets", loaded: false, rt));
        Root = new SceneObject(name, r, assets);
        Root.SetActive(false);
    }

    /// <summary>The template's root; copies take its name, placement and components.</summary>
    public SceneObject Root { get; }

    public string Name => Root.Name;

    /// <summary>Whether the copies' roots start active (the stored root itself always stays inactive).</summary>
    public bool RootActive { get; set; } = true;

    /// <summary>Makes an object of the template, under <paramref name="parent"/> (null: the root).</summary>
    public SceneObject CreateChild(string name, SceneObject? parent = null)
    {
        var under = parent ?? Root;
        if (!ObjectCopier.IsWithin(under, Root))
        {
            throw new ArgumentException($"'{under.Name}' is not part of template '{Name}'.", nameof(parent));
        }

        var child = new SceneObject(name, Root.Runtime, Root.Scene);
        child.SetParent(under, keepWorldPlacement: false);
        return child;
    }

    /// <summary>Removes the stored tree (copies already made stay); later copies cannot be made.</summary>
    /// <remarks>A scene that makes templates as it builds removes them as it goes, so visits do not pile them up.</remarks>
    public void Destroy() => SceneObject.DestroyImmediate(Root);

    /// <summary>
    /// Copies the tree as the last child of <paramref name="parent"/> (see <see cref="ObjectCopier"/> for what
    /// is copied); the copy's local placement is the template root's. The copy's components are created as
    /// the copy becomes active, after every setting has been copied.
    /// </summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ObjectDisposedException.ThrowIf(!parent.IsAlive, parent);
        ObjectDisposedException.ThrowIf(!Root.IsAlive, this);
        return ObjectCopier.Copy(Root, parent, RootActive);
    }
}
