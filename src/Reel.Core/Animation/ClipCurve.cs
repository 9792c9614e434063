namespace Reel.Core;

/// <summary>
/// One animated value of a clip: the node at <see cref="Path"/> relative to the animated node ("" for the node
/// itself, "Arm/Hand" for a descendant), the property driven, and the curve over clip time in seconds.
/// </summary>
public sealed class ClipCurve
{
    /// <summary>A curve driving <paramref name="property"/> of the node at <paramref name="path"/> (null reads as the animated node itself).</summary>
    public ClipCurve(string path, AnimatedProperty property, AnimationCurve curve, string? materialProperty = null)
    {
        Path = path ?? string.Empty;
        Property = property;
        Curve = curve;
        MaterialProperty = materialProperty;
    }

    /// <summary>The target's path of child names from the animated node, separated by '/'; "" for the node itself.</summary>
    public string Path { get; }

    /// <summary>What the curve writes on the target each frame the clip plays.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The value over clip time in seconds, in the property's units (metres, degrees, scale factor or the material's own).</summary>
    public AnimationCurve Curve { get; }

    /// <summary>The material float's name when <see cref="Property"/> is <see cref="AnimatedProperty.MaterialFloat"/>.</summary>
    public string? MaterialProperty { get; }

    /// <summary>"file:line:column" of the track's path in the content file that wrote it; none for tracks made in code.</summary>
    public string? Source { get; init; }
}
