using System.Numerics;
using Reel.Core;

namespace Reel.Desktop.Rendering;

/// <summary>
/// The main camera's view in engine space: projects world points to screen pixels (origin top left) and tells
/// whether a point lies in front of the camera. Used for labels, the reticle and tests of orientation.
/// </summary>
internal readonly struct ViewProjection
{
    private readonly Vec3 _position;
    private readonly Vec3 _right;
    private readonly Vec3 _up;
    private readonly Vec3 _forward;
    private readonly float _focal;

    public ViewProjection(Vec3 position, Quat rotation, float verticalFovDegrees, int width, int height)
    {
        _position = position;
        _right = rotation.Right;
        _up = rotation.Up;
        _forward = rotation.Forward;
        Width = width;
        Height = height;
        float half = MathF.Max(verticalFovDegrees, 1f) * 0.5f * Scalar.Deg2Rad;
        _focal = height * 0.5f / MathF.Tan(half);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels per world unit at one unit of depth.</summary>
    public float Focal => _focal;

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
        if (depth <= MathF.Max(near, 1e-4f))
        {
            screen = default;
            return false;
        }

        float x = Vec3.Dot(d, _right) / depth;
        float y = Vec3.Dot(d, _up) / depth;
        screen = new Vector2(Width * 0.5f + x * _focal, Height * 0.5f - y * _focal);
        return true;
    }
}
