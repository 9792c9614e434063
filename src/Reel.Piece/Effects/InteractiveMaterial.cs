using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>A component with no fields and no operations; scenes may carry it.</summary>
public sealed class InteractiveMaterial : Component
{
}
