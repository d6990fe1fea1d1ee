/*
 * Checks which paths InputFile.ReadBytes accepts and the exact message for those it refuses. Each
 * test works in its own temporary folder, created with the test object and deleted by Dispose. Two
 * helpers build the awkward inputs, a pipe and files of a chosen size, and the tests need a
 * Unix-like system with /dev and the mkfifo command.
 */
using System.Diagnostics;
using Janken.Engine.IO;

namespace Janken.Engine.Tests.IO;

/// <summary>Only regular files up to the limit are read; anything else is refused at once with its reason.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("janken-input-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A named pipe with no writer: opening it for reading would block for ever.</summary>
    internal static string MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // A failed mkfifo stops the test here, before a missing pipe could be mistaken for a wrong
        // refusal.
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>A sparse file of the given size: no disk used, no time spent writing.</summary>
    internal static string MakeSized(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.SetLength(length);
        return path;
    }

    [Fact]
    public void DevicesPipesFoldersAndHugeFilesAreRefusedWithTheirReason()
    {
        // The pipe has no writer, so its kind must be found out before it is opened for reading.
        // The last case is one byte over the limit, the smallest size refused.
        var cases = new (string Path, string Reason)[]
        {
            ("/dev/zero", "not a regular file (it is a device)."),
            ("/dev/null", "not a regular file (it is a device)."),
            (MakeFifo(Path.Combine(folder, "pipe")), "not a regular file (it is a pipe)."),
            (folder, "it is a folder, not a file."),
            (MakeSized(Path.Combine(folder, "huge"), 240L * 1024 * 1024), $"the file is {240L * 1024 * 1024} bytes, over the 16 MB limit."),
            (MakeSized(Path.Combine(folder, "just-over"), InputFile.MaxBytes + 1L), $"the file is {InputFile.MaxBytes + 1L} bytes, over the 16 MB limit."),
        };

        foreach (var (path, reason) in cases)
        {
            // Assert.Throws wants exactly IOException, so a derived type such as
            // FileNotFoundException would fail.
            var ex = Assert.Throws<IOException>(() => InputFile.ReadBytes(path));
            Assert.Equal(reason, ex.Message);
        }
    }

    [Fact]
    public void RegularFilesUpToTheLimitAreReadWhole()
    {
        var small = Path.Combine(folder, "small");
        // The zero in the middle shows that reading does not stop at a null byte.
        File.WriteAllBytes(small, [1, 2, 0, 3]);
        var empty = MakeSized(Path.Combine(folder, "empty"), 0);
        // A file of exactly MaxBytes is still accepted.
        var full = MakeSized(Path.Combine(folder, "full"), InputFile.MaxBytes);

        Assert.Equal([1, 2, 0, 3], InputFile.ReadBytes(small));
        Assert.Empty(InputFile.ReadBytes(empty));
        Assert.Equal(InputFile.MaxBytes, InputFile.ReadBytes(full).Length);
    }

    [Fact]
    public void AMissingFileIsTheUsualNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadBytes(Path.Combine(folder, "none")));
    }
}
