namespace Reel.Desktop.Audio;

/// <summary>
/// Finds out, without opening anything, whether there is somewhere to play sound: a sound server's socket or
/// a playback device node. Opening a device on a machine with neither only fills the console with the sound
/// library's complaints, so the program asks first and uses the null output when the answer is no.
/// </summary>
internal sealed class SoundDeviceProbe(Func<string, string?> environment, Func<string, bool> exists, Func<string, IEnumerable<string>> list)
{
    /// <summary>The probe of this process's environment and file system.</summary>
    public static SoundDeviceProbe System { get; } = new(
        name => name == "UID" ? CurrentUserId() : Environment.GetEnvironmentVariable(name),
        path => File.Exists(path) || Directory.Exists(path),
        dir => Directory.Exists(dir) ? Directory.EnumerateFileSystemEntries(dir) : Array.Empty<string>());

    /// <summary>Why no sound can be played here, or none when a server or a playback device is there (or the platform is not Linux).</summary>
    public string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return null;
        }

        foreach (string runtime in RuntimeFolders())
        {
            if (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0")))
            {
                return null;
            }
        }

        if (exists("/var/run/pulse/native"))
        {
            return null;
        }

        foreach (string entry in list("/dev/snd"))
        {
            // Playback devices are pcmC<card>D<device>p.
            string name = Path.GetFileName(entry);
            if (name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p'))
            {
                return null;
            }
        }

        return "no sound server and no playback device";
    }

    // The real user id, from the kernel's own status of this process ("Uid:" then real, effective, ...).
    private static string? CurrentUserId()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                {
                    return line[4..].Trim().Split('\t', ' ')[0];
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    private IEnumerable<string> RuntimeFolders()
    {
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } xdg)
        {
            yield return xdg;
        }

        // The UID name stands for the real user id (the system probe reads it from the kernel).
        if (environment("UID") is { Length: > 0 } uid)
        {
            yield return Path.Combine("/run/user", uid);
        }
    }
}
