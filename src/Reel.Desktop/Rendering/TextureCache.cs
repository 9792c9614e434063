using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Owns the GPU copies of engine textures: uploaded on first use, rewritten in place when the texture's version
/// changes, and unloaded when their texture goes (<see cref="Drop"/>, or not drawn since a scene change:
/// <see cref="ReleaseUnusedSince"/>) or at shutdown. Rows go up bottom first, which matches texture coordinates
/// with v up.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Reel.Core.Texture, Entry> _entries = new();
    private readonly List<Reel.Core.Texture> _stale = new();

    /// <summary>GPU textures held now.</summary>
    public int Count => _entries.Count;

    /// <summary>raylib's 1×1 white texture, used where a material has none.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU texture for <paramref name="asset"/>; white when it is not a readable texture.</summary>
    public Texture2D Get(Asset? asset, long frame = 0)
    {
        if (asset is not Reel.Core.Texture tex)
        {
            return White;
        }

        if (!_entries.TryGetValue(tex, out Entry? e))
        {
            e = new Entry(new byte[tex.Width * tex.Height * 4]);
            Fill(tex, e.Bytes);
            Image img = Raylib.GenImageColor(tex.Width, tex.Height, Color.Blank);
            e.Gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.UpdateTexture(e.Gpu, e.Bytes);
            e.Gpu = WithMipmaps(e.Gpu);
            e.Version = tex.Version;
            e.Wrap = (Reel.Core.TextureWrap)(-1);
            _entries[tex] = e;
        }

        e.LastUsedFrame = frame;
        if (e.Version != tex.Version)
        {
            Fill(tex, e.Bytes);
            Raylib.UpdateTexture(e.Gpu, e.Bytes);
            e.Gpu = WithMipmaps(e.Gpu);
            e.Version = tex.Version;
        }

        if (e.Wrap != tex.Wrap || e.Filter != tex.Filter)
        {
            Raylib.SetTextureWrap(e.Gpu, tex.Wrap == Reel.Core.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            // Trilinear over mipmaps: thin lines seen at a distance thin out instead of breaking into dashes.
            // (Anisotropic filtering was measured at ten times the ribbon scene's frame time on a software driver.)
            // A texture that asks for the nearest texel (pixel art in a model) keeps its hard edges.
            Raylib.SetTextureFilter(e.Gpu, tex.Filter == Reel.Core.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
            e.Wrap = tex.Wrap;
            e.Filter = tex.Filter;
        }

        return e.Gpu;
    }

    /// <summary>
    /// Unloads the GPU copy of <paramref name="texture"/> now (live reload, or the texture is gone); the next draw
    /// that uses it uploads it again. False when there was none.
    /// </summary>
    public bool Drop(Reel.Core.Texture texture)
    {
        if (!_entries.Remove(texture, out Entry? e))
        {
            return false;
        }

        Raylib.UnloadTexture(e.Gpu);
        return true;
    }

    /// <summary>Unloads the copies of textures not drawn since frame <paramref name="frame"/>; returns how many went.</summary>
    public int ReleaseUnusedSince(long frame) =>
        StaleEntries.Remove(_entries, frame, static e => e.LastUsedFrame, static e => Raylib.UnloadTexture(e.Gpu), _stale);

    private static Texture2D WithMipmaps(Texture2D gpu)
    {
        Raylib.GenTextureMipmaps(ref gpu);
        return gpu;
    }

    private static void Fill(Reel.Core.Texture tex, byte[] bytes)
    {
        ReadOnlySpan<Rgba> px = tex.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            Rgba c = px[i];
            bytes[i * 4] = ColourConvert.ToByte(c.R);
            bytes[i * 4 + 1] = ColourConvert.ToByte(c.G);
            bytes[i * 4 + 2] = ColourConvert.ToByte(c.B);
            bytes[i * 4 + 3] = ColourConvert.ToByte(c.A);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        _entries.Clear();
    }

    private sealed class Entry(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;

        public Texture2D Gpu { get; set; }

        public int Version { get; set; }

        public Reel.Core.TextureWrap Wrap { get; set; }

        public Reel.Core.TextureFilter Filter { get; set; }

        public long LastUsedFrame { get; set; }
    }
}
