/*
 * Checks a flickering light level in two ways. The pure curve is sampled through LevelAt on
 * components that belong to no engine, then judged by its range, its dark share and the spacing of
 * its drops. The driven outputs are checked in a running scene, where each frame's Level must
 * match LevelAt for the game time and set the light, material and node scale. Because the level
 * follows from seed, settings and time alone, runs can be repeated and copies compared.
 */
using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class GlowFlickerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Lit for only part of each cycle (m_Duty 0.55), so it goes dark regularly and never below
    /// m_Min.
    /// </summary>
    private static GlowFlicker Firefly(int seed) => new() { m_Seed = seed, m_Period = 2.6f, m_Duty = 0.55f, m_Min = 0.12f };

    /// <summary>
    /// Lit for the whole cycle (m_Duty 1), so darkness comes from dropouts, and m_Shimmer keeps the
    /// lit level slightly uneven.
    /// </summary>
    private static GlowFlicker Neon(int seed) => new() { m_Seed = seed, m_Period = 3.1f, m_Duty = 1f, m_Min = 0.12f, m_Shimmer = 0.05f, m_DropoutChance = 0.45f };

    private static float[] Levels(GlowFlicker f, float seconds)
    {
        var levels = new float[(int)(seconds / Dt)];
        for (int i = 0; i < levels.Length; i++)
        {
            // The time is computed from the index and not added up, so rounding errors do not
            // build up over long samples.
            levels[i] = f.LevelAt(i * Dt);
        }

        return levels;
    }

    [Fact]
    public void The_same_seed_keeps_the_same_time_and_another_seed_its_own()
    {
        // Each call gets a new component, so equal results show that the curve depends on the seed
        // and not on earlier calls.
        Assert.Equal(Levels(Firefly(11), 20f), Levels(Firefly(11), 20f));
        Assert.NotEqual(Levels(Firefly(11), 20f), Levels(Firefly(23), 20f));
        Assert.Equal(Levels(Neon(5), 20f), Levels(Neon(5), 20f));
    }

    [Fact]
    public void A_firefly_blinks_between_dark_and_fully_lit_and_is_dark_between_blinks()
    {
        float[] levels = Levels(Firefly(37), 30f);
        Assert.All(levels, l => Assert.InRange(l, 0.12f, 1f));
        Assert.Contains(levels, l => l > 0.99f);
        // Counts samples within 0.01 of the 0.12 floor as dark.
        float darkShare = levels.Count(l => l < 0.13f) / (float)levels.Length;

        // Lit for 55 % of each cycle, so dark for most of the rest.
        Assert.InRange(darkShare, 0.38f, 0.55f);

        // And it moves: no five-second stretch holds one level.
        int window = (int)(5f / Dt);
        // The windows do not overlap, and each is longer than the 2.6 s period, so each should
        // hold both a blink and a dark part. A remainder shorter than a window is not checked.
        for (int start = 0; start + window <= levels.Length; start += window)
        {
            ArraySegment<float> part = new(levels, start, window);
            Assert.True(part.Max() - part.Min() > 0.5f, "still from " + start * Dt + " s");
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(99)]
    public void A_neon_stutters_now_and_then_but_never_more_than_twice_in_a_second(int seed)
    {
        float[] levels = Levels(Neon(seed), 120f);
        Assert.All(levels, l => Assert.InRange(l, 0.12f, 1f));

        // Lit, it only buzzes a little; out, it drops to its dark level.
        bool[] outs = levels.Select(l => l < 0.5f).ToArray();
        // Together with the split at 0.5 this means no sample lies between 0.5 and 0.9: a neon is
        // either lit or out.
        Assert.All(levels.Where(l => l >= 0.5f), l => Assert.True(l > 0.9f, "a lit neon dimmed to " + l));
        var drops = new List<int>();
        for (int i = 1; i < outs.Length; i++)
        {
            // Only the change from lit to out counts, so a dropout lasting several samples is one
            // drop.
            if (outs[i] && !outs[i - 1])
            {
                drops.Add(i);
            }
        }

        // It does stutter in two minutes, and any one second holds at most two drops (two flashes).
        Assert.True(drops.Count >= 4, "only " + drops.Count + " drops in two minutes");
        int second = (int)(1f / Dt);
        foreach (int d in drops)
        {
            // Starting a window at each drop is enough: the fullest second can be shifted to begin
            // at its first drop without losing any.
            Assert.True(drops.Count(x => x >= d && x < d + second) <= 2, "more than two drops in the second from " + d * Dt + " s");
        }
    }

    [Fact]
    public void The_level_drives_the_light_the_material_and_the_scale_and_Rest_leaves_it_dark()
    {
        Light light = null!;
        Node halo = null!;
        GlowFlicker flicker = null!;
        Material mat = FadeMat("glow");
        Engine engine = Run(e =>
        {
            Node n = e.CreateNode("Firefly");
            light = n.AddComponent<Light>();
            halo = e.CreateNode("Halo", n);
            // An authored size other than 1 shows that the scale is multiplied and not replaced.
            halo.LocalScale = new Vec3(2f, 2f, 2f);
            flicker = n.AddComponent<GlowFlicker>();
            flicker.m_Seed = 4;
            flicker.m_Min = 0.2f;
            flicker.m_Light = light;
            flicker.m_Intensity = 3f;
            flicker.m_Material = mat;
            flicker.m_Property = "_Fade";
            flicker.m_ScaleNode = halo;
            flicker.m_MinScale = 0.5f;
        }, Dt);

        float lowest = 1f;
        for (int f = 0; f < 300; f++)
        {
            engine.Step(Dt);
            float level = flicker.Level;
            lowest = MathF.Min(lowest, level);
            // The level is that of the current game time, so the component adds no delay of its
            // own.
            Assert.Equal(flicker.LevelAt(engine.Time.GameTime), level, 5);
            Assert.Equal(3f * level, light.Intensity, 4);
            Assert.Equal(level, Fade(mat), 4);
            // The factor runs from m_MinScale at level 0 to 1 at full level; at 0.2 it is 0.6,
            // giving a size of 1.2.
            Assert.Equal(2f * (0.5f + 0.5f * level), halo.LocalScale.X, 4);
        }

        Assert.Equal(0.2f, lowest, 3);
        Invoke(flicker, "Rest");
        // The frames after Rest would light it again if it still ran. It stays at the minimum,
        // with the light at 3 * 0.2 = 0.6.
        engine.StepFrames(30, Dt);
        Assert.False(flicker.Enabled);
        Assert.Equal(0.2f, Fade(mat), 4);
        Assert.Equal(0.6f, light.Intensity, 4);
    }

    [Fact]
    public void A_copy_made_while_dim_keeps_the_authored_size_of_its_glow()
    {
        GlowFlicker flicker = null!;
        Node halo = null!;
        Engine engine = Run(e =>
        {
            Node n = e.CreateNode("Firefly");
            flicker = n.AddComponent<GlowFlicker>();
            (flicker.m_Seed, flicker.m_Period, flicker.m_Duty, flicker.m_Min) = (37, 2.6f, 0.55f, 0.12f);
            halo = e.CreateNode("Halo", n);
            halo.LocalScale = new Vec3(2f, 2f, 2f);
            flicker.m_ScaleNode = halo;
            flicker.m_MinScale = 0.5f;
        }, Dt);
        // Ends because this firefly drops to 0.12 in every cycle. At 0.5 or below, the halo is at
        // most 1.5 wide instead of its authored 2.
        while (flicker.Level > 0.5f)
        {
            engine.Step(Dt);
        }

        Node copy = engine.Instantiate(flicker.Node);
        for (int f = 0; f < 300; f++)
        {
            engine.Step(Dt);
            // Seed and time are shared, so the sizes agree only if the copy scales from 2. Taking
            // the shrunken size as its base would keep it smaller throughout.
            Assert.Equal(halo.LocalScale.X, copy.Find("Halo")!.LocalScale.X, 4);
        }
    }
}
