/*
 * Holds one input change as a flat value: Kind picks which of the other fields ApplyTo reads, and
 * the rest are ignored.
 */
namespace Reel.Core;

/// <summary>One scripted change of input, applied before frame <see cref="Frame"/> runs.</summary>
public readonly record struct InputChange(long Frame, InputChangeKind Kind, Key Key, int Button, Vec2 Vector, bool Flag)
{
    /// <summary>Makes the change on <paramref name="input"/>.</summary>
    public void ApplyTo(InputState input)
    {
        // A kind with no case here leaves the input untouched and raises no error.
        switch (Kind)
        {
            case InputChangeKind.PressKey: input.PressKey(Key); break;
            case InputChangeKind.ReleaseKey: input.ReleaseKey(Key); break;
            case InputChangeKind.TapKey: input.TapKey(Key); break;
            case InputChangeKind.PressButton: input.PressMouseButton(Button); break;
            case InputChangeKind.ReleaseButton: input.ReleaseMouseButton(Button); break;
            case InputChangeKind.Pointer: input.PointerPosition = Vector; break;
            case InputChangeKind.MouseAxes:
                input.MouseX = Vector.X;
                input.MouseY = Vector.Y;
                break;
            // Button carries the hand's number for this kind; the cast does not check that it
            // names a defined hand.
            case InputChangeKind.Controller: input.SetControllerConnected((ControllerHand)Button, Flag); break;
            case InputChangeKind.Screen:
                // The casts drop any fraction, so a width of 1279.9 becomes 1279.
                input.ScreenWidth = (int)Vector.X;
                input.ScreenHeight = (int)Vector.Y;
                break;
        }
    }
}
