namespace Reel.Core;

/// <summary>
/// A shader with named float and colour property values. A renderer's shared material is used by every
/// renderer that names it; an own instance is a private copy.
/// </summary>
public sealed class Material : Asset
{
    public const string MainColour = "_Color";
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rgba> _colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset?> _textures = new(StringComparer.Ordinal);

    public Material(string name, Shader? shader = null)
    {
        Name = name;
        Shader = shader ?? DefaultShader;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        foreach (KeyValuePair<string, float> kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, Rgba> kv in source._colours)
        {
            _colours[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, Asset?> kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        RenderQueueOverride = source.RenderQueueOverride;
    }

    /// <summary>An unlit shader that declares only the main colour and texture.</summary>
    public static Shader DefaultShader { get; } = new(
        "unlit",
        [
            new ShaderProperty(MainColour, ShaderPropertyKind.Colour, 0f, Rgba.White),
            new ShaderProperty(MainTexture, ShaderPropertyKind.Texture, 0f, Rgba.White),
        ]);

    public Shader Shader { get; set; }

    /// <summary>Bumped on every write, so a renderer knows when to send values again.</summary>
    public int Version { get; private set; }

    /// <summary>Draw order override; -1 uses the shader's.</summary>
    public int RenderQueueOverride { get; set; } = -1;

    public int RenderQueue => RenderQueueOverride >= 0 ? RenderQueueOverride : Shader.RenderQueue;

    public bool Transparent => Shader.Transparent || RenderQueue >= 3000;

    /// <summary>The main colour ("_Color").</summary>
    public Rgba Color
    {
        get => GetColor(MainColour);
        set => SetColor(MainColour, value);
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Rgba> Colours => _colours;

    public IReadOnlyDictionary<string, Asset?> Textures => _textures;

    /// <summary>Whether the shader declares the property, or a value was written under that name.</summary>
    public bool HasProperty(string name) =>
        Shader.Declares(name) || _floats.ContainsKey(name) || _colours.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>The written value, else the shader's default, else 0.</summary>
    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out float v))
        {
            return v;
        }

        return Shader.TryGet(name, out ShaderProperty p) ? p.DefaultFloat : 0f;
    }

    public void SetColor(string name, Rgba value)
    {
        _colours[name] = value;
        Version++;
    }

    /// <summary>The written colour, else the shader's default, else white.</summary>
    public Rgba GetColor(string name)
    {
        if (_colours.TryGetValue(name, out Rgba v))
        {
            return v;
        }

        return Shader.TryGet(name, out ShaderProperty p) ? p.DefaultColour : Rgba.White;
    }

    public void SetTexture(string name, Asset? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    public Asset? GetTexture(string name) => _textures.GetValueOrDefault(name);
}
