namespace Reel.Core;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (unit length).</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}
