using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>A component with empty hooks and no fields; scenes may carry it.</summary>
public sealed class IncrementRenderQueue : Component
{
    /// <summary>At start: nothing; the component has no behaviour of its own.</summary>
    protected override void Start()
    {
    }
}
