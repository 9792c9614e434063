namespace Reel.Core.Tests.Animation;

/// <summary>An engine with a figure "Root" whose child "Arm/Hand" a clip can move, and an animator on the root.</summary>
internal sealed class AnimatorFixture
{
    public const float Dt = 0.125f; // exact in binary, so summed frame times hit event times exactly

    public AnimatorFixture(AnimatorController controller)
    {
        Engine = new Engine();
        Root = Engine.CreateNode("Root");
        Arm = Engine.CreateNode("Arm", Root);
        Hand = Engine.CreateNode("Hand", Arm);
        Hand.LocalPosition = new Vec3(5f, 0f, 7f);
        Animator = Root.AddComponent<Animator>();
        Animator.m_Controller = controller;
    }

    public Engine Engine { get; }

    public Node Root { get; }

    public Node Arm { get; }

    public Node Hand { get; }

    public Animator Animator { get; }

    public void Step(int frames = 1, float dt = Dt) => Engine.StepFrames(frames, dt);

    /// <summary>A one-second clip moving the hand's local Y from 0 to 1.</summary>
    public static AnimationClip Raise(string name = "Raise", bool loop = false) =>
        new AnimationClip(name, loop) { Length = 1f }.AddCurve("Arm/Hand", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>A clip holding the hand's local Y at <paramref name="y"/>.</summary>
    public static AnimationClip Hold(string name, float y) =>
        new AnimationClip(name, loop: true) { Length = 1f }.AddCurve("Arm/Hand", AnimatedProperty.PositionY, AnimationCurve.Constant(y));

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public static AnimatorController Single(AnimationClip clip)
    {
        var c = new AnimatorController("Single");
        c.BaseLayer.AddState("Play", clip);
        return c;
    }
}
