namespace Reel.Core;

/// <summary>A view into the scene from its node, looking along the node's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float m_FieldOfView = 60f;

    public float m_NearClip = 0.05f;

    public float m_FarClip = 500f;

    /// <summary>Whether this camera is the one the engine designates as main.</summary>
    public bool m_IsMain = true;

    /// <summary>The colour the view is cleared to.</summary>
    public Rgba m_Background = new(0.02f, 0.02f, 0.04f, 1f);

    public bool IsMain => m_IsMain;
}
