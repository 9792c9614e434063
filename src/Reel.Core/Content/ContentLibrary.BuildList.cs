/*
 * Fills _buildScenes with one ContentScene per entry of build.yaml, in file order, as the last
 * step of Index. Scene files are checked for existence but not parsed here. Problems go to _errors
 * and reading carries on with the next entry.
 */
using YamlDotNet.RepresentationModel;

namespace Reel.Core;

public sealed partial class ContentLibrary
{
    /// <summary>Reads content/build.yaml into the ordered scene list; every problem becomes a content error.</summary>
    private void ReadBuildList()
    {
        string path = Path.Combine(Directory, "build.yaml");
        string file = DisplayPath(path);
        if (!File.Exists(path))
        {
            _errors.Add(new ContentError(file, 1, 1, string.Empty, "there is no build list", "add build.yaml with \"scenes:\" listing the scenes in order"));
            return;
        }

        YamlNode? root = YamlText.ParseFile(path, file, _errors, out bool empty);
        if (root is not YamlMappingNode map || YamlText.Get(map, "scenes") is not YamlSequenceNode scenes)
        {
            // A null root with empty false adds nothing here: ParseFile was given _errors and is
            // relied on to have reported why.
            if (empty || root is not null)
            {
                _errors.Add(file, root, "scenes", "the build list has no \"scenes:\" list", "write \"scenes:\" followed by \"- name\" lines");
            }

            return;
        }

        foreach (YamlNode entry in scenes.Children)
        {
            string? name = YamlText.Text(entry);
            string error = string.Empty;
            // An entry that is not text gives a null name and skips the path check, so a null
            // result with a name means refusal.
            string? resolved = name is null ? null : ScenePath(name, out error);
            if (name is not null && resolved is null)
            {
                // Each entry adds exactly one scene, so the count is the current entry's index: a
                // bad third entry reports scenes[2].
                _errors.Add(file, entry, "scenes[" + NumberText.Format(_buildScenes.Count) + "]", "the scene name " + error, "name a file of content/scenes/ without its folder or extension");
                _buildScenes.Add(new ContentScene(this, name, Path.Combine(Directory, "scenes", name + ".yaml")));
                continue;
            }

            // Only a null name still lacks a path here, since refused names have already
            // continued.
            string scenePath = resolved ?? Path.Combine(Directory, "scenes", ".yaml");
            if (name is null || !File.Exists(scenePath))
            {
                string[] known = Files("scenes", "*.yaml").Select(Path.GetFileNameWithoutExtension).ToArray()!;
                _errors.Add(file, entry, "scenes[" + NumberText.Format(_buildScenes.Count) + "]", "no scene file scenes/" + name + ".yaml",
                    NameHints.Fix(name ?? string.Empty, known, "scenes: " + NameHints.List(known)));
                // The entry keeps its place so that later indices stay what the author counted.
            }

            _buildScenes.Add(new ContentScene(this, name ?? "(missing)", scenePath));
        }
    }
}
