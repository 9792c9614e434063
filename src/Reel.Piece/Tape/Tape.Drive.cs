using Reel.Core;

namespace Reel.Piece.Tape;

public sealed partial class Tape
{
    /// <summary>
    /// The per-frame drive: keeps the tape node at the origin, reads the authoring keys (T seeks the default
    /// path, F fades out, R resets, P held skips the mesh update), and while the drive is on points the head
    /// at the target node, applies the state rules, eases the length, tunes every follower and mover and
    /// reshapes the mesh.
    /// </summary>
    protected override void Update()
    {
        Node.Position = Vec3.Zero;
        InputState input = Input;
        if (input.GetKeyDown(Key.T))
        {
            SeekPath(m_DefaultPath);
        }

        if (input.GetKeyDown(Key.F))
        {
            StartFadeOut();
        }

        if (input.GetKeyDown(Key.R))
        {
            Reset();
        }

        if (!m_Update)
        {
            return;
        }

        float dt = Time.DeltaTime;
        ApplyStateRules();
        m_Length = Scalar.Lerp(m_Length, m_TargetLength, dt * m_LengthChangeSmoothing);
        TuneChain(dt);
        if (!input.GetKey(Key.P))
        {
            UpdateMesh();
        }
    }

    /// <summary>Steers the head at the target node and changes state by distance or moves the target along the path.</summary>
    private void ApplyStateRules()
    {
        Mover110? head = m_HeadOfTapeMover;
        Node? target = m_TargetTransform;
        if (head is null || !target.IsAlive())
        {
            // No target to steer at: the head keeps its last steering target and the state stays.
            return;
        }

        Vec3 targetPos = target.Position;
        head.SetSteeringTarget(targetPos);
        Vec3 headPos = head.Node.Position;
        switch (m_CurrentState)
        {
            case RibbonState.UserGuided:
                if (Vec3.Distance(headPos, targetPos) < m_IdleRad)
                {
                    SetState(m_IdleState);
                }

                break;
            case RibbonState.Idle:
                if (Vec3.Distance(headPos, targetPos) > 0.5f * m_TargetCutoffForPathDisengage)
                {
                    SetState(m_UserGuidedState);
                }

                break;
            case RibbonState.FollowingPath:
                // Without an active path the target stays where it is.
                if (m_ActivePath.IsAlive())
                {
                    target.Position = m_ActivePath.UpdatePathTraversal(headPos, m_ArriveDistance);
                }

                break;
        }
    }

    /// <summary>Sets every follower's spacing and every mover's ripple size, drift and facing.</summary>
    private void TuneChain(float dt)
    {
        int n = m_Count;
        if (n > m_Movers.Count || n > m_Followers.Count)
        {
            return;
        }

        float spacing = m_Length / n;
        float sizeFactor = m_MagnitudeScaler * m_Length;
        float turn = dt * m_RotationSmoothing;
        Node? head = m_Followers.Count > 0 ? m_Followers[0].Node : null;
        Vec3 previousMover = default;
        for (int i = 0; i < n; i++)
        {
            TextureMover mover = m_Movers[i];
            ET_Transform_Velocity follower = m_Followers[i];
            mover.m_PosScaler = m_PosScaler;

            FollowTransform? follow = follower.Node.GetComponent<FollowTransform>();
            if (follow is not null)
            {
                follow.m_FollowDistance = spacing;
            }

            Vec3 v = follower.m_Velocity;
            float k = MathF.Min(m_MinManitudeScaler, v.Length * sizeFactor);
            mover.m_OffsetMagnitude = (Vec3.One - Vec.Normalise(v)) * k * m_VelocityScaler;
            mover.m_TextureOffsetSpeed = m_Wind;

            Node moverNode = mover.Node;
            Vec3 p = moverNode.Position;
            Quat current = moverNode.Rotation;
            Quat r;
            if (i > 0)
            {
                r = Quat.Look(p - previousMover);
            }
            else
            {
                Vec3 d = p - head!.Position;
                r = d.Length > 0f ? Quat.Look(d) : current;
            }

            moverNode.Rotation = Quat.Slerp(current, r, turn);
            previousMover = p;
        }
    }
}
