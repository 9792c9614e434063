/*
 * Feeds small YAML scenes to the content validator and checks which names content may use and how
 * the others are refused. The text goes through Validate, which parses it against the shipped
 * library, and Single adds a check of the field and message. Where a refusal is expected there
 * must be exactly one error, so a second complaint about the same mistake fails the test as well.
 * The mesh test goes further and runs its scene, to see that scaling leaves the library's asset
 * alone.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;

namespace Reel.Piece.Tests.Content;

/// <summary>
/// What content may reach in the engine: the reproducers of a hostile author, each a located error in validation
/// at the key that names the member, with why it is refused.
/// </summary>
public class ContentAllowListTests
{
    private static IReadOnlyList<ContentError> Validate(string scene) =>
        ContentLibrary.Load(ShippedContent.Directory).SceneFromText("t", scene).Validate();

    private static ContentError Single(string scene, string field, string message)
    {
        IReadOnlyList<ContentError> errors = Validate(scene);
        ContentError e = Assert.Single(errors);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        return e;
    }

    [Theory]
    // Engine bookkeeping: slots, mixer positions, instance lists.
    [InlineData("MeshRenderer: { RenderSlot: 0 }", "/Probe#MeshRenderer.RenderSlot", "engine bookkeeping, not an authored field")]
    [InlineData("AudioSource: { MixerSlot: 0 }", "/Probe#AudioSource.MixerSlot", "engine bookkeeping, not an authored field")]
    [InlineData("AudioSource: { PositionFrames: -100000000 }", "/Probe#AudioSource.PositionFrames", "engine bookkeeping, not an authored field")]
    [InlineData("AudioSource: { MainPlaying: true }", "/Probe#AudioSource.MainPlaying", "engine bookkeeping, not an authored field")]
    [InlineData("MeshFilter: { _instance: main-quad }", "/Probe#MeshFilter._instance", "engine bookkeeping, not an authored field")]
    [InlineData("MeshRenderer: { _instances: [default] }", "/Probe#MeshRenderer._instances", "engine bookkeeping, not an authored field")]
    [InlineData("MeshRenderer: { _sources: [default] }", "/Probe#MeshRenderer._sources", "engine bookkeeping, not an authored field")]
    [InlineData("BoxCollider: { m_WorldCentre: [0, 0, 0] }", null, null)]
    public void Engine_bookkeeping_is_refused_at_its_key(string component, string? field, string? message)
    {
        IReadOnlyList<ContentError> errors = Validate("nodes:\n  - name: Probe\n    components:\n      - " + component + "\n");
        ContentError e = Assert.Single(errors);
        // The component is on the fourth line of the text: nodes, name and components take the
        // first three. A change to the scene's layout moves this number.
        Assert.Equal(4, e.Line);
        if (field is not null)
        {
            Assert.Equal(field, e.Field);
            Assert.Equal(message, e.Message);
        }
        else
        {
            // Whatever the collider's run-time fields are called, none of them is content's to give.
            Assert.True(e.Message.Contains("not an authored field", StringComparison.Ordinal) || e.Message.Contains("has no field", StringComparison.Ordinal), e.ToString());
        }
    }

    [Theory]
    [InlineData("OnOver: \"/Probe#GazeItem.RaiseOver\"", "engine internals, not an operation content may call")]
    [InlineData("OnClick: [\"/Probe#GazeItem.OnDisable\"]", "a lifecycle hook the engine calls, not an operation content may call")]
    [InlineData("OnClick: [\"/Probe#GazeItem.RaiseClick\"]", "engine internals, not an operation content may call")]
    public void A_handler_that_is_an_engine_internal_or_a_hook_is_refused(string handler, string message)
    {
        ContentError e = Assert.Single(Validate("nodes:\n  - name: Probe\n    components:\n      - GazeItem: { " + handler + " }\n"));
        Assert.Equal(4, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("/Probe#GazeItem.", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The arguments differ from row to row, but the expected message is about the kind of member
    /// named: hook, base member or accessor. A complaint about the arguments instead, or in
    /// addition, would fail the row.
    /// </summary>
    [Theory]
    [InlineData("\"/Probe#MeshScaler.Attach\"", "[\"/Probe\"]", "a member of the engine's component base")]
    [InlineData("\"/Probe#MeshScaler.OnDisable\"", "[]", "a lifecycle hook the engine calls")]
    [InlineData("\"/Probe#MeshScaler.Start\"", "[]", "a lifecycle hook the engine calls")]
    [InlineData("\"/Probe#MeshScaler.ToString\"", "[]", "a member of the engine's component base")]
    [InlineData("\"/Probe#AudioSource.set_Volume\"", "[1]", "an accessor")]
    public void A_call_of_a_hook_a_base_member_or_an_accessor_is_refused(string call, string args, string message)
    {
        string scene = "nodes:\n  - name: Probe\n    components:\n      - MeshScaler\n      - AudioSource\n      - StateMachine:\n          initial: A\n"
            + "          states:\n            A:\n              actions:\n                - call: " + call + "\n                  args: " + args + "\n";
        ContentError e = Assert.Single(Validate(scene));
        Assert.Equal(11, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("- call: \"/Probe#SceneLoader.LoadLevelIntoMemory\"\n                  args: [99]", 11, "scene index 99 is not in the build list (0 to 7)")]
    [InlineData("- wait: -1", 10, "a wait of -1 seconds is negative")]
    public void Scene_indices_and_waits_are_checked_where_content_gives_them(string action, int line, string message)
    {
        string scene = "nodes:\n  - name: Probe\n    components:\n      - SceneLoader\n      - StateMachine:\n          initial: A\n"
            + "          states:\n            A:\n              actions:\n                " + action + "\n";
        ContentError e = Assert.Single(Validate(scene));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);

        // The same range check applies to a component field that holds a scene index, not just to
        // call arguments. With a build list of 0 to 7, 40 is refused and 7, the upper bound, is
        // accepted. Adding or removing a shipped scene changes these limits and the message above.
        Single("nodes:\n  - name: Probe\n    components:\n      - SceneLoader: { m_MinLevelIndex: 40 }\n", "/Probe#SceneLoader.m_MinLevelIndex", "scene index 40 is not in the build list");
        Assert.Empty(Validate("nodes:\n  - name: Probe\n    components:\n      - SceneLoader: { m_MinLevelIndex: 7 }\n"));
    }

    [Fact]
    public void The_desktops_demo_kind_and_the_tests_kinds_are_not_content_kinds()
    {
        ContentError e = Assert.Single(Validate("nodes:\n  - name: Probe\n    components:\n      - Spinner\n"));
        Assert.Contains("unknown component kind \"Spinner\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scaling_an_authored_shared_mesh_leaves_the_asset_other_scenes_read_as_it_was()
    {
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        ContentScene scene = lib.SceneFromText("t", "nodes:\n  - name: Probe\n    components:\n      - MeshScaler: { mesh: main-quad, m_Scale: [3, 3, 3] }\n");
        Assert.Empty(scene.Validate());
        // Read before the engine builds the scene, so a change made by loading, by the first frame
        // or by Scale would show in the comparison below.
        Vec3[] before = lib.GetAsset<Mesh>("main-quad")!.GetVertices();
        var engine = new Engine([scene]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        MeshScaler scaler = engine.FindByPath("/Probe")!.GetComponent<MeshScaler>()!;

        scaler.Scale();

        // The asset is fetched from the library again, because that is what another scene would
        // receive. The scaler's own mesh must meanwhile hold the tripled vertices, which shows
        // that the scaling did happen and went to a separate mesh.
        Assert.Equal(before, lib.GetAsset<Mesh>("main-quad")!.GetVertices());
        Assert.Equal(before[0] * 3f, scaler.mesh!.GetVertices()[0]);
    }
}
