namespace Reel.Core;

/// <summary>
/// A scripted input backend: a timeline of input changes by frame number, applied to an engine's input before
/// each frame. Frame numbers are those the engine counts (<see cref="FrameTime.FrameCount"/>; the first frame
/// is 1). Changes at the same frame apply in the order they were added. What is held stays held until a release.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputChange> _changes = new();

    /// <summary>The changes to make before frame <paramref name="frame"/> runs.</summary>
    public InputFrame At(long frame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1L);
        return new InputFrame(this, frame);
    }

    internal void Add(InputChange change)
    {
        // Keep the list sorted by frame while preserving the order of additions within a frame.
        int i = _changes.Count;
        while (i > 0 && _changes[i - 1].Frame > change.Frame)
        {
            i--;
        }

        _changes.Insert(i, change);
    }

    /// <summary>Starts <paramref name="input"/>'s frame (what went down last frame no longer counts) and applies the changes of <paramref name="frame"/>.</summary>
    public void Apply(InputState input, long frame)
    {
        input.BeginFrame();
        for (int i = 0; i < _changes.Count; i++)
        {
            InputChange c = _changes[i];
            if (c.Frame == frame)
            {
                c.ApplyTo(input);
            }
            else if (c.Frame > frame)
            {
                break;
            }
        }
    }

    /// <summary>Fills the engine's input for its next frame, then runs that frame.</summary>
    public void Step(Engine engine, float dt)
    {
        Apply(engine.Input, engine.Time.FrameCount + 1);
        engine.Step(dt);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/>, each with its scripted input.</summary>
    public void StepFrames(Engine engine, int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(engine, dt);
        }
    }
}
