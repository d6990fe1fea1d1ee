/*
 * Checks that a button's click and hover sounds reach the mixer at their own gains, and stay
 * silent when the button is not interactable, by measuring the mean level of the last mixed block.
 */
using Janken.Engine.Audio;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Audio;

public class ButtonSoundTests
{
    [Theory]
    [InlineData(true, false, 1f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0.6f)]
    [InlineData(false, true, 0f)]
    public void AButtonSoundsItsClickOrHoverOnlyWhenItCanBeClicked(bool interactable, bool hover, float gain)
    {
        using var rig = AudioRig.WithListener();
        rig.Runtime.Audio.Clips.Add("tick", AudioRig.Sine(0.1f, 0.5f));
        var clicks = 0;
        var button = rig.Add<Button>("Ok", b =>
        {
            b.ClickSound = hover ? null : "tick";
            b.HoverSound = hover ? "tick" : null;
            b.Interactable = interactable;
            b.OnClick.AddListener(() => clicks++);
        });

        if (hover)
        {
            button.OnPointerEnter(new PointerEventData());
        }
        else
        {
            button.Press();
        }

        rig.Step();

        Assert.Equal(interactable && !hover ? 1 : 0, clicks);
        // The tick has amplitude 0.5, so a click at gain 1 gives half the sine's mean level and a
        // hover at 0.6 gives 0.3 of it.
        Assert.Equal(gain * 0.5f * AudioRig.SineMeanAbs, AudioRig.BlockMeanAbs(rig.Runtime, 0), 2);
    }
}
