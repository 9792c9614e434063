namespace Reel.Core;

/// <summary>
/// Data loaded once and shared by name (materials, meshes, textures, clips, curves). Copies of node trees share
/// assets rather than duplicating them.
/// </summary>
public abstract class Asset
{
    private string _name = string.Empty;

    /// <summary>The name content refers to the asset by, with its kind; setting null gives the empty name.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The kind and name, "Material lamp-glass", for messages.</summary>
    public override string ToString() => GetType().Name + " " + _name;
}
