namespace Reel.Core;

/// <summary>
/// Curves that animate a node tree over time, by relative node path, with events at clip times. A clip is
/// shared: every animator that plays it binds its own nodes and event receivers.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    /// <summary>An empty clip; its length follows the curves and events added until <see cref="Length"/> is set.</summary>
    public AnimationClip(string name = "", bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    /// <summary>Whether playback wraps to the start at the end; otherwise it holds the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: the authored length, or the end of the latest curve or event when none was set.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f)
            {
                return _length;
            }

            float end = 0f;
            foreach (ClipCurve c in _curves)
            {
                end = MathF.Max(end, c.Curve.EndTime);
            }

            foreach (AnimationEvent e in _events)
            {
                end = MathF.Max(end, e.Time);
            }

            return end;
        }

        set => _length = value;
    }

    /// <summary>The curves in the order added; a later curve for the same node and property wins when the animator binds.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds a curve driving <paramref name="property"/> of the node at <paramref name="path"/>.</summary>
    public AnimationClip AddCurve(string path, AnimatedProperty property, AnimationCurve curve, string? source = null)
    {
        _curves.Add(new ClipCurve(path, property, curve) { Source = source });
        return this;
    }

    /// <summary>Adds a curve driving the material float <paramref name="propertyName"/> of the renderer at <paramref name="path"/>.</summary>
    public AnimationClip AddMaterialCurve(string path, string propertyName, AnimationCurve curve, string? source = null)
    {
        _curves.Add(new ClipCurve(path, AnimatedProperty.MaterialFloat, curve, propertyName) { Source = source });
        return this;
    }

    /// <summary>Adds an event, keeping the list in time order (events at the same time fire in the order added).</summary>
    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
        {
            i--;
        }

        _events.Insert(i, e);
        return this;
    }
}
