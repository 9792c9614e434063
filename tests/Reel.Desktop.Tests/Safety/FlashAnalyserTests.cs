using Reel.Desktop.Safety;
using Xunit;

namespace Reel.Desktop.Tests.Safety;

public sealed class FlashAnalyserTests
{
    // 320×180 in cells of 4: a grid of 80×45; at a 70° field of view a 10° field is 180·10/70 ≈ 25.7 pixels, 6 cells.
    private const int W = 320;
    private const int H = 180;
    private const float Fov = 70f;

    private static readonly byte[] Black = { 0, 0, 0 };
    private static readonly byte[] White = { 255, 255, 255 };

    /// <summary>
    /// Runs <paramref name="seconds"/> of frames in which a patch (x, y, w, h in pixels) alternates between two
    /// colours every <paramref name="halfPeriod"/> frames over a black ground; gives the worst second seen.
    /// </summary>
    private static FlashSecond Strobe(int halfPeriod, byte[] on, byte[] off, (int X, int Y, int W, int H)? patch = null,
        float fov = Fov, int seconds = 3, int ramp = 0)
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 3];
        (int px, int py, int pw, int ph) = patch ?? (0, 0, W, H);
        FlashSecond worst = default;
        for (int f = 0; f < seconds * 60; f++)
        {
            // With a ramp the patch moves to its new colour over that many frames, as a soft strobe does.
            int phase = f % (2 * halfPeriod);
            float k = phase < halfPeriod ? Ease(phase, ramp) : 1f - Ease(phase - halfPeriod, ramp);
            Fill(frame, px, py, pw, ph, Mix(off, on, k));
            FlashSecond s = a.Add(frame, fov, channels: 3);
            if (s.WorseThan(worst))
            {
                worst = s;
            }
        }

        return worst;
    }

    private static float Ease(int frames, int ramp) => ramp == 0 ? 1f : Math.Min(1f, (frames + 1) / (float)ramp);

    private static byte[] Mix(byte[] a, byte[] b, float k) =>
        new[] { (byte)(a[0] + (b[0] - a[0]) * k), (byte)(a[1] + (b[1] - a[1]) * k), (byte)(a[2] + (b[2] - a[2]) * k) };

    private static void Fill(byte[] frame, int x0, int y0, int w, int h, byte[] rgb)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                int at = (y * W + x) * 3;
                frame[at] = rgb[0];
                frame[at + 1] = rgb[1];
                frame[at + 2] = rgb[2];
            }
        }
    }

    [Fact]
    public void A_full_view_strobe_at_10_hz_fails_and_one_at_2_hz_passes()
    {
        // 10 Hz: three frames white, three black, so twenty transitions, ten flashes, in every second.
        FlashSecond fast = Strobe(3, White, Black);
        Assert.Equal(10, fast.General);
        Assert.True(fast.Fails);
        Assert.Equal(1f, fast.Area);

        FlashSecond slow = Strobe(15, White, Black);
        Assert.Equal(2, slow.General);
        Assert.False(slow.Fails);
    }

    [Theory]
    // Half period in frames → flashes in a second: 4 per second passes no more than 3.5 Hz.
    [InlineData(9, 3)]
    [InlineData(7, 4)]
    [InlineData(30, 1)]
    public void Flashes_are_pairs_of_transitions_counted_over_a_sliding_second(int halfPeriod, int flashes)
    {
        Assert.Equal(flashes, Strobe(halfPeriod, White, Black).General);
    }

    [Fact]
    public void A_soft_strobe_whose_pixels_ramp_over_several_frames_still_counts()
    {
        Assert.Equal(6, Strobe(5, White, Black, ramp: 4).General);
    }

    public static TheoryData<string, byte[], byte[], int> Contrasts() => new()
    {
        // Both states bright: the darker one is not below 0.8 of the maximum (luminance 0.85 and 1).
        { "both bright", new byte[] { 237, 237, 237 }, White, 0 },
        // A change of less than a tenth of the maximum in luminance (0.20 against 0.13).
        { "too little change", new byte[] { 124, 124, 124 }, new byte[] { 102, 102, 102 }, 0 },
        // Dim grey to black: luminance 0.13 is more than a tenth, so it counts.
        { "dim grey to black", new byte[] { 102, 102, 102 }, Black, 10 },
    };

    [Theory]
    [MemberData(nameof(Contrasts))]
    public void Only_changes_of_a_tenth_with_a_dark_enough_state_are_transitions(string why, byte[] on, byte[] off, int flashes)
    {
        Assert.True(flashes == Strobe(3, on, off).General, why);
    }

    [Fact]
    public void Saturated_red_flashes_are_counted_apart_from_general_ones()
    {
        // Red to a darker red: its luminance changes by less than a tenth, its red light by far more.
        FlashSecond red = Strobe(3, new byte[] { 255, 0, 0 }, new byte[] { 200, 0, 0 });
        Assert.Equal(0, red.General);
        Assert.Equal(10, red.Red);
        Assert.True(red.Fails);

        // An orange strobe is no red one (red is 64% of its channels), but it is a general one.
        FlashSecond orange = Strobe(3, new byte[] { 255, 140, 0 }, Black);
        Assert.Equal(0, orange.Red);
        Assert.Equal(10, orange.General);
    }

    public static TheoryData<string, (int, int, int, int), float, bool> Areas() => new()
    {
        // 16×12 pixels is 12 cells of a 36-cell field: a third flashes.
        { "a third of a field", (100, 80, 16, 12), Fov, true },
        // 12×8 pixels is 6 cells: a sixth.
        { "a sixth of a field", (100, 80, 12, 8), Fov, false },
        // At half the field of view a 10° field is twice as wide, so the same third of a field is a twelfth.
        { "a third at half the field of view", (100, 80, 16, 12), Fov / 2, false },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_flash_counts_only_when_it_covers_a_quarter_of_some_10_degree_field(string why, (int, int, int, int) patch, float fov, bool fails)
    {
        FlashSecond s = Strobe(3, White, Black, patch, fov);
        Assert.True(fails == s.Fails, why + ": " + s);
        Assert.True(s.Area > 0f, why + ": the patch flashes, whatever its share");
    }

    [Fact]
    public void A_burst_of_flashes_leaves_the_count_once_its_second_has_passed()
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 3];
        FlashSecond afterBurst = default;
        FlashSecond later = default;
        // Half a second of 10 Hz, then black for two seconds.
        for (int f = 0; f < 150; f++)
        {
            bool white = f < 30 && f % 6 >= 3;
            Fill(frame, 0, 0, W, H, white ? White : Black);
            FlashSecond s = a.Add(frame, Fov, channels: 3);
            if (f == 59)
            {
                afterBurst = s;
            }

            later = s;
        }

        Assert.Equal(5, afterBurst.General);
        Assert.Equal(0, later.General);
    }

    [Fact]
    public void A_thin_bar_sweeping_to_and_fro_is_no_flash_though_every_cell_it_crosses_blinks()
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 3];
        FlashSecond worst = default;
        // A bar one cell wide and the frame's height, sweeping over twelve cells and back: each cell it crosses
        // lights up and goes dark five times a second, but only a sixth of a field is lit at once.
        for (int f = 0; f < 180; f++)
        {
            int step = f % 24;
            int column = step < 12 ? step : 23 - step;
            Fill(frame, 0, 0, W, H, Black);
            Fill(frame, 100 + column * 4, 0, 4, H, White);
            FlashSecond s = a.Add(frame, Fov, channels: 3);
            worst = s.WorseThan(worst) ? s : worst;
        }

        Assert.Equal(0, worst.General);
    }

    [Fact]
    public void A_wide_bright_block_sliding_once_through_a_field_is_one_flash_at_most()
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 3];
        FlashSecond worst = default;
        // Twice a field wide, a cell a frame: a field sees it come in, cover it and leave, its cells turning up and
        // then down a few frames apart, both fresh at once while it leaves.
        for (int f = 0; f < 90; f++)
        {
            Fill(frame, 0, 0, W, H, Black);
            Fill(frame, Math.Min(f, 60) * 4, 0, 48, H, White);
            FlashSecond s = a.Add(frame, Fov, channels: 3);
            worst = s.WorseThan(worst) ? s : worst;
        }

        Assert.InRange(worst.General, 0, 1);
    }

    [Fact]
    public void A_flash_whose_falloff_spreads_its_fade_over_several_frames_still_counts()
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 3];
        FlashSecond worst = default;
        // Five times a second a light comes on in one frame and dies over eight; it is brightest on the left, a
        // third as bright on the right, so the cells' falls come up to three frames apart.
        for (int f = 0; f < 180; f++)
        {
            int phase = f % 12;
            float decay = Math.Max(0f, 1f - phase / 8f);
            for (int x = 0; x < W; x++)
            {
                float linear = (1f - 0.7f * x / (W - 1)) * decay;
                byte v = (byte)Math.Round(255 * (linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f));
                Fill(frame, x, 0, 1, H, new[] { v, v, v });
            }

            FlashSecond s = a.Add(frame, Fov, channels: 3);
            worst = s.WorseThan(worst) ? s : worst;
        }

        Assert.Equal(5, worst.General);
        Assert.True(worst.Fails);
    }

    [Fact]
    public void A_slow_fade_from_black_is_no_flash()
    {
        var a = new FlashAnalyser(W, H);
        var frame = new byte[W * H * 4];
        FlashSecond worst = default;
        for (int f = 0; f < 180; f++)
        {
            Array.Fill(frame, (byte)Math.Min(255, f * 2));
            FlashSecond s = a.Add(frame, Fov);
            worst = s.WorseThan(worst) ? s : worst;
        }

        Assert.Equal(0, worst.General);
    }

    [Fact]
    public void A_frame_of_the_wrong_size_is_refused()
    {
        var a = new FlashAnalyser(W, H);
        Assert.Throws<ArgumentException>(() => a.Add(new byte[W * H * 3], Fov, channels: 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Add(new byte[W * H * 4], Fov, channels: 2));
    }
}
