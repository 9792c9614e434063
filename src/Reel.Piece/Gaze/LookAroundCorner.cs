using Reel.Core;
using Reel.Piece.Characters;

namespace Reel.Piece.Gaze;

/// <summary>
/// Measures how far the viewer has turned their head, slides the parent node along an offset in proportion,
/// switches the gunfire, and sets "Load into memory" once the turn is nearly complete or a time-out passes.
/// </summary>
public sealed class LookAroundCorner : Component
{
    /// <summary>The parent's local position when fully leant out; it slides there from zero as the lean grows.</summary>
    public Vec3 m_Offset = new(0f, 0f, -0.5f);

    /// <summary>Degrees of head turn to the right that lean the viewer fully out.</summary>
    public float m_RotationRange = 45f;

    /// <summary>How fast the lean follows the head: each frame closes this times the frame time of the gap.</summary>
    public float m_Smoothing = 0.5f;

    /// <summary>The lean now, 0 (behind the corner) to 1 (fully out); at 0.9 the state machine moves on.</summary>
    public float m_CurrentRotation;

    /// <summary>The lean the head's turn asks for: its yaw over the range (at most 1), 0 once it is turned left (yaw 160° and round).</summary>
    public float m_TargetRotation;

    /// <summary>The state machine set to "Load into memory" once the viewer has leant out or the time is up.</summary>
    public StateMachine? m_FSM;

    /// <summary>Whether the head is followed; scene data switches it with <see cref="SetActive"/>.</summary>
    public bool m_Active;

    /// <summary>Whether the tracking has ended; the parent then eases back to where it began.</summary>
    public bool m_Triggered;

    /// <summary>Seconds of tracking after which the state machine moves on even if the viewer never leant out.</summary>
    public float m_TimerDuration = 10f;

    /// <summary>Seconds the head has been followed.</summary>
    public float m_Timer;

    /// <summary>The gunfire, on while the head's yaw is under 160° (ahead or turned right) and off while it is turned left; none switches nothing.</summary>
    public GunShotRicochet? m_Gunshots;

    /// <summary>Starts or stops following the head (a state machine action calls it).</summary>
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

    /// <summary>Every frame while active: switches the gunfire, eases the lean and slides the parent; once ended, eases the parent back.</summary>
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
