using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Which mouse axes turn the node.</summary>
public enum RotationAxes
{
    /// <summary>Sideways movement turns the node about the vertical, up and down tilts it, within the limits.</summary>
    MouseXAndY = 0,

    /// <summary>Only sideways movement counts: it turns the node about its own up axis.</summary>
    MouseX = 1,

    /// <summary>Only up and down movement counts: it tilts the node within the limits, keeping its heading.</summary>
    MouseY = 2,
}

/// <summary>Turns its node with the mouse while left Shift is held: on the camera this aims the view and the gaze.</summary>
public sealed class MouseLook : Component, IInputHints
{
    /// <summary>Which mouse movements turn the node.</summary>
    public RotationAxes axes = RotationAxes.MouseXAndY;

    /// <summary>Degrees of turn per unit of the "Mouse X" axis (a unit is 10 pixels of movement on the desktop).</summary>
    public float sensitivityX = 15f;

    /// <summary>Degrees of tilt per unit of the "Mouse Y" axis (a unit is 10 pixels of movement on the desktop).</summary>
    public float sensitivityY = 15f;

    /// <summary>Kept with the authored data; the sideways turn has no limit.</summary>
    public float minimumX = -360f;

    /// <summary>Kept with the authored data; the sideways turn has no limit.</summary>
    public float maximumX = 360f;

    /// <summary>The lowest tilt in degrees (negative looks down).</summary>
    public float minimumY = -60f;

    /// <summary>The highest tilt in degrees (positive looks up).</summary>
    public float maximumY = 60f;

    /// <summary>The tilt built up from the mouse so far, in degrees within the limits.</summary>
    [CodeOnly]
    public float rotationY;

    /// <summary>At start, stops a rigid body on the node from turning it by physics.</summary>
    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.FreezeRotation = true;
        }
    }

    /// <summary>Every frame while left Shift is held: turns and tilts the node by the mouse's movement.</summary>
    protected override void Update()
    {
        if (!Input.GetKey(Key.LeftShift))
        {
            return;
        }

        float mx = Input.GetAxis("Mouse X");
        float my = Input.GetAxis("Mouse Y");
        switch (axes)
        {
            case RotationAxes.MouseX:
                Node.Rotate(new Vec3(0f, mx * sensitivityX, 0f), CoordSpace.Local);
                break;
            case RotationAxes.MouseXAndY:
            {
                float yaw = Node.LocalEulerAngles.Y + mx * sensitivityX;
                rotationY = Scalar.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                Node.LocalEulerAngles = new Vec3(-rotationY, yaw, 0f);
                break;
            }

            default:
                rotationY = Scalar.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                Node.LocalEulerAngles = new Vec3(-rotationY, Node.LocalEulerAngles.Y, 0f);
                break;
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("Shift + mouse", "turn the head (hold left Shift)"));
    }
}
