namespace Reel.Core;

/// <summary>
/// A shader with named float, colour and texture values and a render state. A renderer's shared material is
/// used by every renderer that names it; an own instance is a private copy. Which properties a material has
/// is what its shader declares: writing a name the shader does not declare stores the value (it reads back)
/// but does not make it a property, since the shader has nothing to show it with.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The name of the main colour property, "_Color", which <see cref="Color"/> reads and writes.</summary>
    public const string MainColour = "_Color";

    /// <summary>The name of the main texture property, "_MainTex", which <see cref="MainTex"/> reads and writes.</summary>
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rgba> _colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset?> _textures = new(StringComparer.Ordinal);
    private bool? _transparent;
    private CullMode? _cull;

    /// <summary>A material with no values written, drawn with <paramref name="shader"/> (<see cref="DefaultShader"/> when null).</summary>
    public Material(string name, Shader? shader = null)
    {
        Name = name;
        Shader = shader ?? DefaultShader;
    }

    /// <summary>A copy with the same name, shader, values and render state.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        CopyPropertiesFrom(source);
    }

    /// <summary>An unlit shader that declares only the main colour and texture.</summary>
    public static Shader DefaultShader { get; } = new(
        "unlit",
        [
            ShaderProperty.Colour(MainColour, Rgba.White),
            ShaderProperty.Texture(MainTexture),
        ]);

    /// <summary>
    /// The program the material is drawn with. Changing it keeps the written values; which of them are properties
    /// follows the new shader's declarations, and its defaults fill in the rest.
    /// </summary>
    public Shader Shader { get; set; }

    /// <summary>Bumped on every write, so a renderer knows when to send values again.</summary>
    public int Version { get; private set; }

    /// <summary>Draw order override; -1 uses the shader's.</summary>
    public int RenderQueueOverride { get; set; } = -1;

    /// <summary>Draw order: lower queues draw first. Writing it sets the override; -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => RenderQueueOverride >= 0 ? RenderQueueOverride : Shader.RenderQueue;
        set
        {
            RenderQueueOverride = value < 0 ? -1 : value;
            Version++;
        }
    }

    /// <summary>
    /// Whether the material blends with what is behind it (drawn after opaque geometry, back to front): as set,
    /// else the shader's setting or a queue at or past the transparent queue.
    /// </summary>
    public bool Transparent
    {
        get => _transparent ?? (Shader.Transparent || RenderQueue >= Shader.TransparentQueue);
        set
        {
            _transparent = value;
            Version++;
        }
    }

    /// <summary>Which faces are left out when drawing: as set, else the shader's.</summary>
    public CullMode Cull
    {
        get => _cull ?? Shader.Cull;
        set
        {
            _cull = value;
            Version++;
        }
    }

    /// <summary>Whether both sides of each triangle are drawn.</summary>
    public bool DoubleSided
    {
        get => Cull == CullMode.Off;
        set => Cull = value ? CullMode.Off : CullMode.Back;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Rgba Color
    {
        get => GetColor(MainColour);
        set => SetColor(MainColour, value);
    }

    /// <summary>The main texture ("_MainTex"), when it is a <see cref="Texture"/>.</summary>
    public Texture? MainTex
    {
        get => GetTexture(MainTexture) as Texture;
        set => SetTexture(MainTexture, value);
    }

    /// <summary>The written floats (declared defaults not included).</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The written colours (declared defaults not included).</summary>
    public IReadOnlyDictionary<string, Rgba> Colours => _colours;

    /// <summary>The written textures, a written none included (declared defaults not included).</summary>
    public IReadOnlyDictionary<string, Asset?> Textures => _textures;

    /// <summary>Whether the shader declares a property of this name; writes never change the answer.</summary>
    public bool HasProperty(string name) => Shader.Declares(name);

    /// <summary>Writes a float and bumps <see cref="Version"/>; a name the shader does not declare reads back but is drawn with nothing.</summary>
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

    /// <summary>Writes a colour and bumps <see cref="Version"/>; a name the shader does not declare reads back but is drawn with nothing.</summary>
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

    /// <summary>Writes a texture (null draws the property with none) and bumps <see cref="Version"/>.</summary>
    public void SetTexture(string name, Asset? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    /// <summary>The written texture, or none.</summary>
    public Asset? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Replaces this material's values and render state with those of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (ReferenceEquals(source, this))
        {
            return;
        }

        _floats.Clear();
        _colours.Clear();
        _textures.Clear();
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
        _transparent = source._transparent;
        _cull = source._cull;
        Version++;
    }
}
