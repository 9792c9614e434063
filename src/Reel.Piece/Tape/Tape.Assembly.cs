using Reel.Core;

namespace Reel.Piece.Tape;

public sealed partial class Tape
{
    /// <summary>The name every new node gets from the engine's point of view when nothing else is asked for.</summary>
    private const string DefaultNodeName = "Node";

    /// <summary>
    /// Builds the tape once: moves the tape node to the origin, sets the material's start values, lays out
    /// the followers evenly along world x with the head at the origin, pairs each with a mover, builds the
    /// mesh and enters the first state. A tape that would have fewer than two followers gets two, the
    /// fewest that make a segment of ribbon.
    /// </summary>
    protected override void Start()
    {
        Node node = Node;
        node.Position = Vec3.Zero;
        m_TapeMat?.SetFloat(CutoutProperty, m_TapeMat_Cutoff_Original);
        m_TapeMat?.SetFloat(FresnelProperty, m_TapeMat_Fres_Exp);

        int count = (int)(m_Density * m_Length);
        if (count < 2)
        {
            count = 2;
        }

        m_Count = count;
        m_Movers = new List<TextureMover>(count);
        m_Followers = new List<ET_Transform_Velocity>(count);
        _chain = new ChainLink[count];
        _lookDirections = new Vec3[count];
        _looks = new Quat[count];

        Node followParent = CreateChild("Follow parent", node);
        Node ribbonParent = CreateChild("Ribbon parent", node);
        var tail = new Vec3(m_Length, 0f, 0f);
        Node? previous = null;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1);
            Node follower = CreateChild("Follower (" + NumberText.Format(i) + ")", followParent);
            follower.LocalScale = new Vec3(0.1f, 0.1f, 0.1f);
            follower.Position = Vec.Lerp(Vec3.Zero, tail, t);

            FollowTransform follow = follower.AddComponent<FollowTransform>();
            follow.m_UpdateFacing = true;
            ET_Transform_Velocity velocity = follower.AddComponent<ET_Transform_Velocity>();
            m_Followers.Add(velocity);
            velocity.m_Smoothing = 8f;
            if (previous is null)
            {
                Mover110 head = follower.AddComponent<Mover110>();
                m_HeadOfTapeMover = head;
                head.m_SteeringStrength = 0.2f;
                head.m_TopSpeed = 6f;
                head.OnTrigEnterEvent += OnMoverTriggerEnterEvent;
                follow.Enabled = false;
            }
            else
            {
                follow.m_TransformToFollow = previous;
                follow.m_FollowDistance = 2f * Vec3.Distance(follower.Position, previous.Position);
                follow.m_Smoothing = 0f;
            }

            follow.m_Space = CoordSpace.World;
            follow.m_ToSpace = CoordSpace.World;

            Node moverNode = CreateChild(DefaultNodeName, ribbonParent);
            moverNode.LocalScale = new Vec3(0.8f, 0.05f, 0.1f);
            TextureMover mover = moverNode.AddComponent<TextureMover>();
            mover.m_OffsetScaler = t * t;
            mover.m_UseInitialPos = true;
            mover.m_Transform = follower;
            moverNode.Position = follower.Position;
            m_Movers.Add(mover);
            mover.m_XAxisTex = m_DisplacementTexture;
            _chain[i] = new ChainLink(mover, moverNode, velocity, follow);
            previous = follower;
        }

        GenerateMesh();
        if (m_DefaultPath.IsAlive())
        {
            SeekPath(m_DefaultPath);
        }
        else
        {
            SetState(m_UserGuidedState);
        }
    }

    /// <summary>One follower's parts, side by side: its mover and the mover's node, its velocity tracker and its follower.</summary>
    private readonly record struct ChainLink(TextureMover Mover, Node MoverNode, ET_Transform_Velocity Velocity, FollowTransform Follow);

    /// <summary>A new node at the world origin, put under <paramref name="parent"/> keeping its world placement.</summary>
    private Node CreateChild(string name, Node parent)
    {
        Node child = Engine.CreateNode(name);
        child.SetParent(parent, keepWorldPose: true);
        return child;
    }
}
