namespace Reel.Core;

/// <summary>Authoring shapes collected during a frame's debug-draw step, for the desktop program to draw.</summary>
public sealed class DebugDraw
{
    /// <summary>One shape: a wire sphere (radius > 0) or a line from <see cref="A"/> to <see cref="B"/>.</summary>
    public readonly record struct Shape(Vec3 A, Vec3 B, float Radius, Rgba Colour);

    private readonly List<Shape> _shapes = new();

    /// <summary>The colour used by the next shapes.</summary>
    public Rgba Colour { get; set; } = Rgba.White;

    public IReadOnlyList<Shape> Shapes => _shapes;

    public void WireSphere(Vec3 centre, float radius) => _shapes.Add(new Shape(centre, centre, radius, Colour));

    public void Line(Vec3 from, Vec3 to) => _shapes.Add(new Shape(from, to, 0f, Colour));

    internal void Clear()
    {
        _shapes.Clear();
        Colour = Rgba.White;
    }
}
