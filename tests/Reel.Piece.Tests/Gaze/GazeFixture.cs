using Reel.Core;

namespace Reel.Piece.Tests.Gaze;

/// <summary>An engine running one code-built scene, stepped with a fixed delta.</summary>
internal static class GazeFixture
{
    public static Engine Run(Action<Engine> build, float dt = 0.02f)
    {
        var engine = new Engine(new SceneSource[] { new CodeScene("Gaze", build) });
        engine.LoadScene(0);
        engine.Step(dt);
        return engine;
    }
}
