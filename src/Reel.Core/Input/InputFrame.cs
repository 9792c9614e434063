namespace Reel.Core;

/// <summary>Adds changes at one frame of an <see cref="InputScript"/>; each call returns the same frame for chaining.</summary>
public readonly struct InputFrame
{
    private readonly InputScript _script;

    internal InputFrame(InputScript script, long frame)
    {
        _script = script;
        Frame = frame;
    }

    /// <summary>The frame these changes apply before.</summary>
    public long Frame { get; }

    /// <summary>The key goes down (and stays held).</summary>
    public InputFrame Press(Key key) => Add(InputChangeKind.PressKey, key: key);

    /// <summary>The key is let go.</summary>
    public InputFrame Release(Key key) => Add(InputChangeKind.ReleaseKey, key: key);

    /// <summary>The key goes down and up within the frame: pressed this frame, not held.</summary>
    public InputFrame Tap(Key key) => Add(InputChangeKind.TapKey, key: key);

    /// <summary>Mouse button 0, 1 or 2 goes down (and stays held).</summary>
    public InputFrame PressButton(int button) => Add(InputChangeKind.PressButton, button: button);

    /// <summary>Mouse button 0, 1 or 2 is let go.</summary>
    public InputFrame ReleaseButton(int button) => Add(InputChangeKind.ReleaseButton, button: button);

    /// <summary>The button goes down and up within the frame (a tap): down this frame, not held.</summary>
    public InputFrame Click(int button) => PressButton(button).ReleaseButton(button);

    /// <summary>The pointer moves to a point in pixels, origin bottom left; it stays there.</summary>
    public InputFrame Pointer(Vec2 position) => Add(InputChangeKind.Pointer, vector: position);

    /// <summary>This frame's mouse movement axes "Mouse X" and "Mouse Y"; they read 0 again next frame.</summary>
    public InputFrame MouseAxes(float x, float y) => Add(InputChangeKind.MouseAxes, vector: new Vec2(x, y));

    /// <summary>A hand controller connects or disconnects.</summary>
    public InputFrame Controller(ControllerHand hand, bool connected) =>
        Add(InputChangeKind.Controller, button: (int)hand, flag: connected);

    /// <summary>The screen takes a new size in pixels.</summary>
    public InputFrame Screen(int width, int height) =>
        Add(InputChangeKind.Screen, vector: new Vec2(width, height));

    private InputFrame Add(InputChangeKind kind, Key key = Key.None, int button = 0, Vec2 vector = default, bool flag = false)
    {
        if (kind is InputChangeKind.PressButton or InputChangeKind.ReleaseButton)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)button, 2u, nameof(button));
        }

        _script.Add(new InputChange(Frame, kind, key, button, vector, flag));
        return this;
    }
}
