using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>Keeps the whole hierarchy of its node, from the topmost ancestor down, across scene loads.</summary>
public sealed class PersistRootOnLoad : Component
{
    /// <summary>On creation, marks the topmost ancestor of its node to survive scene loads.</summary>
    protected override void OnCreate() => Node.Root.SurvivesSceneLoads = true;
}
