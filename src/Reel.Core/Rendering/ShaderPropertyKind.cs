namespace Reel.Core;

/// <summary>The kind of a shader property.</summary>
public enum ShaderPropertyKind
{
    /// <summary>A single float, sent as a float uniform.</summary>
    Float,

    /// <summary>An RGBA colour, sent as a vec4 uniform.</summary>
    Colour,

    /// <summary>A texture, bound to a sampler.</summary>
    Texture,
}
