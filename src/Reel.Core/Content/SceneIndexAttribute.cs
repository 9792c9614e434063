namespace Reel.Core;

/// <summary>
/// Marks a field or an operation's parameter that holds an index into the build list: an authored value that
/// names no scene of the list is a content error at its place, found by validation rather than at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class SceneIndexAttribute : Attribute
{
}
