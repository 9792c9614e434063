/*
 * Pins down when a component hands out a shared asset and when it makes a private copy. Reading
 * Mesh or Material copies the shared one on first use and returns that same instance afterwards;
 * assigning to them stores the given object uncopied. Replacing the shared asset ends the old
 * instance, and the next read makes a new one. The renderer draws its instance where it has one
 * and the shared material otherwise, and takes its mesh from the MeshFilter on the same node.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class OwnInstanceTests
{
    private static readonly Shader FadeShader = new("fade", [ShaderProperty.Float("_Fade", 1f), ShaderProperty.Colour(Material.MainColour, Rgba.White)]);

    [Fact]
    public void Mesh_holder_copies_the_shared_mesh_once_and_leaves_it_untouched()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        Mesh shared = MeshPrimitives.Quad();
        filter.SharedMesh = shared;

        Mesh own = filter.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        // For a mesh the instance also takes the shared slot, so SharedMesh no longer returns the
        // original. Materials differ: SharedMaterial keeps returning the shared one after an
        // instance is made.
        Assert.Same(own, filter.SharedMesh);
        Assert.True(filter.HasOwnInstance);

        // Zeroing the instance's positions would show up in the shared quad if the two used the
        // same vertex storage.
        own.SetVertices(new Vec3[own.VertexCount]);
        Assert.NotEqual(Vec3.Zero, shared.Vertices[0]);
    }

    [Fact]
    public void Mesh_holder_given_a_mesh_returns_that_mesh_uncopied()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        var built = new Mesh("built");
        filter.Mesh = built;
        Assert.Same(built, filter.Mesh);
        Assert.Same(built, filter.SharedMesh);
    }

    [Fact]
    public void Mesh_holder_makes_a_fresh_instance_when_the_field_is_replaced()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        filter.SharedMesh = MeshPrimitives.Quad();
        Mesh first = filter.Mesh!;
        Mesh replacement = MeshPrimitives.Cube();
        // The field is written directly, past both property setters, so the holder has to notice
        // on the next read that its instance no longer matches the field.
        filter.m_Mesh = replacement;

        Mesh second = filter.Mesh!;
        Assert.NotSame(first, second);
        Assert.NotSame(replacement, second);
        Assert.Equal(replacement.VertexCount, second.VertexCount);
    }

    [Fact]
    public void Renderer_instance_is_made_once_and_writes_stay_off_the_shared_material()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        var shared = new Material("Leaf", FadeShader);
        shared.SetFloat("_Fade", 0.25f);
        r.SharedMaterial = shared;
        // Asking what is drawn makes no instance: until Material is read, the shared material is
        // used.
        Assert.Same(shared, r.DrawnMaterial(0));

        Material own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.GetInstance(0));
        Assert.Same(own, r.DrawnMaterial(0));
        Assert.Same(shared, r.SharedMaterial);
        Assert.Equal("Leaf(instance)", own.Name);
        // The instance starts from the shared material's written value, 0.25, and not from the
        // shader's default of 1.
        Assert.Equal(0.25f, own.GetFloat("_Fade"));

        own.SetFloat("_Fade", 0.9f);
        own.Color = Rgba.Red;
        Assert.Equal(0.25f, shared.GetFloat("_Fade"));
        Assert.Equal(Rgba.White, shared.Color);
    }

    [Fact]
    public void Every_slot_gets_its_own_instance_and_empty_slots_none()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        var a = new Material("A");
        // The same material fills slots 0 and 2 to show that instances belong to slots, not to
        // materials; the empty slot between them stays null and keeps its position.
        r.SharedMaterials = [a, null, a];
        Material?[] own = r.Materials;
        Assert.Equal(3, own.Length);
        Assert.Null(own[1]);
        Assert.NotSame(own[0], own[2]);
        Assert.Same(own[2], r.Materials[2]);
    }

    [Fact]
    public void Writing_a_shared_material_drops_the_instance_but_writing_the_material_keeps_it()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("A");
        Material first = r.Material!;
        var b = new Material("B");
        // This write replaces the source, so the instance of "A" is dropped and the next read
        // copies "B".
        r.SharedMaterial = b;
        Material second = r.Material!;
        Assert.NotSame(first, second);
        Assert.Equal("B(instance)", second.Name);

        var tape = new Material("Tape", FadeShader);
        // An assigned material counts as the instance itself, so later writes to tape reach what
        // is drawn.
        r.Material = tape;
        Assert.Same(tape, r.Material);
        Assert.Same(tape, r.DrawnMaterial(0));
        tape.SetFloat("_Fade", 0f);
        Assert.Equal(0f, r.DrawnMaterial(0)!.GetFloat("_Fade"));
    }

    [Fact]
    public void Copies_of_a_node_tree_make_instances_of_their_own()
    {
        var engine = new Engine();
        Node original = engine.CreateNode("o");
        MeshRenderer r = original.AddComponent<MeshRenderer>();
        MeshFilter f = original.AddComponent<MeshFilter>();
        r.SharedMaterial = new Material("A");
        f.SharedMesh = MeshPrimitives.Quad();
        // Both instances are made before the tree is copied, so the test can tell whether the copy
        // wrongly holds on to them. The original must keep its own afterwards.
        Material ownOriginal = r.Material!;
        Mesh meshOriginal = f.Mesh!;

        Node copy = engine.Instantiate(original);
        MeshRenderer rc = copy.GetComponent<MeshRenderer>()!;
        MeshFilter fc = copy.GetComponent<MeshFilter>()!;
        Assert.NotSame(ownOriginal, rc.Material);
        Assert.NotSame(meshOriginal, fc.Mesh);
        Assert.Same(r, original.GetComponent<MeshRenderer>());
        Assert.Same(ownOriginal, r.Material);
    }

    [Fact]
    public void Mesh_renderer_finds_its_holder_and_follows_its_shown_mesh()
    {
        var engine = new Engine();
        Node n = engine.CreateNode("n");
        MeshRenderer r = n.AddComponent<MeshRenderer>();
        // With no holder on the node there is nothing to draw. The holder is added after the
        // renderer, and this early null must not stick.
        Assert.Null(r.DrawnMesh);
        MeshFilter f = n.AddComponent<MeshFilter>();
        f.SharedMesh = MeshPrimitives.Quad();
        Assert.Same(f, r.Filter);
        Mesh own = f.Mesh!;
        Assert.Same(own, r.DrawnMesh);
    }

    [Fact]
    public void Disabled_renderer_is_not_active_and_enabled()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        // The state is read after one step; turning the renderer off then shows at once, without
        // another.
        engine.Step(0.02f);
        Assert.True(r.IsActiveAndEnabled);
        r.Enabled = false;
        Assert.False(r.IsActiveAndEnabled);
    }
}
