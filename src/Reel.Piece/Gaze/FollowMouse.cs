using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Places its node at a fixed depth under the mouse pointer, with easing.</summary>
public sealed class FollowMouse : Component, IInputHints
{
    public Camera? m_Camera;
    public float m_ZOffset;
    public float m_Smoothing = 5f;
    public bool m_Paused;
    public bool m_OnLeftClick;
    public bool m_OnRightClick;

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

    protected override void Start() => m_Camera ??= Engine.MainCamera;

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
