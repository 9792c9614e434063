namespace Reel.Core;

/// <summary>
/// The handle of a background scene load. The scene is read in the background; it becomes current at the start
/// of the first frame in which activation is allowed, and the handle is done from then on.
/// </summary>
public sealed class BackgroundLoad
{
    private Task<PreparedScene>? _work;

    internal BackgroundLoad(int sceneIndex, Task<PreparedScene> work, int generation)
    {
        SceneIndex = sceneIndex;
        _work = work;
        Generation = generation;
    }

    /// <summary>The index in the build list of the scene being loaded.</summary>
    public int SceneIndex { get; }

    /// <summary>Whether the loaded scene may become current. True when the load starts.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once the scene has been activated.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene's data had errors; the load then never completes.</summary>
    public bool Failed { get; internal set; }

    /// <summary>
    /// True when the scene that started the load was replaced while the load was held back; the load then never
    /// completes, and what it read is let go.
    /// </summary>
    public bool Dropped { get; private set; }

    /// <summary>0 while reading, 0.9 once read and held back, 1 when done.</summary>
    public float Progress => IsDone ? 1f : _work is { IsCompleted: true } || Dropped ? 0.9f : 0f;

    /// <summary>The scene activation count when the load started: which scene started it.</summary>
    internal int Generation { get; }

    internal Task<PreparedScene> Work => _work ?? throw new InvalidOperationException("the load was dropped");

    internal void Drop()
    {
        Dropped = true;
        _work = null;
    }
}
