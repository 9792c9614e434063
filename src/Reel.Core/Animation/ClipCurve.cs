namespace Reel.Core;

/// <summary>
/// One animated value of a clip: the node at <see cref="Path"/> relative to the animated node ("" for the node
/// itself, "Arm/Hand" for a descendant), the property driven, and the curve over clip time in seconds.
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, AnimatedProperty property, AnimationCurve curve, string? materialProperty = null)
    {
        Path = path ?? string.Empty;
        Property = property;
        Curve = curve;
        MaterialProperty = materialProperty;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public AnimationCurve Curve { get; }

    /// <summary>The material float's name when <see cref="Property"/> is <see cref="AnimatedProperty.MaterialFloat"/>.</summary>
    public string? MaterialProperty { get; }

    /// <summary>"file:line:column" of the track's path in the content file that wrote it; none for tracks made in code.</summary>
    public string? Source { get; init; }
}
