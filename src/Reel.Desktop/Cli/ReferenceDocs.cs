using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>"reference-docs": writes docs/components.md and docs/recipes.md from the code (see <see cref="ReferencePages"/>).</summary>
internal static class ReferenceDocs
{
    /// <summary>The pages by file name, as the code makes them now.</summary>
    public static IReadOnlyList<(string File, string Text)> Pages(string? contentFolder)
    {
        Reel.Piece.PieceComponents.Register();
        return [("components.md", ReferencePages.Components()), ("recipes.md", ReferencePages.Recipes(contentFolder))];
    }

    public static int Write(string? contentFolder, string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        foreach ((string file, string text) in Pages(contentFolder))
        {
            string path = Path.Combine(folder, file);
            File.WriteAllText(path, text);
            output.WriteLine("Wrote " + path + ".");
        }

        return 0;
    }
}
