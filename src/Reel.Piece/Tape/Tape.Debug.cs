using Reel.Core;

namespace Reel.Piece.Tape;

public sealed partial class Tape
{
    /// <summary>Draws a small sphere at every mover, the arrive radius around the target and a line from it to the head.</summary>
    protected override void OnDebugDraw(DebugDraw draw)
    {
        for (int i = 0; i < m_Movers.Count; i++)
        {
            draw.WireSphere(m_Movers[i].Node.Position, 0.05f);
        }

        Node? target = m_TargetTransform;
        if (!target.IsAlive())
        {
            return;
        }

        draw.WireSphere(target.Position, m_ArriveDistance);
        if (m_HeadOfTapeMover is { } head)
        {
            draw.Line(target.Position, head.Node.Position);
        }
    }
}
