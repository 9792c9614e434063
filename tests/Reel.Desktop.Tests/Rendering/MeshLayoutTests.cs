/*
 * Checks two rules for turning a mesh into something drawable: when its vertices can be reached by
 * 16-bit indices, and which triangles survive the copy of its index list.
 */
using Reel.Desktop.Rendering;
using Xunit;

namespace Reel.Desktop.Tests.Rendering;

public sealed class MeshLayoutTests
{
    [Theory]
    [InlineData(65_535, true)]
    [InlineData(65_536, false)]
    [InlineData(200_001, false)]
    public void Meshes_past_the_16_bit_index_range_are_drawn_without_indices(int vertices, bool indexed)
    {
        Assert.Equal(indexed, MeshLayout.UsesIndices(vertices));
    }

    [Fact]
    public void Triangles_with_an_index_outside_the_vertices_and_a_trailing_partial_triangle_are_dropped()
    {
        // With 4 vertices the valid indices are 0 to 3. (0, 1, 2) and (3, 2, 1) are kept, (2, 3,
        // 4) and (1, 2, -1) fall out whole, and the last 0, 1 make no triangle, so 6 indices are
        // copied.
        int[] indices = [0, 1, 2, 2, 3, 4, 1, 2, -1, 3, 2, 1, 0, 1];
        var dst = new int[indices.Length];
        int n = MeshLayout.CopyValidTriangles(indices, 4, dst);
        Assert.Equal([0, 1, 2, 3, 2, 1], dst[..n]);
    }
}
