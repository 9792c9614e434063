using Reel.Core;

namespace Reel.Piece.Tests.Tape;

/// <summary>Runs a callback in its every-frame hook: a view of the scene before any late hook of that frame.</summary>
internal sealed class Probe : Component
{
    public Action? OnUpdate { get; set; }

    protected override void Update() => OnUpdate?.Invoke();
}
