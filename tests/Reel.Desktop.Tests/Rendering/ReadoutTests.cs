/*
 * Checks which text labels SceneGather hands over for drawing in the normal and the authoring
 * mode. The first test steps a scene from the content folder until its readouts hold text, the
 * second uses a single label in an empty engine. Both collect, switch DebugDrawEnabled on and
 * collect again with the same gatherer.
 */
using Reel.Core;
using Reel.Desktop.Rendering;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class ReadoutTests
{
    [Fact]
    public void The_load_time_and_frame_rate_are_written_always_and_drawn_only_in_authoring_mode()
    {
        Reel.Piece.PieceComponents.Register();
        ContentLibrary lib = ContentLibrary.Load(Path.Combine(ProgramProcess.RepositoryRoot, "content"));
        var engine = new Engine(lib.BuildScenes);
        Assert.True(engine.LoadScene(1));
        // One second of frames, so that the frame rate readout has a number to show when its text
        // is matched below.
        for (int i = 0; i < 60; i++)
        {
            engine.Step(1f / 60f);
        }

        TextLabel fps = engine.FindNode("Frame Rate")!.GetComponent<TextLabel>()!;
        TextLabel load = engine.FindNode("Load Time")!.GetComponent<TextLabel>()!;
        Assert.Matches("^FPS: [0-9]+$", fps.Text);
        Assert.StartsWith("Load time: ", load.Text, StringComparison.Ordinal);

        // The texts were already matched above, so a label missing here was left out by the mode
        // and not for being empty.
        var gather = new SceneGather();
        gather.Collect(engine, Vec3.Zero);
        Assert.DoesNotContain(fps, gather.Labels);
        Assert.DoesNotContain(load, gather.Labels);

        engine.DebugDrawEnabled = true;
        // The mode is read at each Collect, so the same gatherer has to be run again before its
        // list changes.
        gather.Collect(engine, Vec3.Zero);
        Assert.Contains(fps, gather.Labels);
        Assert.Contains(load, gather.Labels);
    }

    [Fact]
    public void A_label_not_marked_for_authoring_is_drawn_in_both_modes()
    {
        var engine = new Engine();
        TextLabel title = engine.CreateNode("Title").AddComponent<TextLabel>();
        title.Text = "tap to play";
        var gather = new SceneGather();
        gather.Collect(engine, Vec3.Zero);
        Assert.Contains(title, gather.Labels);
        engine.DebugDrawEnabled = true;
        gather.Collect(engine, Vec3.Zero);
        Assert.Contains(title, gather.Labels);
    }
}
