using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Sets a named state when the viewer first looks at the gaze item on its node, or after a time-out, once.</summary>
public sealed class SetFSMStateOnLookAt : Component
{
    public GazeItem? m_VRInteract;
    public StateMachine? m_TargetFSM;
    public string m_StateName = string.Empty;
    public bool m_Active = true;
    public float m_TimerDuration = 10f;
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

    protected override void Start()
    {
        m_VRInteract = GetComponent<GazeItem>();
        if (m_VRInteract is not null)
        {
            m_VRInteract.OnOver += VRInteract_OnOver;
        }
    }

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
