/*
 * Plays scripted key, mouse, pointer, controller and screen changes into an engine and checks what
 * a component reads from its input. InputProbe turns each frame's input into one line of text, so
 * the timeline test can compare whole frames, including what must be absent. The other tests read
 * the input state directly, after one step or with no engine at all.
 */
using Reel.Core;
using Xunit;

namespace Reel.Core.Tests.Input;

public class InputScriptTests
{
    /// <summary>Writes what it reads from the input in each frame's every-frame hook.</summary>
    private sealed class InputProbe : Component
    {
        public readonly List<string> Frames = new();

        protected internal override void Update()
        {
            // Parts that are off add nothing to the line, so a flag that is wrongly set shows up
            // as a mismatch just as a missing one does.
            InputState i = Input;
            Frames.Add(
                NumberText.Format(Time.FrameCount) + ":"
                + (i.GetKeyDown(Key.T) ? " Tdown" : string.Empty)
                + (i.GetKey(Key.T) ? " Theld" : string.Empty)
                + (i.GetMouseButtonDown(0) ? " B0down" : string.Empty)
                + (i.GetMouseButton(0) ? " B0held" : string.Empty)
                + (i.GetAxis("Mouse X") != 0f || i.GetAxis("Mouse Y") != 0f ? " axes" + NumberText.Format(i.GetAxis("Mouse X")) + "," + NumberText.Format(i.GetAxis("Mouse Y")) : string.Empty)
                + " at" + i.PointerPosition
                + (i.IsControllerConnected(ControllerHand.Right) ? " right" : string.Empty)
                + " " + NumberText.Format(i.ScreenWidth) + "x" + NumberText.Format(i.ScreenHeight));
        }
    }

    [Fact]
    public void Timeline_drives_each_frame_input()
    {
        var engine = new Engine();
        InputProbe probe = engine.CreateNode("Probe").AddComponent<InputProbe>();
        var script = new InputScript();
        // Added out of frame order on purpose: each change applies at its own frame.
        script.At(5).Release(Key.T).Controller(ControllerHand.Right, false);
        // Pointer, controller and held keys last until changed: frame 3 still reads (100, 50),
        // right and Theld.
        script.At(2).Press(Key.T).Pointer(new Vec2(100, 50)).Controller(ControllerHand.Right, true);
        // A click goes down and up within the frame, so frame 3 shows B0down without B0held. The
        // axes last one frame and are gone from frame 4.
        script.At(3).Click(0).MouseAxes(1.5f, -2f);
        // A tap of a held key counts as a fresh press: it went up and down again within the frame.
        script.At(4).PressButton(0).Tap(Key.T).Screen(640, 480);
        script.At(6).ReleaseButton(0).Pointer(new Vec2(1, 2));

        script.StepFrames(engine, 6, 0.02f);

        Assert.Equal(
            new[]
            {
                "1: at(0, 0) 1280x720",
                "2: Tdown Theld at(100, 50) right 1280x720",
                "3: Theld B0down axes1.5,-2 at(100, 50) right 1280x720",
                "4: Tdown Theld B0down B0held at(100, 50) right 640x480",
                "5: B0held at(100, 50) 640x480",
                "6: at(1, 2) 640x480",
            },
            probe.Frames);
    }

    [Fact]
    public void Changes_at_one_frame_apply_in_the_order_added()
    {
        var engine = new Engine();
        var script = new InputScript();
        // A release clears the held state but leaves the down flag for the frame, so both keys
        // read as pressed and not held. Were the second batch applied before the first, B would
        // end up held.
        script.At(1).Press(Key.A).Release(Key.A).Press(Key.B);
        script.At(1).Release(Key.B);

        script.Step(engine, 0.02f);

        Assert.True(engine.Input.GetKeyDown(Key.A));
        Assert.False(engine.Input.GetKey(Key.A));
        Assert.True(engine.Input.GetKeyDown(Key.B));
        Assert.False(engine.Input.GetKey(Key.B));
    }

    [Fact]
    public void Unknown_buttons_are_rejected_by_the_script_and_ignored_by_the_state()
    {
        var script = new InputScript();
        Assert.Throws<ArgumentOutOfRangeException>(() => script.At(1).PressButton(3));
        // Frames count from 1, as the probe's first line shows, so frame 0 could not be played.
        Assert.Throws<ArgumentOutOfRangeException>(() => script.At(0));

        var input = new InputState();
        // The state takes unknown button numbers, above or below the range, without throwing, and
        // reads them as not held.
        input.PressMouseButton(5);
        input.ReleaseMouseButton(-1);
        Assert.False(input.GetMouseButton(5));
    }
}
