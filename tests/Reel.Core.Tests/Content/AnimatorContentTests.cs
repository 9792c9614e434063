/*
 * Covers mistakes in Animator set-ups, using the scenes of the "animators" fixture folder. The
 * theory validates one scene at a time and pins the file, line and column of the error; the
 * validator test then checks that the whole folder yields the same kinds of error while the sound
 * scene yields none. The last test runs that sound scene to show that its clip really moves a
 * node.
 */
namespace Reel.Core.Tests.Content;

public class AnimatorContentTests
{
    /// <summary>
    /// For an entry written as "- Animator: { m_Controller: x }" after six spaces, column 9 is the
    /// kind name and column 35 the controller value, so an error can blame either the component or
    /// its controller.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Cases => new()
    {
        // scene, file reported, line, column, message part
        // A track's mistake is placed at the Animator and names the track's own line in the asset file too.
        { "missing_path", "scenes/missing_path.yaml", 4, 35, "clip \"swing\" of controller \"swinger\" animates \"Arm\" (the track at animators/assets/anim.yaml:5:15), which is not a node under /Body" },
        { "no_renderer", "scenes/no_renderer.yaml", 4, 35, "animates a material of /Body/Arm/Hand (the track at animators/assets/anim.yaml:6:15), which has no renderer" },
        { "duplicated", "scenes/duplicated.yaml", 4, 9, "the Animator has no controller, so it has no layer 0 to play" },
        { "duplicated", "scenes/duplicated.yaml", 5, 9, "node /Body already has an Animator" },
        { "unknown_parameter", "assets/anim.yaml", 22, 50, "the controller has no parameter \"Goo\"; its parameters: Go" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Animator_mistakes_are_found_at_load_with_their_place(string scene, string file, int line, int column, string message)
    {
        IReadOnlyList<ContentError> errors = Fixtures.Library("animators").Scene(scene).Validate();

        // The match is by message, since one scene may hold several errors: "duplicated" appears
        // in two rows, each picking out its own.
        ContentError e = Assert.Single(errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal("animators/" + file, e.File);
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    [Fact]
    public void The_validator_reports_them_and_passes_the_sound_scene()
    {
        IReadOnlyList<ContentError> errors = ContentValidator.Validate(Fixtures.Dir("animators"));

        Assert.Empty(Fixtures.Library("animators").Scene("sound").Validate());
        Assert.Contains(errors, e => e.File.EndsWith("missing_path.yaml", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.File.EndsWith("no_renderer.yaml", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.File.EndsWith("duplicated.yaml", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.File.EndsWith("anim.yaml", StringComparison.Ordinal) && e.Message.Contains("\"Goo\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_scene_runs_with_its_animation_bound()
    {
        Engine engine = Fixtures.Run(Fixtures.Library("animators"));
        // Thirty steps of 1/60 s play about half a second, enough for the arm's Y rotation to
        // leave 0.
        engine.StepFrames(30, 1f / 60f);

        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("does not exist", StringComparison.Ordinal));
        Assert.NotEqual(0f, engine.FindByPath("/Body/Arm")!.LocalRotation.EulerAngles.Y);
    }
}
