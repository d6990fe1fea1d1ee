using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Safeguards;

/// <summary>The event-system repair both safeguards make, with each one's own messages.</summary>
internal static class EventSystems
{
    public const string ObjectName = "EventSystem";

    /// <summary>A new "EventSystem" object with a UI event system and its pointer (mouse, keys, touch) input module.</summary>
    public static SceneObject Create(Runtime runtime)
    {
        var obj = new SceneObject(ObjectName, runtime);
        obj.AddComponent<UiEventSystem>();
        obj.AddComponent<PointerInputModule>();
        return obj;
    }

    /// <summary>
    /// Keeps the first event system on an active object and destroys the objects of the others at once;
    /// makes one when there is none. <paramref name="log"/> false keeps it silent.
    /// </summary>
    public static void Repair(Runtime runtime, string tag, bool quietCreate, bool log, Action create)
    {
        var found = runtime.FindAllOfType<UiEventSystem>();
        if (found.Count >= 2)
        {
            if (log)
            {
                runtime.Log.Warning(tag.Length > 0
                    ? $"{tag}Found {found.Count} Event Systems. Removing duplicates..."
                    : $"Multiple Event Systems found ({found.Count}). Removing duplicates...");
            }

            for (var i = 1; i < found.Count; i++)
            {
                // An earlier removal may have taken this one with it (one object below another).
                if (!found[i].IsAlive || !found[i].Object.IsAlive)
                {
                    continue;
                }

                if (log)
                {
                    runtime.Log.Info($"{tag}Removing duplicate Event System: {found[i].Object.Name}");
                }

                SceneObject.DestroyImmediate(found[i].Object);
            }
        }
        else if (found.Count == 0)
        {
            if (log && !quietCreate)
            {
                runtime.Log.Info($"{tag}No Event System found. Creating one...");
            }

            create();
        }
    }

    /// <summary>Destroys at once the object of every event system on an active object.</summary>
    public static void RemoveAll(Runtime runtime)
    {
        var found = runtime.FindAllOfType<UiEventSystem>();
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i].IsAlive && found[i].Object.IsAlive)
            {
                SceneObject.DestroyImmediate(found[i].Object);
            }
        }
    }
}
