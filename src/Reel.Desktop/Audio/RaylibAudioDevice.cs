using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Reel.Desktop.Audio;

/// <summary>
/// The sound card through a raylib audio stream of 32-bit float stereo at the mixer's rate, filled by a callback
/// on the sound library's own thread whenever the card needs sound: a slow frame or a scene being built cannot
/// starve it. The callback runs under the sound library's lock, so it calls no raylib function; the frame loop
/// calls none while it holds the mixer's lock, so neither waits for the other in turn. <see cref="TryOpen"/>
/// gives none when there is no device to play on.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // The stream's callback carries no state of its own: the one open device is found here.
    private static volatile RaylibAudioDevice? s_open;

    private readonly AudioStream _stream;
    private volatile AudioFill? _fill;
    private bool _disposed;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>
    /// Opens the default sound device; none (and the device closed again) when it is not usable, and none
    /// without trying when <paramref name="probe"/> finds nothing to play on.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate, SoundDeviceProbe probe)
    {
        if (probe.Missing() is not null || s_open is not null)
        {
            return null;
        }

        AskForServerBuffer();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        AudioStream stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        var device = new RaylibAudioDevice(stream);
        s_open = device;
        Raylib.SetAudioStreamCallback(stream, &OnNeedSound);
        return device;
    }

    /// <summary>
    /// How much sound a sound server holds ahead of what it plays, in milliseconds. The sound library asks the
    /// server for about 30 ms, which a busy machine does not always schedule its thread within: each miss plays a
    /// period of silence. With 100 ms none was heard at load 30-46 on 15 cores where 30 ms gave a gap every few
    /// seconds; the old queue fed from the frame loop held up to 170 ms.
    /// </summary>
    public const int ServerBufferMilliseconds = 100;

    // The PulseAudio client library (PipeWire's too) takes its buffer length from PULSE_LATENCY_MSEC when a stream
    // opens; it reads the process's own environment, so it is set there, before the device opens, unless the
    // user has set it already.
    private static void AskForServerBuffer()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = SetEnvironment("PULSE_LATENCY_MSEC", ServerBufferMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to ask: the server's default stands.
            }
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    public void Start(AudioFill fill)
    {
        _fill = fill;
        Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnNeedSound(void* buffer, uint frames)
    {
        var block = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        RaylibAudioDevice? device = s_open;
        AudioFill? fill = device?._fill;
        if (fill is null)
        {
            block.Clear();
            return;
        }

        try
        {
            fill(block);
        }
#pragma warning disable CA1031 // An exception must not cross into the sound library's thread: it would end the process.
        catch (Exception)
#pragma warning restore CA1031
        {
            // The fill reports its own failures; this stretch plays as silence.
            block.Clear();
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            Raylib.PauseAudioStream(_stream);
        }
        else
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Unloading takes the stream out of the sound library's mixing under its lock: no callback runs after it.
        Raylib.UnloadAudioStream(_stream);
        _fill = null;
        s_open = null;
        Raylib.CloseAudioDevice();
    }
}
