/*
 * Covers reading and writing texels, and turning image files into textures. The wrap tests use a
 * texture whose texels carry their own coordinates, so a wrong lookup shows which texel it hit.
 * The file tests make their input in code, a BMP written byte by byte and a small JPEG held as
 * text, and need no image files beside them. Damaged input must end in InvalidDataException, and
 * the JPEG cases also guard against a decoder that never returns.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class TextureTests
{
    // A 4 × 3 texture whose texel (x, y) holds r = x, g = y, so a read shows which texel answered.
    private static Texture Numbered(TextureWrap wrap)
    {
        var t = new Texture("n", 4, 3, wrap);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Relies on texels keeping values above 1 unclamped, as x goes up to 3 and y up to
                // 2.
                t.SetPixel(x, y, new Rgba(x, y, 0));
            }
        }

        return t;
    }

    /// <summary>
    /// Repeat needs a remainder that is never negative: -5 % 4 is -1 in C#, which plus 4 gives
    /// column 3, and 7 % 3 gives row 1. The extreme integers catch arithmetic that overflows before
    /// the remainder is taken: int.MinValue divides evenly by 4, and int.MaxValue leaves 1 when
    /// divided by 3. Clamp goes to the nearest edge, so (4, 3) reads (3, 2).
    /// </summary>
    [Theory]
    [InlineData(TextureWrap.Repeat, -1, -1, 3, 2)]
    [InlineData(TextureWrap.Repeat, -4, -3, 0, 0)]
    [InlineData(TextureWrap.Repeat, -5, 7, 3, 1)]
    [InlineData(TextureWrap.Repeat, 4, 3, 0, 0)]
    [InlineData(TextureWrap.Repeat, 1002, 1000, 2, 1)]
    [InlineData(TextureWrap.Repeat, int.MinValue, int.MaxValue, 0, 1)]
    [InlineData(TextureWrap.Clamp, -1, -1, 0, 0)]
    [InlineData(TextureWrap.Clamp, -100, 1, 0, 1)]
    [InlineData(TextureWrap.Clamp, 4, 3, 3, 2)]
    [InlineData(TextureWrap.Clamp, 1000, -1000, 3, 0)]
    [InlineData(TextureWrap.Clamp, 2, 1, 2, 1)]
    public void Reads_outside_the_texture_follow_the_wrap_setting(TextureWrap wrap, int x, int y, int expectedX, int expectedY)
    {
        Rgba c = Numbered(wrap).GetPixel(x, y);
        Assert.Equal(expectedX, c.R);
        Assert.Equal(expectedY, c.G);
    }

    [Fact]
    public void Wrap_can_change_after_creation()
    {
        Texture t = Numbered(TextureWrap.Repeat);
        Assert.Equal(0f, t.GetPixel(4, 0).R);
        // The same texels answer differently afterwards, so wrapping has to be applied on each
        // read and not fixed at creation.
        t.Wrap = TextureWrap.Clamp;
        Assert.Equal(3f, t.GetPixel(4, 0).R);
    }

    [Fact]
    public void Set_pixels_rejects_the_wrong_number_of_texels()
    {
        var t = new Texture("t", 2, 2);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Rgba[3]));
        int v = t.Version;
        t.SetPixels(new Rgba[4]);
        // Setting the whole array counts as one change, not as one per texel.
        Assert.Equal(v + 1, t.Version);
    }

    [Fact]
    public void Bilinear_reads_blend_neighbours_and_hit_texel_centres_exactly()
    {
        var t = new Texture("t", 2, 1, TextureWrap.Clamp);
        t.SetPixel(0, 0, Rgba.Black);
        t.SetPixel(1, 0, Rgba.White);
        // Texel centres lie at half steps: 0.25 × 2 - 0.5 = 0 is exactly texel 0, and 0.5 × 2 -
        // 0.5 = 0.5 is halfway between both. Reading at 2 gives 3.5, which clamps to the last
        // texel, whereas repeating would blend the two to grey.
        MeshAssert.Near(Rgba.Black, t.GetPixelBilinear(0.25f, 0.5f));
        MeshAssert.Near(new Rgba(0.5f, 0.5f, 0.5f, 1f), t.GetPixelBilinear(0.5f, 0.5f));
        MeshAssert.Near(Rgba.White, t.GetPixelBilinear(2f, 0.5f));
    }

    [Fact]
    public void Image_files_load_with_their_top_row_at_the_top()
    {
        // A 2 × 2, 24-bit BMP: top row red, green; bottom row blue, white.
        string path = Path.Combine(Path.GetTempPath(), "reel-tex-" + Guid.NewGuid().ToString("N") + ".bmp");
        File.WriteAllBytes(path, Bmp2x2(top: [(255, 0, 0), (0, 255, 0)], bottom: [(0, 0, 255), (255, 255, 255)]));
        try
        {
            Texture t = TextureFiles.Load(path);
            Assert.Equal(2, t.Width);
            Assert.Equal(2, t.Height);
            // Row y = 1 is the top one, since texture rows count upwards from the bottom.
            Assert.Equal(Rgba.Red, t.GetPixel(0, 1));
            Assert.Equal(new Rgba(0, 1, 0), t.GetPixel(1, 1));
            Assert.Equal(new Rgba(0, 0, 1), t.GetPixel(0, 0));
            Assert.Equal(Rgba.White, t.GetPixel(1, 0));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary file is left behind.
            File.Delete(path);
        }
    }

    [Fact]
    public void Bytes_that_are_no_image_are_reported_as_bad_data()
    {
        Assert.Throws<InvalidDataException>(() => TextureFiles.Decode([1, 2, 3, 4, 5], "junk"));
    }

    // An 8 × 8 JPEG of one orange-red, quality 50, no metadata.
    private const string SmallJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDABALDA4MChAODQ4SERATGCgaGBYWGDEjJR0oOjM9PDkzODdASFxOQERXRTc4UG1R" +
        "V19iZ2hnPk1xeXBkeFxlZ2P/2wBDARESEhgVGC8aGi9jQjhCY2NjY2NjY2NjY2NjY2NjY2NjY2NjY2NjY2NjY2NjY2NjY2Nj" +
        "Y2NjY2NjY2NjY2NjY2P/wAARCAAIAAgDASIAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAX/xAAUEAEAAAAAAAAAAAAA" +
        "AAAAAAAA/8QAFQEBAQAAAAAAAAAAAAAAAAAABAb/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIRAxEAPwCWAAon/9k=";

    public static TheoryData<string, byte[]> CutShortJpegs()
    {
        byte[] jpeg = Convert.FromBase64String(SmallJpeg);
        // Puts a segment right behind the two-byte marker that starts a JPEG. A segment is a
        // two-byte marker, then a big-endian length: 0xFFF0 claims 65520 bytes and 0x4000 claims
        // 16384, though only three follow before the rest of the picture.
        byte[] Inserted(params byte[] segment) => [.. jpeg[..2], .. segment, .. jpeg[2..]];
        // The start marker, the first segment's marker and its length take two bytes each. Six
        // bytes therefore end right after the length, and five bytes end in the middle of it.
        return new TheoryData<string, byte[]>
        {
            { "cut inside its first segment", jpeg[..6] },
            { "cut inside a table", jpeg[..30] },
            { "a comment longer than the file", Inserted(0xFF, 0xFE, 0xFF, 0xF0, 1, 2, 3) },
            { "an application segment longer than the file", Inserted(0xFF, 0xE1, 0x40, 0x00, 1, 2, 3) },
            { "a segment cut in its length", jpeg[..5] },
        };
    }

    [Theory]
    [MemberData(nameof(CutShortJpegs))]
    public async Task A_jpeg_cut_short_before_its_picture_is_refused_and_never_hangs(string what, byte[] bytes)
    {
        // The decoder this guards against never returns, so the call runs apart and is given up on after a while.
        Task<Exception?> decode = Task.Run<Exception?>(() => Record.Exception(() => TextureFiles.Decode(bytes, "cut")));
        // WhenAny gives back whichever task ends first. A decode that hangs cannot be stopped, so
        // its thread is left running and the test fails with a message and does not block the run.
        Task first = await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == decode, "decoding a JPEG with " + what + " never returned");
        // Record.Exception turns a throw into the task's result, so awaiting it does not throw. A
        // decode that wrongly succeeds gives null, which fails here too.
        Assert.IsType<InvalidDataException>(await decode);
    }

    [Fact]
    public void A_whole_jpeg_still_decodes()
    {
        // The counterpart to the cut files: a decoder that refused every JPEG would pass those
        // tests but not this one.
        Texture t = TextureFiles.Decode(Convert.FromBase64String(SmallJpeg), "small");
        Assert.Equal(8, t.Width);
        Assert.Equal(8, t.Height);
        Rgba c = t.GetPixel(4, 4);
        // Ranges and not exact values, because JPEG compression shifts colours.
        Assert.InRange(c.R, 0.65f, 0.85f);
        Assert.InRange(c.G, 0.1f, 0.3f);
        Assert.InRange(c.B, 0.05f, 0.25f);
    }

    /// <summary>
    /// Writes an uncompressed 24-bit BMP. Each row must have exactly two pixels, because the sizes
    /// in the header and the row padding are fixed for that.
    /// </summary>
    internal static byte[] Bmp2x2((byte R, byte G, byte B)[] top, (byte R, byte G, byte B)[] bottom)
    {
        const int rowBytes = 8; // 2 pixels × 3 bytes, padded to 4.
        var data = new List<byte>();
        void U32(int v) => data.AddRange(BitConverter.GetBytes(v));
        void U16(short v) => data.AddRange(BitConverter.GetBytes(v));
        data.Add((byte)'B');
        data.Add((byte)'M');
        // The file size: a 14-byte file header and a 40-byte info header make 54, and two rows of
        // 8 bytes bring it to 70. The pixel offset written next but one is the same 54.
        U32(54 + rowBytes * 2);
        U32(0);
        U32(54);
        U32(40);
        U32(2);
        // A positive height tells readers that the rows are stored from the bottom up, which the
        // loop below must match.
        U32(2);
        U16(1);
        U16(24);
        U32(0);
        U32(rowBytes * 2);
        U32(2835);
        U32(2835);
        U32(0);
        U32(0);

        // Rows bottom-up, pixels as blue, green, red.
        foreach ((byte R, byte G, byte B)[] row in new[] { bottom, top })
        {
            foreach ((byte r, byte g, byte b) in row)
            {
                data.Add(b);
                data.Add(g);
                data.Add(r);
            }

            // Six bytes of pixels need two more, because BMP rows end on a multiple of four bytes.
            data.Add(0);
            data.Add(0);
        }

        return data.ToArray();
    }
}
