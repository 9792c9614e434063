namespace Reel.Core;

/// <summary>The space in which a node's position or rotation is read or written.</summary>
public enum CoordSpace
{
    /// <summary>World coordinates.</summary>
    World = 0,

    /// <summary>Coordinates relative to the node's parent.</summary>
    Local = 1,
}
