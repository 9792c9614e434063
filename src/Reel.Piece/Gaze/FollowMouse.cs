using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Places its node at a fixed depth under the mouse pointer, with easing.</summary>
public sealed class FollowMouse : Component, IInputHints
{
    /// <summary>The camera the pointer is seen through; none takes the main camera at start.</summary>
    public Camera? m_Camera;

    /// <summary>How far in front of the camera the node is put, in world units along its forward axis.</summary>
    public float m_ZOffset;

    /// <summary>How fast the node eases to the pointer: each frame closes this times the frame time of the gap; 0 or less jumps.</summary>
    public float m_Smoothing = 5f;

    /// <summary>Whether the node stays where it is.</summary>
    public bool m_Paused;

    /// <summary>Kept with the authored data; the follower does not read it.</summary>
    public bool m_OnLeftClick;

    /// <summary>Whether the node follows only while the right mouse button is held.</summary>
    public bool m_OnRightClick;

    /// <summary>The same as <see cref="m_Paused"/>, for code and scene data.</summary>
    public bool Paused
    {
        get => m_Paused;
        set => m_Paused = value;
    }

    /// <summary>A public handler that does nothing.</summary>
    public void onInputTimedOut()
    {
    }

    /// <summary>A public handler that does nothing.</summary>
    public void onInputActive()
    {
    }

    /// <summary>At start, takes the main camera when none is authored.</summary>
    protected override void Start() => m_Camera ??= Engine.MainCamera;

    /// <summary>Every frame unless paused: moves towards the point under the pointer while the pointer is inside the window.</summary>
    protected override void Update()
    {
        if (m_Paused || m_Camera is null)
        {
            return;
        }

        if (m_OnRightClick && !Input.GetMouseButton(1))
        {
            return;
        }

        Vec2 pointer = Input.PointerPosition;
        if (!(pointer.X > 0f && pointer.X < Input.ScreenWidth && pointer.Y > 0f && pointer.Y < Input.ScreenHeight))
        {
            return;
        }

        Vec3 p = m_Camera.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, m_ZOffset));
        if (m_Smoothing > 0f)
        {
            p = Vec.Lerp(Node.Position, p, Time.DeltaTime * m_Smoothing);
        }

        Node.Position = p;
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint(m_OnRightClick ? "Right button held" : "Mouse", "move " + Node.Name + " with the pointer"));
    }
}
