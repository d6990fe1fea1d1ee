// Runtime safeguards: exactly one UI event system, and fallback states for animators that cannot be
// read. EventSystemManager is the persistent, on-demand one the scene builders ask; ErrorHandler is
// placed in scenes and looks once, a frame after it starts.
using Janken.Engine;
using Janken.Engine.Debugging;

namespace Janken.Game.Safeguards;

/// <summary>
/// The persistent event-system keeper: one class-wide instance whose object survives scene loads. It
/// makes sure exactly one UI event system exists when it is created and whenever asked; it does not
/// watch later loads. A second manager removes its own object when it is created.
/// </summary>
public sealed class EventSystemManager : Behaviour
{
    public const string ObjectName = "EventSystemManager";

    private static EventSystemManager? _instance;

    /// <summary>The live manager: found among the loaded scenes, or made on a new "EventSystemManager" object.</summary>
    public static EventSystemManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (!IsInstanceFor(runtime))
            {
                _instance = runtime.FindFirstOfType<EventSystemManager>();
            }

            if (!IsInstanceFor(runtime))
            {
                var created = new SceneObject(ObjectName, runtime).AddComponent<EventSystemManager>();

                // Made while a scene is being built, its creation call comes later: claim the place and repair now.
                if (!IsInstanceFor(runtime))
                {
                    Register(created);
                }
            }

            return _instance!;
        }
    }

    // A manager left from a disposed runtime is not this runtime's.
    private static bool IsInstanceFor(Runtime runtime) => _instance.IsLive() && _instance.Runtime == runtime;

    private static void Register(EventSystemManager manager)
    {
        _instance = manager;
        manager.Object.KeepAcrossLoads();
        manager.EnsureEventSystemExists();
    }

    protected override void OnCreated()
    {
        if (!IsInstanceFor(Runtime))
        {
            Register(this);
        }
        else if (_instance != this)
        {
            SceneObject.Destroy(Object);
        }
    }

    /// <summary>Keeps the first event system and removes the others at once; makes "EventSystem" when there is none.</summary>
    [DebugAction("Ensure Event System Exists")]
    public void EnsureEventSystemExists()
        => EventSystems.Repair(Runtime, tag: "", quietCreate: true, log: true, CreateEventSystem);

    /// <summary>Destroys at once the object of every active event system.</summary>
    [DebugAction("Remove All Event Systems")]
    public void RemoveAllEventSystems()
    {
        EventSystems.RemoveAll(Runtime);
        Runtime.Log.Info("All Event Systems removed");
    }

    private void CreateEventSystem()
    {
        EventSystems.Create(Runtime);
        Runtime.Log.Info("Event System created successfully");
    }
}
