using Reel.Core;
using Reel.Core.Tests.Physics;
using Xunit;

namespace Reel.Core.Tests.Cameras;

public class CameraTests
{
    private readonly Engine _engine = new();

    private Camera MakeCamera(Vec3 position, Vec3 euler, float fov = 60f)
    {
        Node n = _engine.CreateNode("Main Camera");
        n.Position = position;
        n.LocalEulerAngles = euler;
        Camera cam = n.AddComponent<Camera>();
        cam.m_FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void Points_to_the_right_and_above_show_on_the_right_and_top()
    {
        Camera cam = MakeCamera(Vec3.Zero, Vec3.Zero);
        _engine.Input.ScreenWidth = 800;
        _engine.Input.ScreenHeight = 600;

        Vec3 right = cam.WorldToScreenPoint(new Vec3(1, 0, 5));
        Vec3 up = cam.WorldToScreenPoint(new Vec3(0, 1, 5));

        Assert.True(right.X > 400f);
        Near.Equal(300f, right.Y);
        Near.Equal(5f, right.Z);
        Assert.True(up.Y > 300f);
        Near.Equal(400f, up.X);
    }

    [Fact]
    public void Screen_edges_meet_the_field_of_view_and_the_aspect_of_the_input_screen()
    {
        Camera cam = MakeCamera(Vec3.Zero, Vec3.Zero, fov: 60f);
        _engine.Input.ScreenWidth = 600;
        _engine.Input.ScreenHeight = 500;

        Assert.Equal(1.2f, cam.Aspect);
        // At depth 3 a 60° view is 2·3·tan 30° tall and, at aspect 1.2, 1.2 times that wide (about 83° across).
        float half = 3f * MathF.Tan(30f * Scalar.Deg2Rad);
        Near.Equal(new Vec3(0, half, 3), cam.ScreenToWorldPoint(new Vec3(300, 500, 3)));
        Near.Equal(new Vec3(1.2f * half, 0, 3), cam.ScreenToWorldPoint(new Vec3(600, 250, 3)));
        Near.Equal(new Vec3(-1.2f * half, -half, 3), cam.ScreenToWorldPoint(new Vec3(0, 0, 3)));

        _engine.Input.ScreenWidth = 500;
        Near.Equal(new Vec3(half, 0, 3), cam.ScreenToWorldPoint(new Vec3(500, 250, 3)));
    }

    [Theory]
    [InlineData(70f, 1280, 720)]
    [InlineData(70f, 2560, 1080)]
    [InlineData(90f, 1000, 500)]
    public void A_wide_screen_sees_at_most_ninety_degrees_across_and_less_above_and_below(float fov, int width, int height)
    {
        Camera cam = MakeCamera(Vec3.Zero, Vec3.Zero, fov);
        _engine.Input.ScreenWidth = width;
        _engine.Input.ScreenHeight = height;

        // The right edge is 45° off the axis: at depth 3, 3 units to the side; the top edge is where the square
        // pixels put it, so a round thing stays round at the centre of the screen.
        Near.Equal(new Vec3(3, 0, 3), cam.ScreenToWorldPoint(new Vec3(width, height / 2f, 3)));
        Near.Equal(new Vec3(0, 3f * height / width, 3), cam.ScreenToWorldPoint(new Vec3(width / 2f, height, 3)));
        float vertical = Camera.VerticalFieldOfView(fov, (float)width / height);
        Assert.True(vertical < fov, "vertical " + vertical);
        Assert.Equal(vertical, 2f * MathF.Atan(MathF.Tan(45f * Scalar.Deg2Rad) * height / width) * Scalar.Rad2Deg, 3);
        // What the camera draws and what it picks agree: a point projected at the edge comes back.
        Vec3 p = cam.WorldToScreenPoint(new Vec3(3, 1, 3));
        Near.Equal(new Vec3(3, 1, 3), cam.ScreenToWorldPoint(p));
        Assert.Equal(width, p.X, 2);
    }

    [Fact]
    public void Depth_is_measured_along_the_forward_axis_of_a_turned_camera()
    {
        Camera cam = MakeCamera(new Vec3(1, 2, 3), new Vec3(0, 90, 0));
        Vec2 centre = new(cam.PixelWidth / 2f, cam.PixelHeight / 2f);

        // Turned right by 90°, the camera looks along +X.
        Near.Equal(new Vec3(5, 2, 3), cam.ScreenToWorldPoint(new Vec3(centre.X, centre.Y, 4)));
        Ray ray = cam.ScreenPointToRay(centre);
        Near.Equal(Vec3.Right, ray.Direction);
        Near.Equal(new Vec3(1 + cam.m_NearClip, 2, 3), ray.Origin);
    }

    [Theory]
    [InlineData(640f, 360f, 5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1280f, 720f, 20f)]
    [InlineData(100f, 600f, 0.5f)]
    [InlineData(1000f, 50f, 250f)]
    public void Screen_to_world_and_back_round_trips_and_lies_on_the_screen_ray(float x, float y, float depth)
    {
        Camera cam = MakeCamera(new Vec3(-3, 1.5f, 7), new Vec3(-20, 135, 10));
        var screen = new Vec3(x, y, depth);

        Vec3 world = cam.ScreenToWorldPoint(screen);
        Vec3 back = cam.WorldToScreenPoint(world, out bool behind);

        Assert.False(behind);
        Near.Equal(screen, back, 1e-3f * MathF.Max(1f, depth));
        Ray ray = cam.ScreenPointToRay(new Vec2(x, y));
        Vec3 toPoint = world - ray.Origin;
        Near.Equal(Vec3.Zero, Vec3.Cross(ray.Direction, Vec.Normalise(toPoint)), 1e-4f);
        Assert.True(Vec3.Dot(ray.Direction, toPoint) > 0f);
    }

    [Fact]
    public void Points_behind_the_camera_are_flagged()
    {
        Camera cam = MakeCamera(Vec3.Zero, new Vec3(0, 180, 0));

        Vec3 p = cam.WorldToScreenPoint(new Vec3(0, 0, 5), out bool behind);
        Assert.True(behind);
        Near.Equal(-5f, p.Z);
        Assert.False(cam.IsVisible(new Vec3(0, 0, 5)));

        cam.WorldToScreenPoint(new Vec3(0, 0, -5), out behind);
        Assert.False(behind);
        Assert.True(cam.IsVisible(new Vec3(0, 0, -5)));
    }

    [Fact]
    public void A_screen_ray_through_an_objects_screen_point_picks_that_object()
    {
        Camera cam = MakeCamera(new Vec3(0, 1, -10), new Vec3(10, 15, 0));
        Node left = _engine.CreateNode("Left");
        left.Position = new Vec3(-1, 0, 0);
        left.AddComponent<SphereCollider>().m_Radius = 0.4f;
        Node right = _engine.CreateNode("Right");
        right.Position = new Vec3(1.5f, -0.5f, 2);
        right.AddComponent<SphereCollider>().m_Radius = 0.4f;

        foreach (Node target in new[] { left, right })
        {
            Vec2 screen = cam.WorldToScreen(target.Position);
            Assert.True(_engine.Physics.Raycast(cam.ScreenPointToRay(screen), out RaycastHit hit));
            Assert.Same(target, hit.Node);
        }
    }
}
