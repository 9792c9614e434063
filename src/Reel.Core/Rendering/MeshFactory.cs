/*
 * Turns a "mesh" recipe into a Mesh, or returns null when the recipe cannot give one. Create
 * passes the recipe's keys through a check, then takes one of two routes: an OBJ file read by
 * ObjReader, or a shape that Primitive has MeshPrimitives build. Both routes meet at the end,
 * where the recipe's name and dynamic flag go onto the mesh. No state is kept between calls.
 */
namespace Reel.Core;

/// <summary>
/// Makes meshes from "mesh" recipes: "file" (an OBJ file, relative to the recipe's folder) or "primitive":
/// quad ("size"), plane ("size", "subdivisions"), cube ("size"), sphere ("radius", "segments", "rings"),
/// capsule ("radius", "height", "segments", "rings") or cylinder ("radius", "height", "segments").
/// "dynamic: true" marks a mesh that is rewritten every frame.
/// </summary>
public sealed class MeshFactory : IAssetFactory
{
    /// <summary>
    /// Must list each key read below, whichever route reads it; a key that the chosen primitive has
    /// no use for, such as "rings" on a cube, is simply not read.
    /// </summary>
    private static readonly string[] Known = ["file", "primitive", "size", "subdivisions", "radius", "height", "segments", "rings", "dynamic"];

    /// <inheritdoc />
    public string Kind => "mesh";

    /// <inheritdoc />
    public Asset? Create(AssetRecipe recipe)
    {
        recipe.RejectUnknown(Known);
        string? path = recipe.FilePath();
        // A file was named but gave no path: stop here, or the code below would go on to the
        // primitive route as if no file had been asked for.
        if (path is null && recipe.GetString("file", string.Empty).Length > 0)
        {
            return null;
        }

        Mesh? mesh;
        if (path is not null)
        {
            if (recipe.Values.ContainsKey("primitive"))
            {
                recipe.Error("primitive", "give either a file or a primitive, not both");
                return null;
            }

            try
            {
                mesh = ObjReader.Load(path);
            }
            catch (Exception e) when (e is ContentFileException or ContentLimitException)
            {
                // This message is reported as it stands; the next handler adds the path to its
                // own. Other exception types reach the caller.
                recipe.Error("file", e.Message);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                recipe.Error("file", "cannot read OBJ mesh '" + recipe.Display(path) + "': " + e.Message);
                return null;
            }
        }
        else if (!recipe.Values.ContainsKey("primitive"))
        {
            recipe.Error("primitive", "a mesh recipe needs a file or a primitive (quad, plane, cube, sphere, capsule, cylinder)");
            return null;
        }
        else
        {
            mesh = Primitive(recipe);
        }

        if (mesh is null)
        {
            return null;
        }

        // Replaces the name the builder gave, such as "Quad" or "Sphere".
        mesh.Name = recipe.Name;
        mesh.IsDynamic = recipe.GetBool("dynamic", false);
        return mesh;
    }

    private static Mesh? Primitive(AssetRecipe recipe)
    {
        string kind = recipe.Choice("primitive", string.Empty, "quad", "plane", "cube", "sphere", "capsule", "cylinder");
        // Only the matching arm runs, so only that shape's keys are read. The lower limits on
        // counts equal those MeshPrimitives throws below, such as 3 segments.
        return kind switch
        {
            "quad" => MeshPrimitives.Quad(recipe.Positive("size", 1f)),
            "plane" => MeshPrimitives.Plane(recipe.Positive("size", 10f), recipe.IntInRange("subdivisions", 10, 1, 1000)),
            "cube" => MeshPrimitives.Cube(recipe.Positive("size", 1f)),
            "sphere" => MeshPrimitives.Sphere(
                recipe.Positive("radius", 0.5f), recipe.IntInRange("segments", 24, 3, 1000), recipe.IntInRange("rings", 16, 2, 1000)),
            "capsule" => MeshPrimitives.Capsule(
                recipe.Positive("radius", 0.5f), recipe.Positive("height", 2f),
                recipe.IntInRange("segments", 24, 3, 1000), recipe.IntInRange("rings", 8, 1, 1000)),
            "cylinder" => MeshPrimitives.Cylinder(
                recipe.Positive("radius", 0.5f), recipe.Positive("height", 2f), recipe.IntInRange("segments", 24, 3, 1000)),
            _ => null,
        };
    }
}
