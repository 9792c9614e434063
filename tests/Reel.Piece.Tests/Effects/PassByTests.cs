using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class PassByTests
{
    private static readonly Vec3 From = new(-10f, 0.5f, 26f);
    private static readonly Vec3 To = new(10f, 0.5f, 26f);

    private static PassBy Passer(Node node, float delay = 1f, float duration = 4f, float wait = 2f)
    {
        PassBy p = node.AddComponent<PassBy>();
        p.m_From = From;
        p.m_To = To;
        p.m_Delay = delay;
        p.m_Duration = duration;
        p.m_Wait = wait;
        return p;
    }

    // Delay 1 s, passes of 4 s, 2 s waits: passes run 1..5, 7..11, 13..17.
    [Theory]
    [InlineData(0f, 0f)]      // waiting for the first pass, at the start
    [InlineData(0.99f, 0f)]
    [InlineData(3f, 0.5f)]    // halfway along the first pass
    [InlineData(5f, 1f)]      // the end of it
    [InlineData(6.5f, 1f)]    // waiting at the end
    [InlineData(7.5f, 0.125f)] // back at the start and on its way again
    [InlineData(15f, 0.5f)]   // the third pass, as the first
    public void The_node_runs_the_line_evenly_then_waits_at_its_end_and_starts_over(float t, float share)
    {
        PassBy p = null!;
        Run(e => p = Passer(e.CreateNode("Car")));
        Assert.Equal(share, p.ShareAt(t), 4);
    }

    [Fact]
    public void A_pass_of_no_time_puts_the_node_at_its_end()
    {
        PassBy p = null!;
        Engine engine = Run(e => p = Passer(e.CreateNode("Car"), delay: 0f, duration: 0f));
        Assert.Equal(To, p.Node.LocalPosition);
        Assert.Equal(1f, p.ShareAt(3.3f));
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(90)]
    public void The_node_is_where_its_clock_says_at_every_frame_rate(int hz)
    {
        Node car = null!;
        Engine engine = Load(e =>
        {
            car = e.CreateNode("Car");
            Passer(car);
        });
        engine.StepFrames(3 * hz, 1f / hz);

        // Three seconds in: halfway along the first pass, whatever the rate it took to get there (within a frame).
        Vec3 halfway = Vec.Lerp(From, To, 0.5f);
        float frame = (To.X - From.X) / 4f / hz;
        Assert.InRange(car.LocalPosition.X, halfway.X - frame * 1.01f, halfway.X + frame * 1.01f);
        Assert.Equal(halfway.Y, car.LocalPosition.Y, 4);
        Assert.Equal(halfway.Z, car.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_clock_starts_with_the_node_not_with_the_run()
    {
        Node carrier = null!;
        Engine engine = Load(e => carrier = e.CreateNode("Street"));
        engine.StepFrames(600, 1f / 60f);

        // Ten seconds into the run a car is added: it waits its own delay before passing, from the start.
        PassBy late = Passer(engine.CreateNode("Car", carrier));
        engine.StepFrames(30, 1f / 60f);
        Assert.Equal(From, late.Node.LocalPosition);
        engine.StepFrames(150, 1f / 60f);
        Assert.InRange(late.Node.LocalPosition.X, -0.2f, 0.2f);
    }
}
