/*
 * Feeds simulated mouse and key input to a MouseLook on a camera node and checks the rotation that
 * results. Setup builds the scene with the chosen axes, and Move then plays one frame of input, so
 * each test calls them in that order.
 */
using Reel.Core;
using Reel.Piece.Gaze;
using Xunit;

namespace Reel.Piece.Tests.Gaze;

public class MouseLookTests
{
    private static (Engine, MouseLook) Setup(RotationAxes axes)
    {
        MouseLook? look = null;
        Engine engine = GazeFixture.Run(e =>
        {
            look = e.CreateNode("Camera").AddComponent<MouseLook>();
            look.axes = axes;
        });
        return (engine, look!);
    }

    /// <summary>
    /// Input has to be in place before Step, since the component reads it during that frame.
    /// </summary>
    private static void Move(Engine engine, float x, float y, bool shift)
    {
        engine.Input.BeginFrame();
        if (shift)
        {
            engine.Input.PressKey(Key.LeftShift);
        }
        else
        {
            engine.Input.ReleaseKey(Key.LeftShift);
        }

        engine.Input.MouseX = x;
        engine.Input.MouseY = y;
        engine.Step(0.02f);
    }

    [Fact]
    public void Without_shift_nothing_turns()
    {
        (Engine engine, MouseLook look) = Setup(RotationAxes.MouseXAndY);
        Move(engine, 3, 3, shift: false);
        Assert.Equal(Quat.Identity, look.Node.LocalRotation);
    }

    [Fact]
    public void Pitch_is_clamped_and_written_negated_with_roll_reset()
    {
        (Engine engine, MouseLook look) = Setup(RotationAxes.MouseXAndY);
        // The starting roll of 30 is there to be cleared by the turn.
        look.Node.LocalEulerAngles = new Vec3(0, 0, 30);
        Move(engine, 1, 10, shift: true);
        // Mouse X of 1 turns 15 degrees. Mouse Y of 10 runs into the limit of 60, which is written
        // as -60 and reads back as 300.
        Assert.Equal(60f, look.rotationY);
        Vec3 e = look.Node.LocalEulerAngles;
        Assert.Equal(300f, e.X, 2);
        Assert.Equal(15f, e.Y, 2);
        // Rounding can leave a zero roll just below 360, so both ends of the circle count as zero.
        Assert.True(e.Z < 0.01f || e.Z > 359.99f);
        // Mouse up tilts the forward axis upwards.
        Assert.True(look.Node.Forward.Y > 0.8f);
    }

    [Fact]
    public void Yaw_only_mode_keeps_pitch_and_roll()
    {
        (Engine engine, MouseLook look) = Setup(RotationAxes.MouseX);
        // With the node already tilted, its own vertical axis differs from the world's, so a turn
        // about the wrong one would move Up.
        look.Node.LocalEulerAngles = new Vec3(20, 0, 10);
        Vec3 upBefore = look.Node.Up;
        Vec3 forwardBefore = look.Node.Forward;
        Move(engine, 2, 5, shift: true);
        // A turn about the node's own vertical axis: that axis, and so the tilt, stays; forward turns by 30 degrees.
        Assert.True(Vec3.Distance(upBefore, look.Node.Up) < 1e-4f);
        Assert.Equal(MathF.Cos(30f * Scalar.Deg2Rad), Vec3.Dot(forwardBefore, look.Node.Forward), 4);
        Assert.Equal(0f, look.rotationY);
    }
}
