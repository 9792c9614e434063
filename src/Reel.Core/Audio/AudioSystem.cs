namespace Reel.Core;

/// <summary>
/// The software mixer and the audio clock. Every playing source and one-shot is mixed into interleaved float
/// stereo at <see cref="SampleRate"/>; mixing is what advances their positions, so there is one clock.
/// By default the frame loop drives it: after the late hooks of every frame <see cref="Pump"/> mixes the
/// frame's real (unscaled) delta worth of samples and hands them to the attached output, or drops them when
/// there is none. A sound device that wants to pull samples at its own pace turns <see cref="PumpsEachFrame"/>
/// off and calls <see cref="Mix"/> itself, on its own thread if it likes (see <see cref="MixOnDeviceThread"/>).
/// Mixing allocates nothing. Sources with a spatial blend above 0 are
/// heard from the listener (see <see cref="AudioListener"/>), placed where their nodes are.
/// </summary>
public sealed partial class AudioSystem : EngineSystem
{
    /// <summary>Output sample rate in hertz.</summary>
    public const int SampleRate = 48000;

    /// <summary>Frames mixed per block by <see cref="Pump"/>.</summary>
    public const int BlockFrames = 1024;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _block = new float[BlockFrames * 2];
    private readonly float[] _scratch = new float[BlockFrames * 2];
    private OneShotVoice[] _voices = new OneShotVoice[64];
    private int _voiceCount;
    private double _owedFrames;
    private float _masterVolume = 1f;

    /// <summary>A mixer with a pool of one-shot voices ready to play.</summary>
    public AudioSystem() => GiveSpatialState(0);

    /// <summary>Where pumped samples go; none drops them (the sources still advance).</summary>
    public IAudioOutput? Output { get; private set; }

    /// <summary>Whether the frame loop mixes each frame's delta worth of samples (true unless a device pulls them).</summary>
    public bool PumpsEachFrame { get; set; } = true;

    /// <summary>Factor on every source's volume, in 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Scalar.Clamp01(value);
    }

    /// <summary>Stereo frames mixed since start-up.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Live sources known to the mixer.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>One-shots playing or paused.</summary>
    public int OneShotCount => _voiceCount;

    /// <summary>
    /// Sends mixed samples to <paramref name="output"/> from now on (none: nowhere). With
    /// <paramref name="pumpsEachFrame"/> false the frame loop stops mixing and the caller pulls with <see cref="Mix"/>.
    /// The previous output is not disposed; its owner does that.
    /// </summary>
    public void AttachOutput(IAudioOutput? output, bool pumpsEachFrame = true)
    {
        using Lock.Scope held = _gate.EnterScope();
        Output = output;
        PumpsEachFrame = pumpsEachFrame;
        MixesOnDeviceThread = false;
        _owedFrames = 0;
    }

    /// <summary>
    /// Mixes <paramref name="seconds"/> worth of samples (fractions of a frame carry over to the next call) in
    /// blocks, writing each to the output. Returns the frames mixed.
    /// </summary>
    public int Pump(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
        {
            return 0;
        }

        _owedFrames += seconds * SampleRate;
        int frames = (int)Math.Floor(_owedFrames + 1e-6);
        _owedFrames = Math.Max(0, _owedFrames - frames);
        for (int done = 0; done < frames; done += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            Span<float> block = _block.AsSpan(0, n * 2);
            Mix(block);
            Output?.Write(block);
        }

        return frames;
    }

    /// <summary>
    /// Mixes the next <c>destination.Length / 2</c> stereo frames of every playing source and one-shot into
    /// <paramref name="destination"/> (overwriting it), clamped to -1..1, and advances them by that much.
    /// Mono clips go to both channels.
    /// </summary>
    public void Mix(Span<float> destination)
    {
        destination.Clear();
        int frames = destination.Length / 2;
        if (frames == 0)
        {
            return;
        }

        using Lock.Scope held = _gate.EnterScope();
        if (!MixesOnDeviceThread)
        {
            // Mixed on the frame loop's own thread: the places are read as they are now.
            CapturePlaces();
        }

        Span<float> target = destination[..(frames * 2)];
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            if (!s.MainPlaying || s.m_Clip is not { } clip)
            {
                continue;
            }

            float gain = Scalar.Clamp01(s.m_Volume) * _masterVolume;
            bool going = s.RiseLeft > 0 ? MixRising(s, clip, gain, target) : MixSource(s, clip, gain, target);
            if (!going)
            {
                s.MainPlaying = false;
                s.PositionFrames = 0;
                s.PositionFraction = 0f;
            }
        }

        bool silent = _sources.Count == 0 && _voiceCount == 0 && _tailCount == 0;
        MixOneShots(target);
        MixTails(target);
        // Nothing to mix leaves the cleared block as it is: a world without sound costs no clamping pass.
        for (int i = 0; !silent && i < target.Length; i++)
        {
            float x = target[i];
            target[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }

        FramesMixed += frames;
    }

    /// <summary>Mixes the frame's delta worth of samples, unless a device pulls them itself.</summary>
    protected internal override void AfterLateUpdate()
    {
        if (PumpsEachFrame)
        {
            Pump(Engine.Time.UnscaledDeltaTime);
        }
        else if (MixesOnDeviceThread)
        {
            // The device mixes on its own thread from the places the frame left.
            using Lock.Scope held = _gate.EnterScope();
            CapturePlaces();
        }
    }

    /// <summary>Keeps the list of live sources: only live sources are mixed and advanced.</summary>
    protected internal override void ComponentLive(Component component, bool live)
    {
        if (component is AudioListener or Camera)
        {
            using Lock.Scope heldForListener = _gate.EnterScope();
            TrackListener(component, live);
            CaptureListener();
            return;
        }

        if (component is not AudioSource s)
        {
            return;
        }

        using Lock.Scope held = _gate.EnterScope();
        if (live && s.MixerSlot < 0)
        {
            s.MixAt = s.Node.Position;
            SlotList.Add(_sources, s, static (x, i) => x.MixerSlot = i);
            if (s.MainPlaying)
            {
                // Back live while playing (enabled again, or kept across a scene load): it rises, not jumps, in.
                s.RiseLeft = EdgeFrames;
            }
        }
        else if (!live && s.MixerSlot >= 0)
        {
            StartTail(s);
            FadeOneShots(s);
            SlotList.RemoveAt(_sources, s.MixerSlot, static (x, i) => x.MixerSlot = i);
        }
    }

    // MixVoice at the clip's own rate (bit for bit what a source without a pitch always got), or resampled on
    // the fly for a pitch other than 1; streamed clips always play at their own rate.
    private bool MixClip(AudioClip clip, ref int position, ref float fraction, bool loop, float gain, float pitch, Span<float> target) =>
        pitch == 1f || clip.SampleData is null
            ? MixVoice(clip, ref position, loop, gain, target)
            : MixPitched(clip, ref position, ref fraction, loop, gain, pitch, target);

    // Adds the clip played at `pitch` times its rate (linear interpolation between frames) from `position` plus
    // `fraction`; false once a clip that does not loop has played to its end.
    private static bool MixPitched(AudioClip clip, ref int position, ref float fraction, bool loop, float gain, float pitch, Span<float> target)
    {
        float[] data = clip.SampleData!;
        int count = clip.FrameCount;
        if (count == 0)
        {
            return false;
        }

        int channels = clip.Channels;
        float step = pitch < 0.25f ? 0.25f : pitch > 4f ? 4f : pitch;
        float t = fraction;
        int pos = position;
        int frames = target.Length / 2;
        for (int i = 0; ; i++)
        {
            // The clip's end is met before a frame and after the last one: a looping clip wraps, another is done.
            if (pos >= count)
            {
                if (!loop)
                {
                    position = 0;
                    fraction = 0f;
                    return false;
                }

                pos %= count;
            }

            if (i == frames)
            {
                break;
            }

            int next = pos + 1 < count ? pos + 1 : loop ? 0 : -1;
            if (channels == 1)
            {
                float a = data[pos], b = next >= 0 ? data[next] : 0f;
                float v = (a + (b - a) * t) * gain;
                target[2 * i] += v;
                target[2 * i + 1] += v;
            }
            else
            {
                float al = data[2 * pos], ar = data[2 * pos + 1];
                float bl = next >= 0 ? data[2 * next] : 0f, br = next >= 0 ? data[2 * next + 1] : 0f;
                target[2 * i] += (al + (bl - al) * t) * gain;
                target[2 * i + 1] += (ar + (br - ar) * t) * gain;
            }

            t += step;
            int whole = (int)t;
            pos += whole;
            t -= whole;
        }

        position = pos;
        fraction = t;
        return true;
    }

    // Adds `frames` of the clip from `position` into the stereo target at `gain`; false once a clip that does
    // not loop has played to its end.
    private bool MixVoice(AudioClip clip, ref int position, bool loop, float gain, Span<float> target)
    {
        int count = clip.FrameCount;
        if (count == 0)
        {
            return false;
        }

        int frames = target.Length / 2;
        int written = 0;
        while (written < frames)
        {
            if (position >= count)
            {
                if (!loop)
                {
                    return false;
                }

                position = 0;
            }

            int n = Math.Min(count - position, frames - written);
            if (gain > 0f)
            {
                Accumulate(clip, position, n, gain, target.Slice(written * 2, n * 2));
            }

            position += n;
            written += n;
        }

        if (position >= count && !loop)
        {
            return false;
        }

        if (position >= count)
        {
            position = 0;
        }

        return true;
    }

    private void Accumulate(AudioClip clip, int start, int frames, float gain, Span<float> target)
    {
        float[]? data = clip.SampleData;
        int channels = clip.Channels;
        for (int done = 0; done < frames;)
        {
            ReadOnlySpan<float> src;
            int n;
            if (data is not null)
            {
                n = frames;
                src = data.AsSpan((start + done) * channels, n * channels);
            }
            else
            {
                n = Math.Min(BlockFrames, frames - done);
                Span<float> scratch = _scratch.AsSpan(0, n * channels);
                clip.Read(start + done, scratch);
                src = scratch;
            }

            Span<float> dst = target.Slice(done * 2, n * 2);
            if (channels == 1)
            {
                for (int i = 0; i < n; i++)
                {
                    float v = src[i] * gain;
                    dst[2 * i] += v;
                    dst[2 * i + 1] += v;
                }
            }
            else
            {
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] += src[i] * gain;
                }
            }

            done += n;
        }
    }
}
