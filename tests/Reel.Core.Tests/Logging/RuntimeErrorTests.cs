/*
 * Makes a component fail in three ways and checks the wording of the resulting line. Faulty throws
 * from its Update hook and from an authoring command; the failures reach RuntimeError through an
 * engine step, a direct call to Describe and the command registry. The first and last are read
 * back from the engine's log, the middle one from the returned string.
 */
using System.Reflection;
using Xunit;

namespace Reel.Core.Tests.Logging;

/// <summary>Run-time failures read alike wherever they happen: what, which component on which node, the kind, the message and the source line.</summary>
public sealed class RuntimeErrorTests
{
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("the tape snapped");

        [AuthoringCommand]
        public void Snap() => throw new FormatException("bad splice");
    }

    [Fact]
    public void A_hook_failure_names_the_hook_component_node_kind_message_and_source_line()
    {
        var engine = new Engine();
        Node rig = engine.CreateNode("Rig");
        // The node sits under a parent so that the line must give the full path, /Rig/Tape, and
        // not just the name.
        engine.CreateNode("Tape", rig).AddComponent<Faulty>();
        engine.Step(0.02f);
        string line = Assert.Single(engine.Log.Lines, l => l.StartsWith("Error: Update", StringComparison.Ordinal));
        // The expected text stops before the line number, so moving the throw within the file does
        // not break the test. File names in stack traces come from debug symbols, which the test
        // build therefore needs.
        Assert.StartsWith("Error: Update of Faulty on /Rig/Tape failed: InvalidOperationException: the tape snapped (at RuntimeErrorTests.cs:", line, StringComparison.Ordinal);
        Assert.EndsWith(")", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_reflective_call_is_unwrapped_to_the_failure_inside_it()
    {
        var engine = new Engine();
        Faulty f = engine.CreateNode("N").AddComponent<Faulty>();
        MethodInfo snap = typeof(Faulty).GetMethod(nameof(Faulty.Snap))!;
        // Reflection wraps what the method throws in a TargetInvocationException; the described
        // kind must be the inner FormatException.
        Exception wrapped = Assert.Throws<TargetInvocationException>(() => snap.Invoke(f, null));
        string line = RuntimeError.Describe("Authoring command Snap", f, wrapped);
        Assert.StartsWith("Authoring command Snap of Faulty on /N failed: FormatException: bad splice (at RuntimeErrorTests.cs:", line, StringComparison.Ordinal);
        // With no component the "of ... on ..." part is left out, and an exception that was never
        // thrown has no stack trace to take a source line from.
        Assert.Equal("Frame task T failed: Exception: x", RuntimeError.Describe("Frame task T", null, new Exception("x")));
    }

    [Fact]
    public void A_failing_authoring_command_reads_the_same_way()
    {
        var engine = new Engine();
        Faulty f = engine.CreateNode("N").AddComponent<Faulty>();
        AuthoringCommands.Of(engine).Add(null, f, "Snap", f.Snap);
        // The failure is reported by the false result and the log; it does not reach the caller as
        // an exception.
        Assert.False(AuthoringCommands.Of(engine).Invoke("/N#Faulty.Snap"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("Error: Authoring command /N#Faulty.Snap of Faulty on /N failed: FormatException: bad splice (at RuntimeErrorTests.cs:", StringComparison.Ordinal));
    }
}
