using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Turns its node by a fixed amount every frame (not scaled by the frame time).</summary>
public sealed class Constant_Rotation : Component
{
    public Vec3 m_RotationSpeeds;
    public CoordSpace m_Space = CoordSpace.Local;

    protected override void Update() => Node.Rotate(m_RotationSpeeds * 0.017453292f, m_Space);
}
