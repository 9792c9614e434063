using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>What the tape's head is doing.</summary>
public enum RibbonState
{
    /// <summary>Steering at a target node that the scene moves; goes idle on reaching it.</summary>
    UserGuided = 0,

    /// <summary>Running along the active path, waypoint by waypoint.</summary>
    FollowingPath = 1,

    /// <summary>Holding the target where it was put; target moves from outside are ignored.</summary>
    SeekingPath = 2,

    /// <summary>Circling a reached target; goes back to user-guided when the target gets far.</summary>
    Idle = 3,
}
