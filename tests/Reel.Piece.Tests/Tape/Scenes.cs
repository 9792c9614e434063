using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Tape;

/// <summary>Small scene helpers for the tape tests.</summary>
internal static class Scenes
{
    /// <summary>
    /// An engine whose world holds what <paramref name="build"/> makes, in place before this returns; the
    /// components start in the first step.
    /// </summary>
    public static Engine Load(Action<Engine> build)
    {
        var engine = new Engine();
        engine.Build(() => build(engine));
        return engine;
    }

    public static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-5f)
    {
        Assert.True(
            Vec3.Distance(expected, actual) <= tolerance,
            "expected " + expected + " but was " + actual);
    }
}
