using System.Numerics;
using Reel.Core;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class ViewProjectionTests
{
    private static ViewProjection LookingForward => new(Vec3.Zero, Quat.Identity, 60f, 1280, 720);

    [Theory]
    [InlineData(2f, 0f, 5f, 1, 0)]   // +X: right of centre
    [InlineData(-2f, 0f, 5f, -1, 0)]
    [InlineData(0f, 2f, 5f, 0, -1)]  // +Y: above centre (screen y grows downwards)
    [InlineData(0f, -2f, 5f, 0, 1)]
    public void Points_land_on_the_side_of_the_screen_their_axis_says(float x, float y, float z, int sx, int sy)
    {
        Assert.True(LookingForward.TryProject(new Vec3(x, y, z), 0.05f, out Vector2 p, out float depth));
        Assert.Equal(z, depth, 4);
        Assert.Equal(sx, Math.Sign(MathF.Round(p.X - 640f)));
        Assert.Equal(sy, Math.Sign(MathF.Round(p.Y - 360f)));
    }

    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 1f, -0.5f)]
    [InlineData(0f, 0f, 0.01f)] // nearer than the near plane
    public void Points_behind_the_camera_or_before_the_near_plane_have_no_screen_position(float x, float y, float z)
    {
        Assert.False(LookingForward.TryProject(new Vec3(x, y, z), 0.05f, out _, out _));
    }

    [Fact]
    public void A_point_at_the_edge_of_the_field_of_view_lands_on_the_screen_edge()
    {
        float t = MathF.Tan(30f * Scalar.Deg2Rad);
        Assert.True(LookingForward.TryProject(new Vec3(0f, t * 10f, 10f), 0.05f, out Vector2 p, out _));
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void A_camera_turned_right_sees_the_plus_x_axis_ahead()
    {
        var view = new ViewProjection(Vec3.Zero, Quat.Euler(0f, 90f, 0f), 60f, 1280, 720);
        Assert.True(view.TryProject(new Vec3(5f, 0f, 0f), 0.05f, out Vector2 p, out _));
        Assert.Equal(640f, p.X, 2);
        Assert.False(view.TryProject(new Vec3(-5f, 0f, 0f), 0.05f, out _, out _));
        // What was ahead (+Z) is now on the left.
        Assert.True(view.TryProject(new Vec3(1f, 0f, 5f), 0.05f, out Vector2 q, out _));
        Assert.True(q.X < 640f);
    }

    [Theory]
    [InlineData(ScreenProjection.Round)]
    [InlineData(ScreenProjection.Flat)]
    public void Labels_and_the_reticle_land_where_the_camera_places_and_picks_across_the_screen(ScreenProjection projection)
    {
        var engine = new Engine();
        engine.Input.ScreenWidth = 1280;
        engine.Input.ScreenHeight = 720;
        engine.Rendering.Projection = projection;
        Node node = engine.CreateNode("Main Camera");
        node.Position = new Vec3(1f, 1.6f, -2f);
        node.Rotation = Quat.Euler(-10f, 30f, 0f);
        Camera cam = node.AddComponent<Camera>();
        cam.m_FieldOfView = 70f;
        var view = new ViewProjection(node.Position, node.Rotation, cam.MappingFor(projection, 1280, 720));

        foreach ((float x, float y) in new[] { (640f, 360f), (1270f, 360f), (5f, 700f), (1275f, 715f), (900f, 100f) })
        {
            Ray ray = cam.ScreenPointToRay(new Vec2(x, y));
            Vec3 world = ray.Origin + ray.Direction * 6f;
            Assert.True(view.TryProject(world, 0.05f, out Vector2 p, out _));
            // The view's origin is the top left, the camera's the bottom left.
            Assert.Equal(x, p.X, 1);
            Assert.Equal(720f - y, p.Y, 1);
        }

        // A label's letters are sized by the local scale: the same at the centre either way, and under the round
        // projection larger towards the edges by 1 / cos² of half the angle off the axis, as round things are.
        Vec3 ahead = node.Position + node.Rotation.Forward * 4f;
        Assert.Equal(cam.Mapping.Focal / 4f, view.PixelsPerUnit(ahead), 2);
        Assert.Equal(640f / MathF.Tan(45f * Scalar.Deg2Rad), cam.Mapping.Focal, 1);
        Vec3 off = node.Position + node.Rotation.Rotate(Quat.Euler(0f, 50f, 0f).Rotate(new Vec3(0f, 0f, 4f)));
        float expected = projection == ScreenProjection.Round ? 640f / 4f / MathF.Pow(MathF.Cos(25f * Scalar.Deg2Rad), 2f) : 640f / (4f * MathF.Cos(50f * Scalar.Deg2Rad));
        Assert.Equal(expected, view.PixelsPerUnit(off), 1);
    }
}
