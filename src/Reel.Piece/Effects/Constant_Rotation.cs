using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Turns its node by a fixed amount every frame (not scaled by the frame time).</summary>
public sealed class Constant_Rotation : Component
{
    /// <summary>Turn per frame about x, y and z: each value times 0.017453292 in degrees (90 turns about 1.57° a frame).</summary>
    public Vec3 m_RotationSpeeds;

    /// <summary>Whether the node turns about its own axes (Local) or the world's (World).</summary>
    public CoordSpace m_Space = CoordSpace.Local;

    /// <summary>Every frame: turns the node by the speeds, whatever the frame time.</summary>
    protected override void Update() => Node.Rotate(m_RotationSpeeds * 0.017453292f, m_Space);
}
