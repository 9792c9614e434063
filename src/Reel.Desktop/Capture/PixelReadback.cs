using System.Runtime.InteropServices;
using Raylib_cs;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Capture;

/// <summary>
/// Reads finished frames back from the GPU without waiting for them: each frame's pixels are copied into one of
/// two pixel buffers on the GPU's side (the call returns at once), and the frame before, whose copy has had a
/// whole frame's drawing to finish, is mapped and handed over. So the pixels of frame N arrive while frame N+1 is
/// drawn, and <see cref="Flush"/> hands over the last. Where the driver lacks pixel buffers the read is direct.
/// The entry points are the ones raylib loaded for its context.
/// </summary>
internal sealed unsafe class PixelReadback : IDisposable
{
    private const int PixelPackBuffer = 0x88EB;
    private const int StreamRead = 0x88E1;
    private const int ReadFramebuffer = 0x8CA8;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int MapRead = 0x0001;
    private const int PackAlignment = 0x0D05;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genBuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private static delegate* unmanaged<int, uint, void> _bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private static delegate* unmanaged<int, nint, nint, int, void*> _mapBufferRange;
    private static delegate* unmanaged<int, byte> _unmapBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, void> _pixelStorei;

    private readonly uint[] _buffers = new uint[2];
    private readonly int _bytes;
    private int _next;
    private bool _pending;

    public PixelReadback(int width, int height)
    {
        Width = width;
        Height = height;
        _bytes = width * height * 4;
        Load();
        Asynchronous = _genBuffers != null && _bindBuffer != null && _bufferData != null && _mapBufferRange != null && _unmapBuffer != null;
        if (_readPixels == null || _bindFramebuffer == null || _pixelStorei == null)
        {
            throw new InvalidOperationException("The driver gives no way to read pixels back.");
        }

        if (Asynchronous)
        {
            fixed (uint* ids = _buffers)
            {
                _genBuffers(2, ids);
            }

            foreach (uint id in _buffers)
            {
                _bindBuffer(PixelPackBuffer, id);
                _bufferData(PixelPackBuffer, _bytes, null, StreamRead);
            }

            _bindBuffer(PixelPackBuffer, 0);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether reads go through the pixel buffers (false: each read waits for the GPU).</summary>
    public bool Asynchronous { get; }

    /// <summary>
    /// Starts reading the frame in <paramref name="target"/>'s colour; when a frame read earlier is ready, copies
    /// it into <paramref name="into"/> and returns true. Bottom row first.
    /// </summary>
    public bool Read(RenderTexture2D target, Span<byte> into)
    {
        Rlgl.DrawRenderBatchActive();
        _pixelStorei(PackAlignment, 1);
        _bindFramebuffer(ReadFramebuffer, target.Id);
        if (!Asynchronous)
        {
            fixed (byte* p = into)
            {
                _readPixels(0, 0, Width, Height, Rgba, UnsignedByte, p);
            }

            _bindFramebuffer(ReadFramebuffer, 0);
            return true;
        }

        _bindBuffer(PixelPackBuffer, _buffers[_next]);
        _readPixels(0, 0, Width, Height, Rgba, UnsignedByte, null);
        _bindFramebuffer(ReadFramebuffer, 0);
        bool had = _pending;
        if (had)
        {
            CopyOut(_buffers[_next ^ 1], into);
        }

        _bindBuffer(PixelPackBuffer, 0);
        _pending = true;
        _next ^= 1;
        return had;
    }

    /// <summary>Hands over the last frame started and not yet handed over; false when there is none.</summary>
    public bool Flush(Span<byte> into)
    {
        if (!Asynchronous || !_pending)
        {
            return false;
        }

        CopyOut(_buffers[_next ^ 1], into);
        _bindBuffer(PixelPackBuffer, 0);
        _pending = false;
        return true;
    }

    private void CopyOut(uint buffer, Span<byte> into)
    {
        _bindBuffer(PixelPackBuffer, buffer);
        void* mapped = _mapBufferRange(PixelPackBuffer, 0, _bytes, MapRead);
        if (mapped == null)
        {
            throw new InvalidOperationException("A pixel buffer could not be mapped for reading.");
        }

        new ReadOnlySpan<byte>(mapped, _bytes).CopyTo(into);
        _unmapBuffer(PixelPackBuffer);
    }

    public void Dispose()
    {
        if (Asynchronous && _deleteBuffers != null)
        {
            fixed (uint* ids = _buffers)
            {
                _deleteBuffers(2, ids);
            }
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

        _genBuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find(lib, "glad_glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Find(lib, "glad_glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Find(lib, "glad_glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)GlEntryPoints.Find(lib, "glad_glBufferData");
        _mapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)GlEntryPoints.Find(lib, "glad_glMapBufferRange");
        _unmapBuffer = (delegate* unmanaged<int, byte>)GlEntryPoints.Find(lib, "glad_glUnmapBuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlEntryPoints.Find(lib, "glad_glReadPixels");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)GlEntryPoints.Find(lib, "glad_glBindFramebuffer");
        _pixelStorei = (delegate* unmanaged<int, int, void>)GlEntryPoints.Find(lib, "glad_glPixelStorei");
    }
}
