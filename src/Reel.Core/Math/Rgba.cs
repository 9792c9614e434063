using System.Globalization;

namespace Reel.Core;

/// <summary>A colour of four floats in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    /// <summary>Red, normally 0..1 (nothing clamps it).</summary>
    public float R;

    /// <summary>Green, normally 0..1 (nothing clamps it).</summary>
    public float G;

    /// <summary>Blue, normally 0..1 (nothing clamps it).</summary>
    public float B;

    /// <summary>Opacity: 1 opaque, 0 fully transparent.</summary>
    public float A;

    /// <summary>The colour from its channels as given (not clamped), opaque unless <paramref name="a"/> says otherwise.</summary>
    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static Rgba White => new(1, 1, 1, 1);

    /// <summary>Opaque black (0, 0, 0, 1).</summary>
    public static Rgba Black => new(0, 0, 0, 1);

    /// <summary>Transparent black (0, 0, 0, 0), which is also the default value.</summary>
    public static Rgba Clear => new(0, 0, 0, 0);

    /// <summary>Opaque red (1, 0, 0, 1).</summary>
    public static Rgba Red => new(1, 0, 0, 1);

    /// <summary>The colour <paramref name="t"/> of the way from a to b, every channel alpha included, with t clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Scalar.Clamp01(t);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

#pragma warning disable CS1591 // the arithmetic and comparison operators do what their symbols say, component by component
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Rgba operator *(Rgba a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static bool operator ==(Rgba a, Rgba b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Rgba a, Rgba b) => !(a == b);
#pragma warning restore CS1591

    /// <summary>Exact comparison of the four channels, as <c>==</c> does (no tolerance).</summary>
    public readonly bool Equals(Rgba other) => this == other;
    /// <summary>True for a boxed <see cref="Rgba"/> with exactly the same channels.</summary>
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    /// <summary>A hash of the four channels, consistent with <see cref="Equals(Rgba)"/>.</summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>The form RGBA(1.000, 0.500, 0.000, 1.000): each channel fixed-point with three decimals.</summary>
    public override readonly string ToString() =>
        "RGBA(" + F3(R) + ", " + F3(G) + ", " + F3(B) + ", " + F3(A) + ")";

    private static string F3(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
}
