/*
 * Checks how a TextureMover turns a sampling point into a displacement and moves its node by it.
 * Each test but the last builds its scene with Rig, steps the engine by 0.02 s so the mover has
 * run before its state is read, then calls GetMovementVector directly or compares m_TargetPos and
 * the node's position. Indexed textures show which texel was read; uniform ones give a
 * displacement known in advance.
 */
using Reel.Core;
using Xunit;
using Reel.Piece.Tape;

namespace Reel.Piece.Tests.Tape;

public class TextureMoverTests
{
    private static (Engine Engine, TextureMover Mover, Func<Node> Tracked) Rig(Texture texture, Vec3 moverAt, Action<TextureMover>? configure = null, Vec3 trackedAt = default)
    {
        TextureMover mover = null!;
        Node tracked = null!;
        Engine engine = Scenes.Load(e =>
        {
            tracked = e.CreateNode("Tracked");
            tracked.Position = trackedAt;
            Node n = e.CreateNode("Mover");
            n.Position = moverAt;
            mover = n.AddComponent<TextureMover>();
            mover.m_XAxisTex = texture;
            mover.m_Transform = tracked;
            mover.m_UseInitialPos = true;
            // Runs after the defaults above and before the first step, so a test can override any
            // of them, even setting m_Transform back to null.
            configure?.Invoke(mover);
        });
        return (engine, mover, () => tracked);
    }

    [Fact]
    public void Each_axis_reads_the_plane_of_the_other_two_with_truncated_texel_coordinates()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Indexed(), Vec3.Zero);
        engine.Step(0.02f);
        Assert.Equal(64, m.m_TextureRes);
        // Scaled by 64 the point is (32, 16, -0.64). Truncation takes -0.64 to 0, where rounding
        // down would give -1 and another row. X then reads (Y, Z), Y reads (X, Z) and Z reads (X,
        // Y).
        Vec3 d = m.GetMovementVector(new Vec3(0.5f, 0.25f, -0.01f));
        Assert.Equal((16, 0), Textures.Decode(d.X));
        Assert.Equal((32, 0), Textures.Decode(d.Y));
        Assert.Equal((32, 16), Textures.Decode(d.Z));

        m.m_PosScaler = 0.5f;
        d = m.GetMovementVector(new Vec3(0.5f, 0.25f, 0.1f)); // X 16, Y 8, Z 3.2 → 3
        Assert.Equal((8, 3), Textures.Decode(d.X));
        Assert.Equal((16, 3), Textures.Decode(d.Y));
        Assert.Equal((16, 8), Textures.Decode(d.Z));
    }

    [Fact]
    public void Texels_beyond_the_height_wrap_with_both_axes_scaled_by_the_width()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Indexed(64, 32), Vec3.Zero);
        engine.Step(0.02f);
        // Scaling by the height instead would give 0.75 · 32 = row 24, so the 64 by 32 texture
        // tells the two apart.
        Vec3 d = m.GetMovementVector(new Vec3(0f, 0f, 0.75f)); // Z = 48, row 48 wraps to 16
        Assert.Equal((0, 16), Textures.Decode(d.X));
    }

    /// <summary>
    /// A channel c displaces by c - 0.5, so 1, 0 and 0.5 give 0.5, -0.5 and 0. Magnitude and scaler
    /// enter only in the target: 1 + 0.5 · 2 · 0.5 = 1.5 on X and 1 - 0.5 · 4 · 0.5 = 0 on Y.
    /// </summary>
    [Fact]
    public void Channel_extremes_give_half_a_unit_each_way_before_scaling()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Uniform(new Rgba(1f, 0f, 0.5f, 1f)), Vec3.Zero, m =>
        {
            m.m_OffsetMagnitude = new Vec3(2, 4, 6);
            m.m_OffsetScaler = 0.5f;
        }, trackedAt: new Vec3(1, 1, 1));
        engine.Step(0.02f);
        Assert.Equal(new Vec3(0.5f, -0.5f, 0f), m.GetMovementVector(Vec3.Zero));
        Scenes.AssertNear(new Vec3(1.5f, 0f, 1f), m.m_TargetPos);
    }

    [Fact]
    public void A_neutral_texture_eases_onto_the_tracked_node_at_rate_eight()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Uniform(new Rgba(0.5f, 0.5f, 0.5f, 1f)), new Vec3(1, 0, 0));
        engine.Step(0.02f);
        // One step covers 8 · 0.02 = 0.16 of the distance left, so X goes from 1 to 0.84.
        Scenes.AssertNear(new Vec3(0.84f, 0, 0), m.Node.Position);
        engine.StepFrames(200, 0.02f);
        Scenes.AssertNear(Vec3.Zero, m.Node.Position, 1e-4f);
    }

    [Fact]
    public void The_sampling_point_drifts_with_the_offset_speed()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Indexed(), Vec3.Zero, m => m.m_TextureOffsetSpeed = new Vec3(1, 0, 0));
        engine.StepFrames(10, 0.02f);
        // Ten steps of 0.02 s at speed 1 give 0.2, and 0.2 · 64 = 12.8 truncates to column 12.
        Scenes.AssertNear(new Vec3(0.2f, 0, 0), m.m_PosOffset, 1e-5f);
        // Sampled at (0.2, 0, 0): x from column 0 (Y), row 0; y from column 12 (X), row 0.
        Vec3 expected = m.GetMovementVector(m.m_PosOffset);
        Assert.Equal((12, 0), Textures.Decode(expected.Y));
        Scenes.AssertNear(Vec3.Scale(expected, m.m_OffsetMagnitude), m.m_TargetPos, 1e-5f);
    }

    /// <summary>
    /// White would displace by half a unit on every axis, so settling exactly on (0, 2, 0) shows
    /// that no displacement is added in this mode. The tracked node moves only after the first
    /// step, when its start position has been taken.
    /// </summary>
    [Fact]
    public void Without_initial_pos_the_mover_settles_on_the_start_position_of_the_tracked_node()
    {
        (Engine engine, TextureMover m, Func<Node> tracked) = Rig(Textures.Uniform(Rgba.White), new Vec3(3, 0, 0), m => m.m_UseInitialPos = false, new Vec3(0, 2, 0));
        engine.Step(0.02f);
        tracked().Position = new Vec3(9, 9, 9);
        engine.StepFrames(300, 0.02f);
        Scenes.AssertNear(new Vec3(0, 2, 0), m.Node.Position, 1e-4f);
        Assert.Equal(new Vec3(0, 2, 0), m.m_InitialPos);
    }

    /// <summary>
    /// The target is the mover's own position plus a push along +X, so it moves ahead as the mover
    /// follows and is never reached.
    /// </summary>
    [Fact]
    public void Without_a_tracked_node_it_tracks_itself_and_keeps_drifting()
    {
        (Engine engine, TextureMover m, _) = Rig(Textures.Uniform(new Rgba(1f, 0.5f, 0.5f, 1f)), Vec3.Zero, m => m.m_Transform = null);
        engine.Step(0.02f);
        Assert.Same(m.Node, m.m_Transform);
        float x1 = m.Node.Position.X;
        engine.StepFrames(10, 0.02f);
        Assert.True(x1 > 0f && m.Node.Position.X > x1 + 0.5f);
    }

    [Fact]
    public void Without_a_texture_there_is_no_displacement_and_no_error()
    {
        TextureMover m = null!;
        Engine engine = Scenes.Load(e =>
        {
            m = e.CreateNode("Mover").AddComponent<TextureMover>();
            m.m_UseInitialPos = true;
        });
        engine.StepFrames(3, 0.02f);
        Assert.Equal(Vec3.Zero, m.Node.Position);
        // A mover that failed in each frame would also stay at zero, so the log is searched as
        // well.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
