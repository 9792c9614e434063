using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Spins a cassette player with its sound while the viewer looks at it (or after a tap in touch mode), and sets the
/// state "Begin" once the spin animation reports it has finished.
/// </summary>
public sealed class TapePlayerController : Component, IInputHints
{
    /// <summary>The gaze item listened to: at start, the one on this node (an authored one is replaced).</summary>
    public GazeItem? m_VRInteract;

    /// <summary>The animator whose "Spin" is set: at start, the one on this node.</summary>
    public Animator? m_Animator;

    /// <summary>The state machine set to "Begin" when the spin has finished; none sets nothing.</summary>
    public StateMachine? m_FSM;

    /// <summary>Whether the spin has finished; after that looking away no longer stops the player.</summary>
    public bool m_Triggered;

    /// <summary>The player's sound, played with the spin: at start, the audio source on this node.</summary>
    public AudioSource? m_AudioSource;

    /// <summary>Whether a tap (primary mouse button) starts the spin; while true, looking at the player does nothing.</summary>
    public bool m_TouchToStart = true;

    /// <summary>The gaze item's over handler.</summary>
    public void VRInteract_OnOver()
    {
        if (m_Triggered || m_TouchToStart)
        {
            return;
        }

        Log("Over");
        m_Animator?.SetBool("Spin", true);
        m_AudioSource?.Play();
        Log(NumberText.Format(m_Animator?.PlaybackTime ?? 0f));
    }

    /// <summary>The gaze item's out handler.</summary>
    public void VRInteract_OnOut()
    {
        if (m_Triggered || m_TouchToStart)
        {
            return;
        }

        Log("Out");
        m_Animator?.SetBool("Spin", false);
        m_AudioSource?.Stop();
    }

    /// <summary>Called by the spin animation when it has played to its end.</summary>
    public void OnSpinFinished()
    {
        if (m_Triggered)
        {
            return;
        }

        m_Triggered = true;
        m_Animator?.SetBool("Spin", true);
        m_FSM?.SetState("Begin");
    }

    /// <summary>At start, takes the gaze item, animator and sound on this node and listens to the gaze item.</summary>
    protected override void Start()
    {
        m_VRInteract = GetComponent<GazeItem>();
        m_AudioSource = GetComponent<AudioSource>();
        if (m_VRInteract is not null)
        {
            m_VRInteract.OnOver += VRInteract_OnOver;
            m_VRInteract.OnOut += VRInteract_OnOut;
        }

        m_Animator = GetComponent<Animator>();
    }

    /// <summary>Every frame in touch mode: a tap starts the spin and its sound.</summary>
    protected override void Update()
    {
        if (m_TouchToStart && Input.GetMouseButtonDown(0))
        {
            m_Animator?.SetBool("Spin", true);
            m_AudioSource?.Play();
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        if (m_TouchToStart)
        {
            hints.Add(new InputHint("Left click", "headset tap: start the cassette player"));
        }
    }
}
