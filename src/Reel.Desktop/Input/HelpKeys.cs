using Reel.Core;

namespace Reel.Desktop.Input;

/// <summary>
/// What the help overlay lists: the program's own keys, then every input the running scene's enabled components
/// answer (asked through <see cref="IInputHints"/>), one line per input with its actions joined.
/// </summary>
internal static class HelpKeys
{
    /// <summary>The program's own keys, the same in every scene.</summary>
    public static readonly InputHint[] ProgramKeys =
    [
        new("Esc", "quit (closes the palette first)"),
        new("F1", "this help"),
        new("F2", "captions of what is heard on / off"),
        new("F3", "authoring mode: debug drawing, log, readouts"),
        new("F4", "authoring mode's debug shapes hidden / shown"),
        new("F12", "screenshot into your pictures folder"),
        new("H", "headset off / on (pause)"),
        new("Backquote `", "command palette"),
    ];

    /// <summary>Builds the list for the scenes now loaded in <paramref name="engine"/>; called when it changes, not per frame.</summary>
    public static List<InputHint> For(Engine engine)
    {
        var found = new List<InputHint>();
        IReadOnlyList<Node> roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], found);
        }

        var lines = new List<InputHint>(ProgramKeys);
        foreach (InputHint h in found)
        {
            int at = lines.FindIndex(l => l.Input == h.Input);
            if (at < 0)
            {
                lines.Add(h);
            }
            else if (!lines[at].Action.Split("; ").Contains(h.Action))
            {
                lines[at] = lines[at] with { Action = lines[at].Action + "; " + h.Action };
            }
        }

        return lines;
    }

    private static void Visit(Node node, List<InputHint> found)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        foreach (Component c in node.Components)
        {
            if (c.Enabled && c is IInputHints hints)
            {
                hints.AddInputHints(found);
            }
        }

        foreach (Node child in node.Children)
        {
            Visit(child, found);
        }
    }
}
