namespace Reel.Core;

/// <summary>A declared shader property with its default value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat, Rgba DefaultColour)
{
    /// <summary>A float property with its default.</summary>
    public static ShaderProperty Float(string name, float defaultValue = 0f) => new(name, ShaderPropertyKind.Float, defaultValue, Rgba.White);

    /// <summary>A colour property with its default.</summary>
    public static ShaderProperty Colour(string name, Rgba defaultValue) => new(name, ShaderPropertyKind.Colour, 0f, defaultValue);

    /// <summary>A texture property.</summary>
    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture, 0f, Rgba.White);
}
