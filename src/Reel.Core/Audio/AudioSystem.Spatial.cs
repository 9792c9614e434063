namespace Reel.Core;

/// <summary>
/// Positioned sound: the listener and the mixing of a voice by where it is. Each block ramps every gain, ear
/// delay and filter from the figures of the block before to this block's, so a turning head never clicks.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly List<Component> _listeners = new();
    private readonly float[] _placedScratch = new float[BlockFrames * 2];
    private Vec3 _listenerAt;
    private Quat _listenerInverse = Quat.Identity;

    /// <summary>
    /// The node positioned sound is heard from: the last live <see cref="AudioListener"/>, or else the main
    /// camera's node; none when there is neither (sound is then heard from the world's origin, facing +Z).
    /// </summary>
    public Node? ListenerNode
    {
        get
        {
            Node? camera = null;
            for (int i = _listeners.Count - 1; i >= 0; i--)
            {
                Component c = _listeners[i];
                if (c is AudioListener)
                {
                    return c.NodeOrNull;
                }

                if (camera is null && c is Camera { IsMain: true })
                {
                    camera = c.NodeOrNull;
                }
            }

            return camera;
        }
    }

    private void TrackListener(Component component, bool live)
    {
        _listeners.Remove(component);
        if (live)
        {
            _listeners.Add(component);
        }
    }

    // Read on the frame loop's thread (once per mixed block, or once per frame for a device's own thread):
    // every voice of a block hears from the same place.
    private void CaptureListener()
    {
        if (ListenerNode is { } node)
        {
            _listenerAt = node.Position;
            _listenerInverse = node.Rotation.Inverse;
        }
        else
        {
            _listenerAt = default;
            _listenerInverse = Quat.Identity;
        }
    }

    // Mixes the voice as MixClip does, but placed at `at` for the listener with the source's blend and distances.
    private bool MixPlaced(AudioClip clip, ref int position, ref float fraction, bool loop, float gain, AudioSource source, Vec3 at, SpatialVoice voice, Span<float> target)
    {
        if (_ambisonic)
        {
            return MixPlacedAmbisonic(clip, ref position, ref fraction, loop, gain, source, at, voice, target);
        }

        Vec3 local = _listenerInverse.Rotate(at - _listenerAt);
        SpatialPan.Targets to = SpatialPan.For(local, Scalar.Clamp01(source.m_SpatialBlend), source.m_MinDistance, source.m_MaxDistance);
        if (!voice.Primed)
        {
            voice.Current = to;
            voice.Primed = true;
        }

        SpatialPan.Targets from = voice.Current;
        int frames = target.Length / 2;
        bool going = true;
        for (int done = 0; done < frames && going; done += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            Span<float> dry = _placedScratch.AsSpan(0, n * 2);
            dry.Clear();
            going = MixClip(clip, ref position, ref fraction, loop, gain, source.m_Pitch, dry);
            Place(voice, dry, target.Slice(done * 2, n * 2), from, to, done, frames);
        }

        voice.Current = to;
        return going;
    }

    // Adds `dry` (stereo at the voice's gain) into `wet`, ramping each figure linearly from `from` at frame 0 of
    // the whole call to `to` at its last frame; `offset` is where this part starts within the call.
    private static void Place(SpatialVoice voice, ReadOnlySpan<float> dry, Span<float> wet, in SpatialPan.Targets from, in SpatialPan.Targets to, int offset, int total)
    {
        float[] history = voice.History;
        const int mask = SpatialVoice.HistoryFrames - 1;
        int written = voice.Written;
        float lowL = voice.LowL, lowR = voice.LowR;
        float step = 1f / total;
        float t0 = (offset + 1) * step;

        // Each figure starts at its value for this part's first frame and moves by a fixed step per frame.
        float plain = from.Plain + (to.Plain - from.Plain) * t0, dPlain = (to.Plain - from.Plain) * step;
        float gainL = from.GainL + (to.GainL - from.GainL) * t0, dGainL = (to.GainL - from.GainL) * step;
        float gainR = from.GainR + (to.GainR - from.GainR) * t0, dGainR = (to.GainR - from.GainR) * step;
        float delayL = from.DelayL + (to.DelayL - from.DelayL) * t0, dDelayL = (to.DelayL - from.DelayL) * step;
        float delayR = from.DelayR + (to.DelayR - from.DelayR) * t0, dDelayR = (to.DelayR - from.DelayR) * step;
        float filterL = from.FilterL + (to.FilterL - from.FilterL) * t0, dFilterL = (to.FilterL - from.FilterL) * step;
        float filterR = from.FilterR + (to.FilterR - from.FilterR) * t0, dFilterR = (to.FilterR - from.FilterR) * step;
        int n = Math.Min(dry.Length, wet.Length) / 2;
        for (int i = 0; i < n; i++)
        {
            float l = dry[2 * i], r = dry[2 * i + 1];
            history[written & mask] = 0.5f * (l + r);
            lowL += filterL * (Delayed(history, written, delayL) - lowL);
            lowR += filterR * (Delayed(history, written, delayR) - lowR);
            written++;
            wet[2 * i] += plain * l + gainL * lowL;
            wet[2 * i + 1] += plain * r + gainR * lowR;
            plain += dPlain;
            gainL += dGainL;
            gainR += dGainR;
            delayL += dDelayL;
            delayR += dDelayR;
            filterL += dFilterL;
            filterR += dFilterR;
        }

        // The counter wraps well before overflow; only its low bits index the history.
        voice.Written = written & 0x3FFFFFFF;
        voice.LowL = lowL;
        voice.LowR = lowR;
    }

    // The mono signal `delay` frames (fractional, 0 or more) before the newest, by linear interpolation.
    private static float Delayed(float[] history, int newest, float delay)
    {
        const int mask = SpatialVoice.HistoryFrames - 1;
        int whole = (int)delay;
        float a = history[(newest - whole) & mask];
        float b = history[(newest - whole - 1) & mask];
        return a + (b - a) * (delay - whole);
    }
}
