using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>A marker component that scenes may carry; it has no fields and does nothing.</summary>
public sealed class TrackMouseMovement : Component
{
}
