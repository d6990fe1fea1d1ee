using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Story;

namespace Janken.Game.StoryCharacter;

/// <summary>
/// Opens and closes a 3D character's mouth through one blend shape of the skinned mesh on its own object:
/// flapping at random while the character's line types (auto mode), following the voice's loudness while
/// it plays, shut otherwise. The weight moves towards its target by a fraction per frame.
/// </summary>
/// <remarks>
/// Starts disabled; <see cref="ForceActivate"/> (from the graphic object that shows the model) or the start
/// hook enables it, the stop hook disables it. While enabled its per-frame update follows the story on its
/// own, whether or not the hooks are called. Nothing is allocated per frame: the sample buffer is made once.
/// </remarks>
public sealed class Model3DLipSynch : TaleLipSynch
{
    public const float AUTO_MODE_CYCLE_TIME = 0.5f;

    private const int SampleCount = 256;
    private const float HalfCycle = 0.5f;

    /// <summary>Name of the mouth-open blend shape in the mesh.</summary>
    public string mouthOpenBlendShapeName = "Fcl_MTH_A";

    /// <summary>Blend-shape weight of a fully open mouth. Editor range 0 to 100.</summary>
    public float maxMouthOpenValue = 100f;

    /// <summary>Fraction of the remaining distance covered per frame while opening. Editor range 0 to 1.</summary>
    public float mouthOpenSpeed = 0.1f;

    /// <summary>Fraction covered per frame while closing, and the base of the fast-close factors. Editor range 0 to 1.</summary>
    public float mouthCloseSpeed = 0.2f;

    /// <summary>Mean absolute sample level at or below which the voice counts as silent. Editor range 0 to 1.</summary>
    public float audioThreshold = 0.01f;

    /// <summary>Gain from sample level to mouth opening. Editor range 0 to 1 (the default lies outside it).</summary>
    public float audioMultiplier = 10f;

    /// <summary>Tooltip: "自動モードの口の開閉周期 (秒)". Seconds of one open-and-close cycle in auto mode. Editor range 0.1 to 1.</summary>
    public float autoModeCycleTime = 0.2f;

    private readonly float[] audioSamples = new float[SampleCount];
    private SkinnedMeshRenderer? skinnedMeshRenderer;
    private int mouthOpenBlendShapeIndex = -1;
    private float currentMouthOpenValue;
    private float targetMouthOpenValue;
    private AudioSource? currentAudioSource;
    private bool isAutoMode;
    private float autoModeTimer;
    private bool isTextPlaying;
    private bool isVoicePlaying;
    private TaleEngine? localEngine;

    /// <summary>The engine set by the graphic object (or found at creation) while it lives; otherwise the base's own.</summary>
    public TaleEngine? Engine
    {
        get => localEngine.IsLive() ? localEngine : BaseEngine;
        set => localEngine = value;
    }

    /// <summary>The index of the driven blend shape; −1 when the mesh has none of that name.</summary>
    public int MouthOpenBlendShapeIndex => mouthOpenBlendShapeIndex;

    /// <summary>The weight last written.</summary>
    public float CurrentMouthOpenValue => currentMouthOpenValue;

    /// <summary>The weight being approached.</summary>
    public float TargetMouthOpenValue => targetMouthOpenValue;

    public bool IsAutoMode => isAutoMode;

    /// <summary>Enables the lip sync in auto mode and looks the blend shape up again.</summary>
    public void ForceActivate()
    {
        Enabled = true;
        isAutoMode = true;
        autoModeTimer = 0f;
        if (skinnedMeshRenderer.IsLive() && skinnedMeshRenderer.SharedMesh is not null)
        {
            mouthOpenBlendShapeIndex = skinnedMeshRenderer.GetBlendShapeIndex(mouthOpenBlendShapeName);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        if (skinnedMeshRenderer is not null && skinnedMeshRenderer.SharedMesh is not null)
        {
            mouthOpenBlendShapeIndex = skinnedMeshRenderer.GetBlendShapeIndex(mouthOpenBlendShapeName);
        }

        if (localEngine is null)
        {
            localEngine = Runtime.FindFirstOfType<TaleEngine>();
        }

        Enabled = false;
    }

    protected override void OnFirstFrame() => StartSequence(AutoPlayAfterDelay(5));

    protected override void OnFrame()
    {
        if (!Enabled || mouthOpenBlendShapeIndex == -1 || !skinnedMeshRenderer.IsLive())
        {
            return;
        }

        CheckPlayingState();
        if (isTextPlaying)
        {
            if (isAutoMode)
            {
                UpdateAutoLipSync();
                Smooth();
                return;
            }
        }
        else if (!isVoicePlaying)
        {
            targetMouthOpenValue = 0f;
            currentMouthOpenValue = Approach(currentMouthOpenValue, 0f, mouthCloseSpeed * 5f);
            skinnedMeshRenderer.SetBlendShapeWeight(mouthOpenBlendShapeIndex, currentMouthOpenValue);
            return;
        }

        // The voice step.
        if (currentAudioSource.IsLive() && isVoicePlaying)
        {
            UpdateAudioLipSync();
        }
        else
        {
            targetMouthOpenValue -= targetMouthOpenValue * 0.1f;
        }

        Smooth();
    }

    protected override void OnLipSynchStart()
    {
        Enabled = true;
        currentMouthOpenValue = 0f;
        targetMouthOpenValue = 0f;
        if (Mode == LipSynchMode.Voice)
        {
            isAutoMode = false;
        }
        else
        {
            autoModeTimer = 0f;
            isAutoMode = true;
        }
    }

    protected override void OnLipSynchUpdate()
    {
        if (mouthOpenBlendShapeIndex == -1)
        {
            return;
        }

        if (IsVoiceLipSynch && Engine is { } engine && engine.Sound is { } sound)
        {
            currentAudioSource = sound.GetVoiceSource(CharacterLabel);
            isAutoMode = false;
        }

        if (isAutoMode)
        {
            UpdateAutoLipSync();
        }
        else if (currentAudioSource.IsLive() && currentAudioSource.IsPlaying)
        {
            UpdateAudioLipSync();
        }
        else
        {
            targetMouthOpenValue = 0f;
        }

        Smooth();
    }

    protected override void OnLipSynchStop()
    {
        Enabled = false;
        isTextPlaying = false;
        isVoicePlaying = false;
        if (mouthOpenBlendShapeIndex != -1 && skinnedMeshRenderer.IsLive())
        {
            skinnedMeshRenderer.SetBlendShapeWeight(mouthOpenBlendShapeIndex, 0f);
            currentMouthOpenValue = 0f;
            targetMouthOpenValue = 0f;
        }

        currentAudioSource = null;
    }

    private static float Approach(float current, float target, float fraction)
        => current + ((target - current) * Math.Clamp(fraction, 0f, 1f));

    private IEnumerator<Wait> AutoPlayAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        Play();
    }

    private void CheckPlayingState()
    {
        if (Engine is not { } engine)
        {
            return;
        }

        var page = engine.CurrentPage;
        var text = page is not null && page.CharacterLabel == CharacterLabel && page.IsSending;
        var voice = false;
        if (engine.Sound is { } sound && !string.IsNullOrEmpty(CharacterLabel) && sound.GetVoiceSource(CharacterLabel) is { } source)
        {
            currentAudioSource = source;
            voice = source.IsPlaying;
        }

        isTextPlaying = text;
        isVoicePlaying = voice;
        if (!text && !voice)
        {
            targetMouthOpenValue = 0f;
            currentMouthOpenValue = Approach(currentMouthOpenValue, 0f, mouthCloseSpeed * 3f);
            if (mouthOpenBlendShapeIndex != -1 && skinnedMeshRenderer.IsLive())
            {
                skinnedMeshRenderer.SetBlendShapeWeight(mouthOpenBlendShapeIndex, currentMouthOpenValue);
            }
        }
    }

    private void UpdateAutoLipSync()
    {
        autoModeTimer += Runtime.Time.DeltaTime;
        if (autoModeTimer >= autoModeCycleTime)
        {
            autoModeTimer = 0f;
            targetMouthOpenValue = Runtime.Random.Range(maxMouthOpenValue * 0.4f, maxMouthOpenValue * 0.8f);
        }
        else if (autoModeTimer >= autoModeCycleTime * HalfCycle)
        {
            targetMouthOpenValue = Runtime.Random.Range(0f, maxMouthOpenValue * 0.1f);
        }
    }

    private void UpdateAudioLipSync()
    {
        if (!currentAudioSource.IsLive())
        {
            return;
        }

        currentAudioSource.GetOutputData(audioSamples, 0);
        var sum = 0f;
        for (var i = 0; i < audioSamples.Length; i++)
        {
            sum += MathF.Abs(audioSamples[i]);
        }

        var level = sum / audioSamples.Length;
        targetMouthOpenValue = level > audioThreshold ? maxMouthOpenValue * Math.Clamp(level * audioMultiplier, 0f, 1f) : 0f;
    }

    private void Smooth()
    {
        var speed = targetMouthOpenValue > currentMouthOpenValue ? mouthOpenSpeed : mouthCloseSpeed;
        currentMouthOpenValue = Approach(currentMouthOpenValue, targetMouthOpenValue, speed);
        if (skinnedMeshRenderer.IsLive())
        {
            skinnedMeshRenderer.SetBlendShapeWeight(mouthOpenBlendShapeIndex, currentMouthOpenValue);
        }
    }
}
