/*
 * Checks a glTF recipe, imports the model it names and registers the results with the content
 * library. Index first validates the recipe's fields and path, then reads the whole model, and
 * only then adds assets and the template. A failure in the earlier stages is reported and returns
 * before anything is registered, so such a recipe leaves no partial set of assets behind.
 */
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

/// <summary>
/// Reads a "kind: gltf" asset recipe ("file:" a .gltf or .glb under content/assets/; "autoplay: false" to keep
/// its first animation from playing by itself) when the content folder is indexed, and adds what the file holds
/// to the library: its meshes ("name/mesh"), materials ("name/material") and animations ("name/animation", for
/// any controller) as assets, and its node tree as the object template "name", which plays the first animation
/// in a loop from instantiation. Every problem is placed at the recipe's own line and column.
/// </summary>
internal static class GltfRecipe
{
    public const string Kind = "gltf";

    private static readonly string[] Fields = ["kind", "file", "autoplay"];

    /// <summary>
    /// The name prefixes the field in each error reported here and becomes the template's name. The
    /// at node is handed on with each registration, as the place for errors found there.
    /// </summary>
    public static void Index(ContentLibrary library, string name, YamlMappingNode recipe, string file, YamlNode at, ErrorList errors)
    {
        // An unknown key is reported but does not stop the import, so the model's assets are still
        // registered and references to them can resolve.
        foreach (KeyValuePair<YamlNode, YamlNode> kv in recipe.Children)
        {
            string key = YamlText.Key(kv.Key);
            if (!Fields.Contains(key))
            {
                errors.Add(file, kv.Key, name + "." + key, "a glTF recipe has no \"" + key + "\"", NameHints.Fix(key, Fields, "a glTF recipe has kind, file and autoplay"));
            }
        }

        // A missing file key, a value with no text and an empty string all end here, since nothing
        // further can be checked without a path.
        if (YamlText.Get(recipe, "file") is not { } fileNode || YamlText.Text(fileNode) is not { Length: > 0 } relative)
        {
            errors.Add(file, recipe, name + ".file", "the glTF recipe names no file", "add \"file: model.glb\" (a path under content/assets/)");
            return;
        }

        // Lower-casing makes the extension check ignore case, so "Model.GLB" is accepted.
        string extension = Path.GetExtension(relative).ToLowerInvariant();
        if (extension is not (".gltf" or ".glb"))
        {
            errors.Add(file, fileNode, name + ".file", "\"" + relative + "\" is not a .gltf or .glb file", "export the model as glTF 2.0 (.glb or .gltf)");
            return;
        }

        string assets = Path.Combine(library.Directory, "assets");
        // Resolve gives null for a path it refuses, with the reason in its out argument. This
        // comes before File.Exists, so a refused path is never looked up on disk.
        string? path = ContentPaths.Resolve(library.Directory, assets, relative, out string outside);
        if (path is null)
        {
            errors.Add(file, fileNode, name + ".file", outside, "put the model under content/assets/ and name it relative to that folder");
            return;
        }

        if (!File.Exists(path))
        {
            errors.Add(file, fileNode, name + ".file", "there is no file assets/" + relative, "put the model under content/assets/ and name it relative to that folder");
            return;
        }

        bool autoplay = true;
        if (YamlText.Get(recipe, "autoplay") is { } autoplayNode)
        {
            // Only the exact lower-case words are accepted, and any other value abandons the
            // recipe rather than falling back to the default of true.
            if (YamlText.Text(autoplayNode) is not ("true" or "false"))
            {
                errors.Add(file, autoplayNode, name + ".autoplay", "autoplay is " + YamlText.Describe(autoplayNode) + ", not true or false", "write \"autoplay: false\" to keep the first animation still");
                return;
            }

            autoplay = YamlText.Text(autoplayNode) == "true";
        }

        GltfImport model;
        try
        {
            // The model is read during indexing, not on first use, so a broken file shows up as a
            // content error even if no scene refers to it.
            model = GltfImport.Read(path, name, library.Directory, autoplay);
        }
        catch (GltfUnsupportedException ex)
        {
            // The fix is left empty here, so the message has to explain the problem by itself.
            errors.Add(file, fileNode, name + ".file", ex.Message, string.Empty);
            return;
        }
        catch (ContentLimitException ex)
        {
            errors.Add(file, fileNode, name + ".file", ex.Message, ex.Fix);
            return;
        }
        catch (ContentFileException ex)
        {
            errors.Add(file, fileNode, name + ".file", ex.Message, "fix the recipe's file");
            return;
        }
#pragma warning disable CA1031 // Whatever the file holds, a model that cannot be read is a content error, not a crash.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // The specific exceptions must be caught above this one, because each supplies its own
            // fix text, which the general message would replace.
            errors.Add(file, fileNode, name + ".file", "the glTF file could not be read: " + ex.Message, "check that the file is valid glTF 2.0");
            return;
        }

        foreach ((string meshName, Mesh mesh) in model.Meshes)
        {
            // The factory returns the mesh already imported, so each call hands out the same
            // object. Clips and the controller below work the same way.
            library.Assets.Add(new AssetCatalog.Entry(meshName, "mesh", file, typeof(Mesh), _ => mesh), errors, at);
        }

        foreach ((string materialName, GltfMaterialInfo info) in model.Materials)
        {
            // Unlike the meshes, a material is built only when its factory runs. The "lit" and
            // "unlit" shaders are looked up at that moment, so they need not be available while
            // this recipe is being indexed.
            library.Assets.Add(new AssetCatalog.Entry(materialName, "material", file, typeof(Material), _ =>
                info.ToMaterial(materialName, library.GetAsset<Shader>("lit"), library.GetAsset<Shader>("unlit"))), errors, at);
        }

        foreach ((string clipName, AnimationClip clip) in model.Clips)
        {
            library.Assets.Add(new AssetCatalog.Entry(clipName, "animation", file, typeof(AnimationClip), _ => clip), errors, at);
        }

        // The pattern fails when Autoplay is null, and then no controller is registered.
        if (model.Autoplay is (string controllerName, AnimatorController controller))
        {
            library.Assets.Add(new AssetCatalog.Entry(controllerName, "controller", file, typeof(AnimatorController), _ => controller), errors, at);
        }

        // The node tree is registered under the plain recipe name, after the assets imported with
        // it.
        library.AddGeneratedTemplate(name, model.Template, file, at, errors);
    }
}
