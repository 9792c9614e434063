using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Reel.Desktop.Rendering;

namespace Reel.Desktop.Window;

/// <summary>
/// The authoring mode's frame-time graph: the last <see cref="Capacity"/> frames (five seconds at 72 Hz) as
/// stacked bars, the engine's step below and the drawing above, against a line at the 72 Hz frame budget, so
/// a hitch shows where it happens. Recording and drawing allocate nothing; the readout text is renewed twice a
/// second.
/// </summary>
internal sealed class FrameTimeGraph
{
    /// <summary>Frames kept.</summary>
    public const int Capacity = 360;

    /// <summary>The frame budget of a 72 Hz headset, in milliseconds.</summary>
    public const float BudgetMs = 1000f / 72f;

    /// <summary>The top of the graph: twice the budget; taller frames are clipped and marked.</summary>
    public const float CeilingMs = 2f * BudgetMs;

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

    /// <summary>Pixel heights of a frame's two bars in a graph <paramref name="height"/> tall, clipped at the ceiling; true when it was clipped.</summary>
    public static (int Engine, int Draw, bool Over) Bars(float engineMs, float drawMs, int height)
    {
        float scale = height / CeilingMs;
        int e = (int)MathF.Round(Math.Clamp(engineMs, 0f, CeilingMs) * scale);
        int d = (int)MathF.Round(Math.Clamp(drawMs, 0f, CeilingMs) * scale);
        bool over = engineMs + drawMs > CeilingMs;
        if (e + d > height)
        {
            d = height - e;
        }

        return (e, d, over);
    }

    /// <summary>Draws the graph with its bottom left corner at (x, bottom), newest frame at the right.</summary>
    public void Draw(int x, int bottom, string picture = "")
    {
        int top = bottom - GraphHeight;
        if (picture.Length > 0)
        {
            TextDraw.Draw(picture, x + Capacity, top - 40, 10, new Color(200, 210, 230, 220), 1f);
        }

        Raylib.DrawRectangle(x - 4, top - 22, Capacity + 8, GraphHeight + 26, new Color(8, 10, 16, 200));
        for (int age = 0; age < Count; age++)
        {
            (float engine, float draw) = Back(age);
            (int e, int d, bool over) = Bars(engine, draw, GraphHeight);
            int column = x + Capacity - 1 - age;
            Raylib.DrawLine(column, bottom, column, bottom - e, EngineColour);
            Raylib.DrawLine(column, bottom - e, column, bottom - e - d, DrawColour);
            if (over)
            {
                Raylib.DrawPixel(column, top, OverColour);
            }
        }

        int budget = bottom - (int)MathF.Round(BudgetMs * GraphHeight / CeilingMs);
        Raylib.DrawLine(x, budget, x + Capacity, budget, new Color(255, 255, 255, 170));
        TextDraw.Draw("72 Hz", x + Capacity - 2, budget - 11, 10, new Color(255, 255, 255, 200), 1f);
        TextDraw.Draw(Readout(), x, top - 18, 10, Color.RayWhite);
        TextDraw.Draw("engine", x + Capacity - 60, top - 18, 10, EngineColour, 1f);
        TextDraw.Draw("drawing", x + Capacity, top - 18, 10, DrawColour, 1f);
    }

    private string Readout()
    {
        long now = Stopwatch.GetTimestamp();
        if (Count > 0 && (_text.Length == 0 || now - _lastText > Stopwatch.Frequency / 2))
        {
            _lastText = now;
            (float engine, float draw) = Back(0);
            float worst = 0f;
            for (int age = 0; age < Count; age++)
            {
                (float e, float d) = Back(age);
                worst = MathF.Max(worst, e + d);
            }

            _text = "engine " + engine.ToString("0.0", CultureInfo.InvariantCulture) + "  drawing "
                + draw.ToString("0.0", CultureInfo.InvariantCulture) + "  worst "
                + worst.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
        }

        return _text;
    }
}
