namespace Reel.Core;

/// <summary>The kind of a shader property.</summary>
public enum ShaderPropertyKind
{
    Float,
    Colour,
    Texture,
}

/// <summary>A declared shader property with its default value.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat, Rgba DefaultColour);

/// <summary>
/// What the engine knows of a shader program: its name and the properties it declares. The desktop renderer
/// compiles the program itself; a material answers "has property" from this list.
/// </summary>
public sealed class Shader : Asset
{
    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);

    public Shader(string name, IEnumerable<ShaderProperty>? properties = null)
    {
        Name = name;
        if (properties is not null)
        {
            foreach (ShaderProperty p in properties)
            {
                _properties[p.Name] = p;
            }
        }
    }

    public IReadOnlyCollection<ShaderProperty> Properties => _properties.Values;

    /// <summary>Whether objects drawn with this shader blend with what is behind them (drawn back to front).</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw order: lower queues draw first.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Whether both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The GLSL vertex and fragment sources, when the shader came from files.</summary>
    public string? VertexSource { get; set; }

    public string? FragmentSource { get; set; }

    public bool Declares(string property) => _properties.ContainsKey(property);

    public bool TryGet(string property, out ShaderProperty p) => _properties.TryGetValue(property, out p);

    public void Declare(ShaderProperty p) => _properties[p.Name] = p;
}
