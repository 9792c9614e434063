using System.Globalization;
using Reel.Desktop.Rendering.Post;

namespace Reel.Desktop.Capture;

/// <summary>How the frame is laid out: a flat view, or the whole sphere around the head.</summary>
internal enum CaptureProjection
{
    Flat,
    Equirect,
}

/// <summary>One picture, or one per eye stacked with the left eye on top.</summary>
internal enum CaptureStereo
{
    None,
    TopBottom,
}

/// <summary>Two channels as heard, or first-order ambisonics (W, Y, Z, X).</summary>
internal enum CaptureAudio
{
    Stereo,
    Ambix,
}

/// <summary>What one "reel capture" was asked for.</summary>
internal sealed record CaptureOptions
{
    public const int DefaultFps = 30;
    public const double DefaultSeconds = 10;

    /// <summary>The most frames a second a capture takes.</summary>
    public const int MaxFps = 240;

    /// <summary>The longest capture, in seconds: a day.</summary>
    public const double MaxSeconds = 24 * 3600;

    /// <summary>The smallest and largest side of a captured frame, in pixels (each even).</summary>
    public const int MinSide = 16;

    /// <inheritdoc cref="MinSide"/>
    public const int MaxSide = 8192;

    public required string Out { get; init; }

    public int Scene { get; init; }

    public double Seconds { get; init; } = DefaultSeconds;

    public bool Kiosk { get; init; }

    public string? Content { get; init; }

    public PictureQuality Quality { get; init; } = PictureQuality.High;

    /// <summary>Whether the head's view is drawn through the old flat projection instead of the window's round one ("--flat-projection"); cube faces are flat either way.</summary>
    public bool FlatProjection { get; init; }

    public int Fps { get; init; } = DefaultFps;

    /// <summary>The size asked for; none for the default of the projection.</summary>
    public (int Width, int Height)? Size { get; init; }

    public CaptureProjection Projection { get; init; }

    public CaptureStereo Stereo { get; init; }

    public CaptureAudio Audio { get; init; }

    /// <summary>The frame size: the one given, else 1920×1080 flat, 3840×1920 for the sphere, 3840×3840 for both eyes.</summary>
    public (int Width, int Height) FrameSize =>
        Size ?? (Projection == CaptureProjection.Flat ? (1920, 1080) : Stereo == CaptureStereo.TopBottom ? (3840, 3840) : (3840, 1920));

    /// <summary>Frames the capture takes: the duration at 1/fps, with a tolerance so that whole seconds give whole frames.</summary>
    public int FrameCount => Math.Max(1, (int)Math.Ceiling(Seconds * Fps - 1e-6));

    /// <summary>"WxH" read as a size; none when it is not two positive whole numbers.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        string[] parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w > 0 && h > 0)
        {
            return (w, h);
        }

        return null;
    }

    /// <summary>Why these options cannot be captured, or none.</summary>
    public string? Problem()
    {
        if (!Out.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
        {
            return "--out must name an .mp4 file.";
        }

        if (Fps is < 1 or > MaxFps)
        {
            return "--fps must be from 1 to " + Reel.Core.NumberText.Format(MaxFps) + ".";
        }

        if (!(Seconds > 0) || Seconds > MaxSeconds)
        {
            return "--seconds must be more than 0 (and at most a day).";
        }

        if (Scene < 0)
        {
            return "--scene must be 0 or more.";
        }

        if (Stereo == CaptureStereo.TopBottom && Projection != CaptureProjection.Equirect)
        {
            return "--stereo top-bottom is omni-directional stereo of the whole sphere: add --projection equirect.";
        }

        (int w, int h) = FrameSize;
        if (w % 2 != 0 || h % 2 != 0 || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            return "--size must be even numbers from " + Reel.Core.NumberText.Format(MinSide) + " to " + Reel.Core.NumberText.Format(MaxSide)
                + " (the video's colour is stored at half resolution).";
        }

        if (Projection == CaptureProjection.Equirect)
        {
            // Each eye's picture is 2:1: one alone is twice as wide as high, two stacked make a square.
            bool fits = Stereo == CaptureStereo.TopBottom ? w == h : w == 2 * h;
            if (!fits)
            {
                return Stereo == CaptureStereo.TopBottom
                    ? "--size of a top-bottom stereo sphere must be square (two 2:1 pictures, one above the other): for example 2048x2048."
                    : "--size of an equirectangular sphere must be twice as wide as high: for example 3840x1920.";
            }
        }

        return null;
    }
}
