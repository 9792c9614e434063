using System.Runtime.InteropServices;

namespace Reel.Desktop.Input;

/// <summary>
/// Every mouse button press and release as the windowing layer reports it, in order, however quickly they
/// follow each other. The drawing library keeps only each button's latest state, polled once a frame, so a
/// click whose press and release fall between two polls vanishes; this hooks the windowing layer's
/// button callback (passing every event on to the library's own) and queues the events for the next poll.
/// One window per process: the queue is static because the callback must be. The windowing layer calls back
/// on the main thread while it polls events, so the queue needs no lock.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;
    private static readonly byte[] Buttons = new byte[Capacity];
    private static readonly bool[] Presses = new bool[Capacity];
    private static int _head;
    private static int _count;
    private static delegate* unmanaged<nint, int, int, int, void> _previous;

    /// <summary>Whether the hook is in place; without it the caller falls back to polled button states.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the current window's button callback; call once after the window opens. False when it cannot be done here.</summary>
    public static bool Install()
    {
        if (Installed)
        {
            return true;
        }

        NativeSymbols? symbols = NativeSymbols.Open("libraylib.so", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        nint getContext = symbols?.Find("glfwGetCurrentContext") ?? 0;
        nint setCallback = symbols?.Find("glfwSetMouseButtonCallback") ?? 0;
        if (getContext == 0 || setCallback == 0)
        {
            return false;
        }

        nint window = ((delegate* unmanaged<nint>)getContext)();
        if (window == 0)
        {
            return false;
        }

        delegate* unmanaged<nint, int, int, int, void> ours = &OnButton;
        nint previous = ((delegate* unmanaged<nint, nint, nint>)setCallback)(window, (nint)ours);
        _previous = (delegate* unmanaged<nint, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    /// <summary>
    /// Reads the oldest queued event without taking it (see <see cref="Pop"/>); false when the queue is empty.
    /// <paramref name="button"/> is 0 (left), 1 (right) or 2 (middle) and beyond.
    /// </summary>
    public static bool TryPeek(out int button, out bool press)
    {
        if (_count == 0)
        {
            button = 0;
            press = false;
            return false;
        }

        button = Buttons[_head];
        press = Presses[_head];
        return true;
    }

    /// <summary>Drops the oldest queued event.</summary>
    public static void Pop()
    {
        if (_count > 0)
        {
            _head = (_head + 1) % Capacity;
            _count--;
        }
    }

    /// <summary>Forgets what is queued (the window lost focus: nothing pressed before counts).</summary>
    public static void Clear() => _count = 0;

    /// <summary>Queues an event as the windowing layer would report it; the tests feed the queue with it.</summary>
    internal static void Enqueue(int button, bool press)
    {
        if (_count == Capacity || (uint)button > byte.MaxValue)
        {
            // A frame that long is a stall; the newest events are the ones lost.
            return;
        }

        int at = (_head + _count) % Capacity;
        Buttons[at] = (byte)button;
        Presses[at] = press;
        _count++;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Press is 1, release 0; anything else (a repeat) is not a change of state.
        if (action is 0 or 1)
        {
            Enqueue(button, action == 1);
        }

        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }
}
