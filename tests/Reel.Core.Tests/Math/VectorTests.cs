/*
 * Checks Vec2.Dot against values worked out by hand, in both argument orders, since the product
 * must not depend on them; for example (1, 2) and (3, -4) give 3 - 8 = -5.
 */
namespace Reel.Core.Tests.MathHelpers;

public class VectorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f)] // perpendicular
    [InlineData(2f, 0f, 3f, 0f, 6f)] // along the same axis
    [InlineData(1f, 1f, -1f, -1f, -2f)] // opposite
    [InlineData(1f, 2f, 3f, -4f, -5f)]
    [InlineData(0f, 0f, 5f, 7f, 0f)]
    public void The_dot_product_of_two_plane_vectors(float ax, float ay, float bx, float by, float expected)
    {
        Assert.Equal(expected, Vec2.Dot(new Vec2(ax, ay), new Vec2(bx, by)));
        Assert.Equal(expected, Vec2.Dot(new Vec2(bx, by), new Vec2(ax, ay)));
    }
}
