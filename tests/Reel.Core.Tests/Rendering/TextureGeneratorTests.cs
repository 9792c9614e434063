/*
 * Checks the procedural textures by their texels. The noise tests look at statistical traits,
 * namely repeatability, range, spread, independence of channels and tiling, because single noise
 * values have no expected result to compare with. The simple patterns are instead read at a few
 * texels whose colour can be worked out by hand. Every texture is generated in memory from fixed
 * arguments, so the results do not vary between runs.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class TextureGeneratorTests
{
    [Fact]
    public void Noise_is_deterministic_per_seed_and_differs_between_seeds()
    {
        // The first two textures differ in name only, so equal texels also show that the name has
        // no part in the noise.
        Texture a = TextureGenerators.Noise("a", 32, 32, seed: 7, cells: 4, octaves: 3);
        Texture b = TextureGenerators.Noise("b", 32, 32, seed: 7, cells: 4, octaves: 3);
        Texture c = TextureGenerators.Noise("c", 32, 32, seed: 8, cells: 4, octaves: 3);
        Assert.True(a.Pixels.SequenceEqual(b.Pixels));
        Assert.False(a.Pixels.SequenceEqual(c.Pixels));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(8, 4)]
    [InlineData(64, 2)]
    public void Noise_channels_stay_in_zero_to_one_and_spread_across_it(int cells, int octaves)
    {
        Texture t = TextureGenerators.Noise("n", 64, 64, seed: 3, cells, octaves);
        // The two start at opposite ends, so the first value read moves them. They are shared by
        // the three colour channels, so the spread is that of all channels together.
        float min = 1f;
        float max = 0f;
        foreach (Rgba p in t.Pixels)
        {
            foreach (float ch in new[] { p.R, p.G, p.B })
            {
                Assert.InRange(ch, 0f, 1f);
                min = MathF.Min(min, ch);
                max = MathF.Max(max, ch);
            }

            Assert.Equal(1f, p.A);
        }

        Assert.True(max - min > 0.3f, "noise barely varies: " + min + ".." + max);
    }

    [Fact]
    public void Noise_channels_are_independent_and_average_near_the_middle()
    {
        Texture t = TextureGenerators.Noise("n", 64, 64, seed: 11, cells: 16);
        double sr = 0, sg = 0, srg = 0, srr = 0, sgg = 0;
        int n = t.Pixels.Length;
        foreach (Rgba p in t.Pixels)
        {
            sr += p.R;
            sg += p.G;
            srg += p.R * p.G;
            srr += p.R * p.R;
            sgg += p.G * p.G;
        }

        double mr = sr / n, mg = sg / n;
        // The correlation is the covariance over the root of both variances. If green merely
        // repeated red, both parts would equal red's variance and give 1, while unrelated channels
        // stay near 0.
        double corr = (srg / n - mr * mg) / Math.Sqrt((srr / n - mr * mr) * (sgg / n - mg * mg));
        Assert.InRange(corr, -0.3, 0.3);
        Assert.InRange(mr, 0.35, 0.65);
        Assert.InRange(mg, 0.35, 0.65);
    }

    [Fact]
    public void Noise_tiles_without_a_seam_across_the_edge()
    {
        // Neighbouring texels across the wrap differ no more than neighbours inside the texture do.
        Texture t = TextureGenerators.Noise("n", 64, 64, seed: 5, cells: 4);
        float inside = 0f;
        float across = 0f;
        for (int y = 0; y < 64; y++)
        {
            inside = MathF.Max(inside, MathF.Abs(t.GetPixel(31, y).R - t.GetPixel(32, y).R));
            // Column 64 is one past the edge, and with repeat wrapping it reads column 0.
            across = MathF.Max(across, MathF.Abs(t.GetPixel(63, y).R - t.GetPixel(64, y).R));
        }

        // The 0.05 floor keeps a very smooth middle from making the limit too strict: the allowed
        // step is at least 0.075, and an inside step of 0.1 allows 0.15.
        Assert.True(across <= MathF.Max(inside, 0.05f) * 1.5f, "seam step " + across + " against " + inside);
    }

    [Fact]
    public void Checker_gradient_solid_and_vignette_have_their_shapes()
    {
        // Two squares a side make each 4 texels wide. Texel (4, 0) is in square (1, 0), whose odd
        // sum gives the second colour, and (7, 7) is in square (1, 1), whose even sum gives the
        // first.
        Texture checker = TextureGenerators.Checker("c", 8, 8, 2, Rgba.White, Rgba.Black);
        Assert.Equal(Rgba.White, checker.GetPixel(0, 0));
        Assert.Equal(Rgba.Black, checker.GetPixel(4, 0));
        Assert.Equal(Rgba.White, checker.GetPixel(7, 7));

        Texture gradient = TextureGenerators.Gradient("g", 5, 2, Rgba.Black, Rgba.White);
        Assert.Equal(Rgba.Black, gradient.GetPixel(0, 1));
        // The end colours fall exactly on the first and last texels, so of five texels the middle
        // one is at 2 / 4 = 0.5.
        MeshAssert.Near(new Rgba(0.5f, 0.5f, 0.5f, 1f), gradient.GetPixel(2, 0));
        Assert.Equal(Rgba.White, gradient.GetPixel(4, 0));
        Assert.Equal(TextureWrap.Clamp, gradient.Wrap);

        Texture vertical = TextureGenerators.Gradient("v", 1, 3, Rgba.Black, Rgba.White, vertical: true);
        Assert.Equal(Rgba.White, vertical.GetPixel(0, 2));

        Assert.Equal(Rgba.Red, TextureGenerators.Solid("s", 3, 3, Rgba.Red).GetPixel(2, 1));

        Texture vignette = TextureGenerators.Vignette("v", 32, 32, Rgba.White, Rgba.Black, radius: 0.9f, softness: 0.4f);
        Assert.Equal(Rgba.White, vignette.GetPixel(16, 16));
        Assert.Equal(Rgba.Black, vignette.GetPixel(0, 0));
        // Twelve rows from the middle of a half-height of 16, about three quarters of the way out,
        // where the colour must still be a blend.
        float mid = vignette.GetPixel(16, 28).R;
        Assert.InRange(mid, 0.01f, 0.99f);
    }
}
