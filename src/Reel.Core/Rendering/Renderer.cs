namespace Reel.Core;

/// <summary>
/// Draws something on its node with materials in slots. The shared materials are the authored ones; an own
/// instance is made on the first request for it and returned on every later one.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The shared materials, one per slot.</summary>
    public Material?[] m_Materials = Array.Empty<Material?>();

    private Material?[] _instances = Array.Empty<Material?>();

    /// <summary>The shared materials, one per slot. Writing them drops the own instances.</summary>
    public Material?[] SharedMaterials
    {
        get => m_Materials;
        set
        {
            m_Materials = value ?? Array.Empty<Material?>();
            _instances = Array.Empty<Material?>();
        }
    }

    /// <summary>The shared material of slot 0.</summary>
    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0)
            {
                m_Materials = new Material?[1];
            }

            m_Materials[0] = value;
            if (_instances.Length > 0)
            {
                _instances[0] = null;
            }
        }
    }

    /// <summary>The own instance of slot 0, made from the shared material on the first request.</summary>
    public Material? Material
    {
        get => GetInstance(0);
        set => SharedMaterial = value;
    }

    /// <summary>The own instances of every slot.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[m_Materials.Length];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = GetInstance(i);
            }

            return result;
        }
    }

    /// <summary>The material drawn in slot <paramref name="slot"/>: the own instance if one was made, else the shared one.</summary>
    public Material? DrawnMaterial(int slot)
    {
        if (slot < _instances.Length && _instances[slot] is { } inst)
        {
            return inst;
        }

        return slot < m_Materials.Length ? m_Materials[slot] : null;
    }

    /// <summary>The own instance of a slot; none when the slot has no shared material.</summary>
    public Material? GetInstance(int slot)
    {
        if (slot < 0 || slot >= m_Materials.Length || m_Materials[slot] is not { } shared)
        {
            return null;
        }

        if (_instances.Length < m_Materials.Length)
        {
            Array.Resize(ref _instances, m_Materials.Length);
        }

        // Instances are named after their source with "(instance)", which material keys strip again.
        return _instances[slot] ??= new Material(shared) { Name = shared.Name + "(instance)" };
    }
}
