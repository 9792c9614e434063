using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>The background preload the scene loaders share: a scene read in the background, held back until allowed.</summary>
internal static class HeldPreload
{
    /// <summary>
    /// Starts reading scene <paramref name="levelIndex"/> in the background with its activation held back; null
    /// when the engine refuses the index (it says why).
    /// </summary>
    public static BackgroundLoad? Start(Engine engine, int levelIndex)
    {
        BackgroundLoad? load = engine.LoadSceneInBackground(levelIndex);
        if (load is not null)
        {
            load.AllowSceneActivation = false;
        }

        return load;
    }

    /// <summary>Lets <paramref name="load"/> become current; nothing without one.</summary>
    public static void Allow(BackgroundLoad? load)
    {
        if (load is not null)
        {
            load.AllowSceneActivation = true;
        }
    }
}
