using System.Text;
using Janken.Robustness.Tests.App;
using Janken.Story.Format;

namespace Janken.Robustness.Tests.Story.Format;

/// <summary>
/// Stories as the game meets them: file bytes. Mutants saved with bytes that are not UTF-8, NULs and
/// cut sequences read like the text mutants (located findings, never an exception), and files that are
/// not stories at all (devices, pipes, folders, files over the limit) are one error each, at once.
/// </summary>
public sealed class ScenarioFileFuzzTests : IDisposable
{
    private const int Cases = 1000;
    private static readonly string[] Bindings = ["StartGame"];
    private readonly string folder = Directory.CreateTempSubdirectory("janken-story-bytes-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(99)]
    public void MutantBytesFromAFileGiveLocatedFindings(int seed)
    {
        var path = Path.Combine(folder, "fuzz.story");
        var warned = 0;
        for (var index = 0; index < Cases; index++)
        {
            var bytes = Bytes(seed, index);
            File.WriteAllBytes(path, bytes);

            var result = ScenarioBytes.CheckFile(path, Bindings);

            var text = ScenarioBytes.Decode(bytes, new List<Diagnostic>());
            var problem = ScenarioFuzzTests.Problem(text, path, result);
            Assert.True(problem is null, $"seed {seed}, case {index}: {problem}\n{ScenarioFuzzTests.Excerpt(text)}");
            warned += result.Diagnostics.Any(d => d.Message.StartsWith("bytes that are not UTF-8", StringComparison.Ordinal)) ? 1 : 0;
        }

        Assert.InRange(warned, Cases / 10, Cases);
    }

    [Fact]
    public void WhatIsNotAStoryFileIsOneErrorAndReadsNothing()
    {
        var cases = new (string Path, string Reason)[]
        {
            ("/dev/zero", "not a regular file (it is a device)."),
            ("/dev/urandom", "not a regular file (it is a device)."),
            ("/proc/self/status", "not a regular file (it is one of the kernel's, under /proc or /sys)."),
            (SpecialFiles.Fifo(Path.Combine(folder, "pipe.story")), "not a regular file (it is a pipe)."),
            (SpecialFiles.Sized(Path.Combine(folder, "huge.story"), 240L * 1024 * 1024), "the file is 251658240 bytes, over the 16 MB limit."),
            (folder, "it is a folder, not a file."),
        };

        foreach (var (path, reason) in cases)
        {
            var result = ScenarioBytes.CheckFile(path, Bindings);

            var error = Assert.Single(result.Diagnostics);
            Assert.Equal($"{path}: error: cannot read the file: {reason}", error.Render(path));
            Assert.Null(result.Scenario);
        }
    }

    // A text mutant as UTF-8, then, in most cases, a few bytes that no UTF-8 encoder writes.
    private static byte[] Bytes(int seed, int index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(ScenarioMutator.Make(seed, index)));
        for (var n = random.Next(4) == 0 ? 0 : 1 + random.Next(6); n > 0; n--)
        {
            byte[] bad = random.Next(5) switch
            {
                0 => [0xFF],
                1 => [0xC0, 0xAF],
                2 => [0xED, 0xA0, 0x80],
                3 => [0xE3, 0x81],
                _ => [(byte)(0x80 + random.Next(0x40))],
            };
            bytes.InsertRange(random.Next(bytes.Count + 1), bad);
        }

        if (random.Next(10) == 0)
        {
            bytes.InsertRange(random.Next(bytes.Count + 1), new byte[random.Next(1, 64)]);
        }

        return bytes.ToArray();
    }
}
