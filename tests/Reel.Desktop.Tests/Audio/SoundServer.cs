using System.Diagnostics;

namespace Reel.Desktop.Tests.Audio;

/// <summary>
/// A private PulseAudio server with one null sink, in its own runtime folder, so a test can play through a real
/// sound device and record the sink's monitor. Stopped (by its process id) on dispose.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private readonly Process _server;

    private SoundServer(string runtime, Process server)
    {
        Runtime = runtime;
        _server = server;
        Environment = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = runtime, ["PULSE_SERVER"] = null };
    }

    /// <summary>The runtime folder holding the server's socket.</summary>
    public string Runtime { get; }

    /// <summary>What a client process needs in its environment to reach this server.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>Why the server cannot be had on this machine, or none.</summary>
    public static string? Missing()
    {
        foreach (string tool in new[] { "pulseaudio", "parec", "xvfb-run" })
        {
            if (Window.ProgramProcess.FindOnPath(tool) is null)
            {
                return tool + " is not installed (apt-get install -y --no-install-recommends pulseaudio pulseaudio-utils xvfb xauth)";
            }
        }

        return null;
    }

    /// <summary>Starts the server and waits until its socket answers.</summary>
    public static SoundServer Start()
    {
        string runtime = Directory.CreateTempSubdirectory("reel-pulse-").FullName;
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("the sound server runs on Linux");
        }

        // The server refuses a runtime folder that others can read.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=nullsink" })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment["HOME"] = runtime;
        Process server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var s = new SoundServer(runtime, server);
        string socket = Path.Combine(runtime, "pulse", "native");
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (server.HasExited || wait.Elapsed > TimeSpan.FromSeconds(10))
            {
                s.Dispose();
                throw new InvalidOperationException("the sound server did not start (exit " + (server.HasExited ? server.ExitCode : -1) + ")");
            }

            Thread.Sleep(50);
        }

        return s;
    }

    /// <summary>Starts recording the null sink's monitor as 16-bit stereo at 48 kHz.</summary>
    public Recording Record()
    {
        var psi = new ProcessStartInfo("parec")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-d", "nullsink.monitor", "--format=s16le", "--rate=48000", "--channels=2" })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (KeyValuePair<string, string?> kv in Environment)
        {
            if (kv.Value is null)
            {
                psi.Environment.Remove(kv.Key);
            }
            else
            {
                psi.Environment[kv.Key] = kv.Value;
            }
        }

        return new Recording(Process.Start(psi)!);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        try
        {
            Directory.Delete(Runtime, recursive: true);
        }
        catch (IOException)
        {
            // The server may still be removing its socket; the folder is temporary either way.
        }
    }

    /// <summary>A running parec; <see cref="Stop"/> ends it and gives the left channel as floats.</summary>
    internal sealed class Recording
    {
        private readonly Process _parec;
        private readonly MemoryStream _bytes = new();
        private readonly Task _copy;

        public Recording(Process parec)
        {
            _parec = parec;
            _copy = parec.StandardOutput.BaseStream.CopyToAsync(_bytes);
        }

        public float[] Stop()
        {
            _parec.Kill();
            _parec.WaitForExit(5000);
            _copy.Wait(5000);
            _parec.Dispose();
            byte[] raw = _bytes.ToArray();
            var left = new float[raw.Length / 4];
            for (int i = 0; i < left.Length; i++)
            {
                left[i] = BitConverter.ToInt16(raw, i * 4) / 32768f;
            }

            return left;
        }
    }
}
