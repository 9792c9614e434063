using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Walks the active part of the scene graph once per frame and sorts what it finds into the lists the
/// renderer draws from. The lists are kept between frames, so a frame allocates nothing here.
/// </summary>
internal sealed class SceneGather
{
    /// <summary>The material drawn where a renderer has none.</summary>
    public static readonly Reel.Core.Material Missing = MakeMissing();

    public List<DrawItem> Opaque { get; } = new();

    public List<DrawItem> Transparent { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<TextLabel> Labels { get; } = new();

    public List<ParticleEmitter> Emitters { get; } = new();

    public List<GazeRaycaster> Gazers { get; } = new();

    /// <summary>Collects the frame's drawables as seen from <paramref name="eye"/>.</summary>
    public void Collect(Engine engine, Vec3 eye)
    {
        Opaque.Clear();
        Transparent.Clear();
        Lights.Clear();
        Labels.Clear();
        Emitters.Clear();
        Gazers.Clear();
        IReadOnlyList<Node> roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(engine, roots[i], eye);
        }

        Opaque.Sort(OpaqueOrder.Instance);
        Transparent.Sort(TransparentOrder.Instance);
    }

    private void Visit(Engine engine, Node node, Vec3 eye)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case MeshRenderer r:
                    AddRenderer(node, r, node.GetComponent<MeshFilter>()?.SharedMesh, eye);
                    break;
                case SkinnedMeshRenderer s:
                    // The figure is drawn as its bones pose it now: the renderer bakes into its own dynamic mesh.
                    AddRenderer(node, s, s.BakeMesh(), eye);
                    break;
                case Light l:
                    Lights.Add(l);
                    break;
                case TextLabel t when !t.m_AuthoringOnly || engine.DebugDrawEnabled:
                    Labels.Add(t);
                    break;
                case ParticleEmitter p:
                    Emitters.Add(p);
                    break;
                case GazeRaycaster g:
                    Gazers.Add(g);
                    break;
            }
        }

        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(engine, children[i], eye);
        }
    }

    private static Reel.Core.Material MakeMissing()
    {
        var m = new Reel.Core.Material("missing");
        m.Color = new Rgba(1f, 0f, 1f, 1f);
        return m;
    }

    private void AddRenderer(Node node, Renderer r, Reel.Core.Mesh? mesh, Vec3 eye)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            return;
        }

        Matrix4x4 m = node.LocalToWorld;
        Vec3 centre = Vector3.Transform(mesh.Bounds.Center, m);
        float d2 = (centre - eye).SqrLength;
        int slots = r.SharedMaterials.Length;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Reel.Core.Material? mat;
            if (slots == 0)
            {
                mat = Missing;
            }
            else if (s < slots)
            {
                mat = r.DrawnMaterial(s);
            }
            else
            {
                // A sub-mesh beyond the material slots has nothing to be drawn with.
                continue;
            }

            if (mat is null)
            {
                continue;
            }

            var item = new DrawItem
            {
                Mesh = mesh,
                SubMesh = s,
                Material = mat,
                LocalToWorld = m,
                Queue = mat.RenderQueue,
                DistanceSq = d2,
            };
            (mat.Transparent ? Transparent : Opaque).Add(item);
        }
    }
}
