namespace Reel.Core;

/// <summary>What an <see cref="InputChange"/> does.</summary>
public enum InputChangeKind
{
    /// <summary><see cref="InputChange.Key"/> goes down and stays held.</summary>
    PressKey,

    /// <summary><see cref="InputChange.Key"/> is let go.</summary>
    ReleaseKey,

    /// <summary><see cref="InputChange.Key"/> goes down and up within the frame: pressed this frame, never held.</summary>
    TapKey,

    /// <summary>Mouse button <see cref="InputChange.Button"/> (0, 1 or 2) goes down and stays held.</summary>
    PressButton,

    /// <summary>Mouse button <see cref="InputChange.Button"/> is let go.</summary>
    ReleaseButton,

    /// <summary>The pointer moves to <see cref="InputChange.Vector"/>, in pixels from the bottom left.</summary>
    Pointer,

    /// <summary>This frame's mouse movement is <see cref="InputChange.Vector"/> ("Mouse X", "Mouse Y").</summary>
    MouseAxes,

    /// <summary>The controller in hand <see cref="InputChange.Button"/> connects when <see cref="InputChange.Flag"/> is set, else disconnects.</summary>
    Controller,

    /// <summary>The screen takes the size <see cref="InputChange.Vector"/> in pixels (width, height).</summary>
    Screen,
}
