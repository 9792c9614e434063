using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Spins a cassette player with its sound while the viewer looks at it (or after a tap in touch mode), and sets the
/// state "Begin" once the spin animation reports it has finished.
/// </summary>
public sealed class TapePlayerController : Component, IInputHints
{
    public GazeItem? m_VRInteract;
    public Animator? m_Animator;
    public StateMachine? m_FSM;
    public bool m_Triggered;
    public AudioSource? m_AudioSource;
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
