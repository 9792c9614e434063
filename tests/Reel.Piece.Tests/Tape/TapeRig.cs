using Reel.Core;
using TapeComponent = Reel.Piece.Tape.Tape;

namespace Reel.Piece.Tests.Tape;

/// <summary>A scene with one tape, its target node, material and displacement texture, built in code.</summary>
internal sealed class TapeRig
{
    public const float Dt = 0.02f;

    private TapeRig(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public TapeComponent Tape { get; private set; } = null!;

    public Node Target { get; private set; } = null!;

    public Material Material { get; } = new("tape");

    /// <summary>
    /// Builds the scene; <paramref name="configure"/> runs inside the scene build, after the defaults are set
    /// (all three records aim at the target node) and before the tape starts. Nothing is stepped yet.
    /// </summary>
    public static TapeRig Create(Action<TapeRig, Engine>? configure = null, Texture? texture = null)
    {
        TapeRig? rig = null;
        var engine = new Engine(new[]
        {
            new CodeScene("tape", e =>
            {
                rig!.Target = e.CreateNode("Target");
                Node tapeNode = e.CreateNode("Tape");
                TapeComponent tape = tapeNode.AddComponent<TapeComponent>();
                rig.Tape = tape;
                tape.m_TapeMat = rig.Material;
                tape.m_DisplacementTexture = texture ?? Textures.Uniform(new Rgba(0.5f, 0.5f, 0.5f, 1f));
                tape.m_IdleState.m_State = Reel.Piece.Tape.RibbonState.Idle;
                tape.m_FollowPathState.m_State = Reel.Piece.Tape.RibbonState.FollowingPath;
                tape.m_UserGuidedState.m_State = Reel.Piece.Tape.RibbonState.UserGuided;
                tape.m_IdleState.m_TargetTransform = rig.Target;
                tape.m_FollowPathState.m_TargetTransform = rig.Target;
                tape.m_UserGuidedState.m_TargetTransform = rig.Target;
                configure?.Invoke(rig, e);
            }),
        });
        rig = new TapeRig(engine);
        engine.LoadScene(0);
        return rig;
    }

    public void Step(int frames = 1) => Engine.StepFrames(frames, Dt);

    /// <summary>Presses <paramref name="key"/> for one frame and steps it.</summary>
    public void Tap(Key key)
    {
        Engine.Input.TapKey(key);
        Engine.Step(Dt);
        Engine.Input.BeginFrame();
    }

    public Node Head => Tape.m_HeadOfTapeMover!.Node;

    public Node MoverNode(int i) => Tape.m_Movers[i].Node;

    /// <summary>Gives every record the same head settings, so state changes do not change how the head moves.</summary>
    public void SetHead(float strength, float topSpeed, float length = 4f)
    {
        foreach (Reel.Piece.Tape.TapeStateVariables s in new[] { Tape.m_IdleState, Tape.m_FollowPathState, Tape.m_UserGuidedState })
        {
            s.m_SteeringStrength = strength;
            s.m_TopSpeed = topSpeed;
            s.m_Length = length;
        }
    }
}
