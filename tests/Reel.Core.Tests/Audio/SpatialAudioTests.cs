/*
 * Places sources around a listener, runs the engine in fixed steps and measures the stereo mix it
 * produces. Placed builds the world, Record attaches a WAV writer, plays and steps, and ReadBack
 * closes the writer and decodes the result to interleaved left and right samples. Rms, Onset,
 * LargestStep and Brightness then reduce those samples to one number, so the tests can compare
 * ears, distances or directions. Channel 0 is the left ear and channel 1 the right throughout. The
 * allocation test skips the recording and calls the mixer directly.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>Positioned sources, recorded through the WAV writer and read back as the file holds them.</summary>
public class SpatialAudioTests
{
    /// <summary>
    /// One step is 800 audio frames at 48 kHz.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A mono clip, so its sample index is also its frame index. At 500 Hz one period is 96 frames,
    /// and two seconds outlast every recording made of it here.
    /// </summary>
    private static readonly AudioClip Sine = SoundSynth.Tone("sine", 500f, Waveform.Sine, 2f, new Envelope(0f, 0f, 1f, 0f), volume: 0.5f);

    // Silence, then noise: its onset shows when each ear starts to hear it.
    private static readonly AudioClip Burst = MakeBurst();

    [Theory]
    [InlineData(90f, 1)]
    [InlineData(-90f, 0)]
    public void A_source_to_one_side_is_louder_and_earlier_in_that_ear(float bearing, int nearEar)
    {
        (Engine engine, AudioSource source) = Placed(Burst, Around(bearing, 2f));
        // A quarter of a second is 12000 frames, exactly the length of Burst.
        float[] mix = Record(engine, source, 0.25f);
        int farEar = 1 - nearEar;

        // Equal-power panning at 0.85 width, plus the far ear's head shadow on noise: more than 15 dB apart.
        double db = 20 * Math.Log10(Rms(mix, nearEar) / Rms(mix, farEar));
        // 15 dB is an amplitude ratio of about 5.6.
        Assert.True(db > 15, "near ear only " + db + " dB louder");

        // Each onset is relative to its own ear's peak, so the far ear's lower level does not by
        // itself count as lateness.
        int near = Onset(mix, nearEar);
        int far = Onset(mix, farEar);
        // 18 to 30 frames at 48 kHz is about 0.38 to 0.63 ms of delay between the ears.
        Assert.InRange(far - near, 18, 30);
    }

    [Fact]
    public void Turning_the_listener_half_round_swaps_the_channels()
    {
        (Engine engine, AudioSource source) = Placed(Sine, new Vec3(3f, 0f, 1f));
        // The source is 3 to the right and 1 ahead, so the right ear leads until the listener
        // turns.
        float[] ahead = Record(engine, source, 0.5f);

        (Engine turned, AudioSource again) = Placed(Sine, new Vec3(3f, 0f, 1f));
        // The turn is made before Record starts the clip, so the recording holds a turned listener
        // and no movement.
        turned.Audio.ListenerNode!.Rotation = Quat.Euler(0f, 180f, 0f);
        float[] behind = Record(turned, again, 0.5f);

        Assert.True(Rms(ahead, 1) > 3 * Rms(ahead, 0));
        // Behind, the sound is also duller and quieter, so the swap shows as which ear leads, by as much.
        Assert.True(Rms(behind, 0) > 3 * Rms(behind, 1));
        // 0.35 is an absolute tolerance on the ratio here, not a number of decimal places.
        Assert.Equal(Rms(ahead, 1) / Rms(ahead, 0), Rms(behind, 0) / Rms(behind, 1), 0.35);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0.25f)]
    [InlineData(10f, 0.2f)] // beyond the maximum distance (5) the gain stays at min/max
    public void The_gain_falls_off_inversely_with_distance_between_min_and_max(float distance, float expected)
    {
        (Engine near, AudioSource reference) = Placed(Sine, new Vec3(0f, 0f, 1f));
        // Both sources get the same maximum, and the reference sits at the minimum distance of 1,
        // where the gain is 1. At distance 10 the gain is therefore 1/5 = 0.2 rather than 1/10.
        reference.MaxDistance = 5f;
        (Engine far, AudioSource source) = Placed(Sine, new Vec3(0f, 0f, distance));
        source.MaxDistance = 5f;
        // Both sources are straight ahead, so panning affects them equally and cancels in the
        // ratio; one ear is enough.
        double ratio = Rms(Record(far, source, 0.5f), 0) / Rms(Record(near, reference, 0.5f), 0);
        Assert.Equal(expected, ratio, 3);
    }

    [Fact]
    public void A_quick_head_turn_makes_no_step_larger_than_the_clips_own()
    {
        (Engine engine, AudioSource source) = Placed(Sine, new Vec3(0f, 0f, 2f));
        // Recorded by hand rather than through Record, because the head has to turn between steps.
        Node head = engine.Audio.ListenerNode!;
        using var file = new MemoryStream();
        var wav = new WavFileOutput(file, WavSampleFormat.Float32);
        engine.Audio.AttachOutput(wav);
        source.Play();
        for (int i = 0; i < 30; i++)
        {
            // 90° in six frames of 1/60 s: the source goes from straight ahead to the left ear.
            head.Rotation = Quat.Euler(0f, Math.Clamp(i - 10, 0, 6) * 15f, 0f);
            // The angle is set before the step: 0° up to i = 10, 15° at i = 11, and 90° from i =
            // 16 on.
            engine.Step(Frame);
        }

        float[] mix = ReadBack(file, wav);
        // The clip is mono (stride 1) and the mix interleaved (stride 2), so both calls compare
        // neighbouring samples of one channel. For this sine the largest step is about 0.5 · 2π ·
        // 500 / 48000 = 0.033, and a gain or delay that jumped would exceed it.
        float clipStep = LargestStep(Sine.Samples, 0, 1);
        for (int ear = 0; ear < 2; ear++)
        {
            Assert.True(LargestStep(mix, ear, 2) <= clipStep, "ear " + ear + " jumps " + LargestStep(mix, ear, 2) + " against the clip's " + clipStep);
        }

        // The last 9600 values are 4800 frames, or six steps, which begin well after the turn has
        // ended.
        Assert.True(Rms(mix.AsSpan(mix.Length - 9600).ToArray(), 0) > 3 * Rms(mix.AsSpan(mix.Length - 9600).ToArray(), 1), "the turn did not move the sound to the left");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void A_partial_blend_mixes_the_plain_and_the_placed_sound_in_proportion(float blend)
    {
        // Each mix gets a new engine, so all three start from the same state and can be compared
        // frame by frame.
        float[] Mix(float b)
        {
            (Engine engine, AudioSource s) = Placed(Burst, Around(60f, 3f));
            s.SpatialBlend = b;
            return Record(engine, s, 0.25f);
        }

        float[] plain = Mix(0f), placed = Mix(1f), part = Mix(blend);
        for (int i = 0; i < part.Length; i++)
        {
            Assert.Equal((1f - blend) * plain[i] + blend * placed[i], part[i], 5);
        }
    }

    [Fact]
    public void Sound_from_behind_is_duller_than_the_same_sound_ahead()
    {
        (Engine front, AudioSource a) = Placed(Burst, new Vec3(0f, 0f, 2f));
        (Engine back, AudioSource b) = Placed(Burst, new Vec3(0f, 0f, -2f));
        // Brightness is a ratio of energies, so the lower level behind the listener does not
        // affect it; only the lost high frequencies do.
        double ahead = Brightness(Record(front, a, 0.25f));
        double behind = Brightness(Record(back, b, 0.25f));
        Assert.True(behind < 0.7 * ahead, "behind " + behind + ", ahead " + ahead);
    }

    [Fact]
    public void A_source_with_blend_0_mixes_bit_for_bit_as_plain_stereo()
    {
        // 9600 interleaved values are 4800 stereo frames, the 0.1 s that is recorded.
        float[] stereo = new float[9600];
        for (int i = 0; i < stereo.Length; i++)
        {
            stereo[i] = MathF.Sin(i * 0.37f) * 0.4f;
        }

        (Engine engine, AudioSource mono) = Placed(Sine, new Vec3(5f, 1f, -2f));
        // The source's offset position and the turned listener must have no effect once the blend
        // is 0.
        mono.SpatialBlend = 0f;
        mono.Volume = 0.7f;
        AudioSource pair = AudioFixture.AddSource(engine, new AudioClip("pair", AudioSystem.SampleRate, 2, stereo), 0.3f, "Pair");
        pair.Node.Position = new Vec3(-4f, 0f, 0f);
        // Record plays only the source it is given, so the second one is started here. Both then
        // begin in the first recorded step.
        pair.Play();
        engine.Audio.ListenerNode!.Rotation = Quat.Euler(0f, 70f, 0f);
        float[] mix = Record(engine, mono, 0.1f);

        // From the end of the rise every started clip begins with.
        for (int f = AudioSystem.EdgeFrames; f < 4800; f++)
        {
            // Float sums depend on their order, so the expected value is built as the mix is: from
            // zero, the mono source first, then the pair. Starting from 0f also turns a negative
            // zero into a positive one, which a comparison of bits would tell apart.
            float m = 0f + Sine.Samples[f] * 0.7f;
            Assert.Equal(BitConverter.SingleToInt32Bits(m + stereo[2 * f] * 0.3f), BitConverter.SingleToInt32Bits(mix[2 * f]));
            Assert.Equal(BitConverter.SingleToInt32Bits(m + stereo[2 * f + 1] * 0.3f), BitConverter.SingleToInt32Bits(mix[2 * f + 1]));
        }
    }

    [Fact]
    public void A_one_shot_sounds_where_it_was_placed_or_where_its_source_is()
    {
        (Engine engine, AudioSource source) = Placed(null, Around(-90f, 2f));
        // The source is on the left and the shot on the right, so a louder right ear proves that
        // the given place was used, not the source's.
        source.PlayOneShotAt(Burst, Around(90f, 2f));
        // The source has no clip of its own; the one-shot is already queued, so Record must not
        // call Play.
        float[] placed = Record(engine, source, 0.25f, play: false);
        Assert.True(Rms(placed, 1) > 4 * Rms(placed, 0));

        (Engine other, AudioSource own) = Placed(null, Around(-90f, 2f));
        own.PlayOneShot(Burst);
        float[] atSource = Record(other, own, 0.25f, play: false);
        Assert.True(Rms(atSource, 0) > 4 * Rms(atSource, 1));
    }

    [Fact]
    public void An_audio_listener_takes_over_from_the_main_camera_and_hands_back_when_it_goes()
    {
        (Engine engine, AudioSource source) = Placed(Sine, new Vec3(2f, 0f, 0f));
        // Kept so that the end of the test can check that this same node becomes the listener
        // again.
        Node camera = engine.Audio.ListenerNode!;
        Assert.NotNull(camera.GetComponent<Camera>());

        Node ears = engine.CreateNode("Ears");
        ears.Position = new Vec3(4f, 0f, 0f); // the source is now to this listener's left
        AudioListener listener = ears.AddComponent<AudioListener>();
        // The change of listener is checked after a step, both here and after the component is
        // disabled.
        engine.Step(Frame);
        Assert.Same(ears, engine.Audio.ListenerNode);
        float[] mix = Record(engine, source, 0.25f);
        // The source at x = 2 is to the right of the camera at 0 but to the left of the ears at 4,
        // so the louder side shows which listener the mix used.
        Assert.True(Rms(mix, 0) > 3 * Rms(mix, 1));

        listener.Enabled = false;
        engine.Step(Frame);
        Assert.Same(camera, engine.Audio.ListenerNode);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_source_at_a_non_finite_place_is_silent_not_poison(float x)
    {
        (Engine engine, AudioSource lost) = Placed(Sine, new Vec3(x, 0f, 1f));
        // A second, ordinary source shows that the lost one does not spoil what is summed with it.
        AudioSource plain = AudioFixture.AddSource(engine, Sine, 0.5f, "Plain");
        plain.Play();
        float[] mix = Record(engine, lost, 0.1f);
        Assert.All(mix, v => Assert.True(float.IsFinite(v)));
        // The slice drops two values per frame of the rise; the expected level is 0.25 / √2, about
        // 0.177.
        Assert.Equal(0.5 * 0.5 / Math.Sqrt(2), Rms(mix[(2 * AudioSystem.EdgeFrames)..], 0), 3); // past the rise, the plain source alone: half of a 0.5 sine
    }

    [Fact]
    public void Copies_of_a_template_source_each_keep_their_own_place()
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        Node template = engine.CreateTemplate("Speaker");
        AudioSource original = template.AddComponent<AudioSource>();
        original.Clip = Sine;
        original.SpatialBlend = 1f;
        Node left = engine.Instantiate(template);
        Node right = engine.Instantiate(template);
        left.Position = new Vec3(-2f, 0f, 1f);
        right.Position = new Vec3(2f, 0f, 1f);
        AudioSource a = left.GetComponent<AudioSource>()!;
        AudioSource b = right.GetComponent<AudioSource>()!;
        // A shared Spatial object would let the copies overwrite each other's placement.
        Assert.NotSame(a.Spatial, b.Spatial);
        // Record starts only the first copy, and the balance between the ears needs both.
        b.Play();
        float[] mix = Record(engine, a, 0.25f);

        // Mirror images: the two ears hear the same, to a part in a thousand.
        Assert.Equal(1.0, Rms(mix, 0) / Rms(mix, 1), 3);
    }

    [Fact]
    public void Mixing_positioned_sources_and_one_shots_allocates_nothing()
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        var sources = new AudioSource[8];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = AudioFixture.AddSource(engine, Sine, 0.2f, "S" + i);
            // Alternating full and half blend covers both the fully placed and the partly placed
            // mix.
            sources[i].SpatialBlend = i % 2 == 0 ? 1f : 0.5f;
            // Looping keeps the sources sounding through both rounds, however long they run.
            sources[i].Loop = true;
            sources[i].Node.Position = Around(i * 45f, 3f);
            sources[i].Play();
            sources[i].PlayOneShot(Burst);
        }

        var block = new float[AudioSystem.BlockFrames * 2];
        // One round first, so that every path of the loop (one-shots ending, sources moving) has run once.
        MixMoving(engine, sources, block);
        // The delegate is created before Least is called, so its own allocation comes before
        // anything Least can measure.
        Assert.Equal(0, Allocations.Least(() => MixMoving(engine, sources, block)));
    }

    /// <summary>
    /// Moves one source per block and mixes straight into the caller's buffer, with no engine step
    /// and no writer, so what is measured is the mixer and the moves. The index wraps at 8, the
    /// number of sources the caller makes.
    /// </summary>
    private static void MixMoving(Engine engine, AudioSource[] sources, float[] block)
    {
        for (int i = 0; i < 50; i++)
        {
            sources[i % 8].Node.Position = Around(i * 7f, 3f);
            engine.Audio.Mix(block);
        }
    }

    [Fact]
    public void Authoring_mode_draws_each_placed_source_with_its_min_and_max_radius()
    {
        (Engine engine, AudioSource placed) = Placed(Sine, new Vec3(1f, 2f, 3f));
        placed.MinDistance = 2f;
        placed.MaxDistance = 12f;
        AudioSource plain = AudioFixture.AddSource(engine, Sine, 1f, "Plain");
        plain.Node.Position = new Vec3(-5f, 0f, 0f);
        engine.DebugDrawEnabled = true;
        engine.Step(Frame);
        // Only the placed source may appear, once per radius. Sorting by radius makes the
        // comparison independent of the order of drawing.
        Assert.Equal(
            new[] { (new Vec3(1f, 2f, 3f), 2f), (new Vec3(1f, 2f, 3f), 12f) },
            engine.Debug.Shapes.Where(s => s.Radius > 0f).Select(s => (s.A, s.Radius)).OrderBy(s => s.Radius));
    }

    // A camera at the origin facing +Z and one positioned source at `at` (min distance 1).
    private static (Engine, AudioSource) Placed(AudioClip? clip, Vec3 at)
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        AudioSource s = AudioFixture.AddSource(engine, clip, 1f, "Source");
        s.SpatialBlend = 1f;
        s.Node.Position = at;
        // One step before the caller goes on, since tests read ListenerNode straight after this
        // and rely on it being set.
        engine.Step(Frame);
        return (engine, s);
    }

    /// <summary>
    /// Bearing 0° is +Z, ahead of an unturned listener, and positive angles go to the right: (90°,
    /// 2) gives about (2, 0, 0), and (-90°, 2) gives (-2, 0, 0).
    /// </summary>
    private static Vec3 Around(float bearingDegrees, float distance)
    {
        float a = bearingDegrees * Scalar.Deg2Rad;
        return new Vec3(MathF.Sin(a) * distance, 0f, MathF.Cos(a) * distance);
    }

    /// <summary>
    /// The output is attached before the clip starts, so frame 0 of the recording is the clip's
    /// first frame, which Onset and the sample comparisons count on.
    /// </summary>
    private static float[] Record(Engine engine, AudioSource source, float seconds, bool play = true)
    {
        using var file = new MemoryStream();
        var wav = new WavFileOutput(file, WavSampleFormat.Float32);
        engine.Audio.AttachOutput(wav);
        if (play)
        {
            source.Play();
        }

        // Rounding is needed because 0.25 / (1/60) can fall just under 15 in floats, and a bare
        // cast would then lose a step.
        engine.StepFrames((int)MathF.Round(seconds / Frame), Frame);
        // Detached before ReadBack disposes the writer, so the engine no longer holds a closed
        // output.
        engine.Audio.AttachOutput(null);
        return ReadBack(file, wav);
    }

    private static float[] ReadBack(MemoryStream file, WavFileOutput wav)
    {
        // Disposing comes first so that the header and data are complete. The stream must stay
        // open after it, since it is rewound and read next.
        wav.Dispose();
        file.Position = 0;
        AudioClip read = WavFile.Read(file, "recorded");
        // The measuring helpers step through the samples two at a time, so a different channel
        // count would mix up the ears.
        Assert.Equal(2, read.Channels);
        return read.Samples;
    }

    private static AudioClip MakeBurst()
    {
        // 2000 silent frames (about 42 ms) and then 10000 of noise. The silence outlasts the 10 ms
        // rise at a clip's start, so the rise cannot blur the onset.
        var samples = new float[12000];
        // The fixed seed gives the same noise on each run, so separate recordings can be compared.
        var random = new Random(7);
        for (int i = 2000; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1) * 0.5f;
        }

        return new AudioClip("burst", AudioSystem.SampleRate, 1, samples);
    }

    private static double Rms(float[] interleaved, int channel)
    {
        double sum = 0;
        for (int i = channel; i < interleaved.Length; i += 2)
        {
            sum += interleaved[i] * (double)interleaved[i];
        }

        // Divides by frames, not by samples, because only one channel was summed. An empty buffer
        // gives NaN.
        return Math.Sqrt(sum / (interleaved.Length / 2));
    }

    // The first frame whose sample reaches a tenth of the channel's peak.
    private static int Onset(float[] interleaved, int channel)
    {
        // The peak needs a full pass of its own, because the threshold depends on it.
        float peak = 0f;
        for (int i = channel; i < interleaved.Length; i += 2)
        {
            peak = MathF.Max(peak, MathF.Abs(interleaved[i]));
        }

        for (int i = channel; i < interleaved.Length; i += 2)
        {
            if (MathF.Abs(interleaved[i]) >= peak * 0.1f)
            {
                return i / 2;
            }
        }

        // Reached when the buffer is empty; a silent channel has peak 0, so its very first frame
        // already meets the threshold.
        return -1;
    }

    /// <summary>
    /// The stride is the number of interleaved channels. Fewer than two frames give 0.
    /// </summary>
    private static float LargestStep(float[] samples, int channel, int stride)
    {
        float largest = 0f;
        for (int i = channel + stride; i < samples.Length; i += stride)
        {
            largest = MathF.Max(largest, MathF.Abs(samples[i] - samples[i - stride]));
        }

        return largest;
    }

    // Energy of the sample-to-sample difference over the energy of the signal, both ears: high for bright sound.
    private static double Brightness(float[] interleaved)
    {
        double diff = 0, total = 0;
        for (int i = 2; i < interleaved.Length; i++)
        {
            // Two places back is the previous sample of the same ear. A constant signal scores 0,
            // and one that flips sign at each frame scores 4.
            double d = interleaved[i] - interleaved[i - 2];
            diff += d * d;
            total += interleaved[i] * (double)interleaved[i];
        }

        return diff / total;
    }
}
