namespace Reel.Core;

/// <summary>Authoring shapes collected during a frame's debug-draw step, for the desktop program to draw.</summary>
public sealed class DebugDraw
{
    /// <summary>One shape: a wire sphere (radius > 0) or a line from <see cref="A"/> to <see cref="B"/>.</summary>
    public readonly record struct Shape(Vec3 A, Vec3 B, float Radius, Rgba Colour);

    private readonly List<Shape> _shapes = new();

    /// <summary>The colour used by the next shapes that name none; white at the start of each frame.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    /// <summary>This frame's shapes, in the order they were added.</summary>
    public IReadOnlyList<Shape> Shapes => _shapes;

    /// <summary>A wire sphere in the current colour.</summary>
    public void WireSphere(Vec3 centre, float radius) => _shapes.Add(new Shape(centre, centre, radius, Colour));

    /// <summary>A wire sphere in <paramref name="colour"/>; the current colour stays.</summary>
    public void WireSphere(Vec3 centre, float radius, Rgba colour) => _shapes.Add(new Shape(centre, centre, radius, colour));

    /// <summary>A line in the current colour.</summary>
    public void Line(Vec3 from, Vec3 to) => _shapes.Add(new Shape(from, to, 0f, Colour));

    /// <summary>A line in <paramref name="colour"/>; the current colour stays.</summary>
    public void Line(Vec3 from, Vec3 to, Rgba colour) => _shapes.Add(new Shape(from, to, 0f, colour));

    /// <summary>A line along <paramref name="ray"/>, <paramref name="length"/> long, in the current colour.</summary>
    public void Ray(Ray ray, float length) => Line(ray.Origin, ray.GetPoint(length));

    internal void Clear()
    {
        _shapes.Clear();
        Colour = Rgba.White;
    }
}
