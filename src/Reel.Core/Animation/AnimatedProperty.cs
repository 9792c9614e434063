namespace Reel.Core;

/// <summary>What a clip curve drives on its target node.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local Euler angle about the right axis, in degrees.</summary>
    RotationX,

    /// <summary>Local Euler angle about the up axis, in degrees.</summary>
    RotationY,

    /// <summary>Local Euler angle about the forward axis, in degrees.</summary>
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>A named float of the target's renderer's own material instance (slot 0).</summary>
    MaterialFloat,

    /// <summary>The local rotation as a quaternion's x; the four quaternion values are written together, normalised.</summary>
    RotationQX,

    /// <summary>The local rotation quaternion's y.</summary>
    RotationQY,

    /// <summary>The local rotation quaternion's z.</summary>
    RotationQZ,

    /// <summary>The local rotation quaternion's w.</summary>
    RotationQW,
}
