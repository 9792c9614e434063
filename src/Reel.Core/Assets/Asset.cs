namespace Reel.Core;

/// <summary>
/// Data loaded once and shared by name (materials, meshes, textures, clips, curves). Copies of node trees share
/// assets rather than duplicating them.
/// </summary>
public abstract class Asset
{
    private string _name = string.Empty;

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public override string ToString() => GetType().Name + " " + _name;
}
