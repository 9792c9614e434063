using System.Globalization;
using Reel.Core;

namespace Reel.Desktop.Cli;

/// <summary>
/// "validate": checks the whole content folder (build list, every scene, template, material, shader and recipe),
/// compiles every shader's GLSL with glslangValidator where it is installed, and prints each problem as
/// "file:line:column: field: message (fix)".
/// </summary>
internal sealed class FolderValidator : IContentValidator
{
    /// <summary>Finds glslangValidator; none when it is not installed (then the GLSL check is skipped in one line).</summary>
    internal Func<string?> FindGlslang { get; init; } = GlslCheck.Find;

    public int Validate(string? contentFolder, TextWriter output)
    {
        if (contentFolder is not null && !Directory.Exists(contentFolder))
        {
            output.WriteLine("reel validate: the content folder " + contentFolder + " does not exist.");
            return 1;
        }

        if (contentFolder is null)
        {
            output.WriteLine("reel validate: no content folder was found (give one with --content DIR).");
            return 1;
        }

        Reel.Piece.PieceComponents.Register();
        ContentLibrary checkedContent = ContentLibrary.Load(contentFolder);
        var errors = new List<ContentError>(ContentValidator.Validate(checkedContent));
        if (FindGlslang() is { } glslang)
        {
            errors.AddRange(GlslCheck.Check(ContentLibrary.Load(contentFolder), glslang));
        }
        else
        {
            output.WriteLine(GlslCheck.Missing);
        }

        foreach (ContentError e in errors)
        {
            output.WriteLine(e.ToString());
        }

        // Every asset has been made by now, so every warning is known; warnings do not fail the check.
        foreach (string w in checkedContent.Warnings)
        {
            output.WriteLine("warning: " + w + ".");
        }

        if (errors.Count > 0)
        {
            output.WriteLine(errors.Count.ToString(CultureInfo.InvariantCulture) + (errors.Count == 1 ? " error" : " errors")
                + " in " + Named(contentFolder) + ".");
            return 1;
        }

        ContentLibrary lib = ContentLibrary.Load(contentFolder);
        WarnUncaptioned(lib, output);
        output.WriteLine("Content in " + Named(contentFolder) + " is sound: " + NumberText.Count(lib.SceneCount, "scene")
            + " in the build list, " + NumberText.Count(lib.TemplateNames.Count, "template") + ", "
            + NumberText.Count(lib.AssetNames.Count, "asset") + ".");
        return 0;
    }

    /// <summary>The content folder as the lines above name its files: "content/".</summary>
    private static string Named(string contentFolder) => ContentPaths.Display(contentFolder, contentFolder) + "/";

    /// <summary>
    /// Builds every scene of the build list for one frame and warns, one line each, of the placed and looping
    /// sounds with no caption; warnings do not fail the check.
    /// </summary>
    private static void WarnUncaptioned(ContentLibrary library, TextWriter output)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < library.SceneCount; i++)
        {
            var engine = new Engine(library.BuildScenes, new Log());
            engine.LoadScene(i);
            engine.Step(1f / 60f);
            foreach (string line in UncaptionedSounds.Find(engine))
            {
                // The managers' sounds are in every scene: said once.
                if (seen.Add(line))
                {
                    output.WriteLine("warning: scene " + i.ToString(CultureInfo.InvariantCulture) + " " + engine.ActiveSceneName + ": " + line
                        + " (add a \"caption\" to the clip's recipe, or give the source an m_Caption).");
                }
            }
        }
    }
}
