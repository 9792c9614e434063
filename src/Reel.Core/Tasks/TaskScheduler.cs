namespace Reel.Core;

/// <summary>Runs frame tasks at the two points of the frame where they resume.</summary>
internal sealed class TaskScheduler
{
    private readonly Engine _engine;
    private readonly List<FrameTask> _tasks = new();
    private long _phase;
    private long _frameBegun;
    private bool _hasFinished;

    public TaskScheduler(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (FrameTask t in _tasks)
            {
                if (t.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public FrameTask Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        var task = new FrameTask(owner, routine, name ?? NameOf(routine));
        // The first part runs now, before the start call returns.
        if (Advance(task))
        {
            _tasks.Add(task);
        }

        return task;
    }

    /// <summary>
    /// Called as a frame begins, before its scene load: a task that begins waiting from then on has begun in this
    /// frame, although the clock still shows the previous frame's count until game time advances.
    /// </summary>
    public void BeginFrame() => _frameBegun = _engine.Time.FrameCount + 1;

    public void StopAll(Component owner)
    {
        foreach (FrameTask t in _tasks)
        {
            if (t.Owner == owner && t.IsRunning)
            {
                t.Status = TaskStatus.Stopped;
                _hasFinished = true;
            }
        }
    }

    /// <summary>Resumes tasks waiting for seconds, one frame or a background load.</summary>
    public void RunMidFrame()
    {
        _phase++;
        long frame = _engine.Time.FrameCount;
        double now = _engine.Time.GameTimeExact;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            FrameTask t = _tasks[i];
            if (!t.IsRunning || t.WaitFrame >= frame)
            {
                continue;
            }

            bool ready = t.Kind switch
            {
                Wait.WaitKind.NextFrame => true,
                // Waits and deltas are authored as floats: a tolerance of 10 µs keeps a sum of deltas that
                // equals the wait in float terms from slipping by a whole frame.
                Wait.WaitKind.Seconds => now + 1e-5 >= t.ResumeAt,
                // A dropped or failed load never becomes done: the wait ends then too, and the task reads why.
                Wait.WaitKind.Load => t.Handle is null || t.Handle.IsDone || t.Handle.Dropped || t.Handle.Failed,
                _ => false,
            };
            if (ready)
            {
                Resume(t);
            }
        }

        Compact();
    }

    /// <summary>Resumes tasks waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        long phase = ++_phase;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            FrameTask t = _tasks[i];
            if (t.IsRunning && t.Kind == Wait.WaitKind.EndOfFrame && t.WaitPhase < phase)
            {
                Resume(t);
            }
        }

        _phase++;
        Compact();
    }

    private void Resume(FrameTask t)
    {
        Node? node = t.Owner.NodeOrNull;
        if (node is null || node.IsDestroyed || node.PendingDestroy)
        {
            t.Status = TaskStatus.Stopped;
            _hasFinished = true;
            return;
        }

        Advance(t);
    }

    /// <summary>Runs the routine to its next wait; false when it has ended.</summary>
    private bool Advance(FrameTask t)
    {
        bool more;
        try
        {
            more = t.Routine.MoveNext();
        }
#pragma warning disable CA1031 // A failing task is logged and ended; the frame goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            t.Status = TaskStatus.Faulted;
            _hasFinished = true;
            _engine.ReportError(RuntimeError.Describe("Frame task " + t.Name, t.Owner, ex));
            return false;
        }

        if (t.Status != TaskStatus.Running)
        {
            // Stopped from inside its own body.
            _hasFinished = true;
            return false;
        }

        if (!more)
        {
            t.Status = TaskStatus.Completed;
            _hasFinished = true;
            return false;
        }

        Wait w = t.Routine.Current;
        t.WaitFrame = Math.Max(_engine.Time.FrameCount, _frameBegun);
        t.WaitPhase = _phase;
        t.Handle = w.Handle;
        if (w.Kind == Wait.WaitKind.Seconds && w.Duration <= 0f)
        {
            t.Kind = Wait.WaitKind.NextFrame;
        }
        else
        {
            t.Kind = w.Kind;
            t.ResumeAt = _engine.Time.GameTimeExact + w.Duration;
        }

        return true;
    }

    private void Compact()
    {
        if (!_hasFinished)
        {
            return;
        }

        _hasFinished = false;
        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private static string NameOf(IEnumerator<Wait> routine)
    {
        // Compiler-made iterator classes are named "<Method>d__N".
        string n = routine.GetType().Name;
        int open = n.IndexOf('<', StringComparison.Ordinal);
        int close = n.IndexOf('>', StringComparison.Ordinal);
        return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
    }
}
