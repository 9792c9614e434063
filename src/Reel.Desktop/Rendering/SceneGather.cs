using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// Reads the engine's rendering registry once per frame and sorts what it finds into the lists the renderer
/// draws from. The lists are kept between frames, so a frame allocates nothing here.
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

    /// <summary>
    /// Says whether a skinned renderer is bent in the vertex shader this frame (its items then carry the shared
    /// mesh and the renderer); none, or false, bakes it on the CPU into its own posed mesh.
    /// </summary>
    public Func<SkinnedMeshRenderer, bool>? SkinOnGpu { get; set; }

    /// <summary>Collects the frame's drawables as seen from <paramref name="eye"/>, sorted in the order they are drawn.</summary>
    public void Collect(Engine engine, Vec3 eye)
    {
        Fill(engine, eye);
        Opaque.Sort(OpaqueOrder.Instance);
        Transparent.Sort(TransparentOrder.Instance);
    }

    /// <summary>Collects the frame's drawables without sorting them (the renderer sorts once it knows their GPU keys).</summary>
    public void Fill(Engine engine, Vec3 eye)
    {
        Opaque.Clear();
        Transparent.Clear();
        RenderingSystem reg = engine.Rendering;
        Copy(reg.Lights, Lights);
        Labels.Clear();
        IReadOnlyList<TextLabel> labels = reg.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            // Readouts for the author (load time, frame rate) are written every frame but shown only in authoring mode.
            if (!labels[i].m_AuthoringOnly || engine.DebugDrawEnabled)
            {
                Labels.Add(labels[i]);
            }
        }

        Copy(reg.Emitters, Emitters);
        Copy(reg.Gazers, Gazers);
        IReadOnlyList<Renderer> renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case MeshRenderer r:
                    AddRenderer(r.Node, r, r.DrawnMesh, eye);
                    break;
                case SkinnedMeshRenderer s when s.m_Mesh is { } shared && SkinOnGpu is { } gpu && gpu(s):
                    // The vertex shader bends the shared mesh: only the bones' matrices are worked out here, and
                    // the pose's box (not its vertices) places it among the others.
                    s.UpdateSkinMatrices();
                    AddRenderer(s.Node, s, shared, eye, s.PoseBounds().Center, s);
                    break;
                case SkinnedMeshRenderer s:
                    // The figure is drawn as its bones pose it now: the renderer bakes into its own dynamic mesh.
                    AddRenderer(s.Node, s, s.BakeMesh(), eye);
                    break;
            }
        }
    }

    /// <summary>
    /// How near the eye a drawable's centre lies when it rides on the view (the eyelid quad in front of the lens):
    /// nothing of the world comes this close, inside the near clip of a head-sized body.
    /// </summary>
    public const float ViewLockedRadius = ViewLock.Radius;

    /// <summary>
    /// Drops the drawables that ride on the view (see <see cref="ViewLockedRadius"/>, and the
    /// drawables from <see cref="SceneRenderer.OverViewQueue"/> on, which cover the whole view wherever their mesh is)
    /// from the lists filled last.
    /// </summary>
    public void RemoveViewLocked()
    {
        const float r2 = ViewLockedRadius * ViewLockedRadius;
        Opaque.RemoveAll(i => i.DistanceSq < r2 || i.Queue >= SceneRenderer.OverViewQueue);
        Transparent.RemoveAll(i => i.DistanceSq < r2 || i.Queue >= SceneRenderer.OverViewQueue);
    }

    private static void Copy<T>(IReadOnlyList<T> from, List<T> into)
    {
        into.Clear();
        for (int i = 0; i < from.Count; i++)
        {
            into.Add(from[i]);
        }
    }

    private static Reel.Core.Material MakeMissing()
    {
        var m = new Reel.Core.Material("missing");
        m.Color = new Rgba(1f, 0f, 1f, 1f);
        return m;
    }

    private void AddRenderer(Node node, Renderer r, Reel.Core.Mesh? mesh, Vec3 eye) =>
        AddRenderer(node, r, mesh, eye, mesh?.Bounds.Center ?? Vec3.Zero, null);

    private void AddRenderer(Node node, Renderer r, Reel.Core.Mesh? mesh, Vec3 eye, Vec3 localCentre, SkinnedMeshRenderer? skin)
    {
        if (mesh is null || mesh.VertexCount == 0)
        {
            return;
        }

        Matrix4x4 m = node.LocalToWorld;
        Vec3 centre = Vector3.Transform(localCentre, m);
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
                Skin = skin,
            };
            (mat.Transparent ? Transparent : Opaque).Add(item);
        }
    }
}
