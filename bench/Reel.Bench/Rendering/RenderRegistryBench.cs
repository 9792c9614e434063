using BenchmarkDotNet.Attributes;
using Reel.Core;

namespace Reel.Bench.Rendering;

/// <summary>
/// Finding what to draw in one frame: reading the rendering registry's live renderers (what the renderer does)
/// against the reference, a walk of the whole node graph testing every component (what it did before). The
/// scene has N drawn boxes among as many nodes that draw nothing, in groups of ten under a parent, and a tenth
/// of the groups switched off. Both read each renderer's mesh and world matrix. Target: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderRegistryBench
{
    private Engine _engine = null!;

    [Params(400, 4_000, 40_000)]
    public int Renderers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        Mesh box = MeshPrimitives.Cube(1f);
        var material = new Material("m");
        for (int g = 0; g < Renderers / 10; g++)
        {
            Node group = _engine.CreateNode("group");
            for (int i = 0; i < 10; i++)
            {
                Node drawn = _engine.CreateNode("box", group);
                drawn.Position = new Vec3(i, g, 0f);
                drawn.AddComponent<MeshFilter>().SharedMesh = box;
                drawn.AddComponent<MeshRenderer>().SharedMaterial = material;
                _engine.CreateNode("empty", group).Position = new Vec3(i, g, 1f);
            }

            if (g % 10 == 9)
            {
                group.SetActive(false);
            }
        }
    }

    [Benchmark]
    public float Registry()
    {
        float sum = 0f;
        IReadOnlyList<Renderer> renderers = _engine.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer r && r.DrawnMesh is { } mesh)
            {
                sum += r.Node.LocalToWorld.M41 + mesh.VertexCount;
            }
        }

        return sum;
    }

    [Benchmark(Baseline = true)]
    public float GraphWalk()
    {
        float sum = 0f;
        IReadOnlyList<Node> roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            sum += Visit(roots[i]);
        }

        return sum;
    }

    private static float Visit(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return 0f;
        }

        float sum = 0f;
        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { Enabled: true } && node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                sum += node.LocalToWorld.M41 + mesh.VertexCount;
            }
        }

        IReadOnlyList<Node> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            sum += Visit(children[i]);
        }

        return sum;
    }
}
