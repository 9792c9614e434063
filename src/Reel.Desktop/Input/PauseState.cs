namespace Reel.Desktop.Input;

/// <summary>
/// Why the program is paused: the window lost focus, it is minimised, or the headset is off (the H key).
/// Any one of them pauses; the engine hears of a change only when the overall answer changes.
/// </summary>
internal sealed class PauseState
{
    private bool _everFocused;

    public bool FocusLost { get; private set; }

    public bool Minimised { get; private set; }

    public bool HeadsetOff { get; private set; }

    public bool Paused => FocusLost || Minimised || HeadsetOff;

    /// <summary>Takes this frame's window state; true when the pause as a whole changed.</summary>
    public bool Update(bool focused, bool minimised, bool toggleHeadset)
    {
        bool was = Paused;
        // Without a window manager a window may never be given focus; only a loss after having it counts.
        _everFocused |= focused;
        FocusLost = _everFocused && !focused;
        Minimised = minimised;
        if (toggleHeadset)
        {
            HeadsetOff = !HeadsetOff;
        }

        return was != Paused;
    }

    /// <summary>One line saying why the program is paused and how to go on.</summary>
    public string Describe()
    {
        if (HeadsetOff)
        {
            return "Paused: headset off. Press H to put it back on.";
        }

        if (Minimised)
        {
            return "Paused: window minimised. Restore the window to go on.";
        }

        return FocusLost ? "Paused: the window lost focus. Click the window to go on." : string.Empty;
    }
}
