/*
 * Measures pitch from the mixed output: the last sample that is not zero gives how long the sound
 * lasted, and upward zero crossings count the cycles played. Blocks are pulled straight from Mix
 * with no engine steps, for a source's own clip, a loop and a one-shot.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

public class PitchTests
{
    private static readonly AudioClip Sine = SoundSynth.Tone("sine", 500f, Waveform.Sine, 1f, new Envelope(0f, 0f, 1f, 0f), volume: 0.5f);

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void A_pitch_plays_the_clip_that_much_faster_and_higher(float pitch, bool placed)
    {
        (Engine engine, AudioSource source) = AudioFixture.Source(Sine);
        if (placed)
        {
            engine.CreateNode("Head").AddComponent<Camera>();
            source.Node.Position = new Vec3(0f, 0f, 1f);
            source.SpatialBlend = 1f;
        }

        source.Pitch = pitch;
        source.Play();
        // Two seconds of stereo, the time the one-second clip takes at pitch 0.5. Pulling it as
        // two blocks also checks that the place in the clip carries over between calls.
        var mix = new float[AudioSystem.SampleRate * 2 * 2];
        engine.Audio.Mix(mix.AsSpan(0, AudioSystem.SampleRate * 2));
        engine.Audio.Mix(mix.AsSpan(AudioSystem.SampleRate * 2));

        // The index counts floats, two to a frame, so half of it is the frame.
        int last = Array.FindLastIndex(mix, x => x != 0f) / 2;
        Assert.InRange(last / (float)AudioSystem.SampleRate, 1f / pitch - 0.002f, 1f / pitch + 0.002f);
        Assert.False(source.IsPlaying);

        int rises = 0;
        for (int f = 1; f <= last; f++)
        {
            rises += mix[2 * (f - 1)] < 0f && mix[2 * f] >= 0f ? 1 : 0;
        }

        // 500 cycles of the clip, whatever the pitch: they just take 1/pitch seconds.
        Assert.InRange(rises, 498, 501);
    }

    [Fact]
    public void A_looping_pitched_source_wraps_without_a_step_and_keeps_its_place()
    {
        var ramp = new float[480];
        for (int i = 0; i < ramp.Length; i++)
        {
            ramp[i] = MathF.Sin(2f * MathF.PI * i / ramp.Length) * 0.5f; // one whole cycle: the loop is seamless
        }

        (Engine engine, AudioSource source) = AudioFixture.Source(new AudioClip("cycle", AudioSystem.SampleRate, 1, ramp));
        source.Loop = true;
        source.Pitch = 1.3f;
        source.Play();
        var mix = new float[4700 * 2];
        engine.Audio.Mix(mix);
        float largest = 0f;
        // Compares neighbouring frames on the left channel only, hence the step of two.
        for (int i = 2; i < mix.Length; i += 2)
        {
            largest = MathF.Max(largest, MathF.Abs(mix[i] - mix[i - 2]));
        }

        // The steepest slope of the sine is 2π/480 × 0.5 per clip frame, and 1.3 times that per
        // output frame, about 0.0085. One per cent is allowed on top, so a jump at the wrap would
        // stand out.
        Assert.True(largest <= 2f * MathF.PI / 480f * 0.5f * 1.3f * 1.01f, "a step of " + largest);
        Assert.True(source.IsPlaying);
        // 4700 frames at 1.3 are 6110 frames of the clip: 350 into its thirteenth pass (a frame less for rounding).
        Assert.InRange(source.PlaybackPosition * AudioSystem.SampleRate, 348.5f, 350.5f);
    }

    [Fact]
    public void One_shots_play_at_their_sources_pitch()
    {
        (Engine engine, AudioSource source) = AudioFixture.Source(null);
        source.Pitch = 2f;
        source.PlayOneShot(Sine);
        var mix = new float[AudioSystem.SampleRate * 2];
        engine.Audio.Mix(mix);
        // One second at double pitch takes 24000 frames at 48 kHz.
        Assert.InRange(Array.FindLastIndex(mix, x => x != 0f) / 2, 23950, 24000);
        Assert.False(source.IsPlaying);
    }
}
