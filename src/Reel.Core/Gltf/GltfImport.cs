using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using YamlDotNet.RepresentationModel;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Reel.Core;

/// <summary>
/// A glTF 2.0 file (.gltf with its buffers, or .glb) read into the engine's terms: one mesh per glTF mesh with
/// one sub-mesh per triangle primitive, one material description per glTF material, and the default scene's
/// node tree as a template description (a YAML tree the content reader reads like any template file).
/// Coordinates are converted with <see cref="GltfSpace"/>. Textures (<see cref="GltfTextures"/>), animations
/// (<see cref="GltfAnimation"/>) and skins (<see cref="GltfSkins"/>) come with it; morph targets, cameras and
/// lights are not read.
/// </summary>
public sealed class GltfImport
{
    private GltfImport()
    {
    }

    /// <summary>The meshes by their asset name (the prefix, then the glTF mesh's name or "mesh" and its index).</summary>
    public IReadOnlyList<(string Name, Mesh Mesh)> Meshes { get; private set; } = [];

    /// <summary>The materials by their asset name.</summary>
    public IReadOnlyList<(string Name, GltfMaterialInfo Info)> Materials { get; private set; } = [];

    /// <summary>The animations as clips, by their asset name (the prefix, then the animation's name); every clip loops.</summary>
    public IReadOnlyList<(string Name, AnimationClip Clip)> Clips { get; private set; } = [];

    /// <summary>The controller that plays the first clip from instantiation ("prefix/autoplay"), when there is one and autoplay is on.</summary>
    public (string Name, AnimatorController Controller)? Autoplay { get; private set; }

    /// <summary>The textures the materials use, each image decoded once per way of sampling it.</summary>
    public int TextureCount { get; private set; }

    /// <summary>The default scene as a template: a root whose children are the scene's top nodes.</summary>
    public YamlMappingNode Template { get; private set; } = new();

    /// <summary>
    /// Reads <paramref name="path"/>; asset names start with <paramref name="prefix"/> and "/". Throws with a
    /// readable message when the file cannot be read or holds what the engine cannot show (lines, points).
    /// Files the model refers to (buffers, images) are read only from inside <paramref name="contentRoot"/>
    /// when one is given. The first animation plays in a loop on the template's root unless
    /// <paramref name="autoplay"/> is false. A model that needs an extension the engine does not read throws
    /// <see cref="GltfUnsupportedException"/>.
    /// </summary>
    public static GltfImport Read(string path, string prefix, string? contentRoot = null, bool autoplay = true)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        byte[] file = ContentFile.ReadAllBytes(path, ContentLimits.MaxBinaryFileBytes, contentRoot);
        if (GltfExtensions.Problem(file) is { } unsupported)
        {
            throw new GltfUnsupportedException(unsupported);
        }

        GltfHierarchy.Check(file, Path.GetFileName(path));
        var context = ReadContext.Create(asset =>
        {
            string? full = contentRoot is null
                ? Path.GetFullPath(Path.Combine(folder, asset))
                : ContentPaths.Resolve(contentRoot, folder, asset, out string error) ?? throw new InvalidDataException("the model's file " + error);
            try
            {
                return new ArraySegment<byte>(ContentFile.ReadAllBytes(full, ContentLimits.MaxBinaryFileBytes, contentRoot));
            }
            catch (IOException ex) when (ex is not ContentLimitException)
            {
                // Said as the model's reference, not the recipe's file: the fix is in the model.
                throw new InvalidDataException("the model refers to \"" + asset + "\": " + ex.Message, ex);
            }
        });
        using var bytes = new MemoryStream(file, writable: false);
        ModelRoot model;
        try
        {
            model = context.ReadSchema2(bytes);
        }
        catch (InvalidOperationException ex)
        {
            // The model library's own word for content it cannot take, such as an image of no format it knows.
            throw new InvalidDataException("the model could not be read: " + ex.Message, ex);
        }

        var result = new GltfImport();

        string?[] materialNames = UniqueNames(model.LogicalMaterials.Select(m => m.Name).ToArray(), "material");
        var materials = new List<(string, GltfMaterialInfo)>();
        var textures = new GltfTextures(prefix);
        for (int i = 0; i < model.LogicalMaterials.Count; i++)
        {
            materials.Add((prefix + "/" + materialNames[i], GltfMaterialInfo.From(model.LogicalMaterials[i], textures)));
        }

        result.TextureCount = textures.Count;

        // Primitives without a material draw with the format's default: white, opaque.
        string defaultMaterial = prefix + "/default";
        bool needsDefault = false;

        string?[] meshNames = UniqueNames(model.LogicalMeshes.Select(m => m.Name).ToArray(), "mesh");
        var meshes = new List<(string, Mesh)>();
        var slots = new List<string[]>();
        for (int i = 0; i < model.LogicalMeshes.Count; i++)
        {
            GltfMesh source = model.LogicalMeshes[i];
            string name = prefix + "/" + meshNames[i];
            try
            {
                meshes.Add((name, ReadMesh(source, name, materials)));
            }
            catch (ArgumentException ex)
            {
                // The model library reads a sparse accessor's keys only as the values are read.
                throw new InvalidDataException("mesh \"" + name + "\" has an accessor whose data cannot be read as it says"
                    + " (a sparse accessor naming an element past its count, or values of another kind)", ex);
            }
            var slot = new string[source.Primitives.Count];
            for (int p = 0; p < slot.Length; p++)
            {
                GltfMaterial? m = source.Primitives[p].Material;
                if (m is null)
                {
                    needsDefault = true;
                }

                slot[p] = m is null ? defaultMaterial : materials[m.LogicalIndex].Item1;
            }

            slots.Add(slot);
        }

        if (needsDefault)
        {
            materials.Add((defaultMaterial, new GltfMaterialInfo(new Vector4(1, 1, 1, 1), Vector3.Zero, AlphaMode.OPAQUE, false, false)));
        }

        Scene? scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var paths = new GltfNodePaths(scene);
        var skins = new GltfSkins(model, meshes, paths);
        result.Meshes = meshes;
        result.Materials = materials;
        var root = new YamlMappingNode();
        var children = new YamlSequenceNode();
        if (scene is not null)
        {
            AddChildren(children, scene.VisualChildren, meshes, slots, skins);
        }

        result.Clips = GltfAnimation.Read(model, prefix, paths);
        if (autoplay && result.Clips.Count > 0)
        {
            (string clipName, AnimationClip first) = result.Clips[0];
            string controller = prefix + "/autoplay";
            result.Autoplay = (controller, GltfAnimation.Autoplay(controller, first, clipName[(prefix.Length + 1)..]));
            root.Add("components", new YamlSequenceNode
            {
                new YamlMappingNode { { "Animator", new YamlMappingNode { { "m_Controller", controller } } } },
            });
        }

        if (children.Children.Count > 0)
        {
            root.Add("children", children);
        }

        result.Template = root;
        return result;
    }

    private static Mesh ReadMesh(GltfMesh source, string name, List<(string Name, GltfMaterialInfo Info)> materials)
    {
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var colours = new List<Rgba>();
        var weights = new List<BoneWeight>();
        bool anyWeights = false;
        bool allNormals = true;
        bool anyUv = false;
        bool anyColour = false;
        var triangles = new List<int[]>();
        var shared = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (MeshPrimitive prim in source.Primitives)
        {
            if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                throw new InvalidDataException("mesh \"" + name + "\" primitive " + prim.LogicalIndex.ToString(CultureInfo.InvariantCulture) + " draws "
                    + prim.DrawPrimitiveType + "; only triangles can be shown");
            }

            Accessor position = prim.GetVertexAccessor("POSITION")
                ?? throw new InvalidDataException("mesh \"" + name + "\" primitive " + prim.LogicalIndex.ToString(CultureInfo.InvariantCulture) + " has no POSITION");

            // The texture coordinates the material's base colour texture reads (TEXCOORD_0 unless it says otherwise).
            string uvSet = "TEXCOORD_" + (prim.Material is { } pm ? materials[pm.LogicalIndex].Info.BaseTexCoord : 0).ToString(CultureInfo.InvariantCulture);
            if (prim.GetVertexAccessor(uvSet) is null)
            {
                uvSet = "TEXCOORD_0";
            }

            CheckAttributes(prim, name, uvSet);

            // Primitives that share their vertex data (one buffer, several materials) share the vertices here too.
            string key = Key(prim, "POSITION") + Key(prim, "NORMAL") + Key(prim, uvSet) + Key(prim, "COLOR_0") + Key(prim, "JOINTS_0") + Key(prim, "WEIGHTS_0");
            if (shared.TryGetValue(key, out int start))
            {
                triangles.Add(Triangles(prim, start));
                continue;
            }

            start = positions.Count;
            shared[key] = start;
            int count = position.Count;
            foreach (Vector3 p in position.AsVector3Array())
            {
                positions.Add(GltfSpace.Mirror(p));
            }

            if (prim.GetVertexAccessor("NORMAL") is { } n)
            {
                foreach (Vector3 v in n.AsVector3Array())
                {
                    normals.Add(GltfSpace.Mirror(v));
                }
            }
            else
            {
                allNormals = false;
                normals.AddRange(Enumerable.Repeat(Vec3.Zero, count));
            }

            if (prim.GetVertexAccessor(uvSet) is { } t)
            {
                anyUv = true;
                foreach (Vector2 v in t.AsVector2Array())
                {
                    uvs.Add(GltfSpace.FlipV(v));
                }
            }
            else
            {
                uvs.AddRange(Enumerable.Repeat(Vec2.Zero, count));
            }

            if (prim.GetVertexAccessor("COLOR_0") is { } c)
            {
                anyColour = true;
                foreach (Vector4 v in c.AsColorArray(1f))
                {
                    colours.Add(new Rgba(v.X, v.Y, v.Z, v.W));
                }
            }
            else
            {
                colours.AddRange(Enumerable.Repeat(Rgba.White, count));
            }

            if (GltfSkinWeights.Read(prim, count, weights))
            {
                anyWeights = true;
            }

            triangles.Add(Triangles(prim, start));
        }

        var mesh = new Mesh(name);
        if (anyWeights)
        {
            mesh.SetBoneWeights(CollectionsMarshal.AsSpan(weights));
        }

        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        if (anyUv)
        {
            mesh.SetUV(uvs);
        }

        if (anyColour)
        {
            mesh.SetColors(colours);
        }

        mesh.SetSubMeshCount(triangles.Count);
        for (int s = 0; s < triangles.Count; s++)
        {
            mesh.SetTriangles(triangles[s], s);
        }

        if (!allNormals)
        {
            mesh.RecalculateNormals();
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Refuses a vertex attribute whose values are not of the shape it takes (the model library would fail naming none).</summary>
    private static void CheckAttributes(MeshPrimitive prim, string name, string uvSet)
    {
        (string Attribute, DimensionType[] Takes)[] shapes =
        [
            ("POSITION", [DimensionType.VEC3]), ("NORMAL", [DimensionType.VEC3]), (uvSet, [DimensionType.VEC2]),
            ("COLOR_0", [DimensionType.VEC3, DimensionType.VEC4]), ("JOINTS_0", [DimensionType.VEC4]), ("WEIGHTS_0", [DimensionType.VEC4]),
        ];
        if (prim.IndexAccessor is { IsSparse: true })
        {
            throw new InvalidDataException("mesh \"" + name + "\" primitive " + prim.LogicalIndex.ToString(CultureInfo.InvariantCulture)
                + "'s indices are a sparse accessor, which indices may not be");
        }

        foreach ((string attribute, DimensionType[] takes) in shapes)
        {
            if (prim.GetVertexAccessor(attribute) is { } a && !takes.Contains(a.Dimensions))
            {
                throw new InvalidDataException("mesh \"" + name + "\" primitive " + prim.LogicalIndex.ToString(CultureInfo.InvariantCulture) + "'s " + attribute
                    + " holds " + a.Dimensions + " values; it takes " + string.Join(" or ", takes));
            }
        }
    }

    private static string Key(MeshPrimitive prim, string attribute) =>
        (prim.GetVertexAccessor(attribute)?.LogicalIndex ?? -1).ToString(CultureInfo.InvariantCulture) + ",";

    /// <summary>The primitive's triangles from vertex <paramref name="start"/> on, second and third corners swapped (see <see cref="GltfSpace"/>).</summary>
    private static int[] Triangles(MeshPrimitive prim, int start)
    {
        var indices = new List<int>();
        foreach ((int a, int b, int c) in prim.GetTriangleIndices())
        {
            indices.Add(start + a);
            indices.Add(start + c);
            indices.Add(start + b);
        }

        return indices.ToArray();
    }

    /// <summary>
    /// The template entries of <paramref name="nodes"/> and everything under them, walked with a list of its own
    /// rather than the call stack (the depth was held to the nesting limit before the model was read).
    /// </summary>
    private static void AddChildren(YamlSequenceNode into, IEnumerable<GltfNode> nodes, List<(string Name, Mesh Mesh)> meshes, List<string[]> slots, GltfSkins skins)
    {
        var pending = new Stack<(YamlSequenceNode Into, GltfNode[] Nodes)>();
        pending.Push((into, nodes.ToArray()));
        while (pending.Count > 0)
        {
            (YamlSequenceNode list, GltfNode[] level) = pending.Pop();
            string?[] names = UniqueNames(level.Select(n => n.Name).ToArray(), "node");
            for (int i = 0; i < level.Length; i++)
            {
                GltfNode n = level[i];
                YamlMappingNode map = Entry(n, names[i]!, meshes, slots, skins);
                GltfNode[] below = n.VisualChildren.ToArray();
                if (below.Length > 0)
                {
                    var children = new YamlSequenceNode();
                    map.Add("children", children);
                    pending.Push((children, below));
                }

                list.Add(map);
            }
        }
    }

    private static YamlMappingNode Entry(GltfNode n, string name, List<(string Name, Mesh Mesh)> meshes, List<string[]> slots, GltfSkins skins)
    {
        var map = new YamlMappingNode { { "name", name } };
        SharpGLTF.Transforms.AffineTransform local;
        try
        {
            local = n.LocalTransform.GetDecomposed();
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException("node " + n.LogicalIndex.ToString(CultureInfo.InvariantCulture) + " (\"" + name
                + "\") has a matrix that is not a move, a turn and a scale (it is skewed, or scales to nothing or past what a float holds)");
        }

        Vector3 position = GltfSpace.Mirror(local.Translation);
        Vec3 euler = ((Quat)GltfSpace.Mirror(Quaternion.Normalize(local.Rotation))).EulerAngles;
        map.Add("position", Numbers(position.X, position.Y, position.Z));
        map.Add("rotation", Numbers(euler.X, euler.Y, euler.Z));
        map.Add("scale", Numbers(local.Scale.X, local.Scale.Y, local.Scale.Z));
        if (n.Mesh is { } mesh)
        {
            var materials = new YamlSequenceNode();
            foreach (string m in slots[mesh.LogicalIndex])
            {
                materials.Add(new YamlScalarNode(m));
            }

            YamlSequenceNode components = skins.IsSkinned(n)
                ? [skins.Component(n, materials)]
                : new YamlSequenceNode
                {
                    new YamlMappingNode { { "MeshFilter", new YamlMappingNode { { "m_Mesh", meshes[mesh.LogicalIndex].Name } } } },
                    new YamlMappingNode { { "MeshRenderer", new YamlMappingNode { { "m_Materials", materials } } } },
                };
            map.Add("components", components);
        }

        return map;
    }

    private static YamlSequenceNode Numbers(params float[] values)
    {
        var seq = new YamlSequenceNode { Style = YamlDotNet.Core.Events.SequenceStyle.Flow };
        foreach (float v in values)
        {
            seq.Add(new YamlScalarNode(v.ToString("R", CultureInfo.InvariantCulture)));
        }

        return seq;
    }

    /// <summary>Names that node paths and asset names can carry ("/" and "#" become "_"), made unique with an index; unnamed ones are "fallback" and their index.</summary>
    internal static string?[] UniqueNames(string?[] given, string fallback)
    {
        var result = new string?[given.Length];
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < given.Length; i++)
        {
            string name = string.IsNullOrWhiteSpace(given[i])
                ? fallback + i.ToString(CultureInfo.InvariantCulture)
                : given[i]!.Trim().Replace('/', '_').Replace('#', '_');
            string candidate = name;
            for (int k = 2; !taken.Add(candidate); k++)
            {
                candidate = name + " " + k.ToString(CultureInfo.InvariantCulture);
            }

            result[i] = candidate;
        }

        return result;
    }
}
