using System.Text;
using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>
/// A small palette of authoring commands, opened with the backquote key: typing filters the list, Up and
/// Down choose, Enter runs the chosen command (or the typed text), Escape closes it.
/// </summary>
internal sealed class CommandPalette
{
    private readonly IAuthoringCommands _commands;
    private readonly StringBuilder _filter = new();
    private readonly List<string> _matches = new();
    private IReadOnlyList<string> _all = Array.Empty<string>();

    public CommandPalette(IAuthoringCommands commands) => _commands = commands;

    public bool IsOpen { get; private set; }

    public int Selected { get; private set; }

    public IReadOnlyList<string> Matches => _matches;

    /// <summary>The typed filter text.</summary>
    public string Filter { get; private set; } = string.Empty;

    /// <summary>
    /// What the palette says in place of a list: that the scene has no commands at all, or that none matches
    /// the filter; empty while commands are listed.
    /// </summary>
    public string Notice => _all.Count == 0
        ? "This scene has no authoring commands."
        : _matches.Count == 0 ? "No command matches the filter (Enter runs the typed text)." : string.Empty;

    /// <summary>The last command's result line.</summary>
    public string LastResult { get; private set; } = string.Empty;

    public void Open(Engine engine)
    {
        IsOpen = true;
        _filter.Clear();
        _all = _commands.List(engine);
        Refilter();
    }

    public void Close() => IsOpen = false;

    /// <summary>
    /// The scene changed under an open palette: its entries belonged to the old scene's nodes, so the list is
    /// read again from the new one. The typed filter stays; the chosen command stays chosen when the new scene
    /// has it too; the old scene's result line goes.
    /// </summary>
    public void Refresh(Engine engine)
    {
        if (!IsOpen)
        {
            return;
        }

        string? chosen = _matches.Count > 0 ? _matches[Selected] : null;
        _all = _commands.List(engine);
        Refilter();
        int keep = chosen is null ? -1 : _matches.IndexOf(chosen);
        Selected = Math.Max(keep, 0);
        LastResult = string.Empty;
    }

    /// <summary>Takes a typed character.</summary>
    public void Type(char c)
    {
        if (c >= ' ' && c != '`')
        {
            _filter.Append(c);
            Refilter();
        }
    }

    public void Backspace()
    {
        if (_filter.Length > 0)
        {
            _filter.Length--;
            Refilter();
        }
    }

    public void Move(int delta)
    {
        if (_matches.Count > 0)
        {
            Selected = (Selected + delta + _matches.Count) % _matches.Count;
        }
    }

    /// <summary>Runs the chosen command, or the typed text when nothing matches; the result is logged.</summary>
    public void Run(Engine engine)
    {
        string command = _matches.Count > 0 ? _matches[Selected] : _filter.ToString().Trim();
        if (command.Length == 0)
        {
            return;
        }

        try
        {
            LastResult = _commands.Invoke(engine, command);
        }
#pragma warning disable CA1031 // A failing command is reported; the program goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LastResult = "Error: command " + command + " failed: " + ex.Message;
        }

        engine.Log.Write(LastResult);
    }

    /// <summary>Reads the palette's keys for this frame from the device.</summary>
    public void Poll(Engine engine, IReadOnlyList<KeyboardKey> pressed)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                Type((char)c);
            }
        }

        foreach (KeyboardKey k in pressed)
        {
            switch (k)
            {
                case KeyboardKey.Backspace: Backspace(); break;
                case KeyboardKey.Up: Move(-1); break;
                case KeyboardKey.Down: Move(1); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: Run(engine); break;
            }
        }
    }

    private void Refilter()
    {
        _matches.Clear();
        string f = _filter.ToString();
        Filter = f;
        foreach (string c in _all)
        {
            if (c.Contains(f, StringComparison.OrdinalIgnoreCase))
            {
                _matches.Add(c);
            }
        }

        Selected = 0;
    }
}
