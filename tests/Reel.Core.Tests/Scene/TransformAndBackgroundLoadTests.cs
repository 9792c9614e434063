/*
 * Tests direction conversion between world and local axes, and the progress of a scene load that
 * runs beside the frame loop. The direction tests share one turned and scaled parent and child,
 * and check that the two conversions cancel out. The load test steers a scene through two holds,
 * first a gate that blocks its reading and then AllowSceneActivation, and reads Progress at each
 * stage.
 */
using Reel.Core.Tests.Physics;

namespace Reel.Core.Tests.Scene;

public class TransformAndBackgroundLoadTests
{
    /// <summary>
    /// Both nodes are turned and scaled, the child unevenly, so a conversion that let scale or
    /// position leak in would miss the expected vector.
    /// </summary>
    private static Node TurnedScaledChild(Engine engine)
    {
        Node parent = engine.CreateNode("Parent");
        parent.LocalRotation = Quat.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vec3(2f, 2f, 2f);
        Node child = engine.CreateNode("Child", parent);
        child.LocalRotation = Quat.Euler(30f, 0f, -45f);
        child.LocalScale = new Vec3(3f, 0.5f, 1f);
        child.LocalPosition = new Vec3(4f, 5f, 6f);
        return child;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.3f, -2f, 1.5f)]
    public void A_world_direction_turned_into_local_axes_undoes_transform_direction(float x, float y, float z)
    {
        Node n = TurnedScaledChild(new Engine());
        var v = new Vec3(x, y, z);

        Near.Equal(v, n.InverseTransformDirection(n.TransformDirection(v)));
        Near.Equal(v, n.TransformDirection(n.InverseTransformDirection(v)));
        // Directions ignore scale and position: the length is kept.
        Near.Equal(v.Length, n.InverseTransformDirection(v).Length);
    }

    [Fact]
    public void The_nodes_own_axes_come_back_as_the_local_axes()
    {
        Node n = TurnedScaledChild(new Engine());
        Near.Equal(Vec3.Forward, n.InverseTransformDirection(n.Forward));
        Near.Equal(Vec3.Right, n.InverseTransformDirection(n.Right));
        Near.Equal(Vec3.Up, n.InverseTransformDirection(n.Up));
    }

    /// <summary>A scene whose reading waits until the test lets it go on.</summary>
    private sealed class GatedScene(ManualResetEventSlim gate) : SceneSource
    {
        public override string Name => "Gated";

        public override PreparedScene Prepare()
        {
            // The wait blocks the thread that prepares the scene while the test goes on stepping
            // the engine; the 30 second limit keeps a failed test from leaving it blocked for
            // good.
            gate.Wait(TimeSpan.FromSeconds(30));
            return new CodeScene("Gated", e => e.CreateNode("GatedThing")).Prepare();
        }
    }

    [Fact]
    public void Progress_is_zero_while_reading_nine_tenths_while_held_and_one_when_current()
    {
        using var gate = new ManualResetEventSlim(false);
        var engine = new Engine([new CodeScene("Start", e => e.CreateNode("StartThing")), new GatedScene(gate)]);
        engine.LoadScene(0);
        engine.Step(0.02f);

        BackgroundLoad h = engine.LoadSceneInBackground(1)!;
        // Set before the gate opens, otherwise the scene could become current as soon as it was
        // read and the held stage would not be seen.
        h.AllowSceneActivation = false;
        engine.StepFrames(3, 0.02f);
        Assert.Equal(0f, h.Progress);

        gate.Set();
        // Reading ends on another thread at no fixed moment, so the test polls, and no engine step
        // is needed for Progress to move.
        Assert.True(SpinWait.SpinUntil(() => h.Progress > 0f, TimeSpan.FromSeconds(30)));
        Assert.Equal(0.9f, h.Progress);
        engine.StepFrames(3, 0.02f);
        Assert.Equal(0.9f, h.Progress);
        Assert.False(h.IsDone);

        h.AllowSceneActivation = true;
        engine.Step(0.02f);
        Assert.True(h.IsDone);
        Assert.Equal(1f, h.Progress);
        Assert.NotNull(engine.FindNode("GatedThing"));
    }
}
