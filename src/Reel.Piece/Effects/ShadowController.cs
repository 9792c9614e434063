using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Shifts, stretches and rolls a shadow node with the viewer's head.</summary>
public sealed class ShadowController : Component
{
    public Node? m_Head;
    public float m_MoveScaler = 0.0007f;
    public float m_ScaleScaler = 0.0001f;
    [CodeOnly]
    public float m_BaseXPos;
    [CodeOnly]
    public float m_BaseXScale;
    [CodeOnly]
    public Node? m_Pivot;

    protected override void Start()
    {
        m_Pivot = Node.Parent;
        m_BaseXPos = m_Pivot?.LocalPosition.X ?? 0f;
        m_BaseXScale = Node.LocalScale.X;
    }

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
