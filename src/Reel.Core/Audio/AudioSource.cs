namespace Reel.Core;

/// <summary>
/// Plays a clip from its node, with one-shots layered over it. The playback position belongs to the mixer's
/// clock: it moves only as the engine's <see cref="AudioSystem"/> mixes, which happens every frame by the
/// frame's real delta time, with or without a sound device. A source on an inactive node, or disabled, is
/// silent and does not advance; it carries on where it was when it is live again.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip played by <see cref="Play"/> (authored).</summary>
    public AudioClip? m_Clip;

    /// <summary>Volume in 0..1 (authored).</summary>
    public float m_Volume = 1f;

    /// <summary>Whether the clip starts again at its end (authored).</summary>
    public bool m_Loop;

    /// <summary>Whether the source plays each time it is enabled (authored).</summary>
    public bool m_PlayOnAwake;

    /// <summary>
    /// How far the source is placed in the world (authored, 0..1): 0 plays it as plain stereo, 1 pans and
    /// attenuates it by where its node is for the listener; between, the two are mixed.
    /// </summary>
    [AuthoredRange(0f, 1f)]
    public float m_SpatialBlend;

    /// <summary>Distance in world units within which a positioned source plays at full volume (authored, above 0).</summary>
    [AuthoredRange(0f, float.MaxValue, AboveMinimum = true)]
    public float m_MinDistance = 1f;

    /// <summary>Distance beyond which a positioned source gets no quieter (authored, above 0; below the minimum it counts as the minimum).</summary>
    [AuthoredRange(0f, float.MaxValue, AboveMinimum = true)]
    public float m_MaxDistance = 50f;

    /// <summary>
    /// Playback rate (authored, 0.25..4): 2 plays an octave up in half the time. It is the source's own and only
    /// its own: a moving source is never Doppler-shifted. Streamed clips (music) always play at 1.
    /// </summary>
    [AuthoredRange(0.25f, 4f)]
    public float m_Pitch = 1f;

    /// <summary>
    /// The caption shown while the source's sounds play and are heard (authored); empty takes each clip's own.
    /// </summary>
    public string m_Caption = string.Empty;

    /// <summary>Position of the clip in sample frames at the mixer's rate.</summary>
    internal int PositionFrames;

    /// <summary>How far playback is between <see cref="PositionFrames"/> and the next frame, in 0..1 (only a pitch other than 1 leaves it above 0).</summary>
    internal float PositionFraction;

    /// <summary>Whether the clip is playing (not stopped, not paused).</summary>
    internal bool MainPlaying;

    /// <summary>Frames of the clip's rise still to mix after it started or resumed.</summary>
    internal int RiseLeft;

    /// <summary>Where the node was when the frame loop last told the mixer (the mix may run on another thread).</summary>
    [NonSerialized]
    internal Vec3 MixAt;

    /// <summary>Index in the mixer's list of live sources, -1 when not in it.</summary>
    [NonSerialized]
    internal int MixerSlot = -1;

    /// <summary>The positioned clip's gains and ear delays from block to block; every copy makes its own.</summary>
    [NonSerialized]
    internal readonly SpatialVoice Spatial = new();

    /// <summary>The playback rate in 0.25..4; values outside are clamped (not a number: 1).</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    /// <summary>The spatial blend in 0..1; values outside are clamped.</summary>
    public float SpatialBlend
    {
        get => m_SpatialBlend;
        set => m_SpatialBlend = Scalar.Clamp01(value);
    }

    /// <summary>Full-volume distance in world units; values below a thousandth are raised to it.</summary>
    public float MinDistance
    {
        get => m_MinDistance;
        set => m_MinDistance = float.IsFinite(value) && value > 1e-3f ? value : 1e-3f;
    }

    /// <summary>Distance at which attenuation stops, in world units; values below a thousandth are raised to it.</summary>
    public float MaxDistance
    {
        get => m_MaxDistance;
        set => m_MaxDistance = float.IsFinite(value) && value > 1e-3f ? value : 1e-3f;
    }

    /// <summary>
    /// The clip. Setting another clip stops it and moves the position to 0; one-shots go on.
    /// </summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(value, m_Clip))
            {
                return;
            }

            using Lock.Scope held = Hold();
            NodeOrNull?.Engine.Audio.StartTail(this);
            m_Clip = value;
            MainPlaying = false;
            PositionFrames = 0;
            PositionFraction = 0f;
            Spatial.Reset();
        }
    }

    /// <summary>Volume in 0..1; values outside are clamped. It also scales the one-shots that play.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = Scalar.Clamp01(value);
    }

    /// <summary>Whether the clip starts again at its end, as <see cref="m_Loop"/>; the mixer reads it every block, so a change made while playing counts.</summary>
    public bool Loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>
    /// Playback position of the clip in seconds, also while playing. Reads 0 after <see cref="Stop"/> and
    /// after a clip that does not loop has ended. Setting clamps to the clip (a looping clip wraps) and
    /// takes effect at the next mixed sample.
    /// </summary>
    public float PlaybackPosition
    {
        get => (float)((double)PositionFrames / AudioSystem.SampleRate);
        set
        {
            using Lock.Scope held = Hold();
            double frames = float.IsFinite(value) ? Math.Round(value * (double)AudioSystem.SampleRate) : 0;
            int count = m_Clip?.FrameCount ?? 0;
            if (frames < 0 || count == 0)
            {
                frames = 0;
            }
            else if (frames >= count)
            {
                frames = m_Loop ? frames % count : count;
            }

            PositionFrames = (int)frames;
            PositionFraction = 0f;
        }
    }

    /// <summary>Whether the clip or any one-shot of this source is playing.</summary>
    public bool IsPlaying => MainPlaying || (NodeOrNull is { } n && n.Engine.Audio.HasOneShots(this, playingOnly: true));

    /// <summary>
    /// Plays the clip from the current position (from 0 after a stop or the clip's end) and resumes paused
    /// one-shots. Already playing: it goes on. Without a clip only the one-shots resume.
    /// </summary>
    public void Play()
    {
        using Lock.Scope held = Hold();
        NodeOrNull?.Engine.Audio.ResumeOneShots(this);
        if (m_Clip is null)
        {
            return;
        }

        if (PositionFrames >= m_Clip.FrameCount)
        {
            PositionFrames = 0;
        }

        if (!MainPlaying)
        {
            RiseLeft = AudioSystem.EdgeFrames;
        }

        MainPlaying = true;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once from its start over the source's other sounds, at the source's volume
    /// times <paramref name="volumeScale"/>. A positioned source places it where its node is, following the node.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || NodeOrNull is not { } node)
        {
            return;
        }

        node.Engine.Audio.StartOneShot(this, clip, Scalar.Clamp01(volumeScale), null);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once as <see cref="PlayOneShot"/> does, placed at the world point
    /// <paramref name="position"/> for as long as it plays (the source's blend and distances apply).
    /// </summary>
    public void PlayOneShotAt(AudioClip clip, Vec3 position, float volumeScale = 1f)
    {
        if (clip is null || NodeOrNull is not { } node)
        {
            return;
        }

        node.Engine.Audio.StartOneShot(this, clip, Scalar.Clamp01(volumeScale), position);
    }

    /// <summary>Stops the clip and every one-shot; the position reads 0.</summary>
    public void Stop()
    {
        using Lock.Scope held = Hold();
        NodeOrNull?.Engine.Audio.StartTail(this);
        MainPlaying = false;
        PositionFrames = 0;
        PositionFraction = 0f;
        Spatial.Reset();
        NodeOrNull?.Engine.Audio.StopOneShots(this);
    }

    /// <summary>Pauses the clip and the one-shots, keeping the position; <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        using Lock.Scope held = Hold();
        NodeOrNull?.Engine.Audio.StartTail(this);
        MainPlaying = false;
        NodeOrNull?.Engine.Audio.PauseOneShots(this);
    }

    // A source in a world changes under its mixer's lock: a sound device may be mixing on its own thread.
    // One outside any world is mixed by nobody; its own lock is never contended.
    private Lock.Scope Hold() => (NodeOrNull?.Engine.Audio.Gate ?? Unmixed).EnterScope();

    private static readonly Lock Unmixed = new();

    /// <summary>Draws a positioned source's minimum (yellow) and maximum (grey) distance around its node.</summary>
    protected internal override void OnDebugDraw(DebugDraw draw)
    {
        if (m_SpatialBlend > 0f)
        {
            Vec3 at = Node.Position;
            draw.WireSphere(at, m_MinDistance, DebugColours.Yellow);
            draw.WireSphere(at, Math.Max(m_MinDistance, m_MaxDistance), DebugColours.Grey);
        }
    }

    /// <summary>Plays the clip when play-on-awake is set, each time the source is enabled.</summary>
    protected internal override void OnEnable()
    {
        if (m_PlayOnAwake)
        {
            Play();
        }
    }
}
