using System.Runtime.InteropServices;
using Raylib_cs;

namespace Reel.Desktop.Rendering.Post;

/// <summary>
/// The few OpenGL calls for multisampled renderbuffers that raylib's own layer has no wrapper for. They are the
/// function pointers raylib already loaded for its context, read from the library's exports, so they always
/// belong to the context the window opened. <see cref="Available"/> is false where they cannot be had.
/// </summary>
internal static unsafe class GlFramebuffers
{
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColourAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int Rgba16F = 0x881A;
    public const int DepthComponent24 = 0x81A6;
    public const int ColourBufferBit = 0x4000;
    private const int MaxSamplesName = 0x8D57;
    private const int Nearest = 0x2600;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;

    /// <summary>Whether the calls were found; call after the window is open.</summary>
    public static bool Available
    {
        get
        {
            Load();
            return _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
                && _storageMultisample != null && _framebufferRenderbuffer != null && _getIntegerv != null && _bindFramebuffer != null && _blitFramebuffer != null;
        }
    }

    /// <summary>The most samples a multisampled renderbuffer may have on this driver (0 when unknown).</summary>
    public static int MaxSamples()
    {
        if (!Available)
        {
            return 0;
        }

        int n = 0;
        _getIntegerv(MaxSamplesName, &n);
        return n;
    }

    /// <summary>A multisampled renderbuffer of <paramref name="format"/>, attached to the bound framebuffer.</summary>
    public static uint AttachMultisampled(int attachment, int format, int samples, int width, int height)
    {
        uint rb = 0;
        _genRenderbuffers(1, &rb);
        _bindRenderbuffer(Renderbuffer, rb);
        _storageMultisample(Renderbuffer, samples, format, width, height);
        _framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, rb);
        _bindRenderbuffer(Renderbuffer, 0);
        return rb;
    }

    /// <summary>Resolves the multisampled colour of framebuffer <paramref name="from"/> into <paramref name="to"/>; leaves the window's framebuffer bound.</summary>
    public static void Resolve(uint from, uint to, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Reads the colour of framebuffer <paramref name="fbo"/> (8-bit RGBA, <paramref name="width"/> by
    /// <paramref name="height"/>) into <paramref name="rgba"/> as OpenGL keeps it, bottom row first; false where the call is missing.
    /// </summary>
    public static bool ReadPixels(uint fbo, int width, int height, Span<byte> rgba)
    {
        Load();
        if (_readPixels == null || _bindFramebuffer == null || rgba.Length < width * height * 4)
        {
            return false;
        }

        _bindFramebuffer(ReadFramebuffer, fbo);
        fixed (byte* p = rgba)
        {
            _readPixels(0, 0, width, height, Rgba, UnsignedByte, p);
        }

        _bindFramebuffer(Framebuffer, 0);
        return true;
    }

    public static void DeleteRenderbuffer(uint rb)
    {
        if (rb != 0 && _deleteRenderbuffers != null)
        {
            _deleteRenderbuffers(1, &rb);
        }
    }

    /// <summary>Waits until the GPU has done all it was given (benchmarks only: it stalls the pipeline).</summary>
    public static void Finish()
    {
        Load();
        if (_finish != null)
        {
            _finish();
        }
    }

    private static void Load()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        if (!GlEntryPoints.TryOpen(out IntPtr lib))
        {
            return;
        }

        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find(lib, "glad_glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find(lib, "glad_glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Find(lib, "glad_glBindRenderbuffer");
        _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)GlEntryPoints.Find(lib, "glad_glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)GlEntryPoints.Find(lib, "glad_glFramebufferRenderbuffer");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)GlEntryPoints.Find(lib, "glad_glGetIntegerv");
        _finish = (delegate* unmanaged<void>)GlEntryPoints.Find(lib, "glad_glFinish");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Find(lib, "glad_glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlEntryPoints.Find(lib, "glad_glBlitFramebuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlEntryPoints.Find(lib, "glad_glReadPixels");
    }
}
