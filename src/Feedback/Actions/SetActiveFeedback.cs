using Janken.Engine;

namespace Janken.Feedback;

/// <summary>What <see cref="SetActiveFeedback"/> does to its object.</summary>
public enum SetActiveMode
{
    Enable,
    Disable,
    Toggle,
}

/// <summary>Switches an object on or off when it begins; it does not switch it back.</summary>
public sealed class SetActiveFeedback : FeedbackAction
{
    public SceneObject? Target;

    public SetActiveMode Mode = SetActiveMode.Enable;

    public SetActiveFeedback() => Duration = 0f;

    protected internal override void Begin()
    {
        if (!Target.IsLive())
        {
            return;
        }

        Target.SetActive(Mode switch
        {
            SetActiveMode.Enable => true,
            SetActiveMode.Disable => false,
            _ => !Target.ActiveSelf,
        });
    }
}
