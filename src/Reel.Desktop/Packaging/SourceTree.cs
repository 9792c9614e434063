namespace Reel.Desktop.Packaging;

/// <summary>Finds the repository a package is made from: the folder holding src/Reel.Desktop and content/.</summary>
internal static class SourceTree
{
    /// <summary>The first such folder walking up from each start folder in turn; none when there is none.</summary>
    public static string? Find(params string[] startFolders)
    {
        foreach (string start in startFolders)
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "src", "Reel.Desktop", "Reel.Desktop.csproj"))
                    && File.Exists(Path.Combine(d.FullName, "content", "build.yaml")))
                {
                    return d.FullName;
                }
            }
        }

        return null;
    }
}
