/*
 * Checks when clip events fire as an animator plays, and what they call. The tests build a clip
 * with events, put it in a one-state controller through AnimatorFixture and step the engine by
 * chosen frame times, then compare what was recorded. Events either carry a handler or name an
 * operation that is looked up on the components of the animated node, which EventReceiver stands
 * ready to record.
 */
using Xunit;

namespace Reel.Core.Tests.Animation;

public class AnimationEventTests
{
    private static (AnimatorFixture Fixture, List<float> Fired) Fixture(bool loop, params float[] eventTimes)
    {
        // The handlers capture the fixture variable before it is assigned. That works because they
        // run only while frames are stepped, after this method has returned.
        var fired = new List<float>();
        AnimationClip clip = AnimatorFixture.Raise(loop: loop);
        AnimatorFixture? fixture = null;
        foreach (float t in eventTimes)
        {
            clip.AddEvent(new AnimationEvent(t, "Mark", handler: () => fired.Add(fixture!.Animator.PlaybackTime)));
        }

        fixture = new AnimatorFixture(AnimatorFixture.Single(clip));
        return (fixture, fired);
    }

    [Theory]
    [InlineData(0.125f, 20, 3)] // small steps: the event at 0.5 of each 1-second pass, at 0.5, 1.5 and 2.5
    [InlineData(0.7f, 3, 2)]    // frames jump over it: 0→0.7 fires, 0.7→1.4 does not, 1.4→2.1 fires
    [InlineData(3.25f, 1, 3)]   // one frame spans three passes: each pass fires once
    [InlineData(0.5f, 5, 3)]    // frames land exactly on it
    public void Looping_clip_fires_once_per_pass(float dt, int frames, int expected)
    {
        (AnimatorFixture f, List<float> fired) = Fixture(true, 0.5f);
        // An event landing exactly on a frame's end counts once, in that frame: 20 frames of 0.125
        // end at 2.5, which makes the third firing.
        f.Step(frames, dt);
        Assert.Equal(expected, fired.Count);
    }

    [Fact]
    public void Clip_that_does_not_loop_fires_once_ever()
    {
        (AnimatorFixture f, List<float> fired) = Fixture(false, 0.5f, 1f);
        // Forty frames last 5 seconds, far past the 1-second clip, so the event at its very end
        // must fire too, and neither may repeat.
        f.Step(40);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Events_at_the_start_and_end_of_a_loop_fire_on_every_pass_in_order()
    {
        var order = new List<string>();
        // The end event is added first, so the expected order can come only from the event times.
        // At 2 seconds the second pass ends and the third begins in the same frame, hence the
        // fifth entry.
        AnimationClip clip = AnimatorFixture.Raise(loop: true)
            .AddEvent(new AnimationEvent(1f, "End", handler: () => order.Add("end")))
            .AddEvent(new AnimationEvent(0f, "Start", handler: () => order.Add("start")));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        f.Step(16); // two passes exactly
        Assert.Equal(new[] { "start", "end", "start", "end", "start" }, order);
    }

    [Fact]
    public void Play_restarts_the_pass_so_its_events_fire_again()
    {
        (AnimatorFixture f, List<float> fired) = Fixture(false, 0.25f);
        f.Step(4);
        Assert.Single(fired);
        // Normalised time 0.25 of a 1-second clip is exactly the event's time, so the point where
        // playback starts belongs to the next frame's span.
        f.Animator.Play("Play", 0, 0.25f);
        f.Step();
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Named_events_call_the_operations_of_components_on_the_animated_node()
    {
        // The two events at 0.5 are expected in the order they were added, and the double 0.75
        // must reach a float parameter.
        AnimationClip clip = AnimatorFixture.Raise()
            .AddEvent(new AnimationEvent(0.25f, nameof(EventReceiver.Hit)))
            .AddEvent(new AnimationEvent(0.5f, nameof(EventReceiver.Fade), 0.75))
            .AddEvent(new AnimationEvent(0.5f, nameof(EventReceiver.Say), "hello"));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        EventReceiver receiver = f.Root.AddComponent<EventReceiver>();
        f.Step(4);
        Assert.Equal(new[] { "Hit", "Fade 0.75", "Say hello" }, receiver.Calls);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_clip_goes_on()
    {
        AnimationClip clip = AnimatorFixture.Raise()
            .AddEvent(new AnimationEvent(0.25f, "Boom", handler: () => throw new InvalidOperationException("bad")));
        var f = new AnimatorFixture(AnimatorFixture.Single(clip));
        f.Step(4);
        // The log line has to carry both the event's name and the exception's message. The pose
        // check below shows that the frame in which the handler threw was still applied.
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("\"Boom\"", StringComparison.Ordinal) && l.Contains("bad", StringComparison.Ordinal));
        Assert.Equal(0.5f, f.Hand.LocalPosition.Y, 4);
    }

    private sealed class EventReceiver : Component
    {
        public List<string> Calls { get; } = new();

        public void Hit() => Calls.Add("Hit");

        /// <summary>
        /// The invariant culture keeps the text "0.75" on machines that write decimals with a
        /// comma.
        /// </summary>
        public void Fade(float value) => Calls.Add("Fade " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Say(string text) => Calls.Add("Say " + text);
    }
}
