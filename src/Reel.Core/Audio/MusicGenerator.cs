namespace Reel.Core;

/// <summary>
/// Simple generated music, streamed: a chord progression with a pad, a plucked bass, a melody and off-beat
/// hats in sections of eight bars. The plan (key, chords, bass patterns, melody notes) is drawn from the seed
/// when the clip is made, which takes microseconds; samples are then computed from the frame index alone, so
/// any block can be produced in any order (a seek costs nothing) and the same seed always gives the same music.
/// </summary>
internal sealed class MusicGenerator
{
    private const int Rate = AudioSystem.SampleRate;
    private const int StepsPerBar = 8;

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[][] Progressions =
    {
        new[] { 0, 5, 3, 4 }, new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 }, new[] { 0, 3, 4, 3 }, new[] { 0, 5, 1, 4 },
    };

    private readonly double _stepSeconds;
    private readonly float _volume;
    private readonly float _duration;
    private readonly float[][] _chordHz;      // per bar: three pad notes
    private readonly float[] _bassHz;         // per bar
    private readonly bool[] _bassEighths;     // per bar: eighths or quarters
    private readonly bool[] _hats;            // per bar
    private readonly float[] _melodyHz;       // per step: the note sounding, 0 for rest
    private readonly int[] _melodyStart;      // per step: the step at which that note began
    private readonly int[] _melodyLength;     // per step: the note's length in steps

    public MusicGenerator(int seed, float duration, float tempo, float volume)
    {
        var rng = new SynthRandom(seed);
        _duration = duration;
        _volume = volume;
        _stepSeconds = 60.0 / Math.Clamp(tempo, 30f, 240f) / 2.0;
        int steps = (int)Math.Ceiling(duration / _stepSeconds) + 1;
        int bars = steps / StepsPerBar + 1;
        int[] scale = rng.Value() < 0.5f ? Major : Minor;
        int root = 45 + rng.Range(0, 8);

        _chordHz = new float[bars][];
        _bassHz = new float[bars];
        _bassEighths = new bool[bars];
        _hats = new bool[bars];
        int[] progression = Progressions[0];
        bool eighths = false, hats = false;
        for (int bar = 0; bar < bars; bar++)
        {
            if (bar % 8 == 0)
            {
                // A new section: its own progression, bass pattern and hats (none in the first).
                progression = Progressions[rng.Range(0, Progressions.Length)];
                eighths = rng.Value() < 0.5f;
                hats = bar > 0 && rng.Value() < 0.7f;
            }

            int degree = progression[bar % progression.Length];
            _chordHz[bar] = new[] { Hz(root + 12 + Note(scale, degree)), Hz(root + 12 + Note(scale, degree + 2)), Hz(root + 12 + Note(scale, degree + 4)) };
            _bassHz[bar] = Hz(root + Note(scale, degree) - 12 + (Note(scale, degree) > 6 ? 0 : 12));
            _bassEighths[bar] = eighths;
            _hats[bar] = hats;
        }

        _melodyHz = new float[steps];
        _melodyStart = new int[steps];
        _melodyLength = new int[steps];
        int degreeNow = 7;
        for (int s = 0; s < steps;)
        {
            int length = 1 + rng.Range(0, 3);
            bool rest = rng.Value() < (s / StepsPerBar % 8 < 4 ? 0.45f : 0.25f);
            if (!rest)
            {
                // A random walk over the scale, pulled back towards the middle of the range.
                degreeNow += rng.Range(-2, 3);
                degreeNow = Math.Clamp(degreeNow, 3, 12);
            }

            float hz = rest ? 0f : Hz(root + 24 + Note(scale, degreeNow));
            for (int k = 0; k < length && s + k < steps; k++)
            {
                _melodyHz[s + k] = hz;
                _melodyStart[s + k] = s;
                _melodyLength[s + k] = length;
            }

            s += length;
        }
    }

    /// <summary>Fills interleaved stereo frames from <paramref name="startFrame"/>.</summary>
    public void Generate(int startFrame, Span<float> destination)
    {
        int frames = destination.Length / 2;
        double barSeconds = _stepSeconds * StepsPerBar;
        for (int i = 0; i < frames; i++)
        {
            int frame = startFrame + i;
            double t = (double)frame / Rate;
            int step = Math.Min((int)(t / _stepSeconds), _melodyHz.Length - 1);
            int bar = Math.Min(step / StepsPerBar, _chordHz.Length - 1);
            float inBar = (float)(t - bar * barSeconds);

            float[] chord = _chordHz[bar];
            float padEnv = MathF.Min(1f, inBar / 0.25f) * MathF.Min(1f, ((float)barSeconds - inBar) / 0.15f);
            float p0 = Pad(chord[0], t), p1 = Pad(chord[1], t), p2 = Pad(chord[2], t);
            float padL = (p0 * 0.8f + p1 * 0.5f + p2 * 0.3f) * padEnv * 0.1f;
            float padR = (p0 * 0.3f + p1 * 0.5f + p2 * 0.8f) * padEnv * 0.1f;

            double bassStep = _bassEighths[bar] ? _stepSeconds : _stepSeconds * 2;
            float inBass = (float)(t - Math.Floor(t / bassStep) * bassStep);
            float bass = SoundSynth.Oscillator(Waveform.Triangle, Fraction(_bassHz[bar] * (double)inBass))
                * MathF.Min(1f, inBass / 0.004f) * MathF.Exp(-inBass / 0.22f) * 0.28f;

            float melody = 0f;
            if (_melodyHz[step] > 0f)
            {
                float inNote = (float)(t - _melodyStart[step] * _stepSeconds);
                float noteLength = (float)(_melodyLength[step] * _stepSeconds);
                float env = MathF.Min(1f, inNote / 0.01f) * MathF.Exp(-inNote / 0.45f) * MathF.Min(1f, (noteLength - inNote) / 0.03f);
                float ph = Fraction(_melodyHz[step] * (double)inNote);
                melody = (MathF.Sin(2f * MathF.PI * ph) + 0.2f * MathF.Sin(6f * MathF.PI * ph)) * MathF.Max(0f, env) * 0.16f;
            }

            float hat = 0f;
            if (_hats[bar] && step % 2 == 1)
            {
                float inStep = (float)(t - step * _stepSeconds);
                hat = SynthRandom.HashSigned((ulong)frame) * MathF.Exp(-inStep / 0.025f) * 0.05f;
            }

            // The voices peak near 0.55; the factor brings the default volume (0.6) to a peak near 0.6 and full volume just under 1.
            float master = 1.8f * _volume * MathF.Min(1f, (float)t / 2f) * Scalar.Clamp01((_duration - (float)t) / 4f);
            destination[2 * i] = (padL + bass + melody * 1.1f + hat * 0.7f) * master;
            destination[2 * i + 1] = (padR + bass + melody * 0.9f + hat) * master;
        }
    }

    private static float Pad(float hz, double t)
    {
        float a = Fraction(hz * t);
        float b = Fraction(hz * 1.003 * t);
        return MathF.Sin(2f * MathF.PI * a) + 0.35f * MathF.Sin(4f * MathF.PI * b);
    }

    private static float Fraction(double x) => (float)(x - Math.Floor(x));

    private static int Note(int[] scale, int degree) => scale[degree % 7] + 12 * (degree / 7);

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
