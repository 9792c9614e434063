using Reel.Core;

namespace Reel.Piece.Tests.SceneFlow;

/// <summary>Builds numbered code scenes and records which scenes became current, and when.</summary>
internal static class SceneFlowKit
{
    /// <summary>
    /// <paramref name="count"/> scenes named "S0", "S1"...; each holds a node "Marker i" and whatever
    /// <paramref name="build"/> adds for its index.
    /// </summary>
    public static CodeScene[] Scenes(int count, Action<Engine, int>? build = null)
    {
        var scenes = new CodeScene[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            scenes[i] = new CodeScene("S" + index, engine =>
            {
                engine.CreateNode("Marker " + index);
                build?.Invoke(engine, index);
            });
        }

        return scenes;
    }

    /// <summary>Every scene load as (index, game time when it took effect), in order.</summary>
    public static List<(int Index, float GameTime)> RecordLoads(Engine engine)
    {
        var loads = new List<(int, float)>();
        engine.SceneLoaded += i => loads.Add((i, engine.Time.GameTime));
        return loads;
    }

    /// <summary>The lines of the log that start with <paramref name="prefix"/>.</summary>
    public static List<string> LinesStartingWith(Engine engine, string prefix)
    {
        var lines = new List<string>();
        foreach (string l in engine.Log.Lines)
        {
            if (l.StartsWith(prefix, StringComparison.Ordinal))
            {
                lines.Add(l);
            }
        }

        return lines;
    }

    /// <summary>Every node of the running world named <paramref name="name"/>, active or not.</summary>
    public static List<Node> NodesNamed(Engine engine, string name)
    {
        var all = new List<Node>();
        foreach (Node root in engine.Roots)
        {
            root.CollectTree(all);
        }

        return all.FindAll(n => n.Name == name && !n.IsDestroyed);
    }
}
