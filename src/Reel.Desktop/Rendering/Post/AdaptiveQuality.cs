namespace Reel.Desktop.Rendering.Post;

/// <summary>One rung of the adaptive quality's ladder: how the scene is drawn and finished.</summary>
/// <param name="Scale">The scene target's size as a share of the window's.</param>
/// <param name="Samples">Samples per pixel of the scene target (0: not multisampled).</param>
/// <param name="Bloom">Whether the bloom passes run.</param>
/// <param name="Cost">The rung's frame cost relative to the top rung's, as measured here (for the size of a step).</param>
internal readonly record struct QualityLevel(float Scale, int Samples, bool Bloom, float Cost)
{
    /// <summary>Sets the chain up for this rung.</summary>
    public void ApplyTo(PostChain chain)
    {
        chain.RenderScale = Scale;
        chain.SampleCount = Samples;
        chain.Bloom = Bloom;
        // The edge filter is the costliest stage of all: the adaptive picture leaves it out and keeps multisampling.
        chain.EdgeFilter = false;
        chain.EdgeFilterWhenNotMultisampled = false;
    }
}

/// <summary>
/// "--quality auto": picks the rung of <see cref="Levels"/> that holds the frame budget from the measured frame
/// times. It steps down when the median frame of the last <see cref="DownWindow"/> is over the budget (several
/// rungs at once when far over, as the rungs' relative costs predict), and climbs one rung when the median of the
/// last <see cref="UpWindow"/> frames, scaled by the next rung's cost, leaves <see cref="Headroom"/> of the budget
/// free. A rung that had to be left again soon after it was climbed to is barred for a while, the bar doubling
/// each time, so the picture does not pump between two sizes. Frames just after a change are not counted (the
/// targets are being remade). The median shrugs off a single slow frame (a scene being built).
/// </summary>
internal sealed class AdaptiveQuality
{
    /// <summary>Frames whose median decides a step down.</summary>
    public const int DownWindow = 24;

    /// <summary>Frames whose median decides a climb.</summary>
    public const int UpWindow = 90;

    /// <summary>Frames not counted after a change.</summary>
    public const int Settle = 6;

    /// <summary>The share of the budget a climb must leave free, by the next rung's predicted cost.</summary>
    public const float Headroom = 0.1f;

    /// <summary>How soon after a climb a step back down bars the rung (seconds of frames).</summary>
    public const float FailedClimbSeconds = 4f;

    /// <summary>The first bar on a rung that failed, in seconds; it doubles each time, up to <see cref="MaxBarSeconds"/>.</summary>
    public const float FirstBarSeconds = 8f;

    public const float MaxBarSeconds = 120f;

    /// <summary>
    /// Best first. The scene's size goes first (its cost falls with its pixels), then half the samples;
    /// multisampling is kept on every rung, so edges stay smooth.
    /// </summary>
    public static readonly QualityLevel[] Levels =
    [
        // Costs as measured on a software driver (llvmpipe, 1280×720): about 0.4 of the frame stays whatever the
        // size, the rest follows the pixels; two samples save more on a GPU than there. Bloom costs a few per cent
        // and carries the lamps' light, so it stays.
        new(1f, 4, true, 1f),
        new(0.875f, 4, true, 0.86f),
        new(0.75f, 4, true, 0.74f),
        new(0.625f, 4, true, 0.63f),
        new(0.5f, 4, true, 0.55f),
        new(0.5f, 2, true, 0.52f),
    ];

    private readonly float[] _frames = new float[UpWindow];
    private readonly float[] _sorted = new float[UpWindow];
    private readonly float[] _barredUntil = new float[Levels.Length];
    private readonly float[] _barSeconds = new float[Levels.Length];
    private int _count;
    private int _next;
    private int _skip;
    private float _clock;
    private float _climbedAt = float.NegativeInfinity;

    public AdaptiveQuality(float budgetMs)
    {
        BudgetMs = budgetMs;
        for (int i = 0; i < _barSeconds.Length; i++)
        {
            _barSeconds[i] = FirstBarSeconds;
        }
    }

    /// <summary>The frame budget in milliseconds.</summary>
    public float BudgetMs { get; }

    /// <summary>The rung now in use (0 the best).</summary>
    public int Level { get; private set; }

    public QualityLevel Current => Levels[Level];

    /// <summary>The median frame that decided the last change, in milliseconds.</summary>
    public float LastMedianMs { get; private set; }

    /// <summary>Times the rung changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether <paramref name="level"/> may not be climbed to now.</summary>
    public bool Barred(int level) => _clock < _barredUntil[level];

    /// <summary>Records one frame's time (the work of the frame, not a wait for the display); true when the rung changed.</summary>
    public bool Add(float frameMs)
    {
        if (!float.IsFinite(frameMs) || frameMs < 0f)
        {
            return false;
        }

        _clock += frameMs / 1000f;
        if (_skip > 0)
        {
            _skip--;
            return false;
        }

        _frames[_next] = frameMs;
        _next = (_next + 1) % UpWindow;
        _count = Math.Min(_count + 1, UpWindow);
        if (_count >= DownWindow)
        {
            float recent = Median(DownWindow);
            if (recent > BudgetMs && Level < Levels.Length - 1)
            {
                LastMedianMs = recent;
                return StepDown(recent);
            }
        }

        if (_count >= UpWindow && Level > 0 && !Barred(Level - 1))
        {
            float steady = Median(UpWindow);
            if (steady * Levels[Level - 1].Cost / Levels[Level].Cost < BudgetMs * (1f - Headroom))
            {
                LastMedianMs = steady;
                Change(Level - 1);
                _climbedAt = _clock;
                return true;
            }
        }

        return false;
    }

    /// <summary>Forgets the frames seen so far (a new scene costs what it costs); the rung and the bars stay.</summary>
    public void Forget()
    {
        _count = 0;
        _next = 0;
        _skip = Settle;
    }

    private bool StepDown(float recent)
    {
        int from = Level;
        int to = from + 1;
        if (_clock - _climbedAt < FailedClimbSeconds)
        {
            // The climb did not hold: back to the rung that did, and this one barred for a while, longer each time.
            _barredUntil[from] = _clock + _barSeconds[from];
            _barSeconds[from] = MathF.Min(_barSeconds[from] * 2f, MaxBarSeconds);
            _climbedAt = float.NegativeInfinity;
        }
        else
        {
            // As far down as the rungs' costs say the frame fits the budget, one rung at least.
            while (to < Levels.Length - 1 && recent * Levels[to].Cost / Levels[from].Cost > BudgetMs)
            {
                to++;
            }
        }

        Change(to);
        return true;
    }

    private void Change(int level)
    {
        Level = level;
        Changes++;
        Forget();
    }

    private float Median(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _sorted[i] = _frames[((_next - 1 - i) % UpWindow + UpWindow) % UpWindow];
        }

        Array.Sort(_sorted, 0, n);
        return (n & 1) == 1 ? _sorted[n / 2] : 0.5f * (_sorted[n / 2 - 1] + _sorted[n / 2]);
    }
}
