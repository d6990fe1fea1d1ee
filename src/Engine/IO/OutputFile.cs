// Outputs named on the command line: a log, a scene dump, a screenshot.
//
// Opening a named pipe for writing blocks until some program opens it for reading, so a pipe that
// nobody reads would hang the run before its first frame (or at its end, for the dump and the
// screenshot). A pipe with a reader (a shell's process substitution, a tee) is a fine output.

using System.Runtime.InteropServices;

namespace Janken.Engine.IO;

/// <summary>Checks an output path that may be a named pipe.</summary>
public static class OutputFile
{
    private const int WriteOnly = 0x1;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoReader = 6; // ENXIO

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int descriptor);

    /// <summary>Whether <paramref name="path"/> is a named pipe that no program has open for reading: writing to it would wait for ever.</summary>
    public static bool IsPipeWithoutReader(string path)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(path) || !InputFile.IsPipe(path))
        {
            return false;
        }

        try
        {
            // A non-blocking open for writing fails at once with ENXIO when there is no reader.
            var descriptor = Open(path, WriteOnly | NonBlocking | CloseOnExec);
            if (descriptor >= 0)
            {
                _ = Close(descriptor); // the probe wrote nothing; a failed close loses nothing
                return false;
            }

            return Marshal.GetLastPInvokeError() == NoReader;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
