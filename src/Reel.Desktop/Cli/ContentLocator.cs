namespace Reel.Desktop.Cli;

/// <summary>Finds the content folder: a "content" folder holding build.yaml or shaders/, looked for upwards.</summary>
internal static class ContentLocator
{
    /// <summary>
    /// The program's content folder: the one beside the program (a package's) when there is one, else the first
    /// found upwards from the working folder, then from the program's folder.
    /// </summary>
    public static string? Default()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        return File.Exists(Path.Combine(beside, "build.yaml")) ? Path.GetFullPath(beside) : Find(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
    }

    /// <summary>
    /// The first content folder found walking up from each start folder in turn (the working folder, then the
    /// program's own); none when there is none.
    /// </summary>
    public static string? Find(params string[] startFolders)
    {
        foreach (string start in startFolders)
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (IsContent(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="folder"/> looks like a content folder.</summary>
    public static bool IsContent(string folder) =>
        Directory.Exists(folder)
        && (File.Exists(Path.Combine(folder, "build.yaml")) || Directory.Exists(Path.Combine(folder, "shaders")));
}
