namespace Reel.Core;

/// <summary>Hooks the rendering data's recipe factories ("texture", "mesh") into the asset factories.</summary>
public static class RenderingAssets
{
    private static int _registered;

    /// <summary>Registers the texture and mesh factories; later calls do nothing.</summary>
    public static void RegisterFactories()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
        {
            return;
        }

        AssetFactories.Register(new TextureFactory());
        AssetFactories.Register(new MeshFactory());
    }
}
