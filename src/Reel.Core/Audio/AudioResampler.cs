/*
 * Both methods build new arrays from interleaved samples and leave the input untouched. The
 * AudioClip constructor mixes down before it resamples, so interpolation there handles at most two
 * channels.
 */
namespace Reel.Core;

/// <summary>Sample-rate and channel conversions applied once, when a clip is made.</summary>
internal static class AudioResampler
{
    /// <summary>Linear interpolation from <paramref name="fromRate"/> to <paramref name="toRate"/> hertz.</summary>
    public static float[] Linear(float[] samples, int channels, int fromRate, int toRate)
    {
        int frames = samples.Length / channels;
        if (frames == 0)
        {
            return Array.Empty<float>();
        }

        // Computed in double so that frames times rate cannot overflow an int; at least one frame
        // is kept, as one frame going from 384000 to 48000 Hz would round to 0.
        long outFrames = Math.Max(1, (long)Math.Round((double)frames * toRate / fromRate));
        var result = new float[outFrames * channels];
        double step = (double)fromRate / toRate;
        for (long i = 0; i < outFrames; i++)
        {
            // Multiplied afresh for each frame, so rounding errors do not add up over a long clip.
            double pos = i * step;
            int a = (int)pos;
            // The last frame has no successor to blend with, so it is held: 3 frames at doubled
            // rate give positions 0 to 2.5, and 2 and 2.5 both copy frame 2.
            if (a >= frames - 1)
            {
                for (int c = 0; c < channels; c++)
                {
                    result[i * channels + c] = samples[(frames - 1) * channels + c];
                }

                continue;
            }

            float t = (float)(pos - a);
            for (int c = 0; c < channels; c++)
            {
                float x = samples[a * channels + c];
                float y = samples[(a + 1) * channels + c];
                result[i * channels + c] = x + (y - x) * t;
            }
        }

        return result;
    }

    /// <summary>Keeps the first two channels and spreads the others evenly over both.</summary>
    public static float[] DownmixToStereo(float[] samples, int channels)
    {
        int frames = samples.Length / channels;
        var result = new float[frames * 2];
        // Needs more than two channels, or the divisor is zero. With six, each of the four extras
        // adds an eighth to both sides; sums are not clamped and may pass 1.
        float extra = 0.5f / (channels - 2);
        for (int f = 0; f < frames; f++)
        {
            int src = f * channels;
            float shared = 0f;
            for (int c = 2; c < channels; c++)
            {
                shared += samples[src + c];
            }

            result[f * 2] = samples[src] + shared * extra;
            result[f * 2 + 1] = samples[src + 1] + shared * extra;
        }

        return result;
    }
}
