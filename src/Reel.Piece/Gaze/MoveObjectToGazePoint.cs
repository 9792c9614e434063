using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Publishes the last gaze hit to a state machine as "GazePosition" and, while its node is farther than a
/// threshold from that point, moves the node after a navigation agent at the point's height.
/// </summary>
public sealed class MoveObjectToGazePoint : Component
{
    public Vec3 CurrentLocation;
    public Vec3 TargetLocation;
    public float speed;
    public float Gap;
    public Node? CameraObject;
    public bool LookAtTarget = true;
    public StateMachine? theFsm;
    public float DistanceToMove;
    public Node? NavAgent;
    public Vec3 NavAgentLoc;

    /// <summary>The gaze raycaster's hit handler: remembers the hit point.</summary>
    public void SetTarget(RaycastHit rayhit)
    {
        Log("Target set to " + rayhit.Collider.Node.Name);
        TargetLocation = rayhit.Point;
    }

    protected override void Start()
    {
        theFsm?.SetVec3("GazePosition", TargetLocation);
        GazeRaycaster? caster = CameraObject?.GetComponent<GazeRaycaster>();
        if (caster is not null)
        {
            caster.OnRaycastHit += SetTarget;
        }
    }

    protected override void FixedUpdate() => Gap = Vec3.Distance(TargetLocation, CurrentLocation);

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
