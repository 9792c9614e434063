namespace Reel.Core;

/// <summary>The clock of the frame loop, read by components through <see cref="Component.Time"/>.</summary>
public sealed class FrameTime
{
    private double _gameTime;
    private double _unscaledTime;

    /// <summary>Scaled seconds at the start of the current frame.</summary>
    public float GameTime => (float)_gameTime;

    /// <summary>Scaled seconds at the start of the current frame, in double precision (used by frame tasks).</summary>
    public double GameTimeExact => _gameTime;

    /// <summary>The current frame's scaled delta time in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The current frame's unscaled delta time in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to game time; 0 freezes game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; a longer stall drops the rest instead of replaying it.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>The number of frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Where real time comes from. By default it is the sum of unscaled frame deltas, so headless runs repeat;
    /// the desktop program sets a wall clock.
    /// </summary>
    public Func<double>? RealClock { get; set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public float RealTimeSinceStartup => (float)(RealClock?.Invoke() ?? _unscaledTime);

    internal void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        _unscaledTime += unscaledDelta;
        _gameTime += DeltaTime;
    }
}
