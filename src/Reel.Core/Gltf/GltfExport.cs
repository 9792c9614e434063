using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Reel.Core;

/// <summary>
/// Writes the visible meshes of the running world as one binary glTF 2.0 file (.glb): every active node that
/// draws a mesh (an enabled mesh renderer beside a mesh holder with a mesh, or an enabled skinned renderer, whose
/// mesh is written as its bones pose it now, blended on the CPU), with the chain of nodes above it so
/// the hierarchy and local transforms stay as they are; each mesh once, one primitive per sub-mesh with the
/// renderer's material in that slot; each material once (its main colour, transparent as blended, double-sided,
/// the unlit shader as unlit). Coordinates are converted with <see cref="GltfSpace"/>.
/// </summary>
public static class GltfExport
{
    /// <summary>What was written.</summary>
    public sealed record Result(int Nodes, int Meshes, int Materials, int Triangles);

    /// <summary>Writes the file (replacing one that is there); throws when the file system refuses it.</summary>
    public static Result Write(Engine engine, string path, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ModelRoot model = ModelRoot.CreateModel();
        Scene scene = model.UseScene(sceneName);
        var state = new State(model);
        state.Eye = ViewLock.Eye(engine);
        foreach (Node root in engine.Roots)
        {
            if (root.ActiveInHierarchy && Draws(root, state.Eye))
            {
                AddNode(state, root, scene.CreateNode(root.Name));
            }
        }

        // Written whole or not at all: a failed write leaves an old file whole and nothing beside it.
        AtomicFile.Write(path, stream => model.WriteGLB(stream));

        return new Result(state.Nodes, state.Meshes.Count, state.Materials.Count, state.Triangles);
    }

    /// <summary>Whether the node, or an active node below it, draws a mesh.</summary>
    private static bool Draws(Node node, Vec3? eye)
    {
        if (Drawn(node, eye) is not null)
        {
            return true;
        }

        foreach (Node child in node.Children)
        {
            if (child.ActiveSelf && Draws(child, eye))
            {
                return true;
            }
        }

        return false;
    }

    // What rides on the view (the eyelids' quad before the lens) is no part of the world and stays out. A skinned
    // renderer answers with its shared mesh here; AddNode writes the pose.
    private static (Mesh Mesh, Renderer Renderer)? Drawn(Node node, Vec3? eye)
    {
        if (node.GetComponent<MeshFilter>() is { SharedMesh: { } mesh } && node.GetComponent<MeshRenderer>() is { Enabled: true } r && !ViewLock.RidesOnView(r, mesh, eye))
        {
            return (mesh, r);
        }

        return node.GetComponent<SkinnedMeshRenderer>() is { Enabled: true, m_Mesh: { VertexCount: > 0 } shared } s && !ViewLock.RidesOnView(s, shared, eye)
            ? (shared, s)
            : null;
    }

    private static void AddNode(State state, Node node, GltfNode target)
    {
        state.Nodes++;
        target.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            node.LocalScale,
            GltfSpace.Mirror(Quaternion.Normalize(node.LocalRotation)),
            GltfSpace.Mirror(node.LocalPosition));
        if (Drawn(node, state.Eye) is { } drawn)
        {
            // A posed copy, named as the shared mesh is, so each figure is written as it stands.
            Mesh mesh = drawn.Renderer is SkinnedMeshRenderer s && s.BakeMesh() is { } posed ? Posed(posed, drawn.Mesh.Name) : drawn.Mesh;
            target.Mesh = state.MeshOf(mesh, drawn.Renderer);
        }

        foreach (Node child in node.Children)
        {
            if (child.ActiveSelf && Draws(child, state.Eye))
            {
                AddNode(state, child, target.CreateNode(child.Name));
            }
        }
    }

    private static Mesh Posed(Mesh baked, string name)
    {
        Mesh copy = baked.Copy();
        copy.Name = name;
        return copy;
    }

    private sealed class State(ModelRoot model)
    {
        /// <summary>The main camera's position, for leaving out what rides on the view; none without a camera.</summary>
        public Vec3? Eye { get; set; }

        public int Nodes;
        public int Triangles;

        // A mesh drawn with other materials elsewhere is a glTF mesh of its own, since glTF puts materials on the mesh.
        public Dictionary<(Mesh, string), GltfMesh> Meshes { get; } = new();

        public Dictionary<Material, GltfMaterial> Materials { get; } = new(ReferenceEqualityComparer.Instance);

        public GltfMesh MeshOf(Mesh mesh, Renderer renderer)
        {
            var slots = new GltfMaterial[mesh.SubMeshCount];
            var key = new System.Text.StringBuilder();
            for (int s = 0; s < slots.Length; s++)
            {
                Material? m = renderer.DrawnMaterial(Math.Min(s, Math.Max(renderer.SlotCount - 1, 0)));
                slots[s] = MaterialOf(m);
                key.Append(slots[s].LogicalIndex).Append(',');
            }

            if (Meshes.TryGetValue((mesh, key.ToString()), out GltfMesh? done))
            {
                return done;
            }

            GltfMesh target = model.CreateMesh(string.IsNullOrEmpty(mesh.Name) ? "mesh" + NumberText.Format(Meshes.Count) : mesh.Name);
            Meshes[(mesh, key.ToString())] = target;
            int count = mesh.VertexCount;
            Accessor positions = Vertices(mesh.Vertices, count, GltfSpace.Mirror);
            Accessor? normals = mesh.Normals.Length == count && count > 0 ? Vertices(mesh.Normals, count, GltfSpace.Mirror) : null;
            Accessor? uvs = null;
            if (mesh.UV.Length == count && count > 0)
            {
                var flipped = new Vector2[count];
                for (int i = 0; i < count; i++)
                {
                    flipped[i] = GltfSpace.FlipV(mesh.UV[i]);
                }

                uvs = Data(MemoryMarshal.AsBytes(flipped.AsSpan()).ToArray(), count, DimensionType.VEC2, BufferMode.ARRAY_BUFFER);
            }

            Accessor? colours = null;
            if (mesh.Colors.Length == count && count > 0)
            {
                var c = new Vector4[count];
                for (int i = 0; i < count; i++)
                {
                    Rgba k = mesh.Colors[i];
                    c[i] = new Vector4(k.R, k.G, k.B, k.A);
                }

                colours = Data(MemoryMarshal.AsBytes(c.AsSpan()).ToArray(), count, DimensionType.VEC4, BufferMode.ARRAY_BUFFER);
            }

            for (int s = 0; s < slots.Length; s++)
            {
                ReadOnlySpan<int> tri = mesh.GetIndices(s);
                var indices = new uint[tri.Length - tri.Length % 3];
                for (int i = 0; i + 2 < tri.Length; i += 3)
                {
                    // The second and third corners swap: see GltfSpace.
                    indices[i] = (uint)tri[i];
                    indices[i + 1] = (uint)tri[i + 2];
                    indices[i + 2] = (uint)tri[i + 1];
                }

                Triangles += indices.Length / 3;
                MeshPrimitive prim = target.CreatePrimitive();
                prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
                prim.SetVertexAccessor("POSITION", positions);
                if (normals is not null)
                {
                    prim.SetVertexAccessor("NORMAL", normals);
                }

                if (uvs is not null)
                {
                    prim.SetVertexAccessor("TEXCOORD_0", uvs);
                }

                if (colours is not null)
                {
                    prim.SetVertexAccessor("COLOR_0", colours);
                }

                if (indices.Length > 0)
                {
                    BufferView view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                    Accessor ix = model.CreateAccessor();
                    ix.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
                    prim.SetIndexAccessor(ix);
                }

                prim.Material = slots[s];
            }

            return target;
        }

        private GltfMaterial MaterialOf(Material? m)
        {
            Material source = m ?? DefaultMaterial;
            if (Materials.TryGetValue(source, out GltfMaterial? done))
            {
                return done;
            }

            GltfMaterial target = model.CreateMaterial(source.Name.Length > 0 ? source.Name : "material" + NumberText.Format(Materials.Count));
            bool unlit = source.Shader.Name == "unlit";
            if (unlit)
            {
                target.InitializeUnlit();
            }
            else
            {
                target.InitializePBRMetallicRoughness();
            }

            Rgba c = source.GetColor(Material.MainColour);
            if (target.FindChannel("BaseColor") is { } baseColour)
            {
                baseColour.Color = new Vector4(c.R, c.G, c.B, c.A);
            }

            target.Alpha = source.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
            target.DoubleSided = source.DoubleSided;
            Materials[source] = target;
            return target;
        }

        private Accessor Vertices(ReadOnlySpan<Vec3> values, int count, Func<Vector3, Vector3> convert)
        {
            var v = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                v[i] = convert(values[i]);
            }

            Accessor a = Data(MemoryMarshal.AsBytes(v.AsSpan()).ToArray(), count, DimensionType.VEC3, BufferMode.ARRAY_BUFFER);
            a.UpdateBounds();
            return a;
        }

        private Accessor Data(byte[] bytes, int count, DimensionType dimensions, BufferMode mode)
        {
            BufferView view = model.UseBufferView(bytes, 0, null, 0, mode);
            Accessor a = model.CreateAccessor();
            a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
            return a;
        }

        private static Material DefaultMaterial { get; } = new("default");
    }
}
