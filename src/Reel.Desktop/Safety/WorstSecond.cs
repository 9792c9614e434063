namespace Reel.Desktop.Safety;

/// <summary>
/// Keeps the last second of frames (at half size when they are large, which is plenty to see a flash) and a copy of the second that
/// was worst so far, for "--frames-out".
/// </summary>
internal sealed class WorstSecond
{
    private readonly int _width;
    private readonly int _height;
    private readonly byte[][] _ring;
    private readonly byte[][] _worst;
    private long _added;

    public WorstSecond(int sourceWidth, int sourceHeight, int frames)
    {
        Shrink = sourceWidth >= 960 ? 2 : 1;
        _width = sourceWidth / Shrink;
        _height = sourceHeight / Shrink;
        _ring = new byte[frames][];
        _worst = new byte[frames][];
        for (int i = 0; i < frames; i++)
        {
            _ring[i] = new byte[_width * _height * 4];
            _worst[i] = new byte[_width * _height * 4];
        }
    }

    /// <summary>How many source pixels, each way, make one kept pixel.</summary>
    public int Shrink { get; }

    /// <summary>Frames in the kept worst second (fewer than a second's when the run was shorter).</summary>
    public int WorstCount { get; private set; }

    /// <summary>The run's frame index of the first frame of the kept worst second.</summary>
    public long WorstFirstFrame { get; private set; }

    public void Add(byte[] rgba, int sourceWidth)
    {
        byte[] dst = _ring[_added % _ring.Length];
        for (int y = 0; y < _height; y++)
        {
            int src = y * Shrink * sourceWidth * 4;
            int to = y * _width * 4;
            for (int x = 0; x < _width; x++, to += 4, src += Shrink * 4)
            {
                dst[to] = rgba[src];
                dst[to + 1] = rgba[src + 1];
                dst[to + 2] = rgba[src + 2];
                dst[to + 3] = 255;
            }
        }

        _added++;
    }

    /// <summary>Copies the second that ends with the last frame added as the worst.</summary>
    public void KeepAsWorst()
    {
        WorstCount = (int)Math.Min(_added, _ring.Length);
        WorstFirstFrame = _added - WorstCount;
        for (int i = 0; i < WorstCount; i++)
        {
            Array.Copy(_ring[(WorstFirstFrame + i) % _ring.Length], _worst[i], _worst[i].Length);
        }
    }

    /// <summary>Writes the kept second into <paramref name="folder"/> as 000.png, 001.png and so on; gives why it failed, or none.</summary>
    public string? Write(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }

        for (int i = 0; i < WorstCount; i++)
        {
            string path = Path.Combine(folder, i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (!FrameGrabber.WritePng(path, _worst[i], _width, _height))
            {
                return path + " could not be written";
            }
        }

        return null;
    }
}
