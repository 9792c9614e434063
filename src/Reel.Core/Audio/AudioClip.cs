namespace Reel.Core;

/// <summary>
/// Sound with one (mono) or two (stereo) interleaved float channels at the mixer's rate,
/// <see cref="AudioSystem.SampleRate"/>. A sampled clip holds its samples (resampled on construction when
/// they come at another rate; more than two channels are mixed down to stereo; NaN and infinite samples become
/// silence). A streamed clip produces its
/// samples block by block through an <see cref="AudioGenerator"/>, so a long generated piece of music costs
/// nothing at start-up.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly AudioGenerator? _generator;
    private float[]? _samples;

    /// <summary>
    /// A sampled clip from interleaved samples at <paramref name="sampleRate"/> hertz, which must be within
    /// <see cref="AudioLimits"/> (a rate of a few hertz would resample into gigabytes).
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, AudioLimits.MinSampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, AudioLimits.MaxSampleRate);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Name = name;

        // Non-finite samples would poison every sound mixed with them: they become silence here, once.
        NonFiniteSamples = AudioLimits.Sanitise(samples);
        if (channels > 2)
        {
            samples = AudioResampler.DownmixToStereo(samples, channels);
            channels = 2;
        }

        if (sampleRate != AudioSystem.SampleRate)
        {
            samples = AudioResampler.Linear(samples, channels, sampleRate, AudioSystem.SampleRate);
        }

        Channels = channels;
        FrameCount = samples.Length / channels;
        _samples = samples;
    }

    /// <summary>A streamed clip of <paramref name="frameCount"/> frames at the mixer's rate.</summary>
    public AudioClip(string name, int channels, int frameCount, AudioGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        Channels = channels;
        FrameCount = frameCount;
        _generator = generator;
    }

    /// <summary>
    /// What the sound is, for a viewer who cannot hear it ("[distant gunfire, round the corner to the right]"); shown
    /// while the clip plays and is heard, unless its source has a caption of its own. None: no caption.
    /// </summary>
    public string? Caption { get; set; }

    /// <summary>How many of the samples the clip was made from were not numbers (NaN or infinite) and became silence.</summary>
    public int NonFiniteSamples { get; }

    /// <summary>Samples per second per channel: always the mixer's rate.</summary>
    public int SampleRate => AudioSystem.SampleRate;

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Whether the samples are produced on demand.</summary>
    public bool IsStreamed => _generator is not null;

    /// <summary>
    /// All samples, interleaved. For a streamed clip the first read renders the whole clip, which takes time
    /// and memory; the mixer never needs it.
    /// </summary>
    public float[] Samples => _samples ??= Render();

    /// <summary>Sample frames (one sample per channel).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / AudioSystem.SampleRate;

    /// <summary>The samples held, or none for a streamed clip not rendered.</summary>
    internal float[]? SampleData => _samples;

    /// <summary>
    /// Copies the interleaved samples of the frames from <paramref name="startFrame"/> into
    /// <paramref name="destination"/>; frames past the end read as silence.
    /// </summary>
    public void Read(int startFrame, Span<float> destination)
    {
        int frames = destination.Length / Channels;
        int available = Math.Clamp(FrameCount - startFrame, 0, frames);
        int n = available * Channels;
        if (n > 0)
        {
            if (_samples is not null)
            {
                _samples.AsSpan(startFrame * Channels, n).CopyTo(destination);
            }
            else
            {
                _generator!(startFrame, destination[..n]);
            }
        }

        destination[n..].Clear();
    }

    private float[] Render()
    {
        var all = new float[(long)FrameCount * Channels];
        const int block = 4096;
        for (int f = 0; f < FrameCount; f += block)
        {
            int n = Math.Min(block, FrameCount - f);
            _generator!(f, all.AsSpan(f * Channels, n * Channels));
        }

        return all;
    }
}
