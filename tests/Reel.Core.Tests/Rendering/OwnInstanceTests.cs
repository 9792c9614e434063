using Xunit;

namespace Reel.Core.Tests.Rendering;

public class OwnInstanceTests
{
    private static readonly Shader FadeShader = new("fade", [ShaderProperty.Float("_Fade", 1f), ShaderProperty.Colour(Material.MainColour, Rgba.White)]);

    [Fact]
    public void MeshHolderCopiesTheSharedMeshOnceAndLeavesItUntouched()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        Mesh shared = MeshPrimitives.Quad();
        filter.SharedMesh = shared;

        Mesh own = filter.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        Assert.Same(own, filter.SharedMesh);
        Assert.True(filter.HasOwnInstance);

        own.SetVertices(new Vec3[own.VertexCount]);
        Assert.NotEqual(Vec3.Zero, shared.Vertices[0]);
    }

    [Fact]
    public void MeshHolderGivenAMeshReturnsThatMeshUncopied()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        var built = new Mesh("built");
        filter.Mesh = built;
        Assert.Same(built, filter.Mesh);
        Assert.Same(built, filter.SharedMesh);
    }

    [Fact]
    public void MeshHolderMakesAFreshInstanceWhenTheFieldIsReplaced()
    {
        var engine = new Engine();
        MeshFilter filter = engine.CreateNode("n").AddComponent<MeshFilter>();
        filter.SharedMesh = MeshPrimitives.Quad();
        Mesh first = filter.Mesh!;
        Mesh replacement = MeshPrimitives.Cube();
        filter.m_Mesh = replacement;

        Mesh second = filter.Mesh!;
        Assert.NotSame(first, second);
        Assert.NotSame(replacement, second);
        Assert.Equal(replacement.VertexCount, second.VertexCount);
    }

    [Fact]
    public void RendererInstanceIsMadeOnceAndWritesStayOffTheSharedMaterial()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        var shared = new Material("Leaf", FadeShader);
        shared.SetFloat("_Fade", 0.25f);
        r.SharedMaterial = shared;
        Assert.Same(shared, r.DrawnMaterial(0));

        Material own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.Material);
        Assert.Same(own, r.GetInstance(0));
        Assert.Same(own, r.DrawnMaterial(0));
        Assert.Same(shared, r.SharedMaterial);
        Assert.Equal("Leaf(instance)", own.Name);
        Assert.Equal(0.25f, own.GetFloat("_Fade"));

        own.SetFloat("_Fade", 0.9f);
        own.Color = Rgba.Red;
        Assert.Equal(0.25f, shared.GetFloat("_Fade"));
        Assert.Equal(Rgba.White, shared.Color);
    }

    [Fact]
    public void EverySlotGetsItsOwnInstanceAndEmptySlotsNone()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        var a = new Material("A");
        r.SharedMaterials = [a, null, a];
        Material?[] own = r.Materials;
        Assert.Equal(3, own.Length);
        Assert.Null(own[1]);
        Assert.NotSame(own[0], own[2]);
        Assert.Same(own[2], r.Materials[2]);
    }

    [Fact]
    public void WritingASharedMaterialDropsTheInstanceButWritingTheMaterialKeepsIt()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("A");
        Material first = r.Material!;
        var b = new Material("B");
        r.SharedMaterial = b;
        Material second = r.Material!;
        Assert.NotSame(first, second);
        Assert.Equal("B(instance)", second.Name);

        var tape = new Material("Tape", FadeShader);
        r.Material = tape;
        Assert.Same(tape, r.Material);
        Assert.Same(tape, r.DrawnMaterial(0));
        tape.SetFloat("_Fade", 0f);
        Assert.Equal(0f, r.DrawnMaterial(0)!.GetFloat("_Fade"));
    }

    [Fact]
    public void CopiesOfANodeTreeMakeInstancesOfTheirOwn()
    {
        var engine = new Engine();
        Node original = engine.CreateNode("o");
        MeshRenderer r = original.AddComponent<MeshRenderer>();
        MeshFilter f = original.AddComponent<MeshFilter>();
        r.SharedMaterial = new Material("A");
        f.SharedMesh = MeshPrimitives.Quad();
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
    public void MeshRendererFindsItsHolderAndFollowsItsShownMesh()
    {
        var engine = new Engine();
        Node n = engine.CreateNode("n");
        MeshRenderer r = n.AddComponent<MeshRenderer>();
        Assert.Null(r.DrawnMesh);
        MeshFilter f = n.AddComponent<MeshFilter>();
        f.SharedMesh = MeshPrimitives.Quad();
        Assert.Same(f, r.Filter);
        Mesh own = f.Mesh!;
        Assert.Same(own, r.DrawnMesh);
    }

    [Fact]
    public void DisabledRendererIsNotActiveAndEnabled()
    {
        var engine = new Engine();
        MeshRenderer r = engine.CreateNode("n").AddComponent<MeshRenderer>();
        engine.Step(0.02f);
        Assert.True(r.IsActiveAndEnabled);
        r.Enabled = false;
        Assert.False(r.IsActiveAndEnabled);
    }
}
