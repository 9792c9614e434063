namespace Reel.Core;

/// <summary>The kind of a shader property.</summary>
public enum ShaderPropertyKind
{
    Float,
    Colour,
    Texture,
}
