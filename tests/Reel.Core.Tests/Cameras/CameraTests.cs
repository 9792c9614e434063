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

    // The window's picture at 16:9 with the piece's 70° camera: 90° across flat, about 106° round.
    private Camera Wide(ScreenProjection projection, Vec3 position = default, Vec3 euler = default)
    {
        Camera cam = MakeCamera(position, euler, fov: 70f);
        _engine.Input.ScreenWidth = 1280;
        _engine.Input.ScreenHeight = 720;
        _engine.Rendering.Projection = projection;
        return cam;
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(1279f, 360f)]   // the side edges
    [InlineData(1f, 360f)]
    [InlineData(640f, 719f)]
    [InlineData(1279f, 719f)]   // the corners
    [InlineData(0.5f, 0.5f)]
    [InlineData(1100f, 80f)]
    [InlineData(200f, 650f)]
    public void Under_the_round_projection_picking_and_placing_agree_across_the_screen(float x, float y)
    {
        Camera cam = Wide(ScreenProjection.Round, new Vec3(2, 1.6f, -3), new Vec3(-15, 40, 5));

        Ray ray = cam.ScreenPointToRay(new Vec2(x, y));
        foreach (float distance in new[] { 0.3f, 4f, 60f })
        {
            Vec3 back = cam.WorldToScreenPoint(ray.Origin + ray.Direction * distance, out bool behind);
            Assert.False(behind);
            Near.Equal(x, back.X, 2e-3f);
            Near.Equal(y, back.Y, 2e-3f);
        }

        // The near-plane origin sits at the near clip's depth, and a point back along the ray from the screen
        // point at a depth lies on the same ray.
        Near.Equal(cam.m_NearClip, cam.Node.Rotation.Inverse.Rotate(ray.Origin - cam.Node.Position).Z, 1e-5f);
        Vec3 world = cam.ScreenToWorldPoint(new Vec3(x, y, 7f));
        Near.Equal(Vec3.Zero, Vec3.Cross(ray.Direction, Vec.Normalise(world - ray.Origin)), 1e-4f);
        Near.Equal(7f, cam.WorldToScreenPoint(world).Z, 1e-3f);
    }

    [Fact]
    public void The_round_projection_keeps_the_centre_and_its_scale_and_shows_more_at_the_edges()
    {
        Camera flat = Wide(ScreenProjection.Flat);
        Ray before = flat.ScreenPointToRay(new Vec2(640, 360));
        Vec3 nearCentreFlat = flat.WorldToScreenPoint(new Vec3(0.01f, 0.01f, 1f));
        _engine.Rendering.Projection = ScreenProjection.Round;
        Ray after = flat.ScreenPointToRay(new Vec2(640, 360));

        // The centre pixel's ray is the same, and a thing at the centre is the same size.
        Near.Equal(before.Origin, after.Origin, 1e-6f);
        Near.Equal(before.Direction, after.Direction, 1e-6f);
        Near.Equal(Vec3.Forward, after.Direction, 1e-6f);
        Vec3 nearCentreRound = flat.WorldToScreenPoint(new Vec3(0.01f, 0.01f, 1f));
        Near.Equal(nearCentreFlat, nearCentreRound, 2e-3f);

        // The side edge is 2·atan(1/2) = 53.13° off the axis instead of 45°; the corner 59.7° instead of 50.2°.
        float side = MathF.Acos(Vec3.Dot(flat.ScreenPointToRay(new Vec2(1280, 360)).Direction, Vec3.Forward)) * Scalar.Rad2Deg;
        float corner = MathF.Acos(Vec3.Dot(flat.ScreenPointToRay(new Vec2(1280, 720)).Direction, Vec3.Forward)) * Scalar.Rad2Deg;
        Assert.Equal(53.13f, side, 1);
        Assert.Equal(59.7f, corner, 1);
        Assert.Equal(1.49f, flat.Mapping.Coverage, 2);
    }

    [Theory]
    [InlineData(ScreenProjection.Flat, 1.367f)] // 1 / cos 43°
    [InlineData(ScreenProjection.Round, 1.000f)]
    public void A_small_ball_near_the_side_edge_is_stretched_only_by_the_flat_projection(ScreenProjection projection, float stretch)
    {
        Camera cam = Wide(projection);
        // A ball of radius 0.05 at 5 units, 43° to the right (near the flat view's edge): its outline's extent on
        // the screen, across (x) against up and down (y).
        Vec3 centre = Quat.Euler(0f, 43f, 0f).Rotate(new Vec3(0, 0, 5));
        float r = 0.05f;
        Vec3 toBall = Vec.Normalise(centre);
        Vec3 right = Vec.Normalise(Vec3.Cross(Vec3.Up, toBall));
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 360; i++)
        {
            float a = i * Scalar.Deg2Rad;
            // The outline seen from the eye: the circle of tangent points (small ball, so nearly the ball's own circle across the line of sight).
            Vec3 p = centre + (right * MathF.Cos(a) + Vec3.Up * MathF.Sin(a)) * r;
            Vec3 s = cam.WorldToScreenPoint(p);
            minX = MathF.Min(minX, s.X);
            maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxY = MathF.Max(maxY, s.Y);
        }

        Near.Equal(stretch, (maxX - minX) / (maxY - minY), 0.005f);
    }

    [Fact]
    public void A_round_point_behind_the_camera_is_flagged_and_lies_off_the_screen()
    {
        Camera cam = Wide(ScreenProjection.Round);

        foreach (Vec3 p in new[] { new Vec3(0, 0, -5), new Vec3(3, 1, -0.5f), new Vec3(-4, 0, -4) })
        {
            Vec3 s = cam.WorldToScreenPoint(p, out bool behind);
            Assert.True(behind);
            Assert.False(cam.IsVisible(p));
            Assert.False(s.X >= 0 && s.X <= 1280 && s.Y >= 0 && s.Y <= 720, "behind the camera, " + p + " lands on the screen at " + s);
        }
    }
}
