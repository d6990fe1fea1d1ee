using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Debugging;

namespace Janken.Game.Safeguards;

/// <summary>
/// Placed in a scene: one frame after its first frame it removes surplus UI event systems, makes a
/// missing one, and puts animators whose state cannot be read into a fallback state.
/// </summary>
/// <remarks>
/// The one-frame wait lets every other component finish its creation and first frame, so event systems
/// and animators made there are seen. Every message is written only with <see cref="showDebugMessages"/>.
/// </remarks>
public sealed class ErrorHandler : Behaviour
{
    public const string Tag = "[ErrorHandler] ";

    // Auto Fix Settings
    public bool autoFixEventSystems = true;
    public bool autoFixAnimatorStates = true;
    public bool showDebugMessages = true;

    // Animation Fallback Settings
    public string fallbackAnimationName = "Idle";

    protected override void OnFirstFrame() => StartSequence(FixErrorsAfterFrame());

    /// <summary>Both repairs, then a note that they were asked for by hand.</summary>
    [DebugAction("Fix All Errors")]
    public void FixAllErrors()
    {
        FixEventSystemConflicts();
        FixAnimatorStateIssues();
        Info("All errors have been fixed manually");
    }

    /// <summary>Destroys at once the object of every active event system.</summary>
    [DebugAction("Remove All Event Systems")]
    public void RemoveAllEventSystems()
    {
        EventSystems.RemoveAll(Runtime);
        Info("All Event Systems removed");
    }

    private IEnumerator<Wait> FixErrorsAfterFrame()
    {
        yield return Wait.NextFrame;
        if (autoFixEventSystems)
        {
            FixEventSystemConflicts();
        }

        if (autoFixAnimatorStates)
        {
            FixAnimatorStateIssues();
        }
    }

    private void FixEventSystemConflicts()
        => EventSystems.Repair(Runtime, Tag, quietCreate: false, log: showDebugMessages, CreateEventSystem);

    private void CreateEventSystem()
    {
        EventSystems.Create(Runtime);
        Info("Event System created successfully");
    }

    private void FixAnimatorStateIssues()
    {
        var animators = Runtime.FindAllOfType<Animator>();
        for (var i = 0; i < animators.Count; i++)
        {
            if (animators[i].IsLive() && animators[i].Controller is not null)
            {
                ValidateAnimatorStates(animators[i]);
            }
        }
    }

    private void ValidateAnimatorStates(Animator? animator)
    {
        if (!animator.IsLive())
        {
            return;
        }

        var name = animator.Object.Name;
        try
        {
            animator.GetCurrentAnimatorStateInfo(0);
            Info($"Animator '{name}' is properly configured");
            return;
        }
        catch (Exception ex)
        {
            if (showDebugMessages)
            {
                Runtime.Log.Warning($"{Tag}Animator '{name}' has issues: {ex.Message}");
            }
        }

        if (string.IsNullOrEmpty(fallbackAnimationName))
        {
            return;
        }

        try
        {
            animator.PlayInFixedTime(fallbackAnimationName, 0, 0f);
            Info($"Set fallback animation '{fallbackAnimationName}' for '{name}'");
        }
        catch (Exception ex)
        {
            if (showDebugMessages)
            {
                Runtime.Log.Error($"{Tag}Failed to set fallback animation: {ex.Message}");
            }
        }
    }

    private void Info(string message)
    {
        if (showDebugMessages)
        {
            Runtime.Log.Info(Tag + message);
        }
    }
}
