namespace Reel.Core;

/// <summary>
/// One frame's input, filled by a backend (keyboard and mouse, a gamepad, or a scripted timeline) before the
/// frame runs. Pointer positions are in screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.End + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _controller = new bool[2];

    /// <summary>The pointer position in pixels, origin bottom left.</summary>
    public Vec2 PointerPosition { get; set; }

    /// <summary>This frame's mouse movement as the "Mouse X" axis.</summary>
    public float MouseX { get; set; }

    /// <summary>This frame's mouse movement as the "Mouse Y" axis (up is positive).</summary>
    public float MouseY { get; set; }

    /// <summary>The screen's width in pixels, which cameras project onto; the window writes it every frame (1280 until then).</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>The screen's height in pixels (720 until a window writes it).</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>Whether mouse button 0 (primary), 1 (secondary) or 2 (middle) went down in this frame.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonDown[button];

    /// <summary>Whether mouse button 0, 1 or 2 is held.</summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && _buttonHeld[button];

    /// <summary>An input axis by name: "Mouse X" and "Mouse Y"; 0 for any other name.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseX,
        "Mouse Y" => MouseY,
        _ => 0f,
    };

    /// <summary>The headset's query whether a hand controller is connected in the given hand.</summary>
    public bool IsControllerConnected(ControllerHand hand) => _controller[(int)hand];

    /// <summary>Records whether a controller is connected in <paramref name="hand"/>; it stays so until set again.</summary>
    public void SetControllerConnected(ControllerHand hand, bool connected) => _controller[(int)hand] = connected;

    /// <summary>Starts a new frame's snapshot: what went down last frame no longer counts; held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_buttonDown);
        MouseX = 0f;
        MouseY = 0f;
    }

    /// <summary>Records a key going down (it counts as held until released).</summary>
    public void PressKey(Key key)
    {
        if (!_held[(int)key])
        {
            _down[(int)key] = true;
        }

        _held[(int)key] = true;
    }

    /// <summary>Records a key going down and up within the frame: it counts as pressed this frame, not held.</summary>
    public void TapKey(Key key) => _down[(int)key] = true;

    /// <summary>Records a key being let go; a press in the same frame still counts as pressed this frame.</summary>
    public void ReleaseKey(Key key) => _held[(int)key] = false;

    /// <summary>Records mouse button 0, 1 or 2 going down (held until released); other buttons are ignored.</summary>
    public void PressMouseButton(int button)
    {
        if ((uint)button >= 3)
        {
            return;
        }

        if (!_buttonHeld[button])
        {
            _buttonDown[button] = true;
        }

        _buttonHeld[button] = true;
    }

    /// <summary>Records mouse button 0, 1 or 2 being let go; other buttons are ignored.</summary>
    public void ReleaseMouseButton(int button)
    {
        if ((uint)button < 3)
        {
            _buttonHeld[button] = false;
        }
    }

    /// <summary>Releases every key and button (when focus is lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_buttonHeld);
    }
}
