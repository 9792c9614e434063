/*
 * Checks how MoveRunners spreads a group of runners over lettered marker nodes and passes group
 * commands on to each of them. Build sets up a crowd of two runners and lets Branched or Flat lay
 * the markers out under the position parent; runner 0 belongs to the A markers and runner 1 to the
 * B markers, and a stage number picks the marker within a letter. MoveToo moves at once but only
 * raises request flags on OffsetAnims, which the runner's next frame uses up, so many tests look
 * both before and after an engine step.
 */
using Reel.Core;
using Reel.Piece.Characters;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Characters;

public class MoveRunnersTests
{
    private sealed class Group
    {
        public Engine Engine = null!;
        public MoveRunners Mover = null!;
        public Node[] Runners = null!;
        public Node Parent = null!;
        /// <summary>
        /// Keyed by letter and stage, such as "A3", because the nodes of one letter all bear the
        /// same name and can't be told apart by it.
        /// </summary>
        public readonly Dictionary<string, Node> Markers = new();

        public OffsetAnims Anims(int i) => Runners[i].GetComponent<OffsetAnims>()!;

        public Animator Animator(int i) => Runners[i].GetComponent<Animator>()!;

        public FadeAllChildrenMats Fader(int i) => Runners[i].GetComponent<FadeAllChildrenMats>()!;

        /// <summary>
        /// Both runners share one source material, so a fade has to be read from the renderer's own
        /// instance; the shared one would not tell them apart.
        /// </summary>
        public Material Skin(int i) => Runners[i].GetComponent<MeshRenderer>()!.GetInstance(0)!;
    }

    private static Node Runner(Engine e, string name, Node? parent, Material skin)
    {
        Node n = e.CreateNode(name, parent);
        n.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { skin };
        n.AddComponent<FadeAllChildrenMats>();
        n.AddComponent<Animator>();
        n.AddComponent<OffsetAnims>();
        ChargeFadeInOut c = n.AddComponent<ChargeFadeInOut>();
        c.m_Curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        return n;
    }

    private static Group Build(Action<Engine, Group> markers)
    {
        var g = new Group();
        var skin = FadeMat("Skin");
        g.Engine = Run(e =>
        {
            // The parent's own name carries the letter G, so it is a marker itself and fills the
            // seventh list.
            g.Parent = e.CreateNode("Runner Pos (G)");
            markers(e, g);
            Node crowd = e.CreateNode("Crowd");
            crowd.Position = new Vec3(0f, 5f, 0f);
            g.Runners = new[] { Runner(e, "Runner0", crowd, skin), Runner(e, "Runner1", crowd, skin) };
            // One runner starts hidden and the other shown, so the tests can see whether a move
            // shows a runner and whether a refused move leaves it hidden.
            g.Runners[0].SetActive(false);
            g.Mover = e.CreateNode("Runners").AddComponent<MoveRunners>();
            g.Mover.m_Runners = g.Runners;
            g.Mover.m_PositionParent = g.Parent;
        });
        return g;
    }

    private static Node Marker(Engine e, Group g, string key, string letter, Node parent)
    {
        Node n = e.CreateNode("Runner Pos (" + letter + ")", parent);
        // The count is read before this marker is added, so the first stands at x 0 unturned and
        // the third at x 6 turned by 60 degrees. No two share a place or a heading, and a runner
        // on the wrong marker is noticed.
        n.Position = new Vec3(g.Markers.Count * 3f, 1f, letter == "A" ? 0f : 10f);
        n.Rotation = Quat.Euler(0f, 30f * g.Markers.Count, 0f);
        g.Markers[key] = n;
        return n;
    }

    /// <summary>
    /// Markers spread over branches, so that a breadth-first walk would number them differently:
    /// Parent / Branch1 / (A0, Sub / (A1, B0)), B1, Branch2 (inactive) / (A2, B2), A3, B3.
    /// </summary>
    private static Group Branched() => Build((e, g) =>
    {
        Node b1 = e.CreateNode("Branch1", g.Parent);
        Marker(e, g, "A0", "A", b1);
        Node sub = e.CreateNode("Sub", b1);
        Marker(e, g, "A1", "A", sub);
        Marker(e, g, "B0", "B", sub);
        Marker(e, g, "B1", "B", g.Parent);
        Node b2 = e.CreateNode("Branch2", g.Parent);
        b2.SetActive(false);
        Marker(e, g, "A2", "A", b2);
        Marker(e, g, "B2", "B", b2);
        Marker(e, g, "A3", "A", g.Parent);
        Marker(e, g, "B3", "B", g.Parent);
    });

    /// <summary>Seven stages of A and B markers side by side.</summary>
    private static Group Flat() => Build((e, g) =>
    {
        // Seven stages make 6, the one that stops the runners, a real stage and 7 the first
        // without markers.
        for (int i = 0; i < 7; i++)
        {
            Marker(e, g, "A" + i, "A", g.Parent);
            Marker(e, g, "B" + i, "B", g.Parent);
        }
    });

    [Fact]
    public void Markers_are_numbered_per_letter_in_depth_first_order_inactive_ones_and_the_parent_included()
    {
        Group g = Branched();
        List<Node[]> p = g.Mover.m_RunnerPositions;
        Assert.Equal(7, p.Count);
        // Walked breadth first, the A markers would come out as A3, A0, A2, A1.
        Assert.Equal(new[] { "A0", "A1", "A2", "A3" }.Select(k => g.Markers[k]), p[0]);
        Assert.Equal(new[] { "B0", "B1", "B2", "B3" }.Select(k => g.Markers[k]), p[1]);
        // Lists are indexed by letter, A at 0 to G at 6. Letters without markers keep an empty
        // list, so that the later ones stay at their index.
        for (int letter = 2; letter < 6; letter++)
        {
            Assert.Empty(p[letter]);
        }

        Assert.Equal(new[] { g.Parent }, p[6]);
    }

    [Fact]
    public void Init_sees_markers_added_since()
    {
        Group g = Branched();
        Marker(g.Engine, g, "A4", "A", g.Parent);
        // The lists are a snapshot: a marker added to the tree later stays unknown until Init
        // collects them again.
        Assert.Equal(4, g.Mover.m_RunnerPositions[0].Length);
        g.Mover.Init();
        Assert.Equal(5, g.Mover.m_RunnerPositions[0].Length);
        Assert.Same(g.Markers["A4"], g.Mover.m_RunnerPositions[0][4]);
    }

    [Fact]
    public void MoveToo_puts_each_runner_on_its_own_marker_as_its_child_and_shows_it()
    {
        Group g = Branched();
        // Switched off beforehand to show that the move itself doesn't restart the animation: it
        // is still off after MoveToo and comes on in the next frame.
        g.Animator(1).Enabled = false;

        g.Mover.MoveToo(3);
        for (int i = 0; i < 2; i++)
        {
            Node marker = g.Markers[(i == 0 ? "A" : "B") + "3"];
            Node r = g.Runners[i];
            Assert.Same(marker, r.Parent);
            Assert.True(r.ActiveInHierarchy);
            Assert.Equal(0f, (r.Position - marker.Position).Length, 5);
            Assert.Equal(0f, (r.Forward - marker.Forward).Length, 5);
            Assert.True(g.Anims(i).m_DesyncNextFrame);
        }

        Assert.False(g.Anims(1).m_StopNextFrame);
        Assert.False(g.Animator(1).Enabled);

        // The run restarts on the runner's next frame.
        g.Engine.Step(0.02f);
        Assert.False(g.Anims(0).m_DesyncNextFrame);
        Assert.False(g.Anims(1).m_DesyncNextFrame);
        Assert.True(g.Animator(1).Enabled);

        // As a child, the runner is carried along when its marker moves, without another call to
        // MoveToo.
        g.Markers["A3"].Position += new Vec3(0f, 0f, 7f);
        Assert.Equal(0f, (g.Runners[0].Position - g.Markers["A3"].Position).Length, 5);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Only_stage_6_stops_the_runners_on_the_same_frame_as_the_restart(int stage, bool stops)
    {
        Group g = Flat();
        g.Mover.MoveToo(stage);
        Assert.Same(g.Markers["A" + stage], g.Runners[0].Parent);
        Assert.Same(g.Markers["B" + stage], g.Runners[1].Parent);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(stops, g.Anims(i).m_StopNextFrame);
            Assert.True(g.Anims(i).m_DesyncNextFrame);
        }

        // Where both requests are set, a single frame has to use up both; neither may be left over
        // for a later one.
        g.Engine.Step(0.02f);
        for (int i = 0; i < 2; i++)
        {
            Assert.False(g.Anims(i).m_StopNextFrame);
            Assert.False(g.Anims(i).m_DesyncNextFrame);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stage_without_markers_leaves_the_runners_where_they_are(int stage)
    {
        Group g = Flat();
        Vec3 before = g.Runners[1].Position;
        g.Mover.MoveToo(stage);
        // A missing stage changes nothing at all: parent, place, visibility and restart request
        // stay as they were.
        Assert.Equal("Crowd", g.Runners[1].Parent!.Name);
        Assert.Equal(before, g.Runners[1].Position);
        Assert.False(g.Runners[0].ActiveSelf);
        Assert.False(g.Anims(1).m_DesyncNextFrame);
    }

    [Fact]
    public void Group_fades_reach_every_runners_own_fader()
    {
        Group g = Flat();
        g.Mover.MoveToo(0);
        // Lets the frame after the move pass before the log is cleared, so that the lines compared
        // below come from the fade command alone.
        g.Engine.Step(0.02f);
        g.Engine.Log.Clear();

        g.Mover.FadeAllTo1();
        Assert.Equal(new[] { "Runner0    FROM 0 to too 1", "Runner1    FROM 0 to too 1" }, g.Engine.Log.Lines);
        // The start value is applied in the call itself, before any frame has run.
        Assert.Equal(0f, Fade(g.Skin(0)));
        Assert.Equal(0f, Fade(g.Skin(1)));

        g.Engine.Step(0.75f);
        g.Mover.SetFade(0.1f);
        Assert.Equal(0.1f, Fade(g.Skin(0)));
        Assert.Equal(0.1f, Fade(g.Skin(1)));
        // The runners' own timed fades overwrite the value on their next frame.
        g.Engine.Step(0.15f);
        // The timed fade goes by its own elapsed time and not by the value it finds: 0.75 + 0.15 =
        // 0.9 s of a 1.5 s fade gives 0.6, and the 0.1 set in between leaves no trace.
        Assert.Equal(0.6f, Fade(g.Skin(0)), 5);
        Assert.Equal(0.6f, Fade(g.Skin(1)), 5);

        g.Mover.FadeAllTo0();
        // Fading out starts from 1 at once, although the fade in had only come to 0.6.
        Assert.Equal(1f, Fade(g.Skin(1)));
        g.Engine.StepFrames(3, 0.5f);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0f, Fade(g.Skin(i)));
            // Once faded out, the renderer is switched off as well.
            Assert.False(g.Runners[i].GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    [Fact]
    public void Group_commands_reach_every_runner()
    {
        Group g = Flat();
        g.Mover.MoveToo(1);
        // Uses up the restart request left by MoveToo, so the one found after Charge can't be that
        // one.
        g.Engine.Step(0.02f);
        g.Animator(0).Enabled = false;
        g.Animator(1).Enabled = false;

        g.Mover.Desync();
        // Unlike the request MoveToo leaves, Desync acts within the call; no frame is stepped in
        // between.
        Assert.True(g.Animator(0).Enabled);
        Assert.True(g.Animator(1).Enabled);

        g.Mover.StopAnimation();
        Assert.True(g.Anims(0).m_StopNextFrame);
        Assert.True(g.Anims(1).m_StopNextFrame);

        // Charge starts the fade curve, asks for a restart and doubles the animator's speed, all
        // before the next frame.
        g.Mover.Charge();
        Assert.True(g.Runners[0].GetComponent<ChargeFadeInOut>()!.m_Active);
        Assert.True(g.Runners[1].GetComponent<ChargeFadeInOut>()!.m_Active);
        Assert.True(g.Anims(0).m_DesyncNextFrame);
        Assert.Equal(2f, g.Animator(1).Speed);
    }

    [Fact]
    public void Runner_requests_wait_while_the_runner_is_inactive()
    {
        Group g = Flat();
        OffsetAnims a = g.Anims(1);
        Assert.Same(g.Animator(1), a.m_Anim);

        g.Runners[1].SetActive(false);
        a.m_DesyncNextFrame = true;
        a.m_StopNextFrame = true;
        g.Animator(1).Enabled = false;
        // An inactive runner isn't updated, so the requests outlast these frames and are met in
        // the first one after it is shown.
        g.Engine.StepFrames(3, 0.02f);
        Assert.True(a.m_DesyncNextFrame);
        Assert.True(a.m_StopNextFrame);

        g.Runners[1].SetActive(true);
        g.Engine.Step(0.02f);
        Assert.False(a.m_DesyncNextFrame);
        Assert.False(a.m_StopNextFrame);
        Assert.True(g.Animator(1).Enabled);
    }

    [Fact]
    public void A_runner_restarts_its_run_when_it_starts()
    {
        Group g = Flat();
        Animator anim = g.Animator(0);
        anim.Enabled = false;
        // This runner has not been active before and no request is set by the test, so the
        // animator can only come back on through the component's own start.
        g.Runners[0].SetActive(true);
        g.Engine.Step(0.02f);
        Assert.Same(anim, g.Anims(0).m_Anim);
        Assert.True(anim.Enabled);
    }
}
