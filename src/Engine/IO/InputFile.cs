// Input files: stories and scripts named on the command line or shipped as content.
//
// They are read whole, so only regular files up to a stated size are read at all: a device
// (/dev/zero), a pipe (which would block the open until a writer comes) or a file of hundreds of
// megabytes is refused with one reason before anything is allocated for it. The file's type comes
// from statx on Linux; elsewhere the size bound still holds and only the pipe check is missing.

using System.Runtime.InteropServices;

namespace Janken.Engine.IO;

/// <summary>Reads a story or script file, refusing anything that is not a regular file of at most <see cref="MaxBytes"/>.</summary>
public static class InputFile
{
    /// <summary>The largest input file read: far beyond any story or script written by hand.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary><see cref="MaxBytes"/> as said in messages.</summary>
    public const string MaxSize = "16 MB";

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>. Throws <see cref="IOException"/> (the usual ones for
    /// a missing or unreadable file, or one whose message says it is not a regular file or is too large),
    /// <see cref="UnauthorizedAccessException"/>, <see cref="ArgumentException"/> or <see cref="NotSupportedException"/>.
    /// </summary>
    public static byte[] ReadBytes(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder, not a file.");
        }

        if (File.Exists(path) && Kind(path) is { } kind && kind != FileKind.Regular)
        {
            throw new IOException($"not a regular file (it is {Describe(kind)}).");
        }

        // Files under /proc and /sys look regular but are the kernel's: some block a read for ever (/proc/kmsg).
        if (File.Exists(path) && IsKernelFile(path))
        {
            throw new IOException("not a regular file (it is one of the kernel's, under /proc or /sys).");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var length = stream.CanSeek ? stream.Length : 0;
        if (length > MaxBytes)
        {
            throw new IOException(TooLarge(length));
        }

        // The size may change between the check and the read; never read past the limit either way.
        var buffer = new byte[length > 0 ? length + 1 : 64 * 1024];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxBytes)
                {
                    throw new IOException(TooLarge(null));
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, MaxBytes + 1L));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (total > MaxBytes)
        {
            throw new IOException(TooLarge(null));
        }

        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Whether <paramref name="path"/> names a named pipe (links followed); false where the system cannot say.</summary>
    public static bool IsPipe(string path) => Kind(path) == FileKind.Pipe;

    private static string TooLarge(long? length)
        => length is { } n
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the file is {n} bytes, over the {MaxSize} limit.")
            : $"the file is over the {MaxSize} limit.";

    private enum FileKind
    {
        Regular,
        Directory,
        CharacterDevice,
        BlockDevice,
        Pipe,
        Socket,
        Link,
        Other,
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Pipe => "a pipe",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    // struct statx: stx_mode is the 16-bit field at byte 28 on every Linux architecture.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    // stx_ino is the 64-bit field at byte 32, stx_dev_major and stx_dev_minor the 32-bit ones at 136 and 140.
    private const uint StatxInode = 0x100;
    private const int StatxInodeOffset = 32;
    private const int StatxDeviceMajorOffset = 136;
    private const int StatxDeviceMinorOffset = 140;

    /// <summary>
    /// Which file <paramref name="path"/> is on its disk (links followed), so two paths to one file (a hard
    /// link) can be told to be the same; null when it does not exist or the system cannot say.
    /// </summary>
    public static FileIdentity? Identity(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var buffer = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxInode, buffer) != 0)
            {
                return null;
            }

            var device = ((ulong)BitConverter.ToUInt32(buffer, StatxDeviceMajorOffset) << 32) | BitConverter.ToUInt32(buffer, StatxDeviceMinorOffset);
            return new FileIdentity(device, BitConverter.ToUInt64(buffer, StatxInodeOffset));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // statfs's f_type, a long at the start of struct statfs: the file systems the kernel shows itself through.
    private static readonly long[] KernelFileSystems = [0x9fa0 /* proc */, 0x62656572 /* sysfs */, 0x64626720 /* debugfs */, 0x74726163 /* tracefs */, 0x73636673 /* securityfs */];

    [DllImport("libc", EntryPoint = "statfs", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatFs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    private static bool IsKernelFile(string path)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            return false;
        }

        try
        {
            var buffer = new byte[256];
            return StatFs(path, buffer) == 0 && Array.IndexOf(KernelFileSystems, BitConverter.ToInt64(buffer, 0)) >= 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The file's type (links followed), or null where the system cannot say.</summary>
    private static FileKind? Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var buffer = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                return null;
            }

            var mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0x1000 => FileKind.Pipe,
                0xC000 => FileKind.Socket,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

/// <summary>A file as its disk knows it: the same for every path (and hard link) to it.</summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode);
