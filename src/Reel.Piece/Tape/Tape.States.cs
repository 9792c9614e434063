using Reel.Core;

namespace Reel.Piece.Tape;

public sealed partial class Tape
{
    /// <summary>
    /// Applies a state record: enters its state, gives its steering strength and top speed to the head, and
    /// takes its target node and length. The head's velocity and the current length carry over.
    /// </summary>
    public void SetState(TapeStateVariables state)
    {
        m_CurrentState = state.m_State;
        if (m_HeadOfTapeMover is { } head)
        {
            head.m_SteeringStrength = state.m_SteeringStrength;
            head.m_TopSpeed = state.m_TopSpeed;
        }

        m_TargetTransform = state.m_TargetTransform;
        m_TargetLength = state.m_Length;
    }

    /// <summary>
    /// Applies the follow-path record and starts following <paramref name="path"/> from its waypoint nearest
    /// to the first mover, where the target node is put. Without a path the call is ignored and the tape
    /// keeps its state.
    /// </summary>
    public void SeekPath(Tape_Path? path)
    {
        if (!path.IsAlive())
        {
            return;
        }

        SetState(m_FollowPathState);
        m_ActivePath = path;
        Node? target = m_TargetTransform;
        if (target.IsAlive())
        {
            Vec3 from = m_Movers.Count > 0 ? m_Movers[0].Node.Position : Node.Position;
            target.Position = path.FindClosest(from);
        }
    }

    /// <summary>
    /// Applies the user-guided record, so the head chases that record's target again, also from a path. An
    /// entry point for scene wiring, which cannot pass a record itself.
    /// </summary>
    public void SetUserGuidedState() => SetState(m_UserGuidedState);

    /// <summary>Seeks the default path; ignored when there is none.</summary>
    public void SeekDefaultPath() => SeekPath(m_DefaultPath);

    /// <summary>Moves the target node to <paramref name="worldPosition"/>, except while seeking a path.</summary>
    public void SetTargetTransform(Vec3 worldPosition)
    {
        if (m_CurrentState != RibbonState.SeekingPath && m_TargetTransform.IsAlive())
        {
            m_TargetTransform.Position = worldPosition;
        }
    }

    /// <summary>Restores the material's start values and switches the per-frame drive back on.</summary>
    public void Reset()
    {
        m_TapeMat?.SetFloat(CutoutProperty, m_TapeMat_Cutoff_Original);
        m_TapeMat?.SetFloat(FresnelProperty, m_TapeMat_Fres_Exp);
        m_Update = true;
    }

    /// <summary>Starts a fade-out; one already running goes on beside it.</summary>
    public void StartFadeOut() => StartTask(FadeOut(), nameof(FadeOut));

    /// <summary>Takes on a colour, shown from the next mesh update on; the colour-steal handler's signature.</summary>
    public void StealCol(Rgba col)
    {
        Log("Setting col too: " + col.ToString());
        m_ActiveCol = col;
    }

    /// <summary>The head's trigger-entry handler; the tape takes no action on it.</summary>
    public void OnMoverTriggerEnterEvent(Collider other)
    {
    }

    /// <summary>
    /// The fade-out: stops the drive, sets the fresnel exponent to 0.5 and steps the cutout along the fade
    /// curve, one step per <see cref="m_FadeFrameTime"/>, for <see cref="m_FadeLength"/> / that many steps.
    /// The parameter advances by the step length, not by the time that passed. Without a curve the cutout
    /// moves linearly.
    /// </summary>
    public IEnumerator<Wait> FadeOut()
    {
        m_Update = false;
        m_TapeMat?.SetFloat(FresnelProperty, 0.5f);
        float i = 0f;
        while (i < m_FadeLength)
        {
            float norm = i / m_FadeLength;
            float shape = m_FadeOutCurve?.Evaluate(norm) ?? norm;
            m_TapeMat?.SetFloat(CutoutProperty, Scalar.Lerp(m_TapeMat_Cutoff_Original, -1.5f, shape));
            yield return Wait.Seconds(m_FadeFrameTime);
            i += m_FadeFrameTime;
        }
    }
}
