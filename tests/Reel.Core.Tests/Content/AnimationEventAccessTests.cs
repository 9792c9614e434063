/*
 * Checks which methods an animation event may name in authored content. Validate writes a
 * temporary content folder in which a clip fires the given function, a controller plays that clip
 * and a scene node carries the Animator, then returns the validator's errors. A refused name must
 * give one error placed in the scene, and an accepted name must give none.
 */
using Xunit;

namespace Reel.Core.Tests.Content;

/// <summary>Animation events that reach what content may not call are refused at the Animator's controller line, and never bound.</summary>
public class AnimationEventAccessTests
{
    private static IReadOnlyList<ContentError> Validate(string function)
    {
        // GazeItem, Rigidbody and Probe share the node with the Animator because the event's
        // function is looked for among that node's components.
        using var content = new TempContent(
            ("build.yaml", "scenes:\n  - a\n"),
            ("assets/anim.yaml",
                "clicky:\n  kind: animation\n  length: 1\n  curves: []\n  events:\n    - { time: 0, function: " + function + " }\n"
                + "clicky-controller:\n  kind: controller\n  default: Only\n  states:\n    - name: Only\n      clip: clicky\n"),
            ("scenes/a.yaml", "nodes:\n  - name: Probe\n    components:\n      - GazeItem\n      - Rigidbody\n      - Probe\n      - Animator: { m_Controller: clicky-controller }\n"));
        return content.Validate();
    }

    [Theory]
    [InlineData("RaiseClick", "#GazeItem.RaiseClick\": engine internals, not an operation content may call")]
    [InlineData("set_Slot", "#Rigidbody.set_Slot\": an accessor or compiler-made method, not an operation content may call")]
    [InlineData("OnDisable", "a lifecycle hook the engine calls")]
    public void An_event_that_reaches_an_internal_an_accessor_or_a_hook_is_a_located_error(string function, string message)
    {
        ContentError e = Assert.Single(Validate(function));
        Assert.EndsWith("scenes/a.yaml", e.File, StringComparison.Ordinal);
        Assert.Equal(7, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_event_naming_an_operation_of_a_content_kind_is_taken()
    {
        Assert.Empty(Validate("Hit"));
    }
}
