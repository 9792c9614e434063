using System.Runtime.InteropServices;

namespace Reel.Core;

/// <summary>
/// The signal a process gets when a write passes its file-size limit (`ulimit -f`) ends it by default, with no
/// word and a temporary file left behind. Ignored, the write fails with an error instead, which the writers
/// handle like any failed write: one line, the old file whole, nothing left behind.
/// </summary>
public static partial class FileSizeSignal
{
    private const int SignalFileSize = 25;
    private static readonly IntPtr Ignore = 1;

    /// <summary>Call once at start-up; does nothing where the signal does not exist.</summary>
    public static void IgnoreIt()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Signal(SignalFileSize, Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr Signal(int signal, IntPtr handler);
}
