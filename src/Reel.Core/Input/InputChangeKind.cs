namespace Reel.Core;

/// <summary>What an <see cref="InputChange"/> does.</summary>
public enum InputChangeKind
{
    PressKey,
    ReleaseKey,
    TapKey,
    PressButton,
    ReleaseButton,
    Pointer,
    MouseAxes,
    Controller,
    Screen,
}
