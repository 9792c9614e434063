/*
 * Checks bounding boxes, mesh index data and particle emitters, the parts here that need no
 * physics. Boxes and meshes are built by small helpers and tested directly, without an engine. The
 * emitter tests put an emitter on a node and step the engine, since particles are emitted and aged
 * by frames. Expected numbers are exact or follow from the rate, lifetime and frame length set in
 * the test.
 */
namespace Reel.Core.Tests.Rendering;

public class BoundsMeshAndParticleTests
{
    private static Bounds Box(float x0, float y0, float z0, float x1, float y1, float z1) =>
        Bounds.FromMinMax(new Vec3(x0, y0, z0), new Vec3(x1, y1, z1));

    [Theory]
    [InlineData(1f, 0f, 0f, 2f, 1f, 1f, true)] // shares a face
    [InlineData(1f, 1f, 1f, 2f, 2f, 2f, true)] // shares only a corner
    [InlineData(0.5f, 0.5f, 0.5f, 1.5f, 1.5f, 1.5f, true)] // overlaps
    [InlineData(0.25f, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f, true)] // inside
    [InlineData(-1f, -1f, -1f, 2f, 2f, 2f, true)] // around
    [InlineData(1.01f, 0f, 0f, 2f, 1f, 1f, false)] // just apart along x
    [InlineData(0f, -2f, 0f, 1f, -0.01f, 1f, false)] // just apart along y
    [InlineData(0f, 0f, 3f, 1f, 1f, 4f, false)] // apart along z
    [InlineData(2f, 2f, 0f, 3f, 3f, 1f, false)] // apart on two axes, level on the third
    public void Boxes_intersect_when_they_overlap_or_touch_on_every_axis(float x0, float y0, float z0, float x1, float y1, float z1, bool expected)
    {
        Bounds unit = Box(0f, 0f, 0f, 1f, 1f, 1f);
        Bounds other = Box(x0, y0, z0, x1, y1, z1);
        // Asked from both sides, because the answer must not depend on which box is the receiver.
        Assert.Equal(expected, unit.Intersects(other));
        Assert.Equal(expected, other.Intersects(unit));
    }

    [Fact]
    public void Encapsulating_a_point_grows_the_box_towards_it_only()
    {
        Bounds unit = Box(0f, 0f, 0f, 1f, 1f, 1f);

        // The point lies on the box's surface, which counts as inside, so nothing may change.
        Assert.Equal(unit, unit.Encapsulate(new Vec3(0.5f, 1f, 0f)));

        // Each axis is handled alone: x 3 raises the maximum, y -2 lowers the minimum, and z 0.5
        // is already within the box.
        Bounds grown = unit.Encapsulate(new Vec3(3f, -2f, 0.5f));
        Assert.Equal(new Vec3(0f, -2f, 0f), grown.Min);
        Assert.Equal(new Vec3(3f, 1f, 1f), grown.Max);
        Assert.True(grown.Contains(new Vec3(3f, -2f, 0.5f)));
    }

    [Fact]
    public void Encapsulating_another_boxs_corners_gives_the_box_around_both()
    {
        Bounds a = Box(0f, 0f, 0f, 1f, 1f, 1f);
        Bounds b = Box(-2f, 0.5f, 4f, -1f, 3f, 5f);

        // The two extreme corners are enough, as they hold the lowest and highest value of b on
        // every axis. On x that gives -2 from b and 1 from a.
        Bounds both = a.Encapsulate(b.Min).Encapsulate(b.Max);

        Assert.Equal(new Vec3(-2f, 0f, 0f), both.Min);
        Assert.Equal(new Vec3(1f, 3f, 5f), both.Max);
        Assert.True(both.Intersects(a) && both.Intersects(b));
        Assert.False(a.Intersects(b));
    }

    /// <summary>
    /// Builds two sub-meshes of 3 and 6 indices over the same four vertices, so a mix-up in order
    /// or length shows in the joined list.
    /// </summary>
    private static Mesh TwoPartMesh()
    {
        var mesh = new Mesh("parts");
        mesh.SetVertices([new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0), new Vec3(1, 1, 0)]);
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 3, 3, 1, 0], 1);
        return mesh;
    }

    [Fact]
    public void All_triangles_are_every_sub_mesh_in_order()
    {
        Mesh mesh = TwoPartMesh();
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3, 3, 1, 0 }, mesh.GetAllTriangles());

        // A copy: changing it leaves the mesh alone.
        int[] all = mesh.GetAllTriangles();
        all[0] = 3;
        Assert.Equal(0, mesh.GetIndices(0)[0]);

        // A mesh without sub-meshes gives an empty array, not null or an exception.
        Assert.Empty(new Mesh().GetAllTriangles());
    }

    [Fact]
    public void Clearing_a_mesh_empties_it_marks_it_for_upload_and_leaves_it_usable()
    {
        Mesh mesh = TwoPartMesh();
        mesh.SetNormals([Vec3.Forward, Vec3.Forward, Vec3.Forward, Vec3.Forward]);
        mesh.RecalculateBounds();
        // The dirty flags are reset first, so the full set found afterwards can only come from
        // Clear. The two versions are noted for the same reason and need only differ later.
        mesh.ClearDirty();
        int layout = mesh.LayoutVersion;
        int indices = mesh.IndexVersion;

        mesh.Clear();

        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.SubMeshCount);
        Assert.Equal(0, mesh.IndexCount);
        Assert.True(mesh.Normals.IsEmpty);
        Assert.Equal(default, mesh.Bounds);
        Assert.Empty(mesh.GetAllTriangles());
        Assert.Equal(MeshBuffers.All, mesh.Dirty);
        Assert.NotEqual(layout, mesh.LayoutVersion);
        Assert.NotEqual(indices, mesh.IndexVersion);

        mesh.SetVertices([new Vec3(0, 0, 0), new Vec3(2, 0, 0), new Vec3(0, 2, 0)]);
        // No sub-mesh index is given and the count is zero after Clear, so this call has to bring
        // the first sub-mesh back itself.
        mesh.SetTriangles([0, 1, 2]);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetAllTriangles());
        Assert.True(mesh.TrianglesAreValid());
    }

    [Fact]
    public void Clearing_an_emitter_removes_its_particles_and_the_fraction_it_carried()
    {
        var engine = new Engine();
        ParticleEmitter e = engine.CreateNode("fx").AddComponent<ParticleEmitter>();
        e.EmissionRate = 2.5f;
        // Ten seconds outlasts the whole test, so no particle dies of age and the counts change
        // only by emitting and clearing.
        e.m_Lifetime = 10f;
        e.Emit(5);
        // Three frames carry three quarters of a particle: the fourth would emit one.
        engine.StepFrames(3, 0.1f);
        Assert.Equal(5, e.ParticleCount);

        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.Particles.IsEmpty);

        // At 2.5 per second a frame of 0.1 adds a quarter of a particle. A kept remainder of 0.75
        // would reach one here; after Clear it takes this frame and the three below.
        engine.Step(0.1f);
        Assert.Equal(0, e.ParticleCount);
        engine.StepFrames(3, 0.1f);
        Assert.Equal(1, e.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0.5f, 2f, 0.25f)]
    [InlineData(2f, 2f, 1f)]
    [InlineData(0.3f, 0f, 1f)] // no lifetime: already at its end
    [InlineData(0f, 0f, 1f)]
    public void A_particles_normalized_age_is_its_age_over_its_lifetime(float age, float lifetime, float expected)
    {
        // A zero lifetime cannot be divided by, so it counts as fully aged, even at age zero where
        // the division would give NaN.
        var p = new Particle { Age = age, Lifetime = lifetime };
        Assert.Equal(expected, p.NormalizedAge, 6);
    }

    [Fact]
    public void Emitted_particles_age_towards_one_over_their_life()
    {
        var engine = new Engine();
        ParticleEmitter e = engine.CreateNode("fx").AddComponent<ParticleEmitter>();
        // Emission by rate is off, so the three particles from Emit are the only ones and share
        // one age: 3 * 0.5 = 1.5 of 2 seconds, or 0.75.
        e.m_Emitting = false;
        e.m_Lifetime = 2f;
        e.Emit(3);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0f, p.NormalizedAge));
        engine.StepFrames(3, 0.5f);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.75f, p.NormalizedAge, 4));
    }
}
