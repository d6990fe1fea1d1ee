namespace Janken.Engine.UI;

/// <summary>The tints a button gives its image in each state; multiplied into the image's colour.</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ButtonColors Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable element. A click fires when the pointer is released over the button it went down on,
/// while the button is interactable (and no canvas group above it says otherwise).
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>The image the state tint applies to; the image on the same object when not set.</summary>
    public Image? TargetImage { get; set; }

    public ClickEvent OnClick { get; } = new();

    /// <summary>The state the event system last put it in.</summary>
    public ButtonState State { get; internal set; }

    /// <summary>The current tint, from <see cref="State"/> and interactability.</summary>
    public Color CurrentTint => State switch
    {
        _ when !IsInteractableInHierarchy => Colors.Disabled,
        ButtonState.Pressed => Colors.Pressed,
        ButtonState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractableInHierarchy => Interactable && CanvasGroup.AllowsInteraction(Object);

    /// <summary>Fires the click as a pointer release would (used by keyboard shortcuts and debug tools).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractableInHierarchy)
        {
            OnClick.Invoke(Runtime.Log);
        }
    }
}
