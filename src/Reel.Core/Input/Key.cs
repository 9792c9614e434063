namespace Reel.Core;

#pragma warning disable CS1591 // a plain list of key names: each is the key it names (Alpha0..Alpha9 the digit row)
/// <summary>Keyboard keys the engine knows by name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End,
}
#pragma warning restore CS1591

/// <summary>Which hand a tracked controller is held in.</summary>
public enum ControllerHand
{
    /// <summary>The controller in the viewer's left hand (index 0).</summary>
    Left,

    /// <summary>The controller in the viewer's right hand (index 1).</summary>
    Right,
}
