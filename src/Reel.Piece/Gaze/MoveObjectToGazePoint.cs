using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Publishes the last gaze hit to a state machine as "GazePosition" and, while its node is farther than a
/// threshold from that point, moves the node after a navigation agent at the point's height.
/// </summary>
public sealed class MoveObjectToGazePoint : Component
{
    /// <summary>The node's world position, taken every frame.</summary>
    public Vec3 CurrentLocation;

    /// <summary>The last gaze hit point, in world space; published as "GazePosition" every frame.</summary>
    public Vec3 TargetLocation;

    /// <summary>How fast the node moves after the agent, in world units per second.</summary>
    public float speed;

    /// <summary>The distance from the node to the gaze point, measured every physics step.</summary>
    public float Gap;

    /// <summary>The node whose gaze raycaster's hits are listened to (the viewer's camera); none never moves the point.</summary>
    public Node? CameraObject;

    /// <summary>Whether the node is following the point: read from the state machine's "IsTapeDynamic", then set by the distance.</summary>
    public bool LookAtTarget = true;

    /// <summary>The state machine that receives "GazePosition" and gives "IsTapeDynamic".</summary>
    public StateMachine? theFsm;

    /// <summary>How far, in world units, the gaze point must be before the node moves after it.</summary>
    public float DistanceToMove;

    /// <summary>The navigation agent the node moves after; none keeps it where it is, only raised or lowered to the point's height.</summary>
    public Node? NavAgent;

    /// <summary>Where the node is heading this frame: the agent's position at the gaze point's height.</summary>
    public Vec3 NavAgentLoc;

    /// <summary>The gaze raycaster's hit handler: remembers the hit point.</summary>
    public void SetTarget(RaycastHit rayhit)
    {
        Log("Target set to " + rayhit.Collider.Node.Name);
        TargetLocation = rayhit.Point;
    }

    /// <summary>At start, publishes the first point and listens to the camera's gaze hits.</summary>
    protected override void Start()
    {
        theFsm?.SetVec3("GazePosition", TargetLocation);
        GazeRaycaster? caster = CameraObject?.GetComponent<GazeRaycaster>();
        if (caster is not null)
        {
            caster.OnRaycastHit += SetTarget;
        }
    }

    /// <summary>Every physics step: measures the gap from the node to the gaze point.</summary>
    protected override void FixedUpdate() => Gap = Vec3.Distance(TargetLocation, CurrentLocation);

    /// <summary>Every frame: publishes the point and, while the gap is wider than the threshold, moves the node after the agent.</summary>
    protected override void Update()
    {
        theFsm?.SetVec3("GazePosition", TargetLocation);
        LookAtTarget = theFsm?.GetBool("IsTapeDynamic") ?? LookAtTarget;
        CurrentLocation = Node.Position;
        if (Gap > DistanceToMove)
        {
            Vec3 agent = NavAgent?.Position ?? Node.Position;
            NavAgentLoc = new Vec3(agent.X, TargetLocation.Y, agent.Z);
            Node.Position = Vec.MoveTowards(Node.Position, NavAgentLoc, speed * Time.DeltaTime);
            LookAtTarget = true;
        }

        if (Gap < DistanceToMove)
        {
            LookAtTarget = false;
        }
    }
}
