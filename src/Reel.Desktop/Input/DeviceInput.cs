using System.Numerics;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>
/// Fills the engine's input from the keyboard, mouse and gamepads once per frame. Key presses come from the
/// device's queue so a key pressed and released within one frame still counts as pressed; the pointer has its
/// origin at the bottom left; the mouse axes are this frame's movement (the first frame's is ignored).
/// A gamepad counts as a hand controller; the primary mouse button is the headset tap. Mouse buttons come from
/// the window's own event queue (<see cref="MouseButtonEvents"/>) so that a click within one frame counts once;
/// where that hook is not available, from the polled button states.
/// </summary>
internal sealed class DeviceInput
{
    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseAxisScale = 0.1f;

    private readonly List<KeyboardKey> _pressedThisFrame = new();
    private bool _first = true;

    /// <summary>The device keys that went down this frame (from the queue), for the program's own keys.</summary>
    public IReadOnlyList<KeyboardKey> PressedThisFrame => _pressedThisFrame;

    /// <summary>Reads the devices. With <paramref name="forwardKeys"/> false (a text field has them) keys are not passed on.</summary>
    public void Poll(InputState input, int width, int height, bool forwardKeys)
    {
        input.BeginFrame();
        input.ScreenWidth = width;
        input.ScreenHeight = height;
        _pressedThisFrame.Clear();
        for (KeyboardKey k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            _pressedThisFrame.Add(k);
            Key e = KeyMap.ToEngine(k);
            if (!forwardKeys || e == Key.None)
            {
                continue;
            }

            if (Raylib.IsKeyDown(k))
            {
                input.PressKey(e);
            }
            else
            {
                input.TapKey(e);
            }
        }

        KeyboardKey[] keys = KeyMap.DeviceKeys;
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i] == KeyboardKey.Null)
            {
                continue;
            }

            bool down = forwardKeys && Raylib.IsKeyDown(keys[i]);
            var e = (Key)i;
            if (down && !input.GetKey(e))
            {
                input.PressKey(e);
            }
            else if (!down && input.GetKey(e))
            {
                input.ReleaseKey(e);
            }
        }

        Vector2 pos = Raylib.GetMousePosition();
        input.PointerPosition = new Vec2(pos.X, height - pos.Y);
        Vector2 delta = Raylib.GetMouseDelta();
        if (_first)
        {
            // The first delta is measured from nowhere (half the window): it is not movement.
            _first = false;
            delta = Vector2.Zero;
        }

        input.MouseX = delta.X * MouseAxisScale;
        input.MouseY = -delta.Y * MouseAxisScale;
        if (MouseButtonEvents.Installed)
        {
            TakeButtonEvents(input);
        }
        else
        {
            PollButton(input, 0, MouseButton.Left);
            PollButton(input, 1, MouseButton.Right);
            PollButton(input, 2, MouseButton.Middle);
        }

        PollGamepads(input);
    }

    /// <summary>
    /// Applies the queued button events to this frame's snapshot, in order. A button goes down at most once a
    /// frame and, once down, is held for the rest of that frame: its release or second press waits, with
    /// everything after it, for the next frame, so every click counts exactly once and is held for at least one
    /// frame, a click within one frame included.
    /// </summary>
    internal static void TakeButtonEvents(InputState input)
    {
        Span<bool> wentDown = stackalloc bool[3];
        while (MouseButtonEvents.TryPeek(out int button, out bool press))
        {
            if ((uint)button >= 3)
            {
                MouseButtonEvents.Pop();
                continue;
            }

            if (press)
            {
                if (wentDown[button])
                {
                    return;
                }

                wentDown[button] = true;
                input.PressMouseButton(button);
            }
            else
            {
                // A button that went down in this frame stays held for it: a quick click is a press that lasts
                // one frame, so what acts while the button is held (the pointer ray) answers it too.
                if (wentDown[button])
                {
                    return;
                }

                input.ReleaseMouseButton(button);
            }

            MouseButtonEvents.Pop();
        }
    }

    private static void PollButton(InputState input, int button, MouseButton device)
    {
        bool pressed = Raylib.IsMouseButtonPressed(device);
        bool down = Raylib.IsMouseButtonDown(device);
        if (pressed || (down && !input.GetMouseButton(button)))
        {
            input.PressMouseButton(button);
        }

        if (!down && input.GetMouseButton(button))
        {
            // A click that began and ended within the frame still went down this frame.
            input.ReleaseMouseButton(button);
        }
    }

    private static void PollGamepads(InputState input)
    {
        bool right = Raylib.IsGamepadAvailable(0);
        bool left = Raylib.IsGamepadAvailable(1);
        input.SetControllerConnected(ControllerHand.Right, right);
        input.SetControllerConnected(ControllerHand.Left, left);
        if (right && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
        {
            // The controller's trigger button is a tap as well.
            input.PressMouseButton(0);
            input.ReleaseMouseButton(0);
        }
    }
}
