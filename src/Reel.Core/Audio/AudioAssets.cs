namespace Reel.Core;

/// <summary>The audio asset kinds that content recipes can name.</summary>
public static class AudioAssets
{
    private static int _registered;

    /// <summary>Registers the factory for recipes of kind "clip"; calling it again does nothing.</summary>
    public static void RegisterFactories()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
        {
            AssetFactories.Register(new ClipFactory());
        }
    }
}
