using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>
/// The one persistent music player: plays clips by index on its main source with a hard start or a cross-fade
/// that hands the outgoing clip to a second source. Its node survives scene loads once it has initialised.
/// </summary>
public sealed class AudioManager : Component, IInputHints
{
    /// <summary>The source the music plays on: the audio source on the manager's own node, taken when it initialises (an authored one is replaced then).</summary>
    public AudioSource? m_AudioSource;

    /// <summary>The second source that carries the outgoing clip through a cross-fade; without one the outgoing clip simply stops.</summary>
    public AudioSource? m_CrossFadeSource;

    /// <summary>The clips played by index; clip 0 is the main theme the P and C keys play.</summary>
    public AudioClip?[] m_NarrationClips = Array.Empty<AudioClip?>();

    /// <summary>Whether the manager has already initialised; true leaves its node unmarked and its main source as authored.</summary>
    public bool m_Initialized;

    /// <summary>Whether the scenes' resynchronisation requests are carried out; false keeps the music going as it is.</summary>
    public bool m_OverrideResync = true;

    /// <summary>The main source; reading it initialises the manager when the source is not yet set.</summary>
    public AudioSource? AudioSource
    {
        get
        {
            if (m_AudioSource is null)
            {
                Init();
            }

            return m_AudioSource;
        }
    }

    /// <summary>Whether resynchronisation requests from the scenes are carried out.</summary>
    public bool OverrideResync
    {
        get => m_OverrideResync;
        set => m_OverrideResync = value;
    }

    /// <summary>Marks the node to survive scene loads and takes the main source; does nothing the second time.</summary>
    public void Init()
    {
        if (m_Initialized)
        {
            return;
        }

        Node.SurvivesSceneLoads = true;
        m_AudioSource = GetComponent<AudioSource>();
        if (m_AudioSource is not null)
        {
            m_AudioSource.Loop = false;
        }

        m_Initialized = true;
    }

    /// <summary>Hard start of clip <paramref name="index"/> at position 0.</summary>
    public void PlayClip(int index)
    {
        if (!TryGetClip(index, out AudioClip clip))
        {
            return;
        }

        Log("Playing audio clip: " + clip.Name);
        Init();
        Begin(m_AudioSource, clip, 0f);
    }

    /// <summary>Clip <paramref name="index"/> from position 0, the outgoing clip fading out over 1 second.</summary>
    public void PlayClipWithCrossover(int index)
    {
        if (!TryGetClip(index, out AudioClip clip))
        {
            return;
        }

        Log("Playing audio clip: " + clip.Name);
        Init();
        // A sound device mixing on its own thread hears the hand-over and the new start together.
        using Lock.Scope together = Engine.Audio.Together();
        HandOver(1f);
        Begin(m_AudioSource, clip, 0f);
    }

    /// <summary>Clip <paramref name="index"/> from <paramref name="time"/> seconds, fading in over 0.8 s while the outgoing clip fades out.</summary>
    public void PlayClipWithCrossoverAtTime(int index, float time)
    {
        if (!TryGetClip(index, out AudioClip clip))
        {
            return;
        }

        Init();
        using Lock.Scope together = Engine.Audio.Together();
        HandOver(0.8f);
        GetComponent<AudioSourceFader>()?.FadeTo1(0.8f);
        Begin(m_AudioSource, clip, time);
    }

    /// <summary>At start, initialises the manager.</summary>
    protected override void Start() => Init();

    /// <summary>Every frame: P plays the main theme from 0.6 s, C cross-fades it to 174.6 s.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P))
        {
            PlayClip(0);
            if (m_AudioSource is not null)
            {
                m_AudioSource.PlaybackPosition = 0.6f;
            }
        }

        if (Input.GetKeyDown(Key.C))
        {
            PlayClipWithCrossoverAtTime(0, 174.6f);
        }
    }

    /// <summary>
    /// When the main source plays, its clip continues from the same place, at the same level, on the cross-fade
    /// source, fading out. The level goes with it because the fader writes its first volume only in its next
    /// every-frame hook, which may come a frame later: until then the cross-fade source would play at whatever its
    /// last fade left (0 after a finished fade-out), and the outgoing music would drop out and come back with a
    /// click.
    /// </summary>
    private void HandOver(float fadeTime)
    {
        if (m_AudioSource is not { IsPlaying: true } main || m_CrossFadeSource is null)
        {
            return;
        }

        m_CrossFadeSource.Clip = main.Clip;
        m_CrossFadeSource.PlaybackPosition = main.PlaybackPosition;
        m_CrossFadeSource.Volume = main.Volume;
        m_CrossFadeSource.Play();
        m_CrossFadeSource.GetComponent<AudioSourceFader>()?.FadeTo0(fadeTime);
    }

    private static void Begin(AudioSource? source, AudioClip clip, float position)
    {
        if (source is null)
        {
            return;
        }

        source.Clip = clip;
        source.PlaybackPosition = position;
        source.Play();
    }

    /// <summary>An index outside the clip list is rejected before anything changes.</summary>
    private bool TryGetClip(int index, out AudioClip clip)
    {
        if (m_NarrationClips is { } clips && (uint)index < (uint)clips.Length && clips[index] is { } c)
        {
            clip = c;
            return true;
        }

        clip = null!;
        return false;
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("P", "play the main theme from 0.6 s"));
        hints.Add(new InputHint("C", "cross-fade the main theme to 174.6 s"));
    }
}
