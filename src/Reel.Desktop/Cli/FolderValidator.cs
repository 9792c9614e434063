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
        var errors = new List<ContentError>(ContentValidator.Validate(contentFolder));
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

        if (errors.Count > 0)
        {
            output.WriteLine(errors.Count.ToString(CultureInfo.InvariantCulture) + (errors.Count == 1 ? " error" : " errors")
                + " in " + contentFolder + ".");
            return 1;
        }

        ContentLibrary lib = ContentLibrary.Load(contentFolder);
        output.WriteLine("Content in " + contentFolder + " is sound: " + lib.SceneCount.ToString(CultureInfo.InvariantCulture)
            + " scenes in the build list, " + lib.TemplateNames.Count.ToString(CultureInfo.InvariantCulture) + " templates, "
            + lib.AssetNames.Count.ToString(CultureInfo.InvariantCulture) + " assets.");
        return 0;
    }
}
