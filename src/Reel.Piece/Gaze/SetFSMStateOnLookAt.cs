using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Sets a named state when the viewer first looks at the gaze item on its node, or after a time-out, once.</summary>
public sealed class SetFSMStateOnLookAt : Component
{
    /// <summary>The gaze item listened to: at start, the one on this node (an authored one is replaced).</summary>
    public GazeItem? m_VRInteract;

    /// <summary>The state machine whose state is set; none sets nothing but still ends the wait.</summary>
    public StateMachine? m_TargetFSM;

    /// <summary>The state set.</summary>
    public string m_StateName = string.Empty;

    /// <summary>Whether the state is still to be set; false from the start makes the component do nothing.</summary>
    public bool m_Active = true;

    /// <summary>Seconds after which the state is set even if the viewer never looks.</summary>
    public float m_TimerDuration = 10f;

    /// <summary>Seconds waited so far; an authored value shortens the wait.</summary>
    public float m_Timer;

    /// <summary>The gaze item's over handler.</summary>
    public void VRInteract_OnOver() => LoadLevel();

    /// <summary>Sets the state, the first time only.</summary>
    public void LoadLevel()
    {
        if (!m_Active)
        {
            return;
        }

        m_TargetFSM?.SetState(m_StateName);
        m_Active = false;
    }

    /// <summary>At start, takes the gaze item on this node and listens to it.</summary>
    protected override void Start()
    {
        m_VRInteract = GetComponent<GazeItem>();
        if (m_VRInteract is not null)
        {
            m_VRInteract.OnOver += VRInteract_OnOver;
        }
    }

    /// <summary>Every frame until the state is set: counts the time and sets it when the time is up.</summary>
    protected override void Update()
    {
        if (!m_Active)
        {
            return;
        }

        m_Timer += Time.DeltaTime;
        if (m_Timer >= m_TimerDuration)
        {
            LoadLevel();
        }
    }
}
