using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>
/// The whole piece from the headset prompt through every scene to the end and back to the player, headless at
/// 1/60 s. The viewer does what a viewer does: taps now and then, looks at each gaze item of a scene in turn
/// and turns the head to the right and back; every scene must still move on by itself within its time-outs.
/// </summary>
public class WholePieceTests
{
    // Long enough for any scene's time-out path; a scene that takes longer is stuck.
    private const float MaxSecondsPerScene = 75f;

    [Fact]
    public void The_piece_plays_through_every_scene_to_the_end_and_back_to_the_player()
    {
        var v = new Viewer(0);
        v.Run(1f);
        v.Press(Key.B);
        v.Run(0.5f);
        v.Press(Key.V);

        int last = v.Engine.Scenes.Count - 1;
        var gazeItems = new List<GazeItem>();
        float nextLook = 0f;
        float nextTap = 0f;
        int look = 0;
        int scene = v.Engine.ActiveSceneIndex;
        while (!(v.Scenes.Count >= 2 && v.Scenes[^2] == last && v.Scenes[^1] == 1))
        {
            Assert.True(v.Scenes.Count <= 3 * last, "the scenes went round without reaching the end: " + string.Join(" ", v.Scenes));
            if (v.Engine.ActiveSceneIndex != scene)
            {
                scene = v.Engine.ActiveSceneIndex;
                gazeItems.Clear();
                CollectItems(v.Engine, gazeItems);
                nextLook = 1.5f;
                nextTap = 2f;
                look = 0;
            }

            Assert.True(v.SceneTime < MaxSecondsPerScene, "scene " + scene + " (" + v.Engine.ActiveSceneName + ") did not move on within "
                + MaxSecondsPerScene + " s; last lines:" + Environment.NewLine + v.Tail(12));

            // The boot room is left alone: it waits for the headset, not for input.
            if (scene > 0 && v.SceneTime >= nextLook)
            {
                LookSomewhere(v, gazeItems, look++);
                nextLook += 1.5f;
            }

            if (scene > 0 && v.SceneTime >= nextTap)
            {
                v.Tap();
                nextTap += 4f;
            }

            v.Step();
        }

        int[] expected = Enumerable.Range(0, last + 1).Append(1).ToArray();
        Assert.Equal(expected, v.Scenes);
        Assert.Empty(v.Errors());

        Assert.Contains("blink in ", v.Lines);
        Assert.Contains("blink out ", v.Lines);
        Assert.Contains("Playing audio clip: music-main", v.Lines);
        Assert.Contains("Playing audio clip: music-night", v.Lines);
        Assert.True(v.Logged("Loading level: 2   Started at: "));
        Assert.True(v.Logged("00: Sync check: Current - 0  sync time: 0   level: player"));
        Assert.True(v.Logged("00: Sync check: Current - ") && v.Lines.Any(l => l.EndsWith("level: end", StringComparison.Ordinal)));
        // The overlay found the new camera after every load, and once when it was made.
        int lookups = v.Lines.Count(l => l == "View Overlay - Finding object to parent too");
        Assert.True(lookups >= v.Scenes.Count + 1, lookups + " lookups for " + v.Scenes.Count + " loads");
        // The end went back by its time-out (the scene loader wraps past the last scene) or by the viewer's look.
        Assert.True(v.Lines.Contains("Loading level: 1") || v.Lines.Contains("Again"));
        Assert.Equal(1, v.Engine.Roots.Count(r => r.Name == "Boot"));
    }

    /// <summary>Turns the head to the next gaze item of the scene, or to the right and back when there are none left in the round.</summary>
    private static void LookSomewhere(Viewer v, List<GazeItem> items, int i)
    {
        Node? camera = v.Engine.MainCamera?.Node;
        if (camera is null)
        {
            return;
        }

        int round = items.Count + 2;
        int k = i % round;
        if (k < items.Count)
        {
            if (items[k].IsAlive() && items[k].Node.ActiveInHierarchy)
            {
                v.LookAt(items[k].Node.Position);
            }

            return;
        }

        Node head = camera.Parent ?? camera;
        Vec3 ahead = head.Position + head.Rotation.Rotate(new Vec3(0f, 0f, 10f));
        Vec3 right = head.Position + head.Rotation.Rotate(Quat.Euler(0f, 40f, 0f).Rotate(new Vec3(0f, 0f, 10f)));
        v.LookAt(k == items.Count ? right : ahead);
    }

    private static void CollectItems(Engine engine, List<GazeItem> items)
    {
        foreach (Node root in engine.Roots)
        {
            Collect(root, items);
        }
    }

    private static void Collect(Node node, List<GazeItem> items)
    {
        if (node.GetComponent<GazeItem>() is { } item)
        {
            items.Add(item);
        }

        foreach (Node child in node.Children)
        {
            Collect(child, items);
        }
    }
}
