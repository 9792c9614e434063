namespace Reel.Desktop.Safety;

/// <summary>
/// Counts flashes in a run of frames, one frame at a time, with no drawing of its own (the tests feed it made-up
/// frames). A transition is a change of at least <see cref="Step"/> in a small area's brightness, opposite to the
/// area's last transition, where the darker of the two states is below <see cref="DarkLimit"/>; a flash is two of
/// them. Brightness is the relative luminance for general flashes and, for red flashes, the red light left over
/// green and blue in saturated-red pixels (R/(R+G+B) at least <see cref="RedShare"/>; other pixels count 0).
/// Frames are read in cells of <see cref="Cell"/>×<see cref="Cell"/> pixels, averaged in linear light, so a
/// full-size frame is analysed at a fraction of its size. A second's count is the most transitions that at least
/// a quarter of some 10° field (a square as many rows high as 10° of the camera's vertical field of view, slid
/// over the frame) made within the 60 frames up to the one just added.
/// </summary>
internal sealed class FlashAnalyser
{
    /// <summary>The smallest change that is a transition: a tenth of the brightest value.</summary>
    public const float Step = 0.1f;

    /// <summary>The darker state of a transition must be below this.</summary>
    public const float DarkLimit = 0.8f;

    /// <summary>A pixel is saturated red when its red is at least this share of its red, green and blue.</summary>
    public const float RedShare = 0.8f;

    /// <summary>The share of a 10° field that must flash together for the flash to count.</summary>
    public const float FieldShare = 0.25f;

    /// <summary>The angle of the field, in degrees.</summary>
    public const float FieldDegrees = 10f;

    /// <summary>Flashes in any one second above this fail the check.</summary>
    public const int MostFlashesPerSecond = 3;

    private static readonly float[] Linear = MakeLinear();

    private readonly int _cols;
    private readonly int _rows;
    private readonly Tracker _general;
    private readonly Tracker _red;
    private readonly float[] _lum;
    private readonly float[] _redLight;
    private readonly float[] _sumR;
    private readonly float[] _sumG;
    private readonly float[] _sumB;
    private readonly float[] _sumRed;
    private readonly int[] _table;
    private long _frame;

    /// <summary>An analyser of frames <paramref name="width"/>×<paramref name="height"/> pixels at <paramref name="framesPerSecond"/>.</summary>
    public FlashAnalyser(int width, int height, int cell = 4, int framesPerSecond = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cell, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        Width = width;
        Height = height;
        Cell = Math.Min(cell, Math.Min(width, height));
        FramesPerSecond = framesPerSecond;
        _cols = Math.Max(1, width / Cell);
        _rows = Math.Max(1, height / Cell);
        int cells = _cols * _rows;
        _general = new Tracker(cells, framesPerSecond);
        _red = new Tracker(cells, framesPerSecond);
        _lum = new float[cells];
        _redLight = new float[cells];
        _sumR = new float[_cols];
        _sumG = new float[_cols];
        _sumB = new float[_cols];
        _sumRed = new float[_cols];
        _table = new int[(_cols + 1) * (_rows + 1)];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The side of the square of pixels averaged into one cell.</summary>
    public int Cell { get; }

    public int FramesPerSecond { get; }

    /// <summary>Frames added so far.</summary>
    public long Frames => _frame;

    /// <summary>The side of a 10° field in pixels for a vertical field of view of <paramref name="fovDegrees"/> over <paramref name="height"/> rows.</summary>
    public static float FieldPixels(int height, float fovDegrees) =>
        height * FieldDegrees / Math.Clamp(float.IsFinite(fovDegrees) ? fovDegrees : 60f, 1f, 179f);

    /// <summary>
    /// Adds the next frame, <see cref="Width"/>×<see cref="Height"/> pixels of 8-bit sRGB, <paramref name="channels"/>
    /// bytes each (3 or 4, red first), rows top to bottom; gives the flashes of the second that ends with it.
    /// </summary>
    public FlashSecond Add(ReadOnlySpan<byte> pixels, float fovDegrees, int channels = 4)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a pixel is 3 or 4 bytes");
        }

        if (pixels.Length < Width * Height * channels)
        {
            throw new ArgumentException("the frame is smaller than " + Width + "x" + Height + " pixels", nameof(pixels));
        }

        ReadCells(pixels, channels);
        _general.Add(_lum, _frame);
        _red.Add(_redLight, _frame);
        _frame++;
        int side = Math.Clamp((int)MathF.Round(FieldPixels(Height, fovDegrees) / Cell), 1, Math.Min(_cols, _rows));
        int general = MostTransitions(_general, side, out float area);
        int red = MostTransitions(_red, side, out float redArea);
        return new FlashSecond(general / 2, red / 2, Math.Max(area, redArea));
    }

    /// <summary>Averages every cell's linear red, green and blue into its luminance and its saturated-red light.</summary>
    private void ReadCells(ReadOnlySpan<byte> pixels, int channels)
    {
        float perCell = 1f / (Cell * Cell);
        int stride = Width * channels;
        for (int row = 0; row < _rows; row++)
        {
            Array.Clear(_sumR);
            Array.Clear(_sumG);
            Array.Clear(_sumB);
            Array.Clear(_sumRed);
            for (int y = row * Cell; y < (row + 1) * Cell; y++)
            {
                ReadOnlySpan<byte> line = pixels.Slice(y * stride, _cols * Cell * channels);
                for (int c = 0; c < _cols; c++)
                {
                    float r = 0, g = 0, b = 0, red = 0;
                    int at = c * Cell * channels;
                    for (int x = 0; x < Cell; x++, at += channels)
                    {
                        byte r8 = line[at];
                        byte g8 = line[at + 1];
                        byte b8 = line[at + 2];
                        float lr = Linear[r8];
                        float lg = Linear[g8];
                        float lb = Linear[b8];
                        r += lr;
                        g += lg;
                        b += lb;
                        // Saturated red: red at least 80% of the three (tested on the 8-bit values, exactly).
                        if (r8 * 5 >= (r8 + g8 + b8) * 4 && r8 > 0)
                        {
                            red += Math.Max(0f, lr - lg - lb);
                        }
                    }

                    _sumR[c] += r;
                    _sumG[c] += g;
                    _sumB[c] += b;
                    _sumRed[c] += red;
                }
            }

            int first = row * _cols;
            for (int c = 0; c < _cols; c++)
            {
                _lum[first + c] = (0.2126f * _sumR[c] + 0.7152f * _sumG[c] + 0.0722f * _sumB[c]) * perCell;
                _redLight[first + c] = _sumRed[c] * perCell;
            }
        }
    }

    /// <summary>
    /// The most transitions in the last second that a quarter of some field made, and (in <paramref name="area"/>)
    /// the largest share of a field whose cells made a whole flash, two transitions or more.
    /// </summary>
    private int MostTransitions(Tracker tracker, int side, out float area)
    {
        area = 0f;
        if (tracker.MostInSecond == 0)
        {
            return 0;
        }

        int needed = (int)MathF.Ceiling(FieldShare * side * side);
        int best = 0;
        for (int k = 1; k <= tracker.MostInSecond; k++)
        {
            int most = MostInField(tracker.InSecond, k, side);
            if (k == 2)
            {
                area = (float)most / (side * side);
            }

            if (most < needed)
            {
                if (k >= 2)
                {
                    break;
                }

                continue;
            }

            best = k;
        }

        return best;
    }

    /// <summary>The most cells with at least <paramref name="k"/> transitions in any field of <paramref name="side"/> cells.</summary>
    private int MostInField(byte[] counts, int k, int side)
    {
        int w = _cols + 1;
        Array.Clear(_table, 0, w);
        for (int y = 0; y < _rows; y++)
        {
            int rowSum = 0;
            int src = y * _cols;
            int dst = (y + 1) * w;
            _table[dst] = 0;
            for (int x = 0; x < _cols; x++)
            {
                rowSum += counts[src + x] >= k ? 1 : 0;
                _table[dst + x + 1] = _table[dst - w + x + 1] + rowSum;
            }
        }

        int most = 0;
        for (int y = 0; y + side <= _rows; y++)
        {
            int top = y * w;
            int bottom = (y + side) * w;
            for (int x = 0; x + side <= _cols; x++)
            {
                int n = _table[bottom + x + side] - _table[top + x + side] - _table[bottom + x] + _table[top + x];
                if (n > most)
                {
                    most = n;
                }
            }
        }

        return most;
    }

    private static float[] MakeLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }

        return table;
    }

    /// <summary>
    /// Each cell's last turning point and direction, and its transitions in the last second (a ring of one flag per
    /// frame, so the count slides with no search).
    /// </summary>
    private sealed class Tracker
    {
        private readonly float[] _extreme;
        private readonly sbyte[] _direction;
        private readonly bool[] _ring;
        private readonly int _window;
        private readonly int _cells;
        private bool _started;

        public Tracker(int cells, int window)
        {
            _cells = cells;
            _window = window;
            _extreme = new float[cells];
            _direction = new sbyte[cells];
            _ring = new bool[cells * window];
            InSecond = new byte[cells];
        }

        /// <summary>Transitions of each cell within the last second.</summary>
        public byte[] InSecond { get; }

        /// <summary>The most transitions any one cell made within the last second.</summary>
        public int MostInSecond { get; private set; }

        public void Add(float[] values, long frame)
        {
            int slot = (int)(frame % _window);
            int most = 0;
            for (int i = 0; i < _cells; i++)
            {
                float v = values[i];
                bool turned = false;
                if (!_started)
                {
                    _extreme[i] = v;
                }
                else
                {
                    float e = _extreme[i];
                    switch (_direction[i])
                    {
                        case > 0:
                            // Rising: a higher value moves the peak; a fall of a step to a dark enough state turns.
                            if (v > e)
                            {
                                _extreme[i] = v;
                            }
                            else if (e - v >= Step && v < DarkLimit)
                            {
                                Turn(i, v, -1);
                                turned = true;
                            }

                            break;
                        case < 0:
                            if (v < e)
                            {
                                _extreme[i] = v;
                            }
                            else if (v - e >= Step && e < DarkLimit)
                            {
                                Turn(i, v, 1);
                                turned = true;
                            }

                            break;
                        default:
                            // No direction yet: the first change of a step either way is the first transition.
                            if (Math.Abs(v - e) >= Step && Math.Min(v, e) < DarkLimit)
                            {
                                Turn(i, v, (sbyte)(v > e ? 1 : -1));
                                turned = true;
                            }

                            break;
                    }
                }

                int at = i * _window + slot;
                int n = InSecond[i] - (_ring[at] ? 1 : 0) + (turned ? 1 : 0);
                _ring[at] = turned;
                InSecond[i] = (byte)n;
                if (n > most)
                {
                    most = n;
                }
            }

            _started = true;
            MostInSecond = most;
        }

        private void Turn(int i, float v, sbyte direction)
        {
            _extreme[i] = v;
            _direction[i] = direction;
        }
    }
}

/// <summary>
/// Flashes in the second up to one frame: general and red flashes that a quarter of some 10° field made, and the
/// largest share (0..1) of a 10° field that flashed at least once in it.
/// </summary>
internal readonly record struct FlashSecond(int General, int Red, float Area)
{
    /// <summary>Whether either kind flashes more than three times in the second.</summary>
    public bool Fails => General > FlashAnalyser.MostFlashesPerSecond || Red > FlashAnalyser.MostFlashesPerSecond;

    /// <summary>Orders seconds by how bad they are: more flashes of either kind, then a larger area.</summary>
    public bool WorseThan(FlashSecond other)
    {
        int mine = Math.Max(General, Red);
        int theirs = Math.Max(other.General, other.Red);
        return mine != theirs ? mine > theirs : Area > other.Area;
    }
}
