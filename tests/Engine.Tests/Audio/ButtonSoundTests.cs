using Janken.Engine.Audio;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Audio;

public class ButtonSoundTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AButtonSoundsItsClickOnlyWhenTheClickHappens(bool interactable, bool heard)
    {
        using var rig = AudioRig.WithListener();
        rig.Runtime.Audio.Clips.Add("click", AudioRig.Sine(0.1f, 0.5f));
        var clicks = 0;
        var button = rig.Add<Button>("Ok", b =>
        {
            b.ClickSound = "click";
            b.Interactable = interactable;
            b.OnClick.AddListener(() => clicks++);
        });

        button.Press();
        rig.Step();

        Assert.Equal(heard ? 1 : 0, clicks);
        Assert.Equal(heard, AudioRig.BlockMeanAbs(rig.Runtime, 0) > 0.2f);
    }
}
