namespace Reel.Core;

/// <summary>
/// The handle of a background scene load. The scene is read in the background; it becomes current at the start
/// of the first frame in which activation is allowed, and the handle is done from then on.
/// </summary>
public sealed class BackgroundLoad
{
    internal BackgroundLoad(int sceneIndex, Task<PreparedScene> work)
    {
        SceneIndex = sceneIndex;
        Work = work;
    }

    public int SceneIndex { get; }

    /// <summary>Whether the loaded scene may become current. True when the load starts.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene's data had errors; the load then never completes.</summary>
    public bool Failed { get; internal set; }

    /// <summary>0 while reading, 0.9 once read and held back, 1 when done.</summary>
    public float Progress => IsDone ? 1f : Work.IsCompleted ? 0.9f : 0f;

    internal Task<PreparedScene> Work { get; }
}
