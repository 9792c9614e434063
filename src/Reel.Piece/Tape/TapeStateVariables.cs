using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// One state's settings for the tape, authored inline in the tape's data: the state entered, the head's
/// steering and speed, the target node and the ribbon's length.
/// </summary>
public sealed class TapeStateVariables
{
    /// <summary>The state that the tape enters when this record is applied.</summary>
    public RibbonState m_State = RibbonState.UserGuided;

    /// <summary>Given to the head's steering strength.</summary>
    public float m_SteeringStrength = 0.5f;

    /// <summary>Given to the head's top speed.</summary>
    public float m_TopSpeed = 3f;

    /// <summary>Becomes the tape's target node.</summary>
    public Node? m_TargetTransform;

    /// <summary>Becomes the tape's target length, world units.</summary>
    public float m_Length = 5f;
}
