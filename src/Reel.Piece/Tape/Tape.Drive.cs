using System.Numerics;
using System.Runtime.InteropServices;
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
        bool reshape = !input.GetKey(Key.P);

        // The mesh's vertices depend only on each mover's own transform, so the tuning pass writes them as it
        // turns each mover; then the buffers go up once. A chain the pass cannot tune gets the plain update.
        Rgba col = m_ActiveCol;
        if (TuneChain(dt, reshape && MeshReady(), col))
        {
            UploadMesh(m_Mesh!, col);
        }
        else if (reshape)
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

    /// <summary>
    /// The follower's <see cref="FollowTransform"/>: the one kept from assembly while it is alive on the follower's
    /// node, else the one that node carries now (kept for the next frames), or none.
    /// </summary>
    private static FollowTransform? FollowFor(ref ChainLink link)
    {
        FollowTransform? follow = link.Follow;
        Node followerNode = link.Velocity.Node;
        if (follow.IsAlive() && follow.Node == followerNode)
        {
            return follow;
        }

        follow = followerNode.GetComponent<FollowTransform>();
        if (follow is not null)
        {
            link = link with { Follow = follow };
        }

        return follow;
    }

    /// <summary>
    /// Sets every follower's spacing and every mover's ripple size, drift and facing; with
    /// <paramref name="fillMesh"/> also writes each mover's two vertices and colours (<paramref name="col"/>)
    /// once it has turned. Returns whether the mesh buffers were filled.
    /// </summary>
    private bool TuneChain(float dt, bool fillMesh, Rgba col)
    {
        int n = m_Count;
        ChainLink[] chain = _chain;
        if (n > m_Movers.Count || n > m_Followers.Count || n > chain.Length)
        {
            return false;
        }

        float spacing = m_Length / n;
        float sizeFactor = m_MagnitudeScaler * m_Length;
        float turn = dt * m_RotationSmoothing;
        float posScaler = m_PosScaler;
        float minMagnitude = m_MinManitudeScaler;
        float velocityScaler = m_VelocityScaler;
        Vec3 wind = m_Wind;
        Node? head = n > 0 ? chain[0].Velocity.Node : null;
        Vec3 up = Vec3.Up * trackWidth * m_TapeWidth;
        Vec3 down = -up;
        Span<Vec3> verts = fillMesh ? CollectionsMarshal.AsSpan(m_Verts) : default;
        Span<Rgba> colors = fillMesh ? CollectionsMarshal.AsSpan(m_Colors) : default;

        // The facing targets all at once, eight lanes at a time, when no mover's turn can move another mover or
        // the head (no mover has children): the positions read first are then those the turns would have left.
        Span<Vec3> directions = _lookDirections.AsSpan();
        Span<Quat> looks = _looks.AsSpan();
        bool ahead = directions.Length >= n && looks.Length >= n && GatherFacing(chain, n, head!, directions);
        if (ahead)
        {
            LookLanes.Look(directions[..n], looks[..n]);
        }

        Vec3 previousMover = default;
        for (int i = 0; i < n; i++)
        {
            ref ChainLink link = ref chain[i];
            TextureMover mover = link.Mover;
            mover.m_PosScaler = posScaler;
            FollowTransform? follow = FollowFor(ref link);
            if (follow is not null)
            {
                follow.m_FollowDistance = spacing;
            }

            Vec3 v = link.Velocity.m_Velocity;
            float speed = v.Length;
            float k = MathF.Min(minMagnitude, speed * sizeFactor);
            mover.m_OffsetMagnitude = (Vec3.One - Vec.Normalise(v, speed)) * k * velocityScaler;
            mover.m_TextureOffsetSpeed = wind;

            Node moverNode = link.MoverNode;
            Quat current = moverNode.Rotation;
            Quat r;
            if (ahead)
            {
                r = i > 0 || directions[0].Length > 0f ? looks[i] : current;
            }
            else
            {
                Vec3 p = moverNode.Position;
                if (i > 0)
                {
                    r = Quat.Look(p - previousMover);
                }
                else
                {
                    Vec3 d = p - head!.Position;
                    r = d.Length > 0f ? Quat.Look(d) : current;
                }

                previousMover = p;
            }

            moverNode.Rotation = Quat.Slerp(current, r, turn);
            if (fillMesh)
            {
                Matrix4x4 m = moverNode.LocalToWorld;
                verts[2 * i] = Vector3.Transform(up, m);
                verts[2 * i + 1] = Vector3.Transform(down, m);
                colors[2 * i] = col;
                colors[2 * i + 1] = col;
            }
        }

        return fillMesh;
    }

    /// <summary>
    /// Each mover's facing direction (from the mover before it; the first one's from the head), read before any
    /// mover turns. Refused, with nothing read, when a mover has children, whose turn would move them.
    /// </summary>
    private static bool GatherFacing(ChainLink[] chain, int n, Node head, Span<Vec3> directions)
    {
        for (int i = 0; i < n; i++)
        {
            if (chain[i].MoverNode.ChildCount != 0)
            {
                return false;
            }
        }

        Vec3 previous = head.Position;
        for (int i = 0; i < n; i++)
        {
            Vec3 p = chain[i].MoverNode.Position;
            directions[i] = p - previous;
            previous = p;
        }

        return true;
    }
}
