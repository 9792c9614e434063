using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>Which device key stands for which engine key.</summary>
internal static class KeyMap
{
    /// <summary>The device key of every engine key, indexed by the engine key (None has none).</summary>
    public static readonly KeyboardKey[] DeviceKeys = Build();

    /// <summary>The engine key of a device key; <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key ToEngine(KeyboardKey k)
    {
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z)
        {
            return Key.A + (k - KeyboardKey.A);
        }

        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine)
        {
            return Key.Alpha0 + (k - KeyboardKey.Zero);
        }

        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12)
        {
            return Key.F1 + (k - KeyboardKey.F1);
        }

        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.RightShift => Key.RightShift,
            KeyboardKey.LeftControl => Key.LeftControl,
            KeyboardKey.RightControl => Key.RightControl,
            KeyboardKey.LeftAlt => Key.LeftAlt,
            KeyboardKey.RightAlt => Key.RightAlt,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            _ => Key.None,
        };
    }

    private static KeyboardKey[] Build()
    {
        var table = new KeyboardKey[(int)Key.End + 1];
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>())
        {
            Key e = ToEngine(k);
            // The main Enter wins over the keypad's.
            if (e != Key.None && table[(int)e] == KeyboardKey.Null)
            {
                table[(int)e] = k;
            }
        }

        return table;
    }
}
