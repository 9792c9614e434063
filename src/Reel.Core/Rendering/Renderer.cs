namespace Reel.Core;

/// <summary>
/// Draws something on its node with materials in slots, one slot per sub-mesh. The shared materials are the
/// authored ones, used by every renderer that names them; an own instance is a private copy made on the first
/// request for it and returned on every later one, and from then on it is what the slot draws. Writes to an
/// instance never reach the shared material. A disabled renderer (<see cref="Component.Enabled"/>) draws nothing.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The shared materials, one per slot.</summary>
    public Material?[] m_Materials = [];

    // Own instances and the shared material each was made from; not copied with the node, so a copy of the
    // renderer makes instances of its own.
    [NonSerialized]
    private Material?[] _instances = [];

    [NonSerialized]
    private Material?[] _sources = [];

    /// <summary>Index in the rendering system's list of live renderers, -1 when not in it; never copied with the node.</summary>
    [NonSerialized]
    internal int RenderSlot = -1;

    /// <summary>The number of material slots.</summary>
    public int SlotCount => m_Materials.Length;

    /// <summary>The shared materials, one per slot. Writing them drops the own instances.</summary>
    public Material?[] SharedMaterials
    {
        get => m_Materials;
        set
        {
            m_Materials = value ?? [];
            _instances = [];
            _sources = [];
        }
    }

    /// <summary>The shared material of slot 0; writing it drops slot 0's own instance.</summary>
    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>
    /// The own instance of slot 0, made from the shared material on the first request. Writing a material puts
    /// it in slot 0 as both the shared material and the own instance: it is drawn as it is, and later requests
    /// return it, uncopied, so writes to it show.
    /// </summary>
    public Material? Material
    {
        get => GetInstance(0);
        set => SetOwnMaterial(0, value);
    }

    /// <summary>The own instances of every slot, made where needed (a new array per call; not for per-frame use).</summary>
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
        set
        {
            Material?[] v = value ?? [];
            m_Materials = (Material?[])v.Clone();
            _instances = (Material?[])v.Clone();
            _sources = (Material?[])v.Clone();
        }
    }

    /// <summary>The material drawn in slot <paramref name="slot"/>: the own instance if one was made, else the shared one.</summary>
    public Material? DrawnMaterial(int slot)
    {
        if (slot < 0 || slot >= m_Materials.Length)
        {
            return null;
        }

        return HasInstance(slot) ? _instances[slot] : m_Materials[slot];
    }

    /// <summary>Whether slot <paramref name="slot"/> draws an own instance of its shared material.</summary>
    public bool HasInstance(int slot) =>
        slot >= 0 && slot < m_Materials.Length && slot < _instances.Length && _instances[slot] is not null &&
        ReferenceEquals(_sources[slot], m_Materials[slot]);

    /// <summary>
    /// The own instance of a slot: made from the shared material on the first request (named after it with
    /// "(instance)" appended) and the same object on every later one while the slot's shared material stays.
    /// None when the slot is missing or empty.
    /// </summary>
    public Material? GetInstance(int slot)
    {
        if (slot < 0 || slot >= m_Materials.Length || m_Materials[slot] is not { } shared)
        {
            return null;
        }

        if (HasInstance(slot))
        {
            return _instances[slot];
        }

        GrowInstanceSlots();
        var instance = new Material(shared) { Name = shared.Name + "(instance)" };
        _instances[slot] = instance;
        _sources[slot] = shared;
        return instance;
    }

    /// <summary>Puts a shared material in a slot, adding slots up to it; the slot's own instance is dropped.</summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        EnsureSlots(slot + 1);
        m_Materials[slot] = material;
        if (slot < _instances.Length)
        {
            _instances[slot] = null;
            _sources[slot] = null;
        }
    }

    /// <summary>Puts a material in a slot as both its shared material and its own instance, adding slots up to it.</summary>
    public void SetOwnMaterial(int slot, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        EnsureSlots(slot + 1);
        m_Materials[slot] = material;
        GrowInstanceSlots();
        _instances[slot] = material;
        _sources[slot] = material;
    }

    private void EnsureSlots(int count)
    {
        if (m_Materials.Length < count)
        {
            Array.Resize(ref m_Materials, count);
        }
    }

    private void GrowInstanceSlots()
    {
        if (_instances.Length < m_Materials.Length)
        {
            Array.Resize(ref _instances, m_Materials.Length);
            Array.Resize(ref _sources, m_Materials.Length);
        }
    }
}
