namespace Reel.Core;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>Parallel light along the node's forward axis, everywhere.</summary>
    Directional,

    /// <summary>Light from the node's position in every direction, fading to nothing at the range.</summary>
    Point,
}
