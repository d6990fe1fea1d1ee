/*
 * Drives the lip sync component on a hand-made mesh and checks the mouth weight it writes. Alone
 * prepares the voice, the typing speed and the labelled object, then starts the story and leaves
 * the component disabled. Most tests call ForceActivate, which lets the per-frame update run
 * without playing; the last one calls Play and goes through the start and stop hooks. After that,
 * stepping the world moves story, sound and mouth together. Each test disposes the world it
 * receives.
 */
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Game.StoryCharacter;

namespace Janken.Game.Tests.StoryCharacter;

/// <summary>
/// The lip sync on its own (no graphic object, not played), as its per-frame update drives it from the
/// story: a mesh "Face" with "Fcl_MTH_A" at index 1 on an object "Body", labelled "mina".
/// </summary>
public class Model3DLipSynchTests
{
    /// <summary>
    /// Must equal the time one World.Step() advances, or the timer mirrored in the auto mode test
    /// drifts out of phase with the component's.
    /// </summary>
    private const float Delta = 1f / 60f;

    /// <summary>
    /// The object does not come from the world's template, so the world's own Body, LipSynch and
    /// Weight stay unusable here; use the returned values instead.
    /// </summary>
    private static (CharacterWorld World, Model3DLipSynch LipSynch, SkinnedMeshRenderer Renderer) Alone(
        string body, bool withMouth = true, float? voiceLevel = null, float voiceSeconds = 2f, bool instant = false)
    {
        var world = new CharacterWorld();
        if (voiceLevel is { } level)
        {
            world.AddVoice("v/level.ogg", level, voiceSeconds);
        }

        if (instant)
        {
            // Zero shows the whole line at once, so no typing time is left to open the mouth and
            // only the voice can.
            world.Engine.Player.CharactersPerSecond = 0;
        }

        var face = new SceneObject("Body", world.World.Runtime);
        var renderer = face.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = CharacterWorld.MakeMesh(withMouth);
        var lipSynch = face.AddComponent<Model3DLipSynch>();
        lipSynch.CharacterLabel = "mina";
        world.Start(body);
        return (world, lipSynch, renderer);
    }

    [Fact]
    public void ItStartsDisabledAndAMeshWithoutTheMouthShapeIsNeverWritten()
    {
        var (world, lipSynch, renderer) = Alone("*start\nmina: あいうえおかきくけこさしすせそ", withMouth: false);
        using var _ = world;
        Assert.False(lipSynch.Enabled);
        Assert.Same(world.Engine, lipSynch.Engine);

        lipSynch.ForceActivate();
        // Read after activation, so the comparison below covers just the thirty updates.
        var version = renderer.BlendShapeWeightsVersion;
        world.World.Step(30);

        Assert.Equal(-1, lipSynch.MouthOpenBlendShapeIndex);
        Assert.Equal(version, renderer.BlendShapeWeightsVersion);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// The rows fit level times 1000, capped at 100: 0.05 gives 50, and 0.4 gives 100 rather than
    /// 400. A level of 0.01 would give 10 but must give 0, so the silence threshold includes 0.01
    /// itself. The negative row shows that magnitude counts, not sign.
    /// </summary>
    public static TheoryData<float, float> VoiceLevels => new()
    {
        { 0.05f, 50f },
        { 0.01f, 0f },
        { 0.009f, 0f },
        { 0.1f, 100f },
        { 0.4f, 100f },
        { -0.05f, 50f },
    };

    [Theory]
    [MemberData(nameof(VoiceLevels))]
    public void TheVoiceLevelIsTheMeanMagnitudeOf256SamplesTimesTheGain(float level, float target)
    {
        var (world, lipSynch, renderer) = Alone("*start\nvoice \"v/level.ogg\"\nmina: あ", voiceLevel: level, instant: true);
        using var _ = world;
        lipSynch.ForceActivate();
        world.World.Step(3);

        Assert.Equal(target, lipSynch.TargetMouthOpenValue, 3);
        Assert.Equal(lipSynch.CurrentMouthOpenValue, renderer.GetBlendShapeWeight(1));
    }

    [Fact]
    public void TheFirstOpeningStepIsATenthOfTheWayAndTheCloseTakesOneFrame()
    {
        var (world, lipSynch, renderer) = Alone("*start\nvoice \"v/level.ogg\"\nmina: あ\n: 次", voiceLevel: 0.05f, instant: true);
        using var _ = world;
        lipSynch.ForceActivate();

        // The voice's first samples arrive in the first frame; the weight then moves 0 → 5 towards 50.
        world.World.Step();
        Assert.Equal(50f, lipSynch.TargetMouthOpenValue, 3);
        Assert.Equal(5f, renderer.GetBlendShapeWeight(1), 3);

        world.World.Step(10);
        // If every step covers a tenth of what remains, eleven frames reach 50 × (1 − 0.9^11),
        // about 34, so 20 leaves a wide margin.
        Assert.True(renderer.GetBlendShapeWeight(1) > 20f);

        // The next line has no speaker and no voice; a single frame must then shut the mouth
        // completely, with no easing as on opening.
        world.Engine.Player.Advance();
        world.World.Step();
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));
        Assert.Equal(0f, lipSynch.TargetMouthOpenValue);
    }

    [Fact]
    public void AutoModeDrawsAnOpenTargetEachCycleAndANearClosedOneEveryFrameOfTheSecondHalf()
    {
        // Twenty-five characters type for about 2.5 s, longer than the 90 frames (1.5 s) watched
        // below, so the line never finishes during the loop.
        var (world, lipSynch, _) = Alone("*start\nmina: あいうえおかきくけこさしすせそたちつてとなにぬねの");
        using var __ = world;
        world.World.Runtime.Random.Seed(12);
        lipSynch.ForceActivate();

        // The timer the component keeps, added up the same way.
        var timer = 0f;
        var previous = 0f;
        var opens = 0;
        var nearClosedDraws = new HashSet<float>();
        for (var frame = 0; frame < 90; frame++)
        {
            world.World.Step();
            timer += Delta;
            var target = lipSynch.TargetMouthOpenValue;
            // The full cycle is tested before the half, as a timer past the full cycle also passes
            // the half. The timer restarts at zero and drops any excess, so the phases stay
            // aligned with the component's.
            if (timer >= lipSynch.autoModeCycleTime)
            {
                timer = 0f;
                opens++;
                Assert.InRange(target, 40f, 80f);
            }
            else if (timer >= lipSynch.autoModeCycleTime * 0.5f)
            {
                Assert.InRange(target, 0f, 10f);
                nearClosedDraws.Add(target);
            }
            else
            {
                // In the first half of a cycle nothing is drawn: the target stays as the last
                // frame left it, starting from zero.
                Assert.Equal(previous, target);
            }

            previous = target;
        }

        // Six to eight openings in 90 frames mean a cycle of 11 to 15 frames.
        Assert.InRange(opens, 6, 8);
        // One draw per cycle could give at most nine different values here, so more than twenty
        // proves repeated drawing.
        Assert.True(nearClosedDraws.Count > 20, "a near-closed target is drawn anew on every frame of the second half");
    }

    [Fact]
    public void AnotherSpeakersLineNeverOpensTheMouthAndAnEmptyLabelNeverCountsAsVoice()
    {
        var (world, lipSynch, renderer) = Alone("*start\nvoice \"v/level.ogg\"\ngoro: あいうえおかきくけこさしすせそ", voiceLevel: 0.2f);
        using var _ = world;
        lipSynch.ForceActivate();
        // After 20 frames Goro's fifteen characters are still typing and his two-second clip is
        // still playing, so both possible causes of movement are present and neither may count.
        world.World.Step(20);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));

        lipSynch.CharacterLabel = string.Empty;
        world.Start("*start\nvoice \"v/level.ogg\"\ngoro: あ");
        world.World.Step(20);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));
    }

    [Fact]
    public void FiveSecondsAfterItsFirstFrameItPlaysItself()
    {
        var (world, lipSynch, _) = Alone("*start\n: a");
        using var _ = world;
        lipSynch.ForceActivate();

        // 4.9 s is 294 frames; the twelve added below make 306, or 5.1 s, so the two checks stand
        // on either side of the five-second mark.
        world.World.Step((int)(4.9f * 60));
        Assert.False(lipSynch.IsPlaying);
        world.World.Step(12);
        Assert.True(lipSynch.IsPlaying);
    }

    [Fact]
    public void TheHooksStartInTheBasesModeFollowTheVoiceAndStopShut()
    {
        var (world, lipSynch, renderer) = Alone("*start\nmina: あいうえおかきくけこ\nvoice \"v/level.ogg\"\nmina: さ\n: 次", voiceLevel: 0.05f, voiceSeconds: 1f);
        using var _ = world;
        lipSynch.Play();

        // Its typed line: started by the base in text mode, flapping.
        world.World.Step(30);
        Assert.True(lipSynch.Enabled);
        Assert.True(lipSynch.IsAutoMode);
        Assert.True(renderer.GetBlendShapeWeight(1) > 0f);

        // Typed out: stopped, disabled and shut.
        world.Engine.Player.CompleteLine();
        world.World.Step();
        Assert.False(lipSynch.Enabled);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));

        // Its voiced line: voice mode, following the level.
        world.Engine.Player.Advance();
        // Completing the line ends its typing, so only the one-second clip, still playing after
        // five frames, can keep the lip sync running.
        world.Engine.Player.CompleteLine();
        world.World.Step(5);
        Assert.Equal(Janken.Story.LipSynchMode.Voice, lipSynch.Mode);
        Assert.False(lipSynch.IsAutoMode);
        Assert.Equal(50f, lipSynch.TargetMouthOpenValue, 3);
    }
}
