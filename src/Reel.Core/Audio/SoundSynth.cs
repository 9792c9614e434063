namespace Reel.Core;

/// <summary>
/// Sounds made from a few numbers: tones, noise bursts, a gunshot and a ricochet. Every sound is a mono clip
/// at the mixer's rate and the same for the same arguments and seed.
/// </summary>
public static class SoundSynth
{
    private const int Rate = AudioSystem.SampleRate;

    /// <summary>A tone of <paramref name="frequency"/> hertz, gliding to <paramref name="endFrequency"/> when one is given.</summary>
    public static AudioClip Tone(string name, float frequency, Waveform waveform, float duration, Envelope envelope, float volume = 0.8f, float? endFrequency = null)
    {
        float[] s = new float[Frames(duration)];
        double phase = 0;
        float f1 = endFrequency ?? frequency;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = frequency + (f1 - frequency) * (s.Length > 1 ? (float)i / (s.Length - 1) : 0f);
            s[i] = Oscillator(waveform, (float)phase) * envelope.At(t, duration) * volume;
            phase += f / (double)Rate;
            phase -= Math.Floor(phase);
        }

        return new AudioClip(name, Rate, 1, s);
    }

    /// <summary>
    /// A noise burst, optionally filtered: a low-pass and a high-pass cutoff in hertz (0 leaves a side open).
    /// </summary>
    public static AudioClip Noise(string name, NoiseColour colour, float duration, Envelope envelope, int seed, float lowPass = 0f, float highPass = 0f, float volume = 0.8f)
    {
        float[] s = FilteredNoise(Frames(duration), colour, seed, lowPass, highPass);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= envelope.At((float)i / Rate, duration) * volume;
        }

        return new AudioClip(name, Rate, 1, s);
    }

    /// <summary>
    /// Noise made to loop without a seam: the sound runs on past the clip's end and that run-on is crossfaded into
    /// the clip's start (equal power, as the two are unrelated noise), so the last sample leads into the first as
    /// the noise itself would go on. The filters settle in a lead-in that is thrown away, so nothing starts from rest.
    /// </summary>
    public static AudioClip LoopingNoise(string name, NoiseColour colour, float duration, int seed, float lowPass = 0f, float highPass = 0f, float volume = 0.8f)
    {
        int n = Frames(duration);
        int overlap = Math.Min(n / 4, Rate / 4);
        int leadIn = Rate / 4;
        float[] run = FilteredNoise(leadIn + n + overlap, colour, seed, lowPass, highPass);
        float[] s = new float[n];
        Array.Copy(run, leadIn, s, 0, n);
        for (int i = 0; i < overlap; i++)
        {
            float a = 0.5f * MathF.PI * (i + 0.5f) / overlap;
            s[i] = s[i] * MathF.Sin(a) + run[leadIn + n + i] * MathF.Cos(a);
        }

        Normalise(s, volume);
        return new AudioClip(name, Rate, 1, s);
    }

    /// <summary>White or pink noise through the optional low-pass and high-pass filters, peaking at 1.</summary>
    private static float[] FilteredNoise(int frames, NoiseColour colour, int seed, float lowPass, float highPass)
    {
        float[] s = new float[frames];
        var rng = new SynthRandom(seed);
        var pink = default(PinkFilter);
        for (int i = 0; i < s.Length; i++)
        {
            float w = rng.Signed();
            s[i] = colour == NoiseColour.Pink ? pink.Next(w) : w;
        }

        if (lowPass > 0f)
        {
            LowPass(s, lowPass);
        }

        if (highPass > 0f)
        {
            HighPass(s, highPass);
        }

        Normalise(s, 1f);
        return s;
    }

    /// <summary>A gunshot: a sharp crack, a falling-pitch body, a low thump and a room tail with two echoes.</summary>
    public static AudioClip Gunshot(string name, int seed, float volume = 0.9f)
    {
        var rng = new SynthRandom(seed);
        float duration = rng.Range(0.9f, 1.3f);
        float[] s = new float[Frames(duration)];
        float bodyTau = rng.Range(0.04f, 0.08f);
        float thumpHz = rng.Range(45f, 75f);
        float tailTau = rng.Range(0.2f, 0.35f);
        float cutoffStart = rng.Range(3000f, 6000f);
        float lp = 0f;
        float tailLp = 0f;
        double thumpPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float w = rng.Signed();
            float crack = w * MathF.Exp(-t / 0.006f);
            float cutoff = 250f + (cutoffStart - 250f) * MathF.Exp(-t / 0.05f);
            lp += OnePole(cutoff) * (w - lp);
            float body = lp * 2.5f * MathF.Exp(-t / bodyTau);
            thumpPhase += thumpHz * (1f + 1.5f * MathF.Exp(-t / 0.02f)) / Rate;
            float thump = MathF.Sin((float)(2 * Math.PI * (thumpPhase - Math.Floor(thumpPhase)))) * MathF.Exp(-t / 0.09f);
            tailLp += OnePole(900f) * (w - tailLp);
            float tail = tailLp * 1.6f * MathF.Exp(-t / tailTau) * MathF.Min(1f, t / 0.01f);
            s[i] = crack * 0.9f + body + thump * 0.8f + tail * 0.5f;
        }

        AddEcho(s, rng.Range(0.07f, 0.11f), 0.35f);
        AddEcho(s, rng.Range(0.15f, 0.22f), 0.2f);
        FadeOut(s, 0.05f);
        Normalise(s, volume);
        return new AudioClip(name, Rate, 1, s);
    }

    /// <summary>
    /// A ricochet: an impact click and a whine gliding down in pitch with a warble, over bandpassed hiss. The
    /// whine's pitch is scaled by <paramref name="pitch"/>, and the strike comes <paramref name="delay"/> seconds
    /// into the clip (silence before it); the seed alone decides the rest.
    /// </summary>
    public static AudioClip Ricochet(string name, int seed, float volume = 0.8f, float pitch = 1f, float delay = 0f)
    {
        var rng = new SynthRandom(seed);
        float duration = rng.Range(0.6f, 1.0f);
        int lead = Frames(MathF.Max(0f, delay));
        float[] s = new float[lead + Frames(duration)];
        float startHz = rng.Range(2600f, 4200f) * pitch;
        float endHz = startHz * rng.Range(0.3f, 0.45f);
        float glideTau = duration * rng.Range(0.35f, 0.6f);
        float warbleHz = rng.Range(18f, 32f);
        float warbleDepth = rng.Range(0.015f, 0.04f);
        double phase = 0;
        float lp = 0f;
        float hp = 0f;
        float hpPrev = 0f;
        for (int i = lead; i < s.Length; i++)
        {
            float t = (float)(i - lead) / Rate;
            float w = rng.Signed();
            float click = w * MathF.Exp(-t / 0.003f);
            float f = endHz + (startHz - endHz) * MathF.Exp(-t / glideTau);
            f *= 1f + warbleDepth * MathF.Sin(2f * MathF.PI * warbleHz * t);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float whine = MathF.Sin(2f * MathF.PI * p) + 0.3f * MathF.Sin(4f * MathF.PI * p + 0.5f);
            float level = MathF.Min(1f, t / 0.012f) * MathF.Exp(-t / (duration * 0.4f));
            lp += OnePole(f * 1.2f) * (w - lp);
            hp = 0.95f * (hp + lp - hpPrev);
            hpPrev = lp;
            s[i] = click * 0.8f + whine * level * 0.6f + hp * level * 0.5f;
        }

        FadeOut(s, 0.04f);
        Normalise(s, volume);
        return new AudioClip(name, Rate, 1, s);
    }

    /// <summary>The oscillator's value at <paramref name="phase"/> (0..1 of a cycle), in -1..1.</summary>
    public static float Oscillator(Waveform waveform, float phase) => waveform switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    private static int Frames(float duration) => float.IsFinite(duration) && duration > 0f ? (int)MathF.Round(MathF.Min(duration, 600f) * Rate) : 0;

    // The coefficient of a one-pole low-pass at `hz`.
    private static float OnePole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, Rate * 0.45f) / Rate);

    private static void LowPass(float[] s, float hz)
    {
        float a = OnePole(hz);
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    private static void HighPass(float[] s, float hz)
    {
        float a = OnePole(hz);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }
    }

    private static void AddEcho(float[] s, float delay, float gain)
    {
        int d = (int)(delay * Rate);
        for (int i = s.Length - 1; i >= d; i--)
        {
            s[i] += s[i - d] * gain;
        }
    }

    private static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            s[s.Length - 1 - i] *= (float)i / n;
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float x in s)
        {
            max = MathF.Max(max, MathF.Abs(x));
        }

        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
    }

    // Pink noise from white by a sum of first-order filters (Kellet's economy method).
    private struct PinkFilter
    {
        private float _b0;
        private float _b1;
        private float _b2;

        public float Next(float white)
        {
            _b0 = 0.99765f * _b0 + white * 0.0990460f;
            _b1 = 0.96300f * _b1 + white * 0.2965164f;
            _b2 = 0.57000f * _b2 + white * 1.0526913f;
            return (_b0 + _b1 + _b2 + white * 0.1848f) * 0.25f;
        }
    }
}
