using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>A background scene preload held back until <see cref="FinishLevelLoad"/>; no range, log lines or label.</summary>
public sealed class ASyncLoader : Component
{
    /// <summary>The handle of the most recent background load; none until the first one.</summary>
    [CodeOnly]
    public BackgroundLoad? m_AsyncOp;

    /// <summary>Entry point: starts reading scene <paramref name="levelIndex"/> in the background, held back; returns at once.</summary>
    public void LoadLevelIntoMemory([SceneIndex] int levelIndex) => StartTask(LoadLevelIntoMemoryCo(levelIndex));

    /// <summary>Entry point: lets the most recent background load become current; nothing without one.</summary>
    public void FinishLevelLoad() => HeldPreload.Allow(m_AsyncOp);

    /// <summary>The preload task: holds the load back and ends once the scene has become current.</summary>
    public IEnumerator<Wait> LoadLevelIntoMemoryCo([SceneIndex] int levelIndex)
    {
        BackgroundLoad? load = m_AsyncOp = HeldPreload.Start(Engine, levelIndex);
        if (load is not null)
        {
            yield return Wait.Until(load);
        }
    }
}
