using Janken.Engine.Audio;

namespace Janken.Engine.UI;

/// <summary>The tints a button gives its image in each state; multiplied into the image's colour.</summary>
public readonly record struct ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>
    /// One feedback for every button, light or dark: hover lifts it (brighter, and a translucent button
    /// more opaque; a tint above 1 brightens, the drawn colour stops at white), a press sinks it darker
    /// than it rests, and a disabled button fades into its backdrop (its labels fade too, see
    /// <see cref="Button.DisabledLabelAlpha"/>). The image's own colour is the resting look.
    /// </summary>
    public static ButtonColors Default => new(
        Color.White,
        new Color(1.35f, 1.35f, 1.35f, 1.25f),
        new Color(0.7f, 0.7f, 0.7f, 1f),
        new Color(1f, 1f, 1f, 0.4f));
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
/// while the button is interactable (and no canvas group above it says otherwise). Its state follows
/// the pointer: Highlighted while over it, Pressed while held down over it, Disabled while not
/// interactable; the state's tint colours its target image when drawn, and a disabled button's labels
/// are drawn fainter.
/// </summary>
public sealed class Button : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Image? targetImage;
    private bool pointerInside;
    private bool pointerDown;

    public bool Interactable { get; set; } = true;

    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>
    /// Multiplied into the alpha of the button's own labels (on its object or below it, up to another
    /// button) while it is Disabled; read when the frame's draw commands are built. 1 leaves them as they are.
    /// </summary>
    public float DisabledLabelAlpha { get; set; } = 0.5f;

    /// <summary>The image the state tint applies to; the image on the same object when not set.</summary>
    public Image? TargetImage
    {
        get => targetImage;
        set
        {
            targetImage = value;
            if (value is not null)
            {
                value.TintedBy = this;
            }
        }
    }

    public Button() => OnClick = new ClickEvent(this);

    public ClickEvent OnClick { get; }

    /// <summary>Played (effects bus) each time the button clicks; a path in the content folder, or null for none.</summary>
    public string? ClickSound { get; set; }

    /// <summary>Played when a pointer comes over the button while it can be clicked; null for none.</summary>
    public string? HoverSound { get; set; }

    /// <summary>The state the pointers put it in (Disabled whenever it is not interactable).</summary>
    public ButtonState State
    {
        get
        {
            if (!IsInteractableInHierarchy)
            {
                return ButtonState.Disabled;
            }

            if (pointerInside)
            {
                return pointerDown ? ButtonState.Pressed : ButtonState.Highlighted;
            }

            return ButtonState.Normal;
        }
    }

    /// <summary>The current tint, from <see cref="State"/>.</summary>
    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => Colors.Disabled,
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
            if (ClickSound is { } click)
            {
                Runtime.Audio.PlayOneShot(click);
            }

            OnClick.Invoke(Runtime.Log);
        }
    }

    /// <summary>Called by the event system when a pointer comes over the button.</summary>
    public void OnPointerEnter(PointerEventData data)
    {
        pointerInside = true;
        if (HoverSound is { } hover && IsInteractableInHierarchy)
        {
            Runtime.Audio.PlayOneShot(hover, AudioBus.Effect, 0.6f);
        }
    }

    /// <summary>Called by the event system when a pointer leaves the button.</summary>
    public void OnPointerExit(PointerEventData data) => pointerInside = false;

    /// <summary>Called by the event system when a pointer goes down on the button; ignored while not interactable.</summary>
    public void OnPointerDown(PointerEventData data)
    {
        if (IsInteractableInHierarchy)
        {
            pointerDown = true;
        }
    }

    /// <summary>Called by the event system when a pointer that went down on the button goes up, wherever it is.</summary>
    public void OnPointerUp(PointerEventData data) => pointerDown = false;

    /// <summary>Called by the event system when a press is released over the button it went down on.</summary>
    public void OnPointerClick(PointerEventData data) => Press();

    protected internal override void OnDisabled()
    {
        pointerInside = false;
        pointerDown = false;
    }
}
