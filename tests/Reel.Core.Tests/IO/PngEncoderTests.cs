/*
 * Encodes pixels to PNG and reads them back with StbImageSharp, so the encoder is judged by a
 * separate decoder and not by its own idea of the format. A second test checks which sizes and
 * buffers are refused.
 */
using StbImageSharp;
using Xunit;

namespace Reel.Core.Tests.IO;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void A_picture_encoded_and_decoded_has_every_pixel_it_had(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // The seed comes from the size, so each case repeats exactly: 7 by 3 gives 7 * 31 + 3 =
        // 220.
        var random = new Random(width * 31 + height);
        random.NextBytes(pixels);
        // A smooth run too, where the row filter does its work, and full transparency kept as it is.
        for (int i = 0; i < Math.Min(pixels.Length, 40); i++)
        {
            pixels[i] = (byte)(i * 3);
        }

        byte[] png = PngEncoder.Encode(width, height, pixels);

        ImageResult image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(pixels, image.Data);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        // Two by two pixels at four bytes each need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
    }
}
