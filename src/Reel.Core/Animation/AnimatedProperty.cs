namespace Reel.Core;

/// <summary>What a clip curve drives on its target node.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position along the parent's X axis, in the parent's units (metres under an unscaled chain).</summary>
    PositionX,

    /// <summary>Local position along the parent's Y axis.</summary>
    PositionY,

    /// <summary>Local position along the parent's Z axis.</summary>
    PositionZ,

    /// <summary>Local Euler angle about the right axis, in degrees.</summary>
    RotationX,

    /// <summary>Local Euler angle about the up axis, in degrees.</summary>
    RotationY,

    /// <summary>Local Euler angle about the forward axis, in degrees.</summary>
    RotationZ,

    /// <summary>Local scale along the node's own X axis, 1 unscaled.</summary>
    ScaleX,

    /// <summary>Local scale along the node's own Y axis.</summary>
    ScaleY,

    /// <summary>Local scale along the node's own Z axis.</summary>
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
