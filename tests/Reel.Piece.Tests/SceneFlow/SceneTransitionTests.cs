using Reel.Core;
using Reel.Piece.SceneFlow;
using Xunit;

namespace Reel.Piece.Tests.SceneFlow;

public class SceneTransitionTests
{
    private const string Prop = "_Glow";

    private static MaterialFloatTransition Entry(Material mat, float delay = 0f, float duration = 4f, float from = 0f, float to = 1f) =>
        new() { m_Mat = mat, m_PropertyValue = Prop, m_StartTime = delay, m_Duration = duration, m_StartValue = from, m_EndValue = to };

    /// <summary>A one-scene build whose scene holds a transition with <paramref name="entries"/>; not yet stepped.</summary>
    private static (Engine Engine, SceneTransition Transition) Boot(float fixedStep, params MaterialFloatTransition?[] entries)
    {
        SceneTransition? transition = null;
        var e = new Engine([new CodeScene("S0", engine =>
        {
            transition = engine.CreateNode("Transition").AddComponent<SceneTransition>();
            transition.m_MaterialTransitions = entries;
        })]);
        e.Time.FixedDeltaTime = fixedStep;
        e.LoadScene(0);
        e.Step(0f);
        return (e, transition!);
    }

    private static bool Written(Material m) => m.Floats.ContainsKey(Prop);

    [Fact]
    public void Delay_must_be_strictly_exceeded()
    {
        var mat = new Material("M");
        MaterialFloatTransition zero = Entry(mat, delay: 0f, from: 0.3f);
        var late = Entry(new Material("L"), delay: 0.5f);
        (Engine e, SceneTransition t) = Boot(0.02f, zero, late);
        // The first frame (of zero length here) starts the component: elapsed 0 is not above a delay of 0.
        Assert.Equal(0f, t.m_StartTime);
        Assert.False(zero.m_Transitioning);
        Assert.False(Written(mat));

        e.Step(0.25f);
        Assert.True(zero.m_Transitioning);
        Assert.Equal(0.3f, mat.GetFloat(Prop));
        e.Step(0.25f);
        // Elapsed 0.5 equals the delay: not yet.
        Assert.False(late.m_Transitioning);
        e.Step(0.25f);
        Assert.True(late.m_Transitioning);
    }

    [Fact]
    public void Delays_count_from_the_component_start()
    {
        var e = new Engine([new CodeScene("S0", _ => { }), new CodeScene("S1", engine =>
        {
            engine.CreateNode("Transition").AddComponent<SceneTransition>().m_MaterialTransitions =
                [Entry(new Material("M"), delay: 1f)];
        })]);
        e.LoadScene(0);
        e.StepFrames(12, 0.25f);
        e.LoadScene(1);
        e.Step(0.25f);
        var t = e.FindComponent<SceneTransition>()!;
        Assert.Equal(3.25f, t.m_StartTime);
        e.StepFrames(4, 0.25f);
        Assert.False(t.m_MaterialTransitions[0]!.m_Transitioning);
        e.Step(0.25f);
        Assert.True(t.m_MaterialTransitions[0]!.m_Transitioning);
    }

    [Fact]
    public void Negative_delay_starts_in_the_first_frame()
    {
        var mat = new Material("M");
        MaterialFloatTransition entry = Entry(mat, delay: -1f, from: 2f, to: 4f);
        Boot(0.02f, entry);
        Assert.True(entry.m_Transitioning);
        Assert.Equal(2f, mat.GetFloat(Prop));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Non_positive_duration_completes_at_once_without_writing(float duration)
    {
        var mat = new Material("M");
        MaterialFloatTransition entry = Entry(mat, delay: -1f, duration: duration);
        (Engine e, _) = Boot(0.02f, entry);
        Assert.True(entry.m_Transitioning);
        Assert.True(entry.m_Completed);
        Assert.False(Written(mat));
        Assert.Equal(0, e.RunningTaskCount);
    }

    [Fact]
    public void Authored_flags_and_missing_entries()
    {
        var already = new Material("A");
        var done = new Material("D");
        MaterialFloatTransition transitioning = Entry(already, delay: -1f);
        transitioning.m_Transitioning = true;
        MaterialFloatTransition completed = Entry(done, delay: -1f, from: 0.5f);
        completed.m_Completed = true;
        var after = new Material("N");
        MaterialFloatTransition last = Entry(after, delay: -1f, from: 0.25f);

        (Engine e, _) = Boot(0.02f, transitioning, null, completed, last);
        e.StepFrames(10, 0.25f);
        // Authored as transitioning: never runs, never completes.
        Assert.False(Written(already));
        Assert.False(transitioning.m_Completed);
        // Authored as completed but not transitioning: runs like any other.
        Assert.True(completed.m_Transitioning);
        Assert.True(Written(done));
        Assert.True(Value(after) > 0.25f);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));

        static float Value(Material m) => m.GetFloat(Prop);
    }

    [Fact]
    public void Missing_material_or_list_is_harmless()
    {
        MaterialFloatTransition noMat = new() { m_StartTime = -1f, m_PropertyValue = Prop };
        (Engine e, SceneTransition t) = Boot(0.02f, noMat);
        t.m_MaterialTransitions = null!;
        e.StepFrames(300, 0.02f);
        Assert.True(noMat.m_Completed);
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    // A 0.02 s step at 60 fps takes two frames per resumption: the 4 s ramp lasts about 6.7 s.
    [InlineData(1f / 60f, 0.02f, 6.667f)]
    // A step that the frames divide evenly keeps the authored length.
    [InlineData(0.02f, 0.02f, 4f)]
    [InlineData(0.01f, 0.02f, 4f)]
    [InlineData(0.05f, 0.05f, 4f)]
    public void Timer_advances_one_fixed_step_per_resumption(float dt, float fixedStep, float expectedSeconds)
    {
        var mat = new Material("M");
        MaterialFloatTransition entry = Entry(mat, delay: -1f, duration: 4f, from: 0f, to: 1f);
        (Engine e, _) = Boot(fixedStep, entry);
        float begun = e.Time.GameTime;
        float previous = -1f;
        while (!entry.m_Completed && e.Time.GameTime < 20f)
        {
            float v = mat.GetFloat(Prop);
            Assert.True(v >= previous, "the ramp never falls back");
            previous = v;
            e.Step(dt);
        }

        // Within one resumption: float sums of the step may need one more to reach the duration.
        Assert.Equal(expectedSeconds, e.Time.GameTime - begun, 0.06f);
        // Nothing is written at completion: the value stops short of the end, at the last timer below 4.
        float last = mat.GetFloat(Prop);
        Assert.InRange(last, 1f - 2f * fixedStep / 4f, 1f);
        Assert.NotEqual(1f, last);
    }

    [Fact]
    public void Overlapping_entries_on_one_property_take_turns_by_order()
    {
        var mat = new Material("M");
        MaterialFloatTransition slow = Entry(mat, delay: -1f, duration: 4f, from: 0f, to: 1f);
        MaterialFloatTransition quick = Entry(mat, delay: -1f, duration: 1f, from: 10f, to: 20f);
        (Engine e, _) = Boot(0.25f, slow, quick);
        // Both wrote in the first frame; the later entry's write stands.
        Assert.Equal(10f, mat.GetFloat(Prop));
        e.StepFrames(2, 0.25f);
        Assert.Equal(15f, mat.GetFloat(Prop));

        // After the quick one completes (timer 1 at game time 1), the slow one's writes show.
        e.StepFrames(3, 0.25f);
        Assert.True(quick.m_Completed);
        Assert.Equal(0.3125f, mat.GetFloat(Prop));
    }
}
