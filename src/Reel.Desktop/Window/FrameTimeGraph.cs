using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Window;

/// <summary>
/// The authoring mode's frame-time graph: the last <see cref="Capacity"/> frames (five seconds at 72 Hz) as
/// stacked bars, the engine's step below and the drawing above, against a line at the 72 Hz frame budget, so
/// a hitch shows where it happens. The graph's top is chosen from the frames it holds (a little above the
/// slowest twentieth of them, never below the budget), so slow frames show their shape rather than a slab cut
/// off at the top; the few taller ones are clipped and marked. Recording and drawing allocate nothing; the scale
/// and the readout text are renewed twice a second.
/// </summary>
internal sealed class FrameTimeGraph
{
    /// <summary>Frames kept.</summary>
    public const int Capacity = 360;

    /// <summary>The frame budget of a 72 Hz headset, in milliseconds.</summary>
    public const float BudgetMs = 1000f / 72f;

    /// <summary>The tops the graph may have, in milliseconds: round figures, so the scale reads at a glance.</summary>
    private static readonly float[] Ceilings = [20f, 30f, 40f, 50f, 60f, 80f, 100f, 150f, 200f, 300f, 500f, 1000f];

    private const int GraphHeight = 96;
    private static readonly Color EngineColour = new(255, 170, 60, 230);
    private static readonly Color DrawColour = new(70, 200, 255, 230);
    private static readonly Color OverColour = new(255, 70, 60, 255);

    private readonly float[] _engine = new float[Capacity];
    private readonly float[] _draw = new float[Capacity];
    private int _next;
    private long _lastText;
    private string _text = string.Empty;

    /// <summary>Frames recorded, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Records one frame: the engine's share and the drawing's, in milliseconds.</summary>
    public void Add(float engineMs, float drawMs)
    {
        _engine[_next] = engineMs;
        _draw[_next] = drawMs;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    /// <summary>Frame <paramref name="age"/> frames back (0 the latest).</summary>
    public (float EngineMs, float DrawMs) Back(int age)
    {
        int i = ((_next - 1 - age) % Capacity + Capacity) % Capacity;
        return (_engine[i], _draw[i]);
    }

    /// <summary>The graph's top now, in milliseconds.</summary>
    public float CeilingMs { get; private set; } = Ceilings[0];

    /// <summary>
    /// The top for frames whose slowest twentieth begins at <paramref name="p95Ms"/>: the first round figure at
    /// least a quarter above it and above the budget.
    /// </summary>
    public static float CeilingFor(float p95Ms)
    {
        float want = MathF.Max(p95Ms, BudgetMs) * 1.25f;
        foreach (float c in Ceilings)
        {
            if (c >= want)
            {
                return c;
            }
        }

        return Ceilings[^1];
    }

    /// <summary>Pixel heights of a frame's two bars in a graph <paramref name="height"/> tall topped at <paramref name="ceilingMs"/>, clipped there; true when it was clipped.</summary>
    public static (int Engine, int Draw, bool Over) Bars(float engineMs, float drawMs, int height, float ceilingMs)
    {
        float scale = height / ceilingMs;
        int e = (int)MathF.Round(Math.Clamp(engineMs, 0f, ceilingMs) * scale);
        int d = (int)MathF.Round(Math.Clamp(drawMs, 0f, ceilingMs) * scale);
        bool over = engineMs + drawMs > ceilingMs;
        if (e + d > height)
        {
            d = height - e;
        }

        return (e, d, over);
    }

    /// <summary>Draws the graph with its bottom left corner at (x, bottom), newest frame at the right, and <paramref name="picture"/> (what the picture is made of) above it.</summary>
    public void Draw(int x, int bottom, string picture = "")
    {
        Renew();
        int top = bottom - GraphHeight;
        if (picture.Length > 0)
        {
            TextDraw.Draw(picture, x + Capacity, top - 40, 10, new Color(200, 210, 230, 220), 1f);
        }

        Raylib.DrawRectangle(x - 4, top - 22, Capacity + 8, GraphHeight + 26, new Color(8, 10, 16, 200));
        float ceiling = CeilingMs;
        for (int age = 0; age < Count; age++)
        {
            (float engine, float draw) = Back(age);
            (int e, int d, bool over) = Bars(engine, draw, GraphHeight, ceiling);
            int column = x + Capacity - 1 - age;
            Raylib.DrawLine(column, bottom, column, bottom - e, EngineColour);
            Raylib.DrawLine(column, bottom - e, column, bottom - e - d, DrawColour);
            if (over)
            {
                Raylib.DrawPixel(column, top, OverColour);
            }
        }

        int budget = bottom - (int)MathF.Round(BudgetMs * GraphHeight / ceiling);
        Raylib.DrawLine(x, budget, x + Capacity, budget, new Color(255, 255, 255, 170));
        TextDraw.Draw("72 Hz", x + Capacity - 2, budget - 11, 10, new Color(255, 255, 255, 200), 1f);
        TextDraw.Draw(_ceilingText, x + 2, top + 1, 10, new Color(255, 255, 255, 150));
        TextDraw.Draw(_text, x, top - 18, 10, Color.RayWhite);
        // The legend sits in the graph's top right corner, where only the tallest frames reach.
        TextDraw.Draw("engine", x + Capacity - 60, top + 1, 10, EngineColour, 1f);
        TextDraw.Draw("drawing", x + Capacity - 2, top + 1, 10, DrawColour, 1f);
    }

    private readonly float[] _totals = new float[Capacity];
    private string _ceilingText = string.Empty;

    /// <summary>Twice a second (the first time at once): the scale from the frames held, and the readout; <see cref="Draw"/> calls it.</summary>
    public void Renew()
    {
        long now = Stopwatch.GetTimestamp();
        if (Count == 0 || (_text.Length > 0 && now - _lastText <= Stopwatch.Frequency / 2))
        {
            return;
        }

        _lastText = now;
        int over = 0;
        for (int age = 0; age < Count; age++)
        {
            (float e, float d) = Back(age);
            _totals[age] = e + d;
            over += e + d > BudgetMs ? 1 : 0;
        }

        Array.Sort(_totals, 0, Count);
        float median = _totals[Count / 2];
        float p95 = _totals[Math.Min(Count - 1, (int)(Count * 0.95f))];
        float worst = _totals[Count - 1];
        float ceiling = CeilingFor(p95);
        if (ceiling != CeilingMs || _ceilingText.Length == 0)
        {
            CeilingMs = ceiling;
            _ceilingText = ceiling.ToString("0", CultureInfo.InvariantCulture) + " ms";
        }

        (float engine, float draw) = Back(0);
        _text = "engine " + engine.ToString("0.0", CultureInfo.InvariantCulture) + "  drawing "
            + draw.ToString("0.0", CultureInfo.InvariantCulture) + "  median " + median.ToString("0.0", CultureInfo.InvariantCulture)
            + "  worst " + worst.ToString("0.0", CultureInfo.InvariantCulture) + " ms  "
            + (over * 100 / Count).ToString(CultureInfo.InvariantCulture) + "% over 72 Hz";
    }
}
