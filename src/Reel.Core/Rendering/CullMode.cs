namespace Reel.Core;

/// <summary>Which triangle faces are left out when drawing. Front faces are those whose corners run clockwise as seen.</summary>
public enum CullMode
{
    /// <summary>Back faces are not drawn (the usual case).</summary>
    Back,

    /// <summary>Front faces are not drawn (inside-out objects such as sky domes).</summary>
    Front,

    /// <summary>Both sides are drawn.</summary>
    Off,
}
