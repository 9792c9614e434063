namespace Reel.Core;

/// <summary>
/// The captions of a run: fed every frame with what the mixer plays and is heard, it keeps each caption on screen
/// while its sound is heard and <see cref="Linger"/> seconds more (a shot lasts a fraction of a second, too short
/// to read), the same text from several sounds once, an unbroken sound for <see cref="SteadyLimit"/> seconds at most; it gives the newest <see cref="MostShown"/> for the screen,
/// oldest first (drawn above, the newest below), and a cue with the times of every caption shown, for a WebVTT
/// file (<see cref="WebVtt"/>).
/// </summary>
public sealed class CaptionTrack
{
    /// <summary>Seconds a caption stays after its sound was last heard.</summary>
    public const double Linger = 1.0;

    /// <summary>
    /// Seconds a sound heard without a break keeps its caption up: a looping bed or the music is said when it begins,
    /// then leaves the screen to what comes next until it stops and starts again. Sounds that come and go (shots,
    /// pings) are never steady.
    /// </summary>
    public const double SteadyLimit = 6.0;

    /// <summary>Captions on screen at once.</summary>
    public const int MostShown = 2;

    private readonly List<SoundCaption> _heard = new(16);
    private readonly List<Entry> _active = new(8);
    private readonly List<CaptionCue> _cues = new();
    private readonly List<Entry> _shown = new(MostShown);
    private double _lastTime = double.NegativeInfinity;

    /// <summary>A caption on screen: its text, when it came, when its sound was last heard and where that was.</summary>
    public readonly record struct Entry(string Text, double Start, double LastHeard, bool Placed, Vec3 Position, float Gain)
    {
        /// <summary>When the sound's present unbroken run began.</summary>
        public double SteadySince { get; init; }

        /// <summary>Whether the caption has left the screen after <see cref="SteadyLimit"/> seconds of unbroken sound.</summary>
        public bool Retired { get; init; }
    }

    /// <summary>Every caption that has left the screen, in the order they left; <see cref="Finish"/> adds the ones still up.</summary>
    public IReadOnlyList<CaptionCue> Cues => _cues;

    /// <summary>The captions to draw now, at most <see cref="MostShown"/>, oldest first.</summary>
    public IReadOnlyList<Entry> Shown => _shown;

    /// <summary>Reads what <paramref name="audio"/> plays and is heard at <paramref name="time"/> seconds into the run.</summary>
    public void Update(AudioSystem audio, double time)
    {
        ArgumentNullException.ThrowIfNull(audio);
        _heard.Clear();
        audio.GatherCaptions(_heard);
        Update(_heard, time);
    }

    /// <summary>Takes in the captioned sounds heard at <paramref name="time"/> (seconds, never going back).</summary>
    public void Update(IReadOnlyList<SoundCaption> heard, double time)
    {
        ArgumentNullException.ThrowIfNull(heard);
        for (int i = 0; i < heard.Count; i++)
        {
            SoundCaption h = heard[i];
            int at = Find(h.Text);
            if (at < 0)
            {
                _active.Add(new Entry(h.Text, time, time, h.Placed, h.Position, h.Gain) { SteadySince = time });
                continue;
            }

            // Of several sounds with one caption, the loudest of the frame places it.
            Entry e = _active[at];
            if (e.LastHeard < time)
            {
                // Heard in the update before too: the same unbroken sound; otherwise it begins again now.
                double since = e.LastHeard == _lastTime ? e.SteadySince : time;
                _active[at] = e with { LastHeard = time, Placed = h.Placed, Position = h.Position, Gain = h.Gain, SteadySince = since };
            }
            else if (h.Gain > e.Gain)
            {
                _active[at] = e with { Placed = h.Placed, Position = h.Position, Gain = h.Gain };
            }
        }

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Entry e = _active[i];
            if (time - e.LastHeard > Linger)
            {
                if (!e.Retired)
                {
                    _cues.Add(new CaptionCue(e.Start, e.LastHeard + Linger, e.Text));
                }

                _active.RemoveAt(i);
            }
            else if (!e.Retired && e.LastHeard == time && time - e.SteadySince >= SteadyLimit)
            {
                // A bed or a theme has been said: it leaves the screen to what comes next.
                _cues.Add(new CaptionCue(e.Start, time, e.Text));
                _active[i] = e with { Retired = true };
            }
        }

        _lastTime = time;
        _shown.Clear();
        // The newest few still to be shown, oldest first: the active list is in order of arrival.
        for (int i = _active.Count - 1; i >= 0 && _shown.Count < MostShown; i--)
        {
            if (!_active[i].Retired)
            {
                _shown.Insert(0, _active[i]);
            }
        }
    }

    /// <summary>Ends the run at <paramref name="time"/>: the captions still up become cues ending then (or when they would have gone).</summary>
    public void Finish(double time)
    {
        foreach (Entry e in _active)
        {
            if (!e.Retired)
            {
                _cues.Add(new CaptionCue(e.Start, Math.Min(time, e.LastHeard + Linger), e.Text));
            }
        }

        _active.Clear();
        _shown.Clear();
        _cues.Sort((a, b) => a.Start.CompareTo(b.Start));
    }

    private int Find(string text)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (string.Equals(_active[i].Text, text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
