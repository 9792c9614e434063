namespace Reel.Core;

/// <summary>What a ray cast hit: the point, the surface normal there, the distance along the ray and the collider.</summary>
public readonly record struct RaycastHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    /// <summary>The node that carries the hit collider.</summary>
    public Node Node => Collider.Node;
}
