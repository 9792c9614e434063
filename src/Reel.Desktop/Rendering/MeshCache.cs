namespace Reel.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine meshes, one per mesh object. A copy not drawn for a while (the scene that used
/// it is gone) is released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private readonly Dictionary<Reel.Core.Mesh, GpuMesh> _meshes = new();
    private readonly List<Reel.Core.Mesh> _stale = new();

    public int Count => _meshes.Count;

    /// <summary>The up-to-date GPU copy of <paramref name="mesh"/>.</summary>
    public GpuMesh Get(Reel.Core.Mesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? g))
        {
            g = new GpuMesh(mesh);
            _meshes[mesh] = g;
        }

        if (g.LastUsedFrame != frame)
        {
            g.LastUsedFrame = frame;
            g.Sync();
        }

        return g;
    }

    /// <summary>Releases copies unused for a while; called once in a while, not every frame.</summary>
    public void ReleaseUnused(long frame)
    {
        _stale.Clear();
        foreach (KeyValuePair<Reel.Core.Mesh, GpuMesh> kv in _meshes)
        {
            if (frame - kv.Value.LastUsedFrame > ReleaseAfterFrames)
            {
                _stale.Add(kv.Key);
            }
        }

        foreach (Reel.Core.Mesh m in _stale)
        {
            _meshes[m].Dispose();
            _meshes.Remove(m);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (GpuMesh g in _meshes.Values)
        {
            g.Dispose();
        }

        _meshes.Clear();
    }
}
