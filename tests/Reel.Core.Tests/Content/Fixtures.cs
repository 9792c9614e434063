namespace Reel.Core.Tests.Content;

/// <summary>The committed fixture folders and the test asset factory.</summary>
internal static class Fixtures
{
    static Fixtures() => AssetFactories.Register(new TestTextureFactory());

    public static string Dir(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    /// <summary>Loads a fixture folder; touching this class first registers the test factory.</summary>
    public static ContentLibrary Library(string name) => ContentLibrary.Load(Dir(name));

    /// <summary>An engine running the fixture folder's build list with scene <paramref name="index"/> loaded.</summary>
    public static Engine Run(ContentLibrary library, int index = 0)
    {
        var engine = new Engine(library.BuildScenes);
        engine.LoadScene(index);
        engine.Step(0.02f);
        return engine;
    }

    /// <summary>The repository's own content/ folder.</summary>
    public static string RepositoryContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Reel.sln")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("Reel.sln not found above " + AppContext.BaseDirectory);
    }

    private sealed class TestTextureFactory : IAssetFactory
    {
        public string Kind => "testtexture";

        public Asset? Create(AssetRecipe recipe)
        {
            int size = recipe.GetInt("size", 0);
            if (size <= 0)
            {
                recipe.Error("size", "the size must be positive");
                return null;
            }

            return new Texture(recipe.Name, size, size);
        }
    }
}
