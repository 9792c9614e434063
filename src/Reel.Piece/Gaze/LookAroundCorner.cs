using Reel.Core;
using Reel.Piece.Characters;

namespace Reel.Piece.Gaze;

/// <summary>
/// Measures how far the viewer has turned their head, slides the parent node along an offset in proportion,
/// switches the gunfire, and sets "Load into memory" once the turn is nearly complete or a time-out passes.
/// </summary>
public sealed class LookAroundCorner : Component
{
    public Vec3 m_Offset = new(0f, 0f, -0.5f);
    public float m_RotationRange = 45f;
    public float m_Smoothing = 0.5f;
    public float m_CurrentRotation;
    public float m_TargetRotation;
    public StateMachine? m_FSM;
    public bool m_Active;
    public bool m_Triggered;
    public float m_TimerDuration = 10f;
    public float m_Timer;
    public GunShotRicochet? m_Gunshots;

    public void SetActive(bool active) => m_Active = active;

    /// <summary>Ends the tracking whatever <paramref name="b"/> is; the parent then eases back.</summary>
    public void SetTriggered(bool b)
    {
        m_Active = false;
        m_Triggered = true;
    }

    /// <summary>Sets "Load into memory", the first time only.</summary>
    public void NextState()
    {
        if (m_Triggered)
        {
            return;
        }

        m_FSM?.SetState("Load into memory");
        m_Triggered = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (m_Active)
        {
            m_Timer += dt;
            if (!m_Triggered && m_Timer > m_TimerDuration)
            {
                NextState();
            }

            float yaw = Node.EulerAngles.Y;
            float target;
            if (yaw < 160f)
            {
                SetGunfire(true);
                target = Scalar.Clamp01(yaw / m_RotationRange);
            }
            else
            {
                SetGunfire(false);
                target = 0f;
            }

            m_TargetRotation = target;
            m_CurrentRotation = Scalar.Lerp(m_CurrentRotation, target, dt * m_Smoothing);
            MoveParent();
            if (m_CurrentRotation >= 0.9f)
            {
                NextState();
            }
        }
        else if (m_Triggered)
        {
            m_CurrentRotation = Scalar.Lerp(m_CurrentRotation, 0f, dt);
            MoveParent();
        }
    }

    private void SetGunfire(bool on)
    {
        if (m_Gunshots is not null)
        {
            m_Gunshots.m_Triggering = on;
        }
    }

    private void MoveParent()
    {
        if (Node.Parent is { } parent)
        {
            parent.LocalPosition = m_Offset * m_CurrentRotation;
        }
    }
}
