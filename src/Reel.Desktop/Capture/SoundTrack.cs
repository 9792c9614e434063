using System.Runtime.InteropServices;
using Reel.Core;

namespace Reel.Desktop.Capture;

/// <summary>
/// The capture's sound: after every frame exactly the samples that frame covers are mixed (stereo, or the four
/// ambisonic channels) and appended to a raw 32-bit float file that ffmpeg encodes with the frames at the end.
/// The samples due are worked out from the frame count, so the sound never drifts from the picture: after
/// frame n, round(n × 48000 / fps) frames of sound have been mixed.
/// </summary>
internal sealed class SoundTrack : IDisposable
{
    private readonly AudioSystem _mixer;
    private readonly FileStream _file;
    private readonly int _fps;
    private float[] _block = Array.Empty<float>();

    public SoundTrack(AudioSystem mixer, string path, int fps, int channels)
    {
        _mixer = mixer;
        _fps = fps;
        Channels = channels;
        Path = path;
        mixer.AttachOutput(null, pumpsEachFrame: false);
        _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
    }

    /// <summary>2 (left, right) or 4 (W, Y, Z, X).</summary>
    public int Channels { get; }

    public string Path { get; }

    /// <summary>Sample frames written so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>The sample frames due after <paramref name="videoFrames"/> frames of picture at <paramref name="fps"/>.</summary>
    public static long Due(long videoFrames, int fps) => (videoFrames * AudioSystem.SampleRate + fps / 2) / fps;

    /// <summary>Mixes and writes the sound of the frame that made <paramref name="videoFrames"/> frames in all.</summary>
    public void AfterFrame(long videoFrames)
    {
        int n = (int)(Due(videoFrames, _fps) - FramesWritten);
        if (n <= 0)
        {
            return;
        }

        if (_block.Length < n * Channels)
        {
            _block = new float[n * Channels];
        }

        Span<float> block = _block.AsSpan(0, n * Channels);
        if (Channels == 4)
        {
            _mixer.MixAmbisonic(block);
        }
        else
        {
            _mixer.Mix(block);
        }

        if (!BitConverter.IsLittleEndian)
        {
            throw new PlatformNotSupportedException("The sound is written as little-endian floats.");
        }

        _file.Write(MemoryMarshal.AsBytes(block));
        FramesWritten += n;
    }

    /// <summary>Writes what is buffered and closes the file.</summary>
    public void Close() => _file.Dispose();

    public void Dispose() => _file.Dispose();
}
