using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// Moves its node after a leader node in the late hook, so it sees the leader after all of the frame's
/// movement: either holding a fixed distance from it like a rigid rod, or easing towards it; it can face the
/// leader and copy its rotation and scale.
/// </summary>
public sealed class FollowTransform : Component, IInputHints
{
    /// <summary>The leader; while it is missing the component does nothing.</summary>
    public Node? m_TransformToFollow;

    /// <summary>Distance held from the target point; 0 switches distance holding off.</summary>
    public float m_FollowDistance = 1f;

    /// <summary>Easing rate per second; 0 means snap.</summary>
    public float m_Smoothing = 1f;

    /// <summary>Turn the node to face the target point.</summary>
    public bool m_UpdateFacing;

    /// <summary>In which coordinates the leader's and the node's positions are read.</summary>
    public CoordSpace m_Space = CoordSpace.Local;

    /// <summary>In which coordinates the node's position is written.</summary>
    public CoordSpace m_ToSpace = CoordSpace.Local;

    /// <summary>Component-wise factor on the leader's position plus offset.</summary>
    public Vec3 m_Scaler = Vec3.One;

    /// <summary>Added to the leader's position before scaling.</summary>
    public Vec3 m_Offset;

    /// <summary>Only follow while the middle mouse button is held.</summary>
    public bool m_OnPress;

    /// <summary>Copy the leader's world rotation every frame.</summary>
    public bool m_FollowRot;

    /// <summary>Copy the leader's local scale every frame.</summary>
    public bool m_FollowScale;

    /// <summary>Sets the scaler to (v, v, v).</summary>
    public float MasterScaler
    {
        set => m_Scaler = new Vec3(value, value, value);
    }

    /// <summary>Sets the y component of the offset, keeping x and z.</summary>
    public float YOffset
    {
        set => m_Offset.Y = value;
    }

    /// <summary>Follows the leader after all every-frame movement of the frame.</summary>
    protected override void LateUpdate()
    {
        Node? leader = m_TransformToFollow;
        if (!leader.IsAlive() || (m_OnPress && !Input.GetMouseButton(2)))
        {
            return;
        }

        if (m_Space == CoordSpace.Local)
        {
            FollowLocal(leader);
        }
        else
        {
            FollowWorld(leader);
        }

        Node node = Node;
        if (m_FollowRot)
        {
            node.Rotation = leader.Rotation;
        }

        if (m_FollowScale)
        {
            node.LocalScale = leader.LocalScale;
        }
    }

    private void FollowLocal(Node leader)
    {
        Node node = Node;
        Vec3 target = Vec3.Scale(leader.LocalPosition + m_Offset, m_Scaler);
        Vec3 diff = target - node.LocalPosition;
        float dist = diff.Length;
        if (m_FollowDistance != 0f)
        {
            target -= Vec.Normalise(diff, dist) * m_FollowDistance;
            Write(target, m_ToSpace);
        }
        else if (m_Smoothing != 0f)
        {
            Ease(target);
        }
        else
        {
            Write(target, m_ToSpace);
        }

        if (m_UpdateFacing)
        {
            Face(target);
        }

        // The distance was measured before the move; with smoothing the node eases a second time this frame.
        if (dist > m_FollowDistance)
        {
            if (m_Smoothing != 0f)
            {
                Ease(target);
            }
            else
            {
                if (m_UpdateFacing)
                {
                    Face(target);
                }

                Write(target, m_ToSpace);
            }
        }
    }

    private void FollowWorld(Node leader)
    {
        Node node = Node;
        Vec3 target = Vec3.Scale(leader.Position + m_Offset, m_Scaler);
        Vec3 diff = target - node.Position;
        float dist = diff.Length;
        if (m_FollowDistance != 0f)
        {
            target -= Vec.Normalise(diff, dist) * m_FollowDistance;
        }

        Write(target, m_ToSpace);
        if (dist > m_FollowDistance && m_Smoothing == 0f)
        {
            // The node faces the leader point; a look at the target only counts when that point is on the node.
            if (m_UpdateFacing && !Face(leader.Position + m_Offset))
            {
                Face(target);
            }

            // The write above already put a world target there.
            if (m_ToSpace != CoordSpace.World)
            {
                node.Position = target;
            }

            return;
        }

        if (m_UpdateFacing)
        {
            Face(target);
        }

        if (dist > m_FollowDistance)
        {
            node.Position = Vec.Lerp(node.Position, target, m_Smoothing * Time.DeltaTime);
        }
    }

    private void Ease(Vec3 target)
    {
        Node node = Node;
        float t = m_Smoothing * Time.DeltaTime;
        if (m_ToSpace == CoordSpace.World)
        {
            node.Position = Vec.Lerp(node.Position, target, t);
        }
        else if (m_ToSpace == CoordSpace.Local)
        {
            node.LocalPosition = Vec.Lerp(node.LocalPosition, target, t);
        }
    }

    private void Write(Vec3 p, CoordSpace space)
    {
        if (space == CoordSpace.World)
        {
            Node.Position = p;
        }
        else if (space == CoordSpace.Local)
        {
            Node.LocalPosition = p;
        }
    }

    /// <summary>
    /// Looks at a world point; a point at the node's own position (up to rounding) leaves the rotation. Returns
    /// whether it turned. The turn is worked out when something reads it, so a trail whose facing nothing reads
    /// never pays for it.
    /// </summary>
    private bool Face(Vec3 point)
    {
        Node node = Node;
        Vec3 d = point - node.Position;
        if (d.Length > 0.00001f)
        {
            node.LookAlong(d);
            return true;
        }

        return false;
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        if (m_OnPress)
        {
            hints.Add(new InputHint("Middle button held", Node.Name + " follows its leader"));
        }
    }
}
