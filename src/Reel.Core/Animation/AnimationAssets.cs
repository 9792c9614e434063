namespace Reel.Core;

/// <summary>
/// The animation asset kinds that content recipes can name: "curve", "animation" (a clip) and "controller".
/// </summary>
public static class AnimationAssets
{
    private static int _registered;

    /// <summary>
    /// Finds an animation clip by name for controllers that name their states' clips; the content loader sets
    /// it to its asset lookup. Without it only inline clips can be used.
    /// </summary>
    public static Func<string, AnimationClip?>? FindClip { get; set; }

    /// <summary>Registers the factories for "curve", "animation" and "controller"; calling it again does nothing.</summary>
    public static void RegisterFactories()
    {
        if (Interlocked.Exchange(ref _registered, 1) != 0)
        {
            return;
        }

        AssetFactories.Register(new Factory("curve", r => AnimationRecipes.CurveAsset(r, r.Values)));
        AssetFactories.Register(new Factory("animation", r => AnimationRecipes.Clip(r, r.Values, r.Name, string.Empty)));
        // A controller's clips come from its own content library; FindClip serves recipes made without one.
        AssetFactories.Register(new Factory("controller", r => ControllerRecipes.Controller(
            r, r.Values, r.Name, r.FindAsset is { } find ? n => find(n, typeof(AnimationClip)) as AnimationClip : FindClip)));
    }

    private sealed class Factory : IAssetFactory
    {
        private readonly Func<AssetRecipe, Asset?> _create;

        public Factory(string kind, Func<AssetRecipe, Asset?> create)
        {
            Kind = kind;
            _create = create;
        }

        public string Kind { get; }

        public Asset? Create(AssetRecipe recipe)
        {
            Asset? asset = _create(recipe);
            if (asset is not null)
            {
                asset.Name = recipe.Name;
            }

            return asset;
        }
    }
}
