namespace Reel.Core;

/// <summary>
/// Marks the node whose position and facing positioned sounds are heard from. Without one the main camera's
/// node is the listener; with several live ones the one that went live last is heard.
/// </summary>
public sealed class AudioListener : Component
{
}
