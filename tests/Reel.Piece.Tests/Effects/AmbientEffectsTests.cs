/*
 * Checks the small ambient effects: light flicker, material swing, particle emission, constant
 * rotation, flip book, frame rate readout and head shadow. Each test builds its nodes in a
 * callback given to Load or Run, steps the engine by chosen times and compares the result with a
 * value worked out by hand. Game time adds up over the steps, so the first step after Load sets
 * the time at which a periodic effect is sampled. Effects that ease depend on the size of each
 * step as well.
 */
using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class AmbientEffectsTests
{
    private const float Pi = MathF.PI;

    /// <summary>
    /// The rows fit intensity * (0.75 + 0.25 * sin(time * speed)). At time pi/6 with intensity 8
    /// the sine is 0.5, which gives 8 * 0.875 = 7.
    /// </summary>
    [Theory]
    [InlineData(3 * Pi / 2, 1f, 5f, 2.5f)]
    [InlineData(Pi / 2, 1f, 5f, 5f)]
    [InlineData(Pi / 4, 2f, 5f, 5f)]
    [InlineData(0f, 1f, 4f, 3f)]
    [InlineData(Pi / 6, 1f, 8f, 7f)]
    public void The_light_swings_between_half_and_full_intensity(float gameTime, float speed, float intensity, float expected)
    {
        Light light = null!;
        Engine engine = Load(e =>
        {
            light = e.CreateNode("Lamp").AddComponent<Light>();
            LightFlicker f = e.CreateNode("Flicker").AddComponent<LightFlicker>();
            f.m_Light = light;
            f.m_Speed = speed;
            f.m_Intensity = intensity;
        });
        engine.Step(gameTime);
        Assert.Equal(expected, light.Intensity, 4);
    }

    [Fact]
    public void The_light_defaults_give_2_5_at_three_half_pi_and_5_at_half_pi()
    {
        Light light = null!;
        Engine engine = Load(e =>
        {
            light = e.CreateNode("Lamp").AddComponent<Light>();
            e.CreateNode("Flicker").AddComponent<LightFlicker>().m_Light = light;
        });
        engine.Step(Pi / 2);
        Assert.Equal(5f, light.Intensity, 4);
        // Time accumulates, so this step of pi lands on 3 pi / 2, where the sine is -1 and the
        // light is at half of its default 5.
        engine.Step(Pi);
        Assert.Equal(2.5f, light.Intensity, 4);
    }

    /// <summary>
    /// The rows fit 0.5 + 0.5 * sin(time * speed). The null row leaves the component's property
    /// name unset and so also checks its default, "Property".
    /// </summary>
    [Theory]
    [InlineData("_Glow", Pi / 2, 1f, 1f)]
    [InlineData("_Glow", 3 * Pi / 2, 1f, 0f)]
    [InlineData("_Glow", Pi / 4, 2f, 1f)]
    [InlineData(null, 0f, 1f, 0.5f)]
    public void The_material_property_swings_between_0_and_1(string? property, float gameTime, float speed, float expected)
    {
        Material mat = FadeMat("Water");
        Engine engine = Load(e =>
        {
            MaterialAnimator a = e.CreateNode("Anim").AddComponent<MaterialAnimator>();
            a.m_Mat = mat;
            a.m_Speed = speed;
            if (property is not null)
            {
                a.m_PropertyName = property;
            }
        });
        engine.Step(gameTime);
        Assert.Equal(expected, mat.GetFloat(property ?? "Property"), 5);
    }

    [Fact]
    public void Emission_eases_towards_the_target_at_0_6_per_second_without_overshooting()
    {
        ParticleEmitter p1 = null!, p2 = null!;
        SetEmission s = null!;
        Engine engine = Run(e =>
        {
            p1 = e.CreateNode("Sparks").AddComponent<ParticleEmitter>();
            p2 = e.CreateNode("Smoke").AddComponent<ParticleEmitter>();
            s = e.CreateNode("Emission").AddComponent<SetEmission>();
            s.m_PSysArray = new ParticleEmitter?[] { p1, p2 };
        });
        Assert.Equal(0f, p1.EmissionRate);

        s.SetEmissionRate(100f);
        Assert.Equal(100f, s.m_Target);
        engine.Step(0.1f);
        // Each frame closes 0.6 * dt of the remaining gap. With dt 0.1 that is 6 percent: 6 of 100
        // first, then 5.64 of the remaining 94, which makes 11.64.
        Assert.Equal(6f, s.m_Current, 4);
        Assert.Equal(6f, p1.EmissionRate, 4);
        Assert.Equal(6f, p2.EmissionRate, 4);
        engine.Step(0.1f);
        Assert.Equal(11.64f, p2.EmissionRate, 3);

        // A step of 5 seconds would give a factor of 3. It has to be limited to 1, or the rate
        // would shoot past 100.
        engine.Step(5f);
        Assert.Equal(100f, p1.EmissionRate);
        engine.Step(5f);
        Assert.Equal(100f, p1.EmissionRate);
    }

    /// <summary>
    /// The node is yawed by 90 degrees and so faces world +X. Pitching about its own x axis turns
    /// the forward vector straight down, while turning about the world x axis leaves it as it is,
    /// because it lies along that axis.
    /// </summary>
    [Theory]
    [InlineData(CoordSpace.Local, 0f, -1f, 0f)]
    [InlineData(CoordSpace.World, 1f, 0f, 0f)]
    public void Rotation_turns_about_own_or_world_axes(CoordSpace space, float fx, float fy, float fz)
    {
        Node n = null!;
        Engine engine = Load(e =>
        {
            n = e.CreateNode("Spinner");
            n.Rotation = Quat.Euler(0f, 90f, 0f);
            Constant_Rotation r = n.AddComponent<Constant_Rotation>();
            // 90 degrees of pitch in one frame.
            r.m_RotationSpeeds = new Vec3(90f / 0.017453292f, 0f, 0f);
            r.m_Space = space;
        });
        engine.Step(0.02f);
        Vec3 f = n.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    /// <summary>
    /// The frame time plays no part: each frame turns by speed * 0.017453292 degrees, so ten frames
    /// at speed 90 give about 15.7 degrees for both rows.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void Rotation_is_per_frame_whatever_the_frame_time(float dt)
    {
        Node n = null!;
        Engine engine = Load(e =>
        {
            n = e.CreateNode("Spinner");
            n.AddComponent<Constant_Rotation>().m_RotationSpeeds = new Vec3(0f, 90f, 0f);
        });
        engine.StepFrames(10, dt);
        Assert.Equal(10 * 90f * 0.017453292f, n.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The index fits 2 - floor(time * speed) % 3 for three frames. Time 3.5 at speed 1 gives floor
    /// 3, remainder 0 and so index 2 again, and 0.75 at speed 2 gives floor 1 and index 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 2)]
    [InlineData(1f, 1.5f, 1)]
    [InlineData(1f, 2.5f, 0)]
    [InlineData(1f, 3.5f, 2)]
    [InlineData(2f, 0.75f, 1)]
    [InlineData(0.5f, 5.5f, 0)]
    public void The_flip_book_runs_backwards_showing_one_frame(float speed, float gameTime, int shown)
    {
        Node[] frames = null!;
        GOSwitchAnim anim = null!;
        Engine engine = Load(e =>
        {
            frames = new[] { e.CreateNode("F0"), e.CreateNode("F1"), e.CreateNode("F2") };
            anim = e.CreateNode("Book").AddComponent<GOSwitchAnim>();
            anim.m_Frames = frames;
            anim.m_Speed = speed;
        });
        engine.Step(gameTime);
        Assert.Equal(shown, anim.m_CurrentIndex);
        for (int i = 0; i < frames.Length; i++)
        {
            Assert.Equal(i == shown, frames[i].ActiveSelf);
        }
    }

    [Fact]
    public void The_flip_book_shows_the_third_then_the_second_then_the_first_node_each_for_a_second()
    {
        Node[] frames = null!;
        Engine engine = Load(e =>
        {
            frames = new[] { e.CreateNode("F0"), e.CreateNode("F1"), e.CreateNode("F2") };
            e.CreateNode("Book").AddComponent<GOSwitchAnim>().m_Frames = frames;
        });
        var seen = new List<int>();
        for (int step = 0; step < 12; step++)
        {
            engine.Step(0.25f);
            int shown = Array.FindIndex(frames, f => f.ActiveSelf);
            Assert.Single(frames, f => f.ActiveSelf);
            seen.Add(shown);
        }

        // Index 2 appears three times at the start, not four, because the first sample is taken at
        // 0.25 and the one at 1.0 already belongs to the next node. The twelfth sample, at 3.0,
        // wraps back to index 2.
        Assert.Equal(new[] { 2, 2, 2, 1, 1, 1, 1, 0, 0, 0, 0, 2 }, seen);
    }

    /// <summary>
    /// The rate moves towards 1 / dt by smoothing * dt, limited to 1. From 0 with smoothing 4, dt
    /// 0.1 gives 0.4 * 10 = 4, and dt 0.5 reaches the full rate of 2. Smoothing 0 keeps the preset
    /// value, so those rows test the text alone: a rate that rounds to zero shows no digit.
    /// </summary>
    [Theory]
    [InlineData(59.6f, 0f, 0.02f, "FPS: 60")]
    [InlineData(0.4f, 0f, 0.02f, "FPS: ")]
    [InlineData(0.49f, 0f, 0.02f, "FPS: ")]
    [InlineData(1234.4f, 0f, 0.02f, "FPS: 1234")]
    [InlineData(0f, 4f, 0.1f, "FPS: 4")]
    [InlineData(0f, 4f, 0.5f, "FPS: 2")]
    [InlineData(30f, 4f, 0f, "FPS: 30")]
    public void The_readout_shows_the_smoothed_rate_as_a_whole_number(float fps, float smoothing, float dt, string text)
    {
        TextLabel label = null!;
        FPS counter = null!;
        Engine engine = Load(e =>
        {
            label = e.CreateNode("Label").AddComponent<TextLabel>();
            counter = e.CreateNode("Counter").AddComponent<FPS>();
            counter.m_UIText = label;
            counter.m_FPS = fps;
            counter.m_Smoothing = smoothing;
        });
        engine.Step(dt);
        Assert.Equal(text, label.Text);
        // In the row with dt 0, 1 / dt is infinite, and infinity times a zero step is NaN. Once
        // stored, that would spoil each later frame, so the old rate has to be kept.
        Assert.True(float.IsFinite(counter.m_FPS));
    }

    /// <summary>
    /// Builds a head and a shadow under a pivot, then runs one frame. The controller is on the
    /// shadow but also moves the parent pivot, so both start with uneven values that show whether
    /// the other axes are left alone.
    /// </summary>
    private static (Engine, Node head, Node pivot, Node shadow) Shadow(float yaw, float roll)
    {
        Node head = null!, pivot = null!, shadow = null!;
        Engine engine = Load(e =>
        {
            head = e.CreateNode("Head");
            head.Rotation = Quat.Euler(0f, yaw, roll);
            pivot = e.CreateNode("Pivot");
            pivot.LocalPosition = new Vec3(0.3f, 1f, 2f);
            pivot.LocalRotation = Quat.Euler(10f, 20f, 0f);
            shadow = e.CreateNode("Shadow", pivot);
            shadow.LocalScale = new Vec3(2f, 3f, 4f);
            shadow.AddComponent<ShadowController>().m_Head = head;
        });
        engine.Step(0.02f);
        return (engine, head, pivot, shadow);
    }

    /// <summary>
    /// The factor c fits the signed yaw divided by 45 and limited to -1 to 1. A yaw of 337.5 counts
    /// as -22.5 and gives -0.5, so the pivot shifts by -0.00035. The stretch uses the absolute
    /// value and is the same for left and right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 1f)]
    [InlineData(270f, -1f)]
    [InlineData(-90f, -1f)]
    [InlineData(45f, 1f)]
    [InlineData(22.5f, 0.5f)]
    [InlineData(337.5f, -0.5f)]
    public void The_shadow_shifts_with_the_turn_and_stretches_the_same_either_way(float yaw, float c)
    {
        (_, _, Node pivot, Node shadow) = Shadow(yaw, 0f);
        Assert.Equal(0.3f + c * 0.0007f, pivot.LocalPosition.X, 6);
        Assert.Equal(1f, pivot.LocalPosition.Y, 6);
        Assert.Equal(2f, pivot.LocalPosition.Z, 6);
        Assert.Equal(2f + MathF.Abs(c) * 0.0001f, shadow.LocalScale.X, 6);
        Assert.Equal(3f, shadow.LocalScale.Y);
        Assert.Equal(4f, shadow.LocalScale.Z);
    }

    [Fact]
    public void The_pivot_keeps_its_tilt_and_rolls_with_the_head()
    {
        (Engine engine, Node head, Node pivot, _) = Shadow(90f, 30f);
        Vec3 e = pivot.LocalEulerAngles;
        Assert.Equal(10f, e.X, 3);
        Assert.Equal(20f, e.Y, 3);
        Assert.Equal(30f, e.Z, 3);

        head.Rotation = Quat.Euler(0f, 0f, 0f);
        // Several frames are run so that a controller adding its offset to the current position,
        // and not to the base, would show as drift.
        engine.StepFrames(3, 0.02f);
        // The base x position was taken once, at start.
        Assert.Equal(0.3f, pivot.LocalPosition.X, 6);
        Assert.Equal(2f, pivot.GetChild(0).LocalScale.X, 6);
        float roll = pivot.LocalEulerAngles.Z;
        // An angle just below zero may be reported as almost 360, so both ends of the range count
        // as no roll.
        Assert.True(roll < 0.01f || roll > 359.99f, "roll " + roll);
    }
}
