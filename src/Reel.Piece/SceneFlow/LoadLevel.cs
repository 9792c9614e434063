using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>Loads scene 1 at start.</summary>
public sealed class LoadLevel : Component
{
    /// <summary>At start, requests scene 1; the index is fixed.</summary>
    protected override void Start() => Engine.LoadScene(1);
}
