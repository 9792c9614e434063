using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The main camera's view in engine space as the finished picture shows it: projects world points to screen
/// pixels (origin top left) through the picture's <see cref="ScreenMapping"/> (flat or round) and tells whether a
/// point lies in front of the camera. Used for labels, the reticle and tests of orientation.
/// </summary>
internal readonly struct ViewProjection
{
    private readonly Vec3 _position;
    private readonly Vec3 _right;
    private readonly Vec3 _up;
    private readonly Vec3 _forward;

    /// <summary>A flat view <paramref name="verticalFovDegrees"/> high.</summary>
    public ViewProjection(Vec3 position, Quat rotation, float verticalFovDegrees, int width, int height)
        : this(position, rotation, ScreenMapping.ForVerticalField(ScreenProjection.Flat, MathF.Max(verticalFovDegrees, 1f), width, height))
    {
    }

    public ViewProjection(Vec3 position, Quat rotation, ScreenMapping mapping)
    {
        _position = position;
        _right = rotation.Right;
        _up = rotation.Up;
        _forward = rotation.Forward;
        Mapping = mapping;
        Width = (int)mapping.Width;
        Height = (int)mapping.Height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How the picture's pixels meet the view's directions.</summary>
    public ScreenMapping Mapping { get; }

    /// <summary>Pixels per world unit at one unit of depth at the centre of the view.</summary>
    public float Focal => Mapping.Focal;

    /// <summary>The camera's position.</summary>
    public Vec3 Position => _position;

    /// <summary>
    /// The screen pixel of <paramref name="world"/> (origin top left) and its depth along the view. False for
    /// points at or behind the near plane, which have no place on the screen.
    /// </summary>
    public bool TryProject(Vec3 world, float near, out Vector2 screen, out float depth)
    {
        Vec3 d = world - _position;
        depth = Vec3.Dot(d, _forward);
        if (depth <= MathF.Max(near, 1e-4f) || !Mapping.Offset(Local(d, depth), out float x, out float y))
        {
            screen = default;
            return false;
        }

        screen = new Vector2(Width * 0.5f + x, Height * 0.5f - y);
        return true;
    }

    /// <summary>Pixels per world unit of a small thing at <paramref name="world"/>, across the line of sight (a label's letters).</summary>
    public float PixelsPerUnit(Vec3 world)
    {
        Vec3 d = world - _position;
        return Mapping.PixelsPerUnit(Local(d, Vec3.Dot(d, _forward)));
    }

    private Vec3 Local(Vec3 d, float depth) => new(Vec3.Dot(d, _right), Vec3.Dot(d, _up), depth);
}
