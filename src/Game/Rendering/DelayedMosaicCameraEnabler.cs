using Janken.Engine;

namespace Janken.Game.Rendering;

/// <summary>Switches the mosaic camera's object on half a second (scaled time) after its first frame.</summary>
public sealed class DelayedMosaicCameraEnabler : Behaviour
{
    public SceneObject? mosaicCameraGO;

    protected override void OnFirstFrame() => StartSequence(EnableMosaicCamera());

    private IEnumerator<Wait> EnableMosaicCamera()
    {
        yield return Wait.Seconds(0.5f);
        if (mosaicCameraGO.IsLive())
        {
            mosaicCameraGO.SetActive(true);
        }
    }
}
