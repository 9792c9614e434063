/*
 * Checks that curves and animator controllers can be made from recipe data: nested maps and lists
 * as a parsed file would give them. Make finds the factory for a kind, hands it a recipe and
 * collects the reported errors as "field: message", so tests can check both the asset and the path
 * of a fault. Valid controllers are then run in an AnimatorFixture to show that the data really
 * drives a node.
 */
using Xunit;

namespace Reel.Core.Tests.Animation;

public class AnimationRecipeTests
{
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    private static List<object?> List(params object?[] items) => items.ToList();

    /// <summary>
    /// Returns null when the factory refuses the recipe. The factories are registered twice on
    /// purpose: tests share them within the process, so a repeated registration must do no harm.
    /// </summary>
    private static T? Make<T>(string kind, Dictionary<string, object?> values, List<string> errors)
        where T : Asset
    {
        AnimationAssets.RegisterFactories();
        AnimationAssets.RegisterFactories();
        var recipe = new AssetRecipe(kind, "Runner", values, "runner.yaml:1:1", (field, message) => errors.Add(field + ": " + message));
        return (T?)AssetFactories.Find(kind)!.Create(recipe);
    }

    [Fact]
    public void Curve_recipe_reads_list_and_map_keys_and_wrap_modes()
    {
        var errors = new List<string>();
        // A key is either a list in the order time, value, in tangent, out tangent, or a map with
        // those names. Both forms here lie on value = time from 0 to 2, so ping-pong brings time 3
        // back to 1.
        AnimationCurve? curve = Make<AnimationCurve>("curve", Map(
            ("keys", List(List(0.0, 0.0, 1.0, 1.0), Map(("time", 2.0), ("value", 2.0), ("in", 1.0), ("out", 1.0)))),
            ("postWrap", "pingpong")), errors);
        Assert.Empty(errors);
        Assert.Equal(1f, curve!.Evaluate(1f), 4);
        Assert.Equal(1f, curve.Evaluate(3f), 4);
        Assert.Equal("Runner", curve.Name);
    }

    [Fact]
    public void Controller_recipe_with_inline_clips_drives_an_animator()
    {
        var errors = new List<string>();
        // The clip is written inline as a map where a state could also name one. Its single curve
        // rises from 0 to 1 in one second with slopes of 1, so half a second gives 0.5.
        Dictionary<string, object?> run = Map(
            ("loop", true),
            ("length", 1.0),
            ("curves", List(Map(("path", "Arm/Hand"), ("property", "position.y"), ("keys", List(List(0.0, 0.0, 1.0, 1.0), List(1.0, 1.0, 1.0, 1.0)))))),
            ("events", List(Map(("time", 0.5), ("function", "Step")))));
        AnimatorController? controller = Make<AnimatorController>("controller", Map(
            ("parameters", Map(("Stop", "trigger"))),
            ("states", List(
                Map(("name", "Run"), ("clip", run), ("transitions", List(Map(("to", "Stopped"), ("conditions", List(Map(("parameter", "Stop"), ("mode", "triggered")))))))),
                Map(("name", "Stopped"))))), errors);
        Assert.Empty(errors);

        var f = new AnimatorFixture(controller!);
        int steps = 0;
        // The recipe gives the event only a function name; setting a handler lets the test count
        // firings without a receiving component on the node.
        controller!.BaseLayer.States[0].Clip!.Events[0].Handler = () => steps++;
        f.Step(4);
        Assert.Equal(0.5f, f.Hand.LocalPosition.Y, 4);
        Assert.Equal(1, steps);
        f.Animator.SetTrigger("Stop");
        f.Step();
        Assert.Equal("Stopped", f.Animator.CurrentStateName());
    }

    [Fact]
    public void Bad_controller_recipes_name_every_fault_and_make_nothing()
    {
        var errors = new List<string>();
        // Five faults sit at different depths: an unknown parameter type, an unknown property, a
        // transition to a state that does not exist, a missing clip and a misspelt field. Reading
        // must go on past the first, since each is looked for below by its indexed path or the
        // name it quotes.
        AnimatorController? controller = Make<AnimatorController>("controller", Map(
            ("parameters", Map(("Spin", "boolean"))),
            ("states", List(
                Map(("name", "Run"), ("clip", Map(("curves", List(Map(("property", "colour.r"), ("keys", List(List(0.0, 1.0)))))))),
                    ("transitions", List(Map(("to", "Nowhere"))))),
                Map(("name", "Walk"), ("clip", "Missing"), ("sped", 2.0))))), errors);
        Assert.Null(controller);
        Assert.Contains(errors, e => e.StartsWith("parameters.Spin: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("states[0].clip.curves[0].property: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("states[1].clip: ", StringComparison.Ordinal) && e.Contains("\"Missing\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("states[1].sped: ", StringComparison.Ordinal));
    }
}
