namespace Reel.Core;

/// <summary>
/// What rides on the view rather than standing in the world: a renderer drawn over the whole view (its material
/// in the overlay queue, as the eyelids and vignettes are) or one whose mesh sits within a head's reach of the
/// eye (the lid quad in front of the lens). Exports leave these out; the window draws them over the scene.
/// </summary>
public static class ViewLock
{
    /// <summary>How near the eye a drawn mesh's centre lies when it rides on the view: nothing of the world comes this close.</summary>
    public const float Radius = 0.5f;

    /// <summary>The render queue from which a material is drawn over the whole view.</summary>
    public const int OverlayQueue = 4000;

    /// <summary>Whether <paramref name="renderer"/>, drawing <paramref name="mesh"/>, rides on the view of the eye at <paramref name="eye"/> (none: no camera).</summary>
    public static bool RidesOnView(Renderer renderer, Mesh? mesh, Vec3? eye)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (Material? m in renderer.SharedMaterials)
        {
            if (m is not null && m.RenderQueue >= OverlayQueue)
            {
                return true;
            }
        }

        if (eye is not { } e || mesh is null)
        {
            return false;
        }

        Vec3 centre = renderer.Node.TransformPoint(mesh.Bounds.Center);
        return (centre - e).SqrLength < Radius * Radius;
    }

    /// <summary>The main camera's position, or none.</summary>
    public static Vec3? Eye(Engine engine) => engine?.MainCamera?.Node.Position;
}
