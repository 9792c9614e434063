namespace Reel.Core;

/// <summary>Checks a whole content folder: the build list, every scene file, template, material, shader and recipe.</summary>
public static class ContentValidator
{
    /// <summary>Every problem in the content folder at <paramref name="contentDirectory"/>; empty when all of it would load.</summary>
    public static IReadOnlyList<ContentError> Validate(string contentDirectory) => Validate(ContentLibrary.Load(contentDirectory));

    /// <summary>Every problem in <paramref name="library"/>'s folder, scenes outside the build list included.</summary>
    public static IReadOnlyList<ContentError> Validate(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var errors = new ErrorList();
        errors.AddRange(library.Errors);
        string scenes = Path.Combine(library.Directory, "scenes");
        if (Directory.Exists(scenes))
        {
            foreach (string path in Directory.GetFiles(scenes, "*.yaml").Order(StringComparer.Ordinal))
            {
                errors.AddRange(library.Scene(Path.GetFileNameWithoutExtension(path)).Validate());
            }
        }

        foreach (string name in library.TemplateNames.Order(StringComparer.Ordinal))
        {
            errors.AddRange(library.ValidateTemplate(name));
        }

        errors.AddRange(library.ValidateAssets());
        return library.Shown(errors.Items);
    }
}
