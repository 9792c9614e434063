/*
 * Checks how a gaze ray cast from a camera node picks the current item and raises its over, out
 * and click events. The constructor builds an engine with one eye at the origin, and Item adds
 * named spheres that write their events to the same log as the raycaster's hits. A test turns the
 * eye, steps the engine, and then compares the log, whose order is part of what is checked.
 * Rotation, layer and length changes are set before a step, because the tests read their effect
 * from the ray cast during it.
 */
using Reel.Core;
using Reel.Core.Tests.Physics;
using Xunit;

namespace Reel.Core.Tests.Gaze;

public class GazeRaycasterTests
{
    private const float Dt = 0.02f;
    private readonly Engine _engine = new();
    private readonly List<string> _log = new();
    private readonly Node _eye;
    private readonly GazeRaycaster _gaze;

    /// <summary>
    /// xUnit creates a new instance for each test, so engine, eye and log start fresh and no test
    /// sees another's events.
    /// </summary>
    public GazeRaycasterTests()
    {
        _eye = _engine.CreateNode("Main Camera");
        _eye.AddComponent<Camera>();
        _gaze = _eye.AddComponent<GazeRaycaster>();
        _gaze.OnRaycastHit += hit => _log.Add("hit " + hit.Node.Name);
    }

    /// <summary>
    /// The handlers capture the name string and not the node, so a copy of an item that carries
    /// them logs under the original's name.
    /// </summary>
    private GazeItem Item(string name, Vec3 position, float radius = 1f)
    {
        Node n = _engine.CreateNode(name);
        n.Position = position;
        n.AddComponent<SphereCollider>().m_Radius = radius;
        GazeItem item = n.AddComponent<GazeItem>();
        item.OnOver += () => _log.Add("over " + name);
        item.OnOut += () => _log.Add("out " + name);
        item.OnClick += () => _log.Add("click " + name);
        return item;
    }

    /// <summary>
    /// Yaw 0 looks along +Z, positive yaw turns towards +X, and a pitch of -90 looks straight up.
    /// </summary>
    private void LookAt(float yaw, float pitch = 0f) => _eye.LocalEulerAngles = new Vec3(pitch, yaw, 0);

    /// <summary>The item events of the log, hits left out.</summary>
    private List<string> ItemEvents() => _log.FindAll(s => !s.StartsWith("hit ", StringComparison.Ordinal));

    private int HitCount() => _log.FindAll(s => s.StartsWith("hit ", StringComparison.Ordinal)).Count;

    [Fact]
    public void Sweeping_across_two_items_raises_over_and_out_in_turn()
    {
        // Seen from the origin, each sphere covers about 11° of yaw either side of 0.
        GazeItem left = Item("Left", new Vec3(-2, 0, 10));
        GazeItem right = Item("Right", new Vec3(2, 0, 10));
        var currents = new List<string>();

        // The sweep takes 31 frames. The sphere centres lie at about 11.3° either side and appear
        // about 5.6° wide to each side, so yaws -16 to -6 hit Left, 6 to 16 hit Right, and the
        // frames between hit nothing.
        for (float yaw = -30f; yaw <= 30.01f; yaw += 2f)
        {
            LookAt(yaw);
            _engine.Step(Dt);
            currents.Add(_gaze.CurrentItem?.Node.Name ?? "-");
        }

        Assert.Equal(new[] { "over Left", "out Left", "over Right", "out Right" }, ItemEvents());
        Assert.Contains("Left", currents);
        Assert.Equal("-", currents[^1]);
        Assert.False(left.IsOver);
        Assert.False(right.IsOver);
        // The hit event runs in every frame that hits, so as often as an item was current.
        Assert.Equal(currents.FindAll(c => c != "-").Count, HitCount());
    }

    [Fact]
    public void Moving_straight_from_one_item_to_the_next_raises_out_before_over()
    {
        // The centres lie at about 3.4° either side of straight ahead, so the two looks below hit
        // A and then B with no empty frame between them.
        GazeItem a = Item("A", new Vec3(-0.6f, 0, 10), 0.5f);
        GazeItem b = Item("B", new Vec3(0.6f, 0, 10), 0.5f);
        GazeItem? currentDuringOver = null;
        // Records the current item from inside the event, to show that CurrentItem already names B
        // when its OnOver runs.
        b.OnOver += () => currentDuringOver = _gaze.CurrentItem;

        LookAt(-3.4f);
        _engine.Step(Dt);
        Assert.Same(a, _gaze.CurrentItem);
        Assert.True(a.IsOver);
        LookAt(3.4f);
        _engine.Step(Dt);

        // Within one frame the raycaster's hit comes first, then the old item's out, then the new
        // item's over.
        Assert.Equal(new[] { "hit A", "over A", "hit B", "out A", "over B" }, _log);
        Assert.Same(b, _gaze.CurrentItem);
        Assert.Same(b, currentDuringOver);
    }

    [Fact]
    public void Geometry_without_an_item_is_hit_every_frame_but_is_no_item()
    {
        Node wall = _engine.CreateNode("Wall");
        wall.Position = new Vec3(0, 0, 6);
        // The box is 2 deep and centred at z = 6, so its near face is at z = 5, which gives the
        // distance and gaze point expected below.
        wall.AddComponent<BoxCollider>().m_Size = new Vec3(10, 10, 2);

        _engine.StepFrames(3, Dt);

        Assert.Equal(new[] { "hit Wall", "hit Wall", "hit Wall" }, _log);
        Assert.Null(_gaze.CurrentItem);
        Assert.NotNull(_gaze.LastHit);
        Near.Equal(5f, _gaze.LastHit!.Value.Distance);
        Near.Equal(new Vec3(0, 0, 5), _gaze.GazePoint);
    }

    [Fact]
    public void Length_and_layer_mask_limit_what_the_eye_sees()
    {
        Item("Far", new Vec3(0, 0, 10));
        // The sphere's near side is at z = 9, one unit beyond this length, so even a direct look
        // falls short of it.
        _gaze.m_Length = 8f;
        _eye.Position = new Vec3(0, 1, 0);
        LookAt(0f, pitch: -90f);
        _engine.Step(Dt);

        Assert.Empty(_log);
        Assert.Null(_gaze.LastHit);
        // Without a hit the gaze point is the end of the ray: from y = 1, 8 units up gives y = 9.
        // A nonzero eye position shows that the ray starts at the eye.
        Near.Equal(new Vec3(0, 9, 0), _gaze.GazePoint);

        LookAt(0f);
        _eye.Position = Vec3.Zero;
        _engine.Step(Dt);
        Near.Equal(new Vec3(0, 0, 8), _gaze.GazePoint);

        _gaze.m_Length = 100f;
        _engine.Step(Dt);
        Assert.Equal(new[] { "hit Far", "over Far" }, _log);

        // The item stays in place and only its layer changes, so the next step must raise out
        // without another hit.
        _engine.FindNode("Far")!.Layer = PhysicsWorld.IgnoreRaycastLayer;
        _engine.Step(Dt);
        Assert.Equal(new[] { "hit Far", "over Far", "out Far" }, _log);
    }

    [Fact]
    public void A_tap_clicks_the_current_item_once_and_nothing_else()
    {
        Item("Button", new Vec3(0, 0, 5));
        var script = new InputScript();
        script.At(1).Click(0);
        // This press is held across several frames and must still count as one click, like the
        // short click before it.
        script.At(3).PressButton(0);
        script.At(6).ReleaseButton(0);
        script.At(7).Click(0);

        script.StepFrames(_engine, 6, Dt);
        // The eye turns away before the last step, so the log has to end with out and no further
        // click.
        LookAt(90f);
        script.Step(_engine, Dt);

        Assert.Equal(new[] { "over Button", "click Button", "click Button", "out Button" }, ItemEvents());
    }

    [Fact]
    public void Destroyed_or_disabled_items_are_no_longer_current()
    {
        GazeItem item = Item("Target", new Vec3(0, 0, 5));
        _engine.Step(Dt);
        Assert.Same(item, _gaze.CurrentItem);

        // Only the item component is switched off and the sphere collider stays, so the ray may
        // still hit the node while no item is current.
        item.Enabled = false;
        _engine.Step(Dt);
        Assert.Null(_gaze.CurrentItem);
        item.Enabled = true;
        _engine.Step(Dt);
        Assert.Same(item, _gaze.CurrentItem);

        item.Node.Destroy();
        _engine.Step(Dt);
        Assert.Null(_gaze.CurrentItem);
        // A second step checks that the destroyed item does not come back or cause an error once
        // the frame of its removal is over.
        _engine.Step(Dt);
        Assert.Null(_gaze.CurrentItem);
        Assert.Null(_gaze.LastHit);
    }

    [Fact]
    public void Disabling_the_raycaster_leaves_the_item()
    {
        Item("Target", new Vec3(0, 0, 5));
        _engine.Step(Dt);

        _gaze.Enabled = false;

        // No step runs after the raycaster is disabled, so out must be raised by the disabling
        // itself.
        Assert.Null(_gaze.CurrentItem);
        Assert.Equal(new[] { "over Target", "out Target" }, ItemEvents());
    }

    [Fact]
    public void A_copy_of_the_eye_leaves_no_item_it_never_entered()
    {
        GazeItem item = Item("Target", new Vec3(0, 0, 5));
        _engine.Step(Dt);

        // The copy looks away at once; the original still looks at the item.
        Node copy = _engine.Instantiate(_eye);
        // The copy is made while the original is over the item. Had it taken over that current
        // item, turning away would raise an out that the log below rules out.
        copy.LocalEulerAngles = new Vec3(0, 90, 0);
        _engine.Step(Dt);

        Assert.Equal(new[] { "over Target" }, ItemEvents());
        Assert.True(item.IsOver);
        Assert.Null(copy.GetComponent<GazeRaycaster>()!.CurrentItem);
        Assert.Same(item, _gaze.CurrentItem);
    }

    [Fact]
    public void A_copy_of_an_item_made_by_its_own_click_answers_clicks()
    {
        GazeItem item = Item("Button", new Vec3(0, 0, 5));
        Node? copy = null;
        // The ??= makes just one copy: later clicks find the variable set, including any that
        // reach this handler through the copy.
        item.OnClick += () => copy ??= _engine.Instantiate(item.Node);
        var script = new InputScript();
        script.At(1).Click(0);
        script.At(4).Click(0);
        script.StepFrames(_engine, 2, Dt);
        Assert.NotNull(copy);
        // The copy was made while the original was being looked at, so this checks that the over
        // state is not carried along.
        Assert.False(copy!.GetComponent<GazeItem>()!.IsOver, "nothing has looked at the copy yet");

        // With the original gone the eye moves onto the copy, which stands where it stood.
        item.Node.SetActive(false);
        script.StepFrames(_engine, 3, Dt);

        Assert.Same(copy.GetComponent<GazeItem>(), _gaze.CurrentItem);
        // The last two entries come from the copy, which must get its own over before it answers
        // the second click.
        Assert.Equal(new[] { "over Button", "click Button", "out Button", "over Button", "click Button" }, ItemEvents());
    }
}
