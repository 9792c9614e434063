/*
 * Checks how SceneGather turns the nodes of an engine into lists of things to draw, and how
 * OpaqueOrder sorts the opaque ones into batches. Most tests build a few nodes by hand, call
 * Collect with a camera position and read the Opaque and Transparent lists. Each Collect fills the
 * lists anew, so a test reads them after the call it means to check. RemoveViewLocked works on
 * lists already collected and therefore comes after Collect.
 */
using Reel.Core;
using Reel.Core.Tests;
using Reel.Desktop.Demo;
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class SceneGatherTests
{
    /// <summary>
    /// Steps the scene once after loading it, so that a test collects from a scene that has already
    /// run a frame.
    /// </summary>
    private static Engine Loaded(int scene)
    {
        var engine = new Engine(new BuiltInScenes().Load(null, new Log()));
        engine.LoadScene(scene);
        engine.Step(0.02f);
        return engine;
    }

    [Fact]
    public void Transparent_items_come_far_to_near_after_the_opaque_ones_are_sorted_by_queue()
    {
        var engine = new Engine();
        var opaque = new Material("o");
        // Queue 2500 still counts as opaque and 3000 as transparent, as the two lists at the end
        // show.
        var late = new Material("late") { RenderQueueOverride = 2500 };
        var glass = new Material("g") { RenderQueueOverride = 3000 };
        Mesh quad = MeshPrimitives.Quad(1f);
        void Add(string name, Material m, float z)
        {
            Node n = engine.CreateNode(name);
            n.Position = new Vec3(0, 0, z);
            n.AddComponent<MeshFilter>().SharedMesh = quad;
            n.AddComponent<MeshRenderer>().SharedMaterial = m;
        }

        // Added out of order on purpose: the near glass before the far one and the late material
        // before the opaque one, so insertion order cannot pass the test.
        Add("near glass", glass, 2f);
        Add("late", late, 1f);
        Add("far glass", glass, 9f);
        Add("opaque", opaque, 5f);
        Node hidden = engine.CreateNode("hidden");
        hidden.AddComponent<MeshFilter>().SharedMesh = quad;
        hidden.AddComponent<MeshRenderer>().SharedMaterial = opaque;
        // It shares the opaque material, so if inactive nodes were collected that material would
        // show up twice in the list.
        hidden.SetActive(false);

        var gather = new SceneGather();
        gather.Collect(engine, Vec3.Zero);
        Assert.Equal([opaque, late], gather.Opaque.Select(i => i.Material));
        // M43 is the z of the matrix's translation. With the camera at the origin it is also the
        // distance, so 9 before 2 means far to near.
        Assert.Equal([9f, 2f], gather.Transparent.Select(i => i.LocalToWorld.M43));
    }

    [Fact]
    public void Views_turned_away_from_the_camera_leave_out_what_rides_on_the_view_wherever_it_stands()
    {
        var engine = new Engine();
        Mesh quad = MeshPrimitives.Quad(1f);
        void Add(string name, Material m, Vec3 at)
        {
            Node n = engine.CreateNode(name);
            n.Position = at;
            n.AddComponent<MeshFilter>().SharedMesh = quad;
            n.AddComponent<MeshRenderer>().SharedMaterial = m;
        }

        var world = new Material("world");
        var glass = new Material("glass") { RenderQueueOverride = 3000 };
        // A quad at the lens, and a lid shaded by its place on the screen standing two metres off.
        Add("lens quad", glass, new Vec3(0f, 0f, 0.2f));
        // The lid is about 1.9 m from the camera, the root of 1.6² + 1², so nearness cannot be why
        // it goes; its queue marks it as drawn over the view.
        Add("screen lid", new Material("lid") { RenderQueueOverride = SceneRenderer.OverViewQueue }, new Vec3(0f, -1.6f, 1f));
        Add("floor", world, new Vec3(0f, -1.6f, 0f));
        Add("window", glass, new Vec3(0f, 0f, 4f));

        var gather = new SceneGather();
        gather.Collect(engine, Vec3.Zero);
        Assert.Equal(3, gather.Transparent.Count);
        gather.RemoveViewLocked();
        // The floor is 1.6 m from the camera, nearer than the lid, and must stay.
        Assert.Equal([world], gather.Opaque.Select(i => i.Material));
        Assert.Equal([glass], gather.Transparent.Select(i => i.Material));
        // Lens quad and window share the glass material, so only the z of 4 tells which of the two
        // was kept.
        Assert.Equal(4f, gather.Transparent[0].LocalToWorld.M43);
    }

    [Fact]
    public void A_renderer_without_materials_is_drawn_with_the_missing_material_and_extra_sub_meshes_are_skipped()
    {
        var engine = new Engine();
        Mesh m = MeshPrimitives.Box(Vec3.One);
        // Both sub-meshes hold the same triangles, so each of them has something to draw.
        m.SetSubMeshCount(2);
        m.SetTriangles(m.GetTriangles(0), 1);
        Node a = engine.CreateNode("a");
        a.AddComponent<MeshFilter>().SharedMesh = m;
        a.AddComponent<MeshRenderer>();
        Node b = engine.CreateNode("b");
        b.AddComponent<MeshFilter>().SharedMesh = m;
        b.AddComponent<MeshRenderer>().SharedMaterial = new Material("one");
        var gather = new SceneGather();
        gather.Collect(engine, Vec3.Zero);
        // Renderer a has no material and gives two items, one for each sub-mesh, both with
        // Missing. Renderer b has one material for two sub-meshes and gives one item, as the
        // second is skipped: 2 + 1 = 3.
        Assert.Equal(3, gather.Opaque.Count);
        Assert.Equal(2, gather.Opaque.Count(i => i.Material == SceneGather.Missing));
    }

    [Fact]
    public void Collecting_a_loaded_scene_allocates_nothing()
    {
        Engine engine = Loaded(0);
        var gather = new SceneGather();
        // The first pass runs outside the measurement, so what it allocates to fill the gatherer's
        // lists is not counted.
        gather.Collect(engine, Vec3.Zero);
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                gather.Collect(engine, new Vec3(0, 1, -4));
            }
        });

        Assert.Equal(0, bytes);
        // Shows that the passes had labels, lights and glass to collect; an empty scene would
        // allocate nothing either.
        Assert.NotEmpty(gather.Labels);
        Assert.Equal(2, gather.Lights.Count);
        Assert.Single(gather.Transparent);
    }

    [Fact]
    public void A_skinned_renderer_is_drawn_as_its_bones_pose_it_now()
    {
        var engine = new Engine();
        Mesh quad = MeshPrimitives.Quad(1f);
        // A new array is all zeros, which ties every vertex to bone 0, the only bone.
        quad.SetBoneIndices(new int[quad.VertexCount]);
        Node figure = engine.CreateNode("Figure");
        Node bone = engine.CreateNode("Bone", figure);
        SkinnedMeshRenderer skin = figure.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = quad;
        skin.Bones = [bone];
        skin.SharedMaterial = new Material("m");
        // Bind has to come before the bone moves: the pose at this moment is the rest pose, so the
        // 2 units set next become the offset of each vertex.
        skin.Bind();
        bone.Position = new Vec3(0f, 2f, 0f);

        var gather = new SceneGather();
        gather.Collect(engine, new Vec3(0, 0, -5));
        DrawItem item = Assert.Single(gather.Opaque);
        // The posed vertices go into a mesh of their own, so the shared quad keeps its rest shape
        // and can serve as the measure below.
        Assert.NotSame(quad, item.Mesh);
        Assert.True(item.Mesh.IsDynamic);
        for (int v = 0; v < quad.VertexCount; v++)
        {
            Assert.Equal(quad.Vertices[v].Y + 2f, item.Mesh.Vertices[v].Y, 1e-5f);
        }

        // The next frame's pose replaces the last in the same mesh.
        bone.Position = Vec3.Zero;
        gather.Collect(engine, new Vec3(0, 0, -5));
        Assert.Same(item.Mesh, gather.Opaque[0].Mesh);
        Assert.Equal(quad.Vertices[0].Y, gather.Opaque[0].Mesh.Vertices[0].Y, 1e-5f);
    }

    [Fact]
    public void Opaque_items_fall_into_runs_of_one_material_and_one_mesh_within_each_queue()
    {
        Mesh x = MeshPrimitives.Box(Vec3.One);
        Mesh y = MeshPrimitives.Box(Vec3.One);
        var gx = new GpuMesh(x);
        var gy = new GpuMesh(y);
        var a = new MaterialState(new Material("a"), 1);
        var b = new MaterialState(new Material("b"), 2);
        // Builds an item by hand with the fields the order compares, without an engine or Collect.
        DrawItem Item(MaterialState m, GpuMesh g, int queue, float d) =>
            new() { Mesh = g.Source, Material = m.Material, State = m, Gpu = g, Queue = queue, DistanceSq = d };

        var items = new List<DrawItem>
        {
            Item(a, gx, 2000, 1f),
            Item(b, gx, 2000, 2f),
            Item(a, gy, 2000, 3f),
            Item(a, gx, 2000, 9f),
            Item(b, gy, 1000, 5f),
            Item(b, gx, 2000, 4f),
        };
        items.Sort(OpaqueOrder.Instance);

        // Distance is the last thing compared: within queue 2000 the item at 9 comes before the
        // one at 3, because it shares its material and mesh with the item at 1.
        Assert.Equal([1000, 2000, 2000, 2000, 2000, 2000], items.Select(i => i.Queue));
        // Runs: (b, y) in the earlier queue; then (a, x) twice near to far, (a, y), and (b, x) twice.
        Assert.Equal([5f, 1f, 9f, 3f, 2f, 4f], items.Select(i => i.DistanceSq));
        // The first item opens a run, and each item that cannot share a batch with the one before
        // it opens another.
        int runs = 1;
        for (int i = 1; i < items.Count; i++)
        {
            runs += items[i].SameBatch(items[i - 1]) ? 0 : 1;
        }

        Assert.Equal(4, runs);
    }
}
