namespace Reel.Core;

/// <summary>
/// What the engine knows of a shader program: its name, the properties it declares and its default render
/// state. The desktop renderer compiles the program itself; a material answers "has property" from this list.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>The queue of opaque geometry.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>The queue of blended geometry, drawn after opaque geometry, back to front.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, ShaderProperty> _properties = new(StringComparer.Ordinal);
    private readonly List<ShaderProperty> _ordered = new();

    /// <summary>An opaque, back-culled shader declaring <paramref name="properties"/> (a later one of a name replaces the earlier), with no sources.</summary>
    public Shader(string name, IEnumerable<ShaderProperty>? properties = null)
    {
        Name = name;
        if (properties is not null)
        {
            foreach (ShaderProperty p in properties)
            {
                Declare(p);
            }
        }
    }

    /// <summary>The declared properties, in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => _ordered;

    /// <summary>Whether objects drawn with this shader blend with what is behind them (drawn back to front).</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw order: lower queues draw first.</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;

    /// <summary>Which faces are left out when drawing.</summary>
    public CullMode Cull { get; set; } = CullMode.Back;

    /// <summary>Whether both sides of each triangle are drawn (culling off).</summary>
    public bool DoubleSided
    {
        get => Cull == CullMode.Off;
        set => Cull = value ? CullMode.Off : CullMode.Back;
    }

    /// <summary>The GLSL vertex and fragment sources, when the shader came from files.</summary>
    public string? VertexSource { get; set; }

    /// <summary>The GLSL fragment source; without both sources the desktop renderer looks the shader's name up in its own shader sources.</summary>
    public string? FragmentSource { get; set; }

    /// <summary>Whether a property of that name is declared (names are case-sensitive).</summary>
    public bool Declares(string property) => _properties.ContainsKey(property);

    /// <summary>The declaration of <paramref name="property"/>, with its kind and default; false when there is none.</summary>
    public bool TryGet(string property, out ShaderProperty p) => _properties.TryGetValue(property, out p);

    /// <summary>Declares a property, or replaces the declaration of the same name in place.</summary>
    public void Declare(ShaderProperty p)
    {
        if (_properties.ContainsKey(p.Name))
        {
            int at = _ordered.FindIndex(q => q.Name == p.Name);
            _ordered[at] = p;
        }
        else
        {
            _ordered.Add(p);
        }

        _properties[p.Name] = p;
    }
}
