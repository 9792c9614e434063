namespace Reel.Desktop.Safety;

/// <summary>
/// Counts flashes in a run of frames, one frame at a time, with no drawing of its own (the tests feed it made-up
/// frames). A cell of the frame (<see cref="Cell"/>×<see cref="Cell"/> pixels averaged in linear light) makes a
/// transition when its brightness changes by at least <see cref="Step"/> against its last turning point, opposite to
/// its last transition, with the darker state below <see cref="DarkLimit"/>. A 10° field (a square as many rows high
/// as 10° of the camera's vertical field of view, at every place in the frame) makes a transition when at least a
/// quarter of its cells stand turned the same way, each within the last <see cref="Recent"/> frames, opposite to
/// the field's last; a flash is two of them, and a second's count is the most any field made in the 60 frames up
/// to the one just added. A light that comes up over a quarter of a field and dies away is a flash however its
/// falloff spreads the cells' turns; a thin bright line sweeping over the field is none, since only the cells
/// under it stand turned up at any one time. Brightness is the relative luminance for general flashes and, for
/// red flashes, the red light left over green and blue in saturated-red pixels (R/(R+G+B) at least
/// <see cref="RedShare"/>; other pixels count 0).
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

    /// <summary>
    /// Frames for which a cell's turn counts towards its field's: the cells of a fading light cross the step some
    /// frames apart, from its hot core out to its falloff.
    /// </summary>
    public const int Recent = 15;

    /// <summary>Flashes in any one second above this fail the check.</summary>
    public const int MostFlashesPerSecond = 3;

    private static readonly float[] Linear = MakeLinear();

    private readonly int _cols;
    private readonly int _rows;
    private readonly Tracker _general;
    private readonly Tracker _red;
    private readonly Fields _generalFields;
    private readonly Fields _redFields;
    private readonly float[] _lum;
    private readonly float[] _redLight;
    private readonly float[] _sumR;
    private readonly float[] _sumG;
    private readonly float[] _sumB;
    private readonly float[] _sumRed;
    private readonly int[][] _table;
    private long _frame;

    /// <summary>An analyser of frames <paramref name="width"/>×<paramref name="height"/> pixels at <paramref name="framesPerSecond"/>.</summary>
    public FlashAnalyser(int width, int height, int cell = 4, int framesPerSecond = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cell, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(framesPerSecond, 1000);
        Width = width;
        Height = height;
        Cell = Math.Min(cell, Math.Min(width, height));
        FramesPerSecond = framesPerSecond;
        _cols = Math.Max(1, width / Cell);
        _rows = Math.Max(1, height / Cell);
        int cells = _cols * _rows;
        _general = new Tracker(cells);
        _red = new Tracker(cells);
        _generalFields = new Fields(_cols, _rows, framesPerSecond);
        _redFields = new Fields(_cols, _rows, framesPerSecond);
        _lum = new float[cells];
        _redLight = new float[cells];
        _sumR = new float[_cols];
        _sumG = new float[_cols];
        _sumB = new float[_cols];
        _sumRed = new float[_cols];
        _table = new int[Recent][];
        for (int k = 0; k < Recent; k++)
        {
            _table[k] = new int[(_cols + 1) * (_rows + 1)];
        }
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
        int side = Math.Clamp((int)MathF.Round(FieldPixels(Height, fovDegrees) / Cell), 1, Math.Min(_cols, _rows));
        float area = _generalFields.Add(_general, side, _frame, _table);
        float redArea = _redFields.Add(_red, side, _frame, _table);
        _frame++;
        Fields busiest = _redFields.MostInSecond > _generalFields.MostInSecond ? _redFields : _generalFields;
        (int cx, int cy) = busiest.Centre(busiest.BusiestField);
        return new FlashSecond(_generalFields.MostInSecond / 2, _redFields.MostInSecond / 2, Math.Max(area, redArea))
        {
            Where = (cx * Cell + Cell / 2, cy * Cell + Cell / 2),
        };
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

    /// <summary>Each cell's last turning point and direction, and the frames of its last rise and fall.</summary>
    private sealed class Tracker
    {
        private readonly float[] _extreme;
        private readonly sbyte[] _direction;
        private readonly int _cells;
        private bool _started;

        public Tracker(int cells)
        {
            _cells = cells;
            _extreme = new float[cells];
            _direction = new sbyte[cells];
            LastTurn = new long[cells];
            Array.Fill(LastTurn, long.MinValue / 2);
        }

        /// <summary>Each cell's direction since its last transition: 1 up, −1 down, 0 none yet.</summary>
        public sbyte[] Direction => _direction;

        /// <summary>The frame of each cell's last transition.</summary>
        public long[] LastTurn { get; }

        /// <summary>The frame of the last transition of any cell.</summary>
        public long LastAny { get; private set; } = long.MinValue / 2;

        public void Add(float[] values, long frame)
        {
            for (int i = 0; _started && i < _cells; i++)
            {
                float v = values[i];
                float e = _extreme[i];
                sbyte turn = 0;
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
                            turn = -1;
                        }

                        break;
                    case < 0:
                        if (v < e)
                        {
                            _extreme[i] = v;
                        }
                        else if (v - e >= Step && e < DarkLimit)
                        {
                            turn = 1;
                        }

                        break;
                    default:
                        // No direction yet: the first change of a step either way is the first transition.
                        if (Math.Abs(v - e) >= Step && Math.Min(v, e) < DarkLimit)
                        {
                            turn = (sbyte)(v > e ? 1 : -1);
                        }

                        break;
                }

                if (turn != 0)
                {
                    _extreme[i] = v;
                    _direction[i] = turn;
                    LastTurn[i] = frame;
                    LastAny = frame;
                }
            }

            if (!_started)
            {
                Array.Copy(values, _extreme, _cells);
                _started = true;
            }
        }
    }

    /// <summary>
    /// Every 10° field's direction and its transitions in the last second: each transition is queued with its frame
    /// and taken off again a second later, and a tally of how many fields have each count gives the most at once.
    /// </summary>
    private sealed class Fields
    {
        private readonly int _cols;
        private readonly int _rows;
        private readonly int _window;
        private readonly int[] _tally;
        private readonly byte[] _age;
        private readonly bool[] _built = new bool[Recent];
        private sbyte[] _state = Array.Empty<sbyte>();
        private long[] _turned = Array.Empty<long>();
        private int[] _count = Array.Empty<int>();
        private long[] _eventFrame = new long[1024];
        private int[] _eventField = new int[1024];
        private int _head;
        private int _length;
        private int _side;
        private int _across;

        public Fields(int cols, int rows, int window)
        {
            _cols = cols;
            _rows = rows;
            _window = window;
            _tally = new int[window + 2];
            _age = new byte[cols * rows];
        }

        /// <summary>The most transitions any field made in the last second.</summary>
        public int MostInSecond { get; private set; }

        /// <summary>The field that last reached <see cref="MostInSecond"/>.</summary>
        public int BusiestField { get; private set; }

        /// <summary>The centre of <paramref name="field"/> in cells.</summary>
        public (int X, int Y) Centre(int field) => (field % Math.Max(1, _across) + _side / 2, field / Math.Max(1, _across) + _side / 2);

        /// <summary>Takes in the cells' transitions of <paramref name="frame"/>; gives the largest share of a field that changed together.</summary>
        public float Add(Tracker cells, int side, long frame, int[][] table)
        {
            if (side != _side)
            {
                Resize(side);
            }

            // Transitions a second old leave the count.
            while (_length > 0 && _eventFrame[_head] <= frame - _window)
            {
                Count(_eventField[_head], -1);
                _head = (_head + 1) % _eventFrame.Length;
                _length--;
            }

            float area = 0f;
            if (frame - cells.LastAny < Recent)
            {
                int needed = (int)MathF.Ceiling(FieldShare * side * side);
                int most = Turn(cells, 1, frame, needed, table);
                most = Math.Max(most, Turn(cells, -1, frame, needed, table));
                area = (float)most / (side * side);
            }

            return area;
        }

        private void Resize(int side)
        {
            _side = side;
            _across = _cols - side + 1;
            int fields = _across * (_rows - side + 1);
            _state = new sbyte[fields];
            _turned = new long[fields];
            Array.Fill(_turned, long.MinValue / 2);
            _count = new int[fields];
            Array.Clear(_tally);
            _tally[0] = fields;
            _head = 0;
            _length = 0;
            MostInSecond = 0;
        }

        /// <summary>
        /// Turns the fields where a quarter of the cells stand freshly turned <paramref name="direction"/>, each since
        /// the field's own last turn (so a field that just turned down is not turned straight back up by the cells
        /// that turned it up before); gives the most freshly turned cells in a field.
        /// </summary>
        private int Turn(Tracker cells, sbyte direction, long frame, int needed, int[][] tables)
        {
            sbyte[] dir = cells.Direction;
            long[] last = cells.LastTurn;
            int count = _cols * _rows;
            for (int i = 0; i < count; i++)
            {
                long age = frame - last[i];
                _age[i] = (byte)(dir[i] == direction && age < Recent ? age : Recent);
            }

            // Table k counts the cells turned this way within the last k + 1 frames; a field that turned at frame F
            // reads the table of the cells turned after F.
            Array.Clear(_built);
            int[] fresh = Table(tables, Recent - 1);
            int most = 0;
            int side = _side;
            int w = _cols + 1;
            for (int y = 0; y + side <= _rows; y++)
            {
                int top = y * w;
                int bottom = (y + side) * w;
                int field = y * _across;
                for (int x = 0; x < _across; x++, field++)
                {
                    int n = fresh[bottom + x + side] - fresh[top + x + side] - fresh[bottom + x] + fresh[top + x];
                    if (n > most)
                    {
                        most = n;
                    }

                    if (n < needed || _state[field] == direction)
                    {
                        continue;
                    }

                    long since = frame - _turned[field] - 1;
                    if (since < 0)
                    {
                        continue;
                    }

                    if (since < Recent - 1)
                    {
                        int[] t = Table(tables, (int)since);
                        n = t[bottom + x + side] - t[top + x + side] - t[bottom + x] + t[top + x];
                        if (n < needed)
                        {
                            continue;
                        }
                    }

                    _state[field] = direction;
                    _turned[field] = frame;
                    Queue(field, frame);
                    Count(field, 1);
                }
            }

            return most;
        }

        /// <summary>The summed-area table of the cells whose age is at most <paramref name="k"/>, made once per pass.</summary>
        private int[] Table(int[][] tables, int k)
        {
            int[] table = tables[k];
            if (_built[k])
            {
                return table;
            }

            _built[k] = true;
            int w = _cols + 1;
            Array.Clear(table, 0, w);
            for (int y = 0; y < _rows; y++)
            {
                int rowSum = 0;
                int src = y * _cols;
                int dst = (y + 1) * w;
                table[dst] = 0;
                for (int x = 0; x < _cols; x++)
                {
                    rowSum += _age[src + x] <= k ? 1 : 0;
                    table[dst + x + 1] = table[dst - w + x + 1] + rowSum;
                }
            }

            return table;
        }

        private void Queue(int field, long frame)
        {
            if (_length == _eventFrame.Length)
            {
                var frames = new long[_length * 2];
                var fields = new int[_length * 2];
                for (int i = 0; i < _length; i++)
                {
                    frames[i] = _eventFrame[(_head + i) % _length];
                    fields[i] = _eventField[(_head + i) % _length];
                }

                _eventFrame = frames;
                _eventField = fields;
                _head = 0;
            }

            int at = (_head + _length) % _eventFrame.Length;
            _eventFrame[at] = frame;
            _eventField[at] = field;
            _length++;
        }

        private void Count(int field, int change)
        {
            int before = _count[field];
            int after = before + change;
            _count[field] = after;
            _tally[Math.Min(before, _tally.Length - 1)]--;
            _tally[Math.Min(after, _tally.Length - 1)]++;
            if (after > MostInSecond || (after == MostInSecond && change > 0))
            {
                MostInSecond = after;
                BusiestField = field;
            }

            while (MostInSecond > 0 && _tally[Math.Min(MostInSecond, _tally.Length - 1)] == 0)
            {
                MostInSecond--;
            }
        }
    }
}

/// <summary>
/// Flashes in the second up to one frame: general and red flashes that a quarter of some 10° field made, and the
/// largest share (0..1) of a 10° field that flashed at least once in it.
/// </summary>
internal readonly record struct FlashSecond(int General, int Red, float Area)
{
    /// <summary>The centre, in pixels of the frame, of the field that flashed most in the second.</summary>
    public (int X, int Y) Where { get; init; }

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
