/*
 * Checks that audio files are decoded to the right shape and level, and that unreadable ones
 * become silent clips with a warning instead of an error. The tests point the clip store's
 * ContentRoot at the fixtures folder or the temp folder, then load directly, through a source's
 * Play, or after a Prefetch that decodes in the background. Results are read from the clip, the
 * rig's log and the mixed output. ContentRoot has to be set before files are asked for, since
 * their names are relative to it.
 */
using Janken.Engine.Audio;

namespace Janken.Engine.Tests.Audio;

public class ClipLoadingTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    private static Rig RigOnFixtures()
    {
        var rig = new Rig();
        rig.Runtime.Audio.Clips.ContentRoot = Fixtures;
        return rig;
    }

    [Theory]
    [InlineData("sine-8bit-mono-8k.wav", 1, 8000, 0.02f)]
    [InlineData("sine-16bit-stereo-22k.wav", 2, 22050, 0.002f)]
    [InlineData("sine-float-mono-44k.wav", 1, 44100, 0.002f)]
    [InlineData("sine-mono-44k.ogg", 1, 44100, 0.01f)]
    public void CommittedClipsDecodeToTheirLengthChannelsAndLevel(string file, int channels, int rate, float tolerance)
    {
        using var rig = RigOnFixtures();
        var clip = rig.Runtime.Audio.Clips.Load(file);

        Assert.Equal((channels, rate, false), (clip.Channels, clip.SourceRate, clip.IsSilent));
        Assert.InRange(clip.Length, 0.099f, 0.101f);
        var sum = 0f;
        var peak = 0f;
        // Samples are interleaved, so stepping by the channel count reads the first channel alone.
        for (var i = 0; i < clip.Frames; i++)
        {
            var v = MathF.Abs(clip.Samples[i * channels]);
            sum += v;
            peak = MathF.Max(peak, v);
        }

        // A sine of amplitude 0.5 has a mean level of 0.5 × 2/π, about 0.318. The tolerance is
        // widest for the 8-bit file, and the peak is allowed twice as much as the mean.
        Assert.InRange(sum / clip.Frames, (0.5f * 2f / MathF.PI) - tolerance, (0.5f * 2f / MathF.PI) + tolerance);
        Assert.InRange(peak, 0.5f - (2 * tolerance), 0.5f + (2 * tolerance));
        Assert.Empty(rig.Log.Messages());
    }

    [Theory]
    [InlineData("missing.ogg", "does not exist")]
    [InlineData("cut-short.wav", "cut short")]
    [InlineData("broken.ogg", "")]
    [InlineData("make-fixtures.sh", "neither a WAV nor an Ogg Vorbis file")]
    [InlineData("../Fixtures/../../Engine.Tests.dll", "outside the content folder")]
    [InlineData("/etc/passwd", "relative to the content folder")]
    public void AClipThatCannotBeReadWarnsOnceNamingItAndPlaysSilent(string file, string reason)
    {
        using var rig = AudioRig.WithListener();
        rig.Runtime.Audio.Clips.ContentRoot = Fixtures;
        var source = rig.Add<AudioSource>("Speaker", s => s.ClipPath = file);

        source.Play();
        rig.Step(3);
        // The second Play asks for the same unreadable file again; the single warning below shows
        // that it is not reported twice.
        source.Play();
        rig.Step();

        var warning = Assert.Single(rig.Log.Messages(LogLevel.Warning));
        Assert.Contains($"'{file}'", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        Assert.True(source.Clip!.IsSilent);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
        Assert.Equal(0f, AudioRig.BlockMeanAbs(rig.Runtime, 0));
    }

    [Fact]
    public void APrefetchedClipIsHeardOnceDecodedWithItsTimeCountedFromThePlay()
    {
        using var rig = AudioRig.WithListener();
        var clips = rig.Runtime.Audio.Clips;
        clips.ContentRoot = Fixtures;
        clips.Prefetch(["sine-mono-44k.ogg", "missing.ogg", "broken.ogg"]);
        // A missing file is reported by Prefetch itself, while the broken one is noticed on
        // decoding, which is why it comes second in the log below.
        Assert.Contains("'missing.ogg'", Assert.Single(rig.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);

        var source = rig.Add<AudioSource>("Music", s =>
        {
            s.ClipPath = "sine-mono-44k.ogg";
            s.Loop = true;
        });
        source.Play();
        rig.Step(2);
        clips.Load("sine-mono-44k.ogg"); // waits for the decoding, if it is still going
        // Loading the broken file makes sure its decoding has ended and its warning is in the log
        // before the warnings are counted.
        clips.Load("broken.ogg");
        rig.Step(2);

        Assert.True(source.IsPlaying);
        // Four frames of 1/60 s have passed since Play, including the two stepped while the clip
        // may still have been decoding.
        Assert.Equal((4f / 60f, 0.1f), (source.PlaybackTime, source.ClipLength));
        Assert.InRange(AudioRig.OutputMeanAbs(source), 0.29f, 0.35f);
        var warnings = rig.Log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'broken.ogg'", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void PrefetchedClipsLoadWholeWhicheverThreadReadsThem()
    {
        // Loads right after the prefetch race the background decoders: a clip is read by one or the other,
        // never twice, never half, and a broken one warns once.
        string[] files = ["sine-float-mono-44k.wav", "sine-mono-44k.ogg", "broken.ogg", "sine-16bit-stereo-22k.wav", "sine-8bit-mono-8k.wav"];
        var expected = files.Select(f => f == "broken.ogg" ? 0 : AudioClips.Decode(f, File.ReadAllBytes(Path.Combine(Fixtures, f))).Frames).ToArray();
        // Which thread gets to a file first can vary from run to run, so the race is repeated,
        // with a fresh rig that has loaded nothing yet.
        for (var round = 0; round < 20; round++)
        {
            using var rig = RigOnFixtures();
            var clips = rig.Runtime.Audio.Clips;
            clips.Prefetch(files[..3]);
            clips.Prefetch(files[3..], soon: true);
            for (var i = files.Length - 1; i >= 0; i--)
            {
                Assert.Equal(expected[i], clips.Load(files[i]).Frames);
                Assert.False(clips.IsPending(files[i]));
            }

            Assert.Contains("'broken.ogg'", Assert.Single(rig.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryCutOfAGoodFileLoadsOrStaysSilentWithoutThrowing()
    {
        // A download cut short or a disk error leaves any length of a file behind.
        var wav = File.ReadAllBytes(Path.Combine(Fixtures, "sine-16bit-stereo-22k.wav"));
        var ogg = File.ReadAllBytes(Path.Combine(Fixtures, "sine-mono-44k.ogg"));
        foreach (var bytes in new[] { wav, ogg })
        {
            // Cuts start at length 0 and move by 97 bytes, so they fall at uneven places in the
            // file without trying each length.
            for (var length = 0; length < bytes.Length; length += 97)
            {
                // The file name is the same for each cut, so a new rig keeps an earlier clip from
                // answering for it.
                using var rig = RigOnFixtures();
                var path = Path.Combine(Path.GetTempPath(), $"janken-cut-{Environment.ProcessId}.bin");
                File.WriteAllBytes(path, bytes[..length]);
                try
                {
                    rig.Runtime.Audio.Clips.ContentRoot = Path.GetTempPath();
                    var clip = rig.Runtime.Audio.Clips.Load(Path.GetFileName(path));
                    Assert.True(clip.IsSilent || clip.Frames > 0);
                }
                finally
                {
                    File.Delete(path);
                }
            }
        }
    }
}
