/*
 * Tests the geometry the tape writes to its mesh: vertex positions, triangle order, texture
 * coordinates, normals and colours. Most tests build a still tape with a few followers, place the
 * movers by hand and call UpdateMesh or Glitch_UpdateMesh directly, so that no frame moves the
 * chain in between. The strip has two vertices per mover, 2i on the up side and 2i + 1 on the down
 * side; the glitch variant has four. Holding P suspends the mesh update while the rest of the tape
 * runs on.
 */
using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Tape;

public class TapeMeshTests
{
    /// <summary>A still tape with <paramref name="count"/> followers; key P is held in the first frame so the mesh is as built.</summary>
    private static TapeRig Built(int count)
    {
        // With a density of 1, the length is the number of followers, so Built(3) gives 3 movers
        // and 6 vertices. Top speed 0 keeps the head still.
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.SetHead(0.5f, 0f);
            r.Target.Position = new Vec3(0, 0, 50);
            r.Tape.m_Density = 1;
            r.Tape.m_Length = count;
        });
        rig.Engine.Input.PressKey(Key.P);
        rig.Step();
        rig.Engine.Input.ReleaseKey(Key.P);
        rig.Engine.Input.BeginFrame();
        return rig;
    }

    /// <summary>
    /// Segment i uses the indices 2i+2, 2i, 2i+1 and 2i+2, 2i+1, 2i+3; for i = 1 that is 4, 2, 3,
    /// 4, 3, 5.
    /// </summary>
    [Fact]
    public void Three_followers_make_two_segments_in_strip_order()
    {
        TapeRig rig = Built(3);
        Mesh mesh = rig.Tape.m_Mesh!;
        Assert.Equal(new[] { 2, 0, 1, 2, 1, 3, 4, 2, 3, 4, 3, 5 }, mesh.GetTriangles(0));
        Assert.Equal(6, mesh.VertexCount);
        // U is i / count, not i / (count - 1), so the last pair ends at 2/3 and does not reach 1.
        float[] us = { 0f, 1f / 3f, 2f / 3f };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new Vec2(us[i], 0f), mesh.UV[2 * i]);
            Assert.Equal(new Vec2(us[i], 1f), mesh.UV[2 * i + 1]);
        }
    }

    [Fact]
    public void Two_followers_make_one_segment_with_u_zero_and_one_half()
    {
        TapeRig rig = Built(2);
        Mesh mesh = rig.Tape.m_Mesh!;
        Assert.Equal(new[] { 2, 0, 1, 2, 1, 3 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(0, 1), new Vec2(0.5f, 0), new Vec2(0.5f, 1) }, mesh.GetUV());
    }

    [Fact]
    public void Defaults_at_start_are_a_flat_band_along_x_with_white_vertices()
    {
        TapeRig rig = TapeRig.Create((r, _) => r.Target.Position = new Vec3(0, 0, 50));
        // P keeps the first frame from rewriting the mesh, so the vertices checked are those laid
        // out at start.
        rig.Engine.Input.PressKey(Key.P);
        rig.Step();
        Mesh mesh = rig.Tape.m_Mesh!;
        Assert.Equal(160, mesh.VertexCount);
        // 80 movers have 79 segments between them, with 6 indices each: 474.
        Assert.Equal(6 * 80 - 6, mesh.GetTriangles(0).Length);
        for (int i = 0; i < 80; i++)
        {
            // The 80 movers span 4 units from end to end, so the spacing is 4 / 79 and mover 79
            // sits exactly at x = 4.
            Scenes.AssertNear(new Vec3(4f * i / 79f, 0.025f, 0), mesh.Vertices[2 * i]);
            Scenes.AssertNear(new Vec3(4f * i / 79f, -0.025f, 0), mesh.Vertices[2 * i + 1]);
            Assert.Equal(Rgba.White, mesh.Colors[2 * i]);
        }

        // The normal buffer holds (0, 1, 0) but the mesh's normals are recomputed from the triangles.
        Assert.All(rig.Tape.m_Normals, n => Assert.Equal(Vec3.Up, n));
        // The band lies in the XY plane, so its triangle normals point along z. The absolute value
        // leaves open which side they face.
        Assert.Equal(1f, MathF.Abs(mesh.Normals[10].Z), 4);
    }

    /// <summary>
    /// The last three numbers are the expected offset of the upper vertex from the mover; the lower
    /// vertex has the same offset negated.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0.025f, 0f)] // level, facing +z: the width is vertical
    [InlineData(0f, 0f, -90f, 0.025f, 0f, 0f)] // lying on its side: up axis along +x
    public void Vertices_lie_on_the_mover_up_axis_through_its_scale(float ex, float ey, float ez, float ox, float oy, float oz)
    {
        TapeRig rig = Built(3);
        Node mover = rig.MoverNode(1);
        mover.Rotation = Quat.Euler(ex, ey, ez);
        mover.Position = new Vec3(1, 2, 3);
        // Called directly, because a frame step could move the mover away from the pose just set.
        rig.Tape.UpdateMesh();
        Mesh mesh = rig.Tape.m_Mesh!;
        Scenes.AssertNear(new Vec3(1 + ox, 2 + oy, 3 + oz), mesh.Vertices[2], 1e-5f);
        Scenes.AssertNear(new Vec3(1 - ox, 2 - oy, 3 - oz), mesh.Vertices[3], 1e-5f);

        // The width is read at each update: doubling the offset from 0.025 to 0.05 needs no
        // rebuild of the mesh.
        rig.Tape.m_TapeWidth = 1f;
        rig.Tape.UpdateMesh();
        Scenes.AssertNear(new Vec3(1 + 2 * ox, 2 + 2 * oy, 3 + 2 * oz), mesh.Vertices[2], 1e-5f);
    }

    [Fact]
    public void Held_P_keeps_the_shape_and_colour_while_the_state_goes_on()
    {
        TapeRig rig = Built(20);
        // A longer target gives the tape something to change while P is held: m_Length must keep
        // growing although the vertices stand still.
        rig.Tape.m_TargetLength = 30f;
        rig.Step();
        Mesh mesh = rig.Tape.m_Mesh!;
        // Set after the last free update and before P goes down, so red is pending during the hold
        // and appears in the first frame after the release.
        rig.Tape.StealCol(Rgba.Red);
        rig.Engine.Input.PressKey(Key.P);
        int version = mesh.VertexVersion;
        float length = rig.Tape.m_Length;
        rig.Step(5);
        Assert.Equal(version, mesh.VertexVersion);
        Assert.Equal(Rgba.White, mesh.Colors[0]);
        Assert.True(rig.Tape.m_Length > length);
        rig.Engine.Input.ReleaseKey(Key.P);
        rig.Step();
        Assert.All(mesh.GetColors(), c => Assert.Equal(Rgba.Red, c));
    }

    /// <summary>
    /// Each mover gives four vertices: left and right at its position, then left and right 10 units
    /// ahead, each 0.5 from the centre line. Mover i starts at vertex 4i.
    /// </summary>
    [Fact]
    public void The_glitch_variant_writes_a_quad_per_mover_in_tape_local_coordinates()
    {
        TapeRig rig = Built(3);
        Node m0 = rig.MoverNode(0);
        m0.Position = Vec3.Zero;
        m0.Rotation = Quat.Identity;
        Node m1 = rig.MoverNode(1);
        m1.Position = new Vec3(2, 0, 0);
        m1.Rotation = Quat.Euler(0, 90, 0);
        rig.Tape.Glitch_UpdateMesh();
        Mesh mesh = rig.Tape.m_Mesh!;
        Assert.Equal(12, mesh.VertexCount);
        Scenes.AssertNear(new Vec3(-0.5f, 0, 0), mesh.Vertices[0]);
        Scenes.AssertNear(new Vec3(0.5f, 0, 0), mesh.Vertices[1]);
        Scenes.AssertNear(new Vec3(-0.5f, 0, 10), mesh.Vertices[2]);
        Scenes.AssertNear(new Vec3(0.5f, 0, 10), mesh.Vertices[3]);
        // Turned a quarter right: right axis is −z, forward is +x.
        Scenes.AssertNear(new Vec3(2, 0, 0.5f), mesh.Vertices[4], 1e-5f);
        Scenes.AssertNear(new Vec3(12, 0, -0.5f), mesh.Vertices[7], 1e-5f);
        // The index list is the same as the strip's for three movers, although there are now 12
        // vertices.
        Assert.Equal(new[] { 2, 0, 1, 2, 1, 3, 4, 2, 3, 4, 3, 5 }, mesh.GetTriangles(0));

        // With the tape node moved, the same world point shows in the tape node's own coordinates.
        rig.Tape.Node.Position = new Vec3(0, 1, 0);
        // Put back at the world origin after the tape node's move, so the y of -1 below comes from
        // the change of coordinates alone: world 0 minus the node's 1.
        m0.Position = Vec3.Zero;
        rig.Tape.Glitch_UpdateMesh();
        Scenes.AssertNear(new Vec3(-0.5f, -1, 0), mesh.Vertices[0]);

        // The strip update afterwards goes back to two vertices per mover.
        rig.Tape.Node.Position = Vec3.Zero;
        rig.Tape.UpdateMesh();
        Assert.Equal(6, mesh.VertexCount);
    }
}
