/*
 * Pins the step from engine space to render space. A model matrix built from a node's
 * local-to-world transform must give the same point as transforming in engine space first and
 * mirroring afterwards, and the mirror negates Z while X keeps its sign.
 */
using System.Numerics;
using Reel.Core;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class SpaceConversionTests
{
    [Fact]
    public void The_render_model_matrix_takes_local_points_to_mirrored_world_points()
    {
        var engine = new Engine();
        Node parent = engine.CreateNode("P");
        parent.Position = new Vec3(1f, 2f, 3f);
        parent.Rotation = Quat.Euler(10f, 40f, 5f);
        Node child = engine.CreateNode("C", parent);
        // The parent is moved and turned and the child scaled unevenly, so a lost parent or a
        // swapped multiplication order changes the result.
        child.LocalPosition = new Vec3(0.5f, -1f, 2f);
        child.LocalScale = new Vec3(2f, 1f, 0.5f);
        var local = new Vec3(0.3f, 0.7f, -0.2f);

        Matrix4x4 m = SpaceConversion.ToRenderModel(child.LocalToWorld);
        // raylib multiplies column vectors: world = M · p.
        Vector4 r = Vector4.Transform(new Vector4(local.X, local.Y, local.Z, 1f), Matrix4x4.Transpose(m));
        Vector3 expected = SpaceConversion.ToRender(child.TransformPoint(local));
        Assert.Equal(expected.X, r.X, 4);
        Assert.Equal(expected.Y, r.Y, 4);
        Assert.Equal(expected.Z, r.Z, 4);
    }

    [Fact]
    public void Mirroring_turns_the_engine_forward_axis_into_the_renderers_minus_z()
    {
        Assert.Equal(new Vector3(0f, 0f, -1f), SpaceConversion.ToRender(Vec3.Forward));
        Assert.Equal(new Vector3(1f, 0f, 0f), SpaceConversion.ToRender(Vec3.Right));
    }
}
