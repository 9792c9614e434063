using System.Globalization;

namespace Reel.Core;

/// <summary>
/// What a sound file may be: a rate, channel count and length outside these is refused with a message naming
/// the limit, before anything is sized from what the file claims.
/// </summary>
public static class AudioLimits
{
    /// <summary>Lowest sample rate accepted, in hertz.</summary>
    public const int MinSampleRate = 8000;

    /// <summary>Highest sample rate accepted, in hertz.</summary>
    public const int MaxSampleRate = 384000;

    /// <summary>Most channels accepted (they are mixed down to stereo).</summary>
    public const int MaxChannels = 8;

    /// <summary>Longest sound accepted from a file, in seconds (ten minutes: 230 MB of stereo at the mixer's rate).</summary>
    public const int MaxSeconds = 600;

    /// <summary>Raises <see cref="InvalidDataException"/> naming the limit when the rate or channel count is outside it.</summary>
    public static void CheckFormat(int sampleRate, int channels)
    {
        if (sampleRate < MinSampleRate)
        {
            throw new InvalidDataException("sample rate " + Text(sampleRate) + " Hz is below the lowest accepted, " + Text(MinSampleRate) + " Hz");
        }

        if (sampleRate > MaxSampleRate)
        {
            throw new InvalidDataException("sample rate " + Text(sampleRate) + " Hz is above the highest accepted, " + Text(MaxSampleRate) + " Hz");
        }

        if (channels < 1 || channels > MaxChannels)
        {
            throw new InvalidDataException(Text(channels) + " channels: between 1 and " + Text(MaxChannels) + " are accepted");
        }
    }

    /// <summary>The most frames a file at <paramref name="sampleRate"/> may hold.</summary>
    public static long MaxFrames(int sampleRate) => (long)MaxSeconds * sampleRate;

    /// <summary>Raises <see cref="InvalidDataException"/> naming the limit when <paramref name="frames"/> at the rate run too long.</summary>
    public static void CheckLength(long frames, int sampleRate)
    {
        if (frames > MaxFrames(sampleRate))
        {
            throw new InvalidDataException("the sound is longer than the longest accepted, " + Text(MaxSeconds) + " s");
        }
    }

    /// <summary>Non-finite samples (NaN, infinities) become silence, so they never reach the mixer; returns how many there were.</summary>
    public static int Sanitise(Span<float> samples)
    {
        int bad = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0f;
                bad++;
            }
        }

        return bad;
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
}
