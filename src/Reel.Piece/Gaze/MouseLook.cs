using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Which mouse axes turn the node.</summary>
public enum RotationAxes
{
    MouseXAndY = 0,
    MouseX = 1,
    MouseY = 2,
}

/// <summary>Turns its node with the mouse while left Shift is held: on the camera this aims the view and the gaze.</summary>
public sealed class MouseLook : Component, IInputHints
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    [CodeOnly]
    public float rotationY;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.FreezeRotation = true;
        }
    }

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
