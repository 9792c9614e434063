using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Shifts, stretches and rolls a shadow node with the viewer's head.</summary>
public sealed class ShadowController : Component
{
    /// <summary>The viewer's head node whose yaw and roll are followed; none leaves the shadow still.</summary>
    public Node? m_Head;

    /// <summary>How far the pivot shifts along its local x, in its parent's units, with the head turned 45° or more to a side.</summary>
    public float m_MoveScaler = 0.0007f;

    /// <summary>How much the shadow's local x scale grows with the head turned 45° or more to either side.</summary>
    public float m_ScaleScaler = 0.0001f;

    /// <summary>The pivot's local x at start, the middle of the shift.</summary>
    [CodeOnly]
    public float m_BaseXPos;

    /// <summary>The shadow's local x scale at start, its width with the head facing ahead.</summary>
    [CodeOnly]
    public float m_BaseXScale;

    /// <summary>The shadow node's parent, which is shifted and rolled; taken at start.</summary>
    [CodeOnly]
    public Node? m_Pivot;

    /// <summary>At start, takes the pivot and keeps its position and the shadow's width.</summary>
    protected override void Start()
    {
        m_Pivot = Node.Parent;
        m_BaseXPos = m_Pivot?.LocalPosition.X ?? 0f;
        m_BaseXScale = Node.LocalScale.X;
    }

    /// <summary>Every frame: shifts the pivot and widens the shadow by the head's yaw, and rolls the pivot with the head.</summary>
    protected override void Update()
    {
        if (m_Head is null || m_Pivot is null)
        {
            return;
        }

        Vec3 head = m_Head.EulerAngles;
        float a = head.Y + 180f;
        if (a > 360f)
        {
            a -= 360f;
        }

        float c = Scalar.Clamp(((a - 135f) / 90f - 0.5f) * 2f, -1f, 1f);
        Vec3 p = m_Pivot.LocalPosition;
        m_Pivot.LocalPosition = new Vec3(c * m_MoveScaler + m_BaseXPos, p.Y, p.Z);
        Vec3 s = Node.LocalScale;
        Node.LocalScale = new Vec3(MathF.Abs(c * m_ScaleScaler) + m_BaseXScale, s.Y, s.Z);
        Vec3 pe = m_Pivot.LocalEulerAngles;
        m_Pivot.LocalRotation = Quat.Euler(pe.X, pe.Y, head.Z);
    }
}
