using Reel.Core;
using Reel.Desktop.Input;
using Reel.Desktop.Tests.Window;
using Xunit;

namespace Reel.Desktop.Tests.Input;

/// <summary>The tap: every click counts exactly once in the input snapshot, however short.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class TapTests
{
    /// <summary>Runs frames, each fed with its queued events; what the snapshot said in each.</summary>
    private static List<(bool Down, bool Held)> Frames(int count, params (int Frame, bool Press)[] events)
    {
        MouseButtonEvents.Clear();
        var input = new InputState();
        var seen = new List<(bool, bool)>();
        for (int f = 0; f < count; f++)
        {
            foreach ((int frame, bool press) in events)
            {
                if (frame == f)
                {
                    MouseButtonEvents.Enqueue(0, press);
                }
            }

            input.BeginFrame();
            DeviceInput.TakeButtonEvents(input);
            seen.Add((input.GetMouseButtonDown(0), input.GetMouseButton(0)));
        }

        MouseButtonEvents.Clear();
        return seen;
    }

    [Fact]
    public void A_click_within_one_frame_goes_down_and_is_held_in_that_frame_only()
    {
        List<(bool Down, bool Held)> f = Frames(3, (1, true), (1, false));
        Assert.Equal([(false, false), (true, true), (false, false)], f);
    }

    [Fact]
    public void Two_clicks_within_one_frame_count_as_two_taps_in_two_frames()
    {
        List<(bool Down, bool Held)> f = Frames(4, (1, true), (1, false), (1, true), (1, false));
        Assert.Equal([(false, false), (true, true), (true, true), (false, false)], f);
    }

    [Fact]
    public void A_held_press_goes_down_once_and_is_held_until_its_release()
    {
        List<(bool Down, bool Held)> f = Frames(5, (1, true), (3, false));
        Assert.Equal([(false, false), (true, true), (false, true), (false, false), (false, false)], f);
    }

    [Fact]
    public void A_click_within_one_frame_moves_the_workshops_marker_to_the_floor_under_the_pointer()
    {
        Reel.Piece.PieceComponents.Register();
        ContentLibrary lib = ContentLibrary.Load(Path.Combine(ProgramProcess.RepositoryRoot, "content"));
        var engine = new Engine(lib.BuildScenes);
        Assert.True(engine.LoadScene(6));
        MouseButtonEvents.Clear();
        // Below the centre of the view, left of the plinth: the floor.
        engine.Input.PointerPosition = new Vec2(420f, 140f);
        for (int f = 0; f < 30; f++)
        {
            engine.Input.BeginFrame();
            if (f == 20)
            {
                MouseButtonEvents.Enqueue(0, true);
                MouseButtonEvents.Enqueue(0, false);
            }

            DeviceInput.TakeButtonEvents(input: engine.Input);
            engine.Step(1f / 60f);
            if (f == 19)
            {
                Assert.Equal(new Vec3(1.5f, 0.02f, 3.6f), engine.FindNode("Marker")!.Position);
            }
        }

        MouseButtonEvents.Clear();
        Vec3 marker = engine.FindNode("Marker")!.Position;
        Assert.Equal(0.02f, marker.Y, 3);
        Assert.True(marker.X < 0f, "the marker stayed at " + marker);
    }

    [Fact]
    public void Other_buttons_do_not_tap()
    {
        MouseButtonEvents.Clear();
        var input = new InputState();
        MouseButtonEvents.Enqueue(1, true);
        MouseButtonEvents.Enqueue(7, true);
        MouseButtonEvents.Enqueue(7, false);
        MouseButtonEvents.Enqueue(1, false);
        input.BeginFrame();
        DeviceInput.TakeButtonEvents(input);
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonDown(1));
        // The right button's release is taken in the next frame; the unknown button's events are dropped.
        input.BeginFrame();
        DeviceInput.TakeButtonEvents(input);
        Assert.False(input.GetMouseButton(1));
        Assert.False(MouseButtonEvents.TryPeek(out _, out _));
    }

    [SkippableFact]
    public void A_quick_click_in_the_real_window_starts_the_cassette_player_once()
    {
        Skip.IfNot(ProgramProcess.HasXvfb && ProgramProcess.FindOnPath("xdotool") is not null,
            "xvfb-run and xdotool are needed to click in a window (apt-get install xvfb xauth xdotool)");
        // Press and release are sent back to back, so both land between two of the program's polls. The run
        // ends before the player's 15 s wait would start the reels by itself, so the next scene's background
        // load (begun when the tapped spin ends, 3.45 s after the tap) shows that the tap was taken.
        const string script = """
            $REEL --scene 1 --seconds 14 --verbose &
            pid=$!
            xdotool search --sync --name '^Reel$' >/dev/null
            xdotool mousemove 640 360
            sleep 3
            xdotool mousedown 1 mouseup 1
            wait $pid
            """;
        ProgramProcess.Result r = ProgramProcess.RunScriptWithDisplay(script);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        string[] lines = r.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.DoesNotContain("Warning: the window's button events could not be hooked", r.Output, StringComparison.Ordinal);
        Assert.Single(lines, l => l.Contains("Loading level: 2   Started at:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("No tap: the tape starts by itself", StringComparison.Ordinal));
    }
}
