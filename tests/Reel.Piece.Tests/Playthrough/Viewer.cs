using Reel.Core;
using Reel.Piece.Gaze;
using Reel.Piece.Tests.Content;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>
/// A headless viewer of the shipped piece: one engine on the content folder, stepped at 1/60 s with scripted
/// input added frame by frame (taps, keys, and head turns made as the desktop makes them: left Shift held with
/// the mouse axes, through the camera's <see cref="MouseLook"/>).
/// </summary>
internal sealed class Viewer
{
    public const float Dt = 1f / 60f;

    private readonly InputScript _script = new();
    private readonly List<int> _scenes = new();
    private bool _shiftHeld;

    public Viewer(int firstScene)
    {
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        Assert.Empty(lib.Errors);
        Library = lib;
        Engine = new Engine(lib.BuildScenes);
        Engine.SceneLoaded += index =>
        {
            _scenes.Add(index);
            SceneStartedAt = Engine.Time.GameTime;
        };
        Assert.True(Engine.LoadScene(firstScene));
    }

    public Engine Engine { get; }

    public ContentLibrary Library { get; }

    /// <summary>A shared material of the content by name (materials keep their values across scenes).</summary>
    public Material Material(string name) => Library.GetAsset<Material>(name) ?? throw new InvalidOperationException("no material " + name);

    /// <summary>The node at <paramref name="path"/> in the loaded scenes; fails when there is none.</summary>
    public Node At(string path) => Engine.FindByPath(path) ?? throw new InvalidOperationException("no node at " + path);

    /// <summary>The scene indices in the order they were loaded (a reload of the current scene counts).</summary>
    public IReadOnlyList<int> Scenes => _scenes;

    /// <summary>Game time at which the current scene became current.</summary>
    public float SceneStartedAt { get; private set; }

    /// <summary>Seconds of game time the current scene has been current.</summary>
    public float SceneTime => Engine.Time.GameTime - SceneStartedAt;

    public IReadOnlyList<string> Lines => Engine.Log.Lines;

    private long NextFrame => Engine.Time.FrameCount + 1;

    /// <summary>Runs one frame with whatever input was queued for it.</summary>
    public void Step()
    {
        _script.Step(Engine, Dt);
        if (_shiftHeld)
        {
            // A head turn lasts one frame: Shift goes up again in the frame after the mouse moved.
            _script.At(NextFrame).Release(Key.LeftShift);
            _shiftHeld = false;
        }

    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, or until the scene changes when asked to.</summary>
    public void Run(float seconds, bool untilSceneChanges = false)
    {
        int scene = Engine.ActiveSceneIndex;
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (untilSceneChanges && Engine.ActiveSceneIndex != scene)
            {
                return;
            }
        }
    }

    /// <summary>Runs until scene <paramref name="index"/> is current; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntilScene(int index, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < frames && Engine.ActiveSceneIndex != index; i++)
        {
            Step();
        }

        Assert.True(Engine.ActiveSceneIndex == index, "scene " + index + " was not reached within " + maxSeconds + " s; still in scene "
            + Engine.ActiveSceneIndex + " (" + Engine.ActiveSceneName + "); last lines:" + Environment.NewLine + Tail(12));
    }

    /// <summary>Runs until <paramref name="done"/> holds after a frame; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, float maxSeconds, string what)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < frames && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), what + " did not happen within " + maxSeconds + " s; last lines:" + Environment.NewLine + Tail(12));
    }

    /// <summary>A tap (left click) in the next frame.</summary>
    public void Tap() => _script.At(NextFrame).Click(0);

    /// <summary>A key pressed and let go in the next frame.</summary>
    public void Press(Key key) => _script.At(NextFrame).Tap(key);

    /// <summary>
    /// Turns the head, in the next frame, so that the main camera looks at <paramref name="world"/>: the mouse
    /// movement that the camera's <see cref="MouseLook"/> turns into that yaw and pitch, with Shift held.
    /// </summary>
    public void LookAt(Vec3 world)
    {
        Node camera = Engine.MainCamera?.Node ?? throw new InvalidOperationException("no main camera");
        MouseLook look = camera.GetComponent<MouseLook>() ?? throw new InvalidOperationException("the main camera has no MouseLook");
        Vec3 d = world - camera.Position;
        if (camera.Parent is { } parent)
        {
            d = parent.Rotation.Inverse.Rotate(d);
        }

        float yaw = MathF.Atan2(d.X, d.Z) * Scalar.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Scalar.Rad2Deg;
        float dYaw = yaw - camera.LocalEulerAngles.Y;
        dYaw -= 360f * MathF.Round(dYaw / 360f);
        Turn(dYaw / look.sensitivityX, (pitch - look.rotationY) / look.sensitivityY);
    }

    /// <summary>Turns the head by raw mouse movement in the next frame, with Shift held.</summary>
    public void Turn(float mouseX, float mouseY)
    {
        _script.At(NextFrame).Press(Key.LeftShift).MouseAxes(mouseX, mouseY);
        _shiftHeld = true;
    }

    /// <summary>Whether any log line starts with <paramref name="start"/>.</summary>
    public bool Logged(string start) => Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public string[] Errors() => Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToArray();

    public string Tail(int n) => string.Join(Environment.NewLine, Lines.Skip(Math.Max(0, Lines.Count - n)));
}
