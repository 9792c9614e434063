/*
 * Drives the mixer in its device-thread mode, first by pulling blocks by hand on the test's own
 * thread, then with a real second thread. MixOnDeviceThread stops Step from mixing, so sound moves
 * on only when Mix is called, and AttachOutput gives the mixing back to the frame loop. Step still
 * matters in this mode, because it hands the places of the nodes to the mixer: a test that moves a
 * node has to step before it can hear the move.
 */
using Xunit;

namespace Reel.Core.Tests.Audio;

/// <summary>
/// The mixer handed to a sound device that mixes on its own thread while the frame loop goes on changing what
/// plays: places come from the frame loop, never from the device's thread, and neither side breaks the other.
/// </summary>
public class DeviceThreadMixTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Root mean square of one side of an interleaved stereo block: channel 0 is left and 1 is
    /// right, hence the stride of two and the division by half the length.
    /// </summary>
    private static double Rms(float[] interleaved, int channel)
    {
        double sum = 0;
        for (int i = channel; i < interleaved.Length; i += 2)
        {
            sum += interleaved[i] * (double)interleaved[i];
        }

        return Math.Sqrt(sum / (interleaved.Length / 2));
    }

    /// <summary>
    /// Each pull moves playback on by the given number of stereo frames, as a device asking for its
    /// next block would.
    /// </summary>
    private static float[] Pull(Engine engine, int frames)
    {
        var block = new float[frames * 2];
        engine.Audio.Mix(block);
        return block;
    }

    [Fact]
    public void A_positioned_source_is_heard_where_its_node_was_when_the_last_frame_ended()
    {
        var engine = new Engine();
        engine.CreateNode("Head").AddComponent<Camera>();
        AudioSource s = AudioFixture.AddSource(engine, AudioFixture.Constant(5f, 0.5f), 1f, "Source");
        s.SpatialBlend = 1f;
        s.Loop = true;
        s.Node.Position = new Vec3(-3f, 0f, 0.5f);
        engine.Audio.MixOnDeviceThread();
        s.Play();
        engine.Step(Frame);
        // This block of 0.1 s is thrown away, so that the sound's rise is over before the next one
        // is measured. The same is done after the move to the right.
        Pull(engine, 4800);
        float[] left = Pull(engine, 4800);
        Assert.True(Rms(left, 0) > 3 * Rms(left, 1), "the source on the left is not heard on the left");

        // Moved mid-frame: the device keeps hearing it where the frame left it until the next frame ends.
        s.Node.Position = new Vec3(3f, 0f, 0.5f);
        // Measured at once, with no block dropped: nothing may have changed yet, so even the first
        // block must still be on the left.
        float[] stillLeft = Pull(engine, 4800);
        Assert.True(Rms(stillLeft, 0) > 3 * Rms(stillLeft, 1), "the device read the node's transform from its own thread");
        engine.Step(Frame);
        Pull(engine, 4800);
        float[] right = Pull(engine, 4800);
        Assert.True(Rms(right, 1) > 3 * Rms(right, 0), "the frame's new place did not reach the device");
    }

    [Fact]
    public void Handing_the_mix_to_a_device_stops_the_frame_loops_own_mixing_and_attaching_an_output_takes_it_back()
    {
        (Engine engine, AudioSource source) = AudioFixture.Source(AudioFixture.Constant(5f));
        source.Play();
        engine.Audio.MixOnDeviceThread();
        engine.StepFrames(8, AudioFixture.Dt);
        // Eight frames have passed, but nobody pulled a block, so the source has not moved.
        Assert.Equal(0f, source.PlaybackPosition);
        Assert.False(engine.Audio.PumpsEachFrame);

        engine.Audio.AttachOutput(new NullAudioOutput());
        Assert.False(engine.Audio.MixesOnDeviceThread);
        engine.StepFrames(8, AudioFixture.Dt);
        // Only the eight frames since the output was attached count, an eighth of a second each;
        // the earlier eight are not caught up.
        Assert.Equal(1f, source.PlaybackPosition, 4);
    }

    [Fact]
    public void The_frame_loop_changing_every_kind_of_sound_while_a_device_thread_mixes_breaks_neither()
    {
        // A hum that survives every scene load, and scenes full of sources that start, stop, pause, change clip,
        // fire one-shots and go away while another thread mixes as fast as it can.
        AudioClip hum = AudioFixture.Constant(0.1f, 0.25f, "hum");
        // Both clips are far quieter than the hum and, like it, constant and positive. They can
        // only add to it, so a low sample in the mix means the hum itself dropped.
        AudioClip blip = AudioFixture.Constant(0.05f, 0.01f, "blip");
        AudioClip other = AudioFixture.Constant(0.2f, 0.01f, "other");
        var engine = new Engine([
            new CodeScene("Busy", e =>
            {
                for (int i = 0; i < 12; i++)
                {
                    AudioSource s = e.CreateNode("Source " + i).AddComponent<AudioSource>();
                    s.m_Clip = blip;
                    s.m_PlayOnAwake = true;
                    // Sources alternate between flat and placed, so both ways of mixing are
                    // exercised.
                    s.m_SpatialBlend = i % 2;
                }
            }),
        ]);
        engine.CreateNode("Head").AddComponent<Camera>();
        Node keep = engine.CreateNode("Hum");
        keep.SurvivesSceneLoads = true;
        AudioSource humming = keep.AddComponent<AudioSource>();
        humming.Clip = hum;
        humming.Loop = true;
        engine.Audio.MixOnDeviceThread();
        humming.Play();

        // This and quietest are written by the device's thread. The frame loop looks at failed
        // only to stop early; the final checks read both after Join, when the writes are sure to
        // be visible.
        Exception? failed = null;
        double quietest = double.MaxValue;
        using var stop = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            // 441 stereo frames, about 9 ms at 48 kHz, so the mixer is entered often.
            var block = new float[2 * 441];
            int pulls = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    engine.Audio.Mix(block);
                    // Past its rise the hum is in every block, whatever else starts or stops around it.
                    if (++pulls > 2)
                    {
                        double lowest = double.MaxValue;
                        // Takes the lowest sample of either side, so a drop in one channel for a
                        // single frame is enough to be noticed.
                        for (int i = 0; i < block.Length; i++)
                        {
                            lowest = Math.Min(lowest, block[i]);
                        }

                        quietest = Math.Min(quietest, lowest);
                    }
                }
            }
#pragma warning disable CA1031 // The test reports whatever the device's thread ran into.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                // An exception that escapes a thread ends the whole process, so it is kept for the
                // test's thread to report.
                failed = ex;
            }
        });
        device.Start();
        // The fixed seed repeats the same run of changes each time, though how the two threads
        // interleave still varies.
        var random = new Random(7);
        for (int frame = 0; frame < 1000 && failed is null; frame++)
        {
            // Reloads the scene 25 times in 1000 frames, removing sources while they may be in the
            // mix.
            if (frame % 40 == 0)
            {
                engine.LoadScene(0);
            }

            foreach (AudioSource s in engine.FindComponents<AudioSource>())
            {
                if (s == humming)
                {
                    continue;
                }

                switch (random.Next(6))
                {
                    case 0: s.Play(); break;
                    case 1: s.Stop(); break;
                    case 2: s.Pause(); break;
                    case 3: s.PlayOneShot(blip, 0.5f); break;
                    case 4: s.Clip = s.Clip == blip ? other : blip; break;
                    default: s.Node.Position = new Vec3(random.Next(-5, 5), 0f, random.Next(-5, 5)); break;
                }

                // The value does not matter; reading it here sets the getter against the mixing
                // thread.
                _ = s.IsPlaying;
            }

            engine.Step(Frame);
        }

        stop.Cancel();
        // The wait is bounded, so a deadlock between the two sides fails the test instead of
        // hanging it.
        Assert.True(device.Join(TimeSpan.FromSeconds(10)), "the device's thread did not finish");
        Assert.Null(failed);
        Assert.True(quietest > 0.2, "the hum dropped out to " + quietest + " while the frame loop changed other sounds");
    }
}
