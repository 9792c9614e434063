/*
 * Checks the shipped content as a whole, first through the validator and then by running each
 * scene of the build on an engine of its own.
 */
using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_file_validates()
    {
        IReadOnlyList<ContentError> errors = ContentValidator.Validate(ShippedContent.Directory);
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void Every_scene_of_the_build_loads_headless_without_error_lines()
    {
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        Assert.Empty(lib.Errors);
        for (int i = 0; i < lib.SceneCount; i++)
        {
            var engine = new Engine();
            lib.Attach(engine);
            engine.LoadScene(i);
            engine.StepFrames(30, 1f / 60f);
            // After 30 frames, half a second of game time, the scene must still be the active one;
            // otherwise the log lines read next could belong to another scene.
            Assert.Equal(i, engine.ActiveSceneIndex);
            string[] errors = engine.Log.Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToArray();
            Assert.True(errors.Length == 0, "scene " + i + ": " + string.Join(Environment.NewLine, errors));
        }
    }
}
