/*
 * Checks how SplitFiltersByMaterial sorts mesh holders into groups by the material each sub-mesh
 * uses. Groups follow the order in which materials first appear in the holders' slots, and a
 * holder is added once per sub-mesh. Materials match by name with trailing "(instance)" marks
 * ignored, not by object identity.
 */
using Reel.Core;
using Reel.Piece.MeshTools;
using Xunit;
using static Reel.Piece.Tests.MeshTools.MeshFixtures;

namespace Reel.Piece.Tests.MeshTools;

public sealed class SplitByMaterialTests
{
    private readonly Engine _engine = new();

    [Fact]
    public void Holders_join_the_group_of_each_sub_meshs_material_in_order_of_first_appearance()
    {
        var moss = new Material("Moss");
        // The split quad pairs sub-mesh 0 with Stone and sub-mesh 1 with Moss, so A belongs to
        // both groups and B joins the second.
        MeshFilter a = Holder(_engine, "A", UnitQuad(split: true), new Material("Stone"), moss);
        MeshFilter b = Holder(_engine, "B", Triangle(), moss);

        List<List<MeshFilter>> groups = MeshFilterExtensions.SplitFiltersByMaterial(new[] { a, b });

        Assert.Equal(2, groups.Count);
        Assert.Equal(new[] { a }, groups[0]);
        Assert.Equal(new[] { a, b }, groups[1]);
    }

    [Fact]
    public void An_own_instance_and_its_source_fall_into_one_group()
    {
        MeshFilter b = Holder(_engine, "B", Triangle(), new Material("Leaf"));
        Material instance = b.Node.GetComponent<MeshRenderer>()!.GetInstance(0)!;
        Assert.Equal("Leaf(instance)", instance.Name);
        MeshFilter a = Holder(_engine, "A", Triangle(), instance);

        // The instance comes first here, so the mark has to be ignored on the name that opens the
        // group as well as on later ones.
        List<List<MeshFilter>> groups = MeshFilterExtensions.SplitFiltersByMaterial(new[] { a, b });

        Assert.Single(groups);
        Assert.Equal(new[] { a, b }, groups[0]);
    }

    [Fact]
    public void Unused_slots_leave_empty_groups_and_a_reused_material_lists_the_holder_twice()
    {
        // C's slots X, Y, Z; its one sub-mesh uses X. D's two sub-meshes both use Z.
        var z = new Material("Z");
        MeshFilter c = Holder(_engine, "C", Triangle(), new Material("X"), new Material("Y"), z);
        // This is a separate object that shares only the base name with z, and its mark is
        // doubled, so stripping a single mark would open a fourth group.
        MeshFilter d = Holder(_engine, "D", UnitQuad(split: true), z, new Material("Z(instance)(instance)"));

        List<List<MeshFilter>> groups = MeshFilterExtensions.SplitFiltersByMaterial(new[] { c, d });

        Assert.Equal(3, groups.Count);
        Assert.Equal(new[] { c }, groups[0]);
        // Slot Y opens a group although no sub-mesh draws with it, which keeps group positions in
        // line with the slots.
        Assert.Empty(groups[1]);
        Assert.Equal(new[] { d, d }, groups[2]);
    }

    [Fact]
    public void A_sub_mesh_without_a_material_is_reported_with_its_holder()
    {
        // Two sub-meshes but one material: sub-mesh 1 has no slot to take its material from.
        MeshFilter a = Holder(_engine, "A", UnitQuad(split: true), new Material("Stone"));

        var ex = Assert.Throws<InvalidOperationException>(() => MeshFilterExtensions.SplitFiltersByMaterial(new[] { a }));
        Assert.Contains("/A", ex.Message, StringComparison.Ordinal);
    }
}
