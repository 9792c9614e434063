namespace Reel.Core;

/// <summary>What a node tells when its world transform goes out of date (see <see cref="Node.TransformWatch"/>).</summary>
internal interface ITransformWatch
{
    /// <summary>The world transform of <paramref name="node"/> has gone out of date since it was last refreshed.</summary>
    void TransformChanged(Node node);
}
