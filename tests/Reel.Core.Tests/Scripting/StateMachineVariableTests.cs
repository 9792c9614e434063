/*
 * Covers reading and writing a state machine's variables by name, without scene files or states.
 * Each test gets a new machine holding an Int, a Float and a String, then uses the typed getters
 * and setters together with GetVariable, which also tells the kind. A variable has the kind of its
 * last write, and a getter of another kind gives its default instead of converting.
 */
namespace Reel.Core.Tests.Scripting;

public class StateMachineVariableTests
{
    /// <summary>
    /// The engine is never stepped, so variables must be usable as soon as Define returns, before
    /// the machine starts.
    /// </summary>
    private static StateMachine Machine()
    {
        var engine = new Engine();
        StateMachine m = engine.CreateNode("Logic").AddComponent<StateMachine>();
        m.Define(new StateMachineDefinition([], [("Count", VariableValue.Of(2)), ("Speed", VariableValue.Of(0.5f)), ("Label", VariableValue.Of("start"))]));
        return m;
    }

    [Fact]
    public void Defined_variables_are_there_and_unknown_ones_read_as_defaults()
    {
        StateMachine m = Machine();
        Assert.True(m.HasVariable("Count"));
        Assert.True(m.HasVariable("Label"));
        // Names are case-sensitive: "Count" exists, "count" does not.
        Assert.False(m.HasVariable("count"));
        Assert.False(m.HasVariable("Missing"));

        Assert.Equal(0, m.GetInt("Missing"));
        Assert.Equal(0f, m.GetFloat("Missing"));
        Assert.Equal(string.Empty, m.GetString("Missing"));
        Assert.Null(m.GetVariable("Missing"));
        // Asked again after the reads above, because a getter must not create the name it failed
        // to find.
        Assert.False(m.HasVariable("Missing"));
    }

    [Fact]
    public void Each_setter_reads_back_and_adds_a_name_it_did_not_have()
    {
        StateMachine m = Machine();
        m.SetInt("Count", 7);
        m.SetFloat("Speed", 1.25f);
        m.SetString("Label", "moved");
        m.SetVariable("Aim", VariableValue.Of(new Vec3(1f, 2f, 3f)));
        m.SetInt("Fresh", -4);

        Assert.Equal(7, m.GetInt("Count"));
        Assert.Equal(1.25f, m.GetFloat("Speed"));
        Assert.Equal("moved", m.GetString("Label"));
        Assert.Equal(new Vec3(1f, 2f, 3f), m.GetVec3("Aim"));
        Assert.Equal(VariableValue.Of(new Vec3(1f, 2f, 3f)), m.GetVariable("Aim"));
        Assert.True(m.HasVariable("Fresh"));
        Assert.Equal(-4, m.GetInt("Fresh"));
        Assert.Equal(VariableKind.Int, m.GetVariable("Fresh")!.Value.Kind);
    }

    [Fact]
    public void A_write_of_another_kind_replaces_the_kind_and_reads_of_another_kind_give_their_default()
    {
        StateMachine m = Machine();
        // Count holds the Int 2, yet reads as 0 and not 2 when asked for as a float.
        Assert.Equal(0f, m.GetFloat("Count"));
        Assert.Equal(string.Empty, m.GetString("Count"));
        Assert.Equal(0, m.GetInt("Speed"));

        m.SetFloat("Count", 3.5f);
        Assert.Equal(VariableKind.Float, m.GetVariable("Count")!.Value.Kind);
        Assert.Equal(3.5f, m.GetFloat("Count"));
        // The Int 2 is gone and 3.5 is not cut down to 3, so the default 0 comes back.
        Assert.Equal(0, m.GetInt("Count"));

        m.SetVariable("Label", VariableValue.Of(true));
        Assert.True(m.GetBool("Label"));
        Assert.Equal(string.Empty, m.GetString("Label"));
    }
}
