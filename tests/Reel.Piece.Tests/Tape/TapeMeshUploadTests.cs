using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Tape;

/// <summary>What the ribbon's update hands to the mesh frame after frame: the buffers that can have changed.</summary>
public class TapeMeshUploadTests
{
    private static TapeRig Running()
    {
        TapeRig rig = TapeRig.Create((r, _) =>
        {
            r.SetHead(0.3f, 3f);
            r.Target.Position = new Vec3(3, 1, 2);
        });
        rig.Step(5);
        rig.Tape.m_Mesh!.TakeDirty();
        return rig;
    }

    [Fact]
    public void A_steady_frame_hands_over_the_positions_and_normals_but_not_the_unchanged_colours_and_texture_coordinates()
    {
        TapeRig rig = Running();
        Mesh mesh = rig.Tape.m_Mesh!;
        int colours = mesh.ColorsVersion;
        int uvs = mesh.UVVersion;
        rig.Step();
        MeshBuffers dirty = mesh.TakeDirty();
        Assert.Equal(MeshBuffers.Positions | MeshBuffers.Normals, dirty & (MeshBuffers.Positions | MeshBuffers.Normals | MeshBuffers.Colors | MeshBuffers.UV));
        Assert.Equal(colours, mesh.ColorsVersion);
        Assert.Equal(uvs, mesh.UVVersion);
    }

    [Fact]
    public void A_new_colour_a_changed_coordinate_buffer_and_the_quad_variant_reach_the_mesh_at_the_next_update()
    {
        TapeRig rig = Running();
        Mesh mesh = rig.Tape.m_Mesh!;
        var orange = new Rgba(1f, 0.5f, 0f, 1f);
        rig.Tape.StealCol(orange);
        rig.Step();
        Assert.True(mesh.TakeDirty().HasFlag(MeshBuffers.Colors));
        Assert.All(mesh.GetColors(), c => Assert.Equal(orange, c));

        // Code that writes the coordinate buffer in place: the next update carries it.
        rig.Tape.m_UVs[3] = new Vec2(0.25f, -0f);
        rig.Step();
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(mesh.UV[3].Y));
        Assert.Equal(0.25f, mesh.UV[3].X);

        // The quad variant sets its own coordinates (all zero) and four vertices per mover; the strip update after
        // it puts back the strip's coordinates, and its colours, which the variant leaves, stay the strip's.
        Vec2[] stripUvs = rig.Tape.m_UVs.ToArray();
        rig.Tape.Glitch_UpdateMesh();
        Assert.Equal(4 * rig.Tape.m_Count, mesh.UV.Length);
        rig.Step();
        Assert.Equal(stripUvs, mesh.GetUV());
        Assert.Equal(2 * rig.Tape.m_Count, mesh.Normals.Length);
        Assert.All(mesh.GetColors(), c => Assert.Equal(orange, c));
    }
}
