namespace Reel.Desktop.Rendering;

/// <summary>
/// Owns the GPU copies of the engine meshes, one per mesh object. A copy is released when its mesh goes
/// (<see cref="Drop"/>, or not drawn since a scene change: <see cref="ReleaseUnusedSince"/>), when it has not
/// been drawn for a while (a mesh replaced within a scene), and at shutdown.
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
    public void ReleaseUnused(long frame) => ReleaseUnusedSince(frame - ReleaseAfterFrames);

    /// <summary>Releases the copies of meshes not drawn since frame <paramref name="frame"/>; returns how many went.</summary>
    public int ReleaseUnusedSince(long frame) =>
        StaleEntries.Remove(_meshes, frame, static g => g.LastUsedFrame, static g => g.Dispose(), _stale);

    /// <summary>
    /// Releases the GPU copy of <paramref name="mesh"/> now (live reload, or the mesh is gone); the next draw that
    /// uses it uploads it again. False when there was none.
    /// </summary>
    public bool Drop(Reel.Core.Mesh mesh)
    {
        if (!_meshes.Remove(mesh, out GpuMesh? g))
        {
            return false;
        }

        g.Dispose();
        return true;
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
