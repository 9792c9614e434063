/*
 * Checks the audio source's spatial fields as written in scene text, from parsing to the running
 * component. Bad values must give exactly one error with its line, column, field path and allowed
 * range. Good values must validate cleanly and arrive unchanged on the component after the scene
 * is loaded and stepped.
 */
using Reel.Core.Tests.Content;
using Xunit;

namespace Reel.Core.Tests.Audio;

public class SpatialAuthoringTests
{
    [Theory]
    [InlineData("m_SpatialBlend: 1.5", "1.5 is out of range: it must be between 0 and 1")]
    [InlineData("m_SpatialBlend: -0.1", "-0.1 is out of range: it must be between 0 and 1")]
    [InlineData("m_MinDistance: 0", "0 is out of range: it must be more than 0")]
    [InlineData("m_MaxDistance: -3", "-3 is out of range: it must be more than 0")]
    [InlineData("m_Pitch: 5", "5 is out of range: it must be between 0.25 and 4")]
    public void Spatial_values_out_of_range_are_located_errors_naming_the_range(string entry, string message)
    {
        string line = "      - AudioSource: { " + entry + " }";
        ContentScene scene = Fixtures.Library("good").SceneFromText("spatial", "nodes:\n  - name: Shot\n    components:\n" + line + "\n");
        ContentError e = Assert.Single(scene.Validate());
        // The search starts at the field name to skip the colon after AudioSource. The 3 is two
        // characters for the colon and space and one because columns count from 1: for
        // m_SpatialBlend the colon is at index 37, so the value is in column 40.
        int valueColumn = line.IndexOf(": ", line.IndexOf("m_", StringComparison.Ordinal), StringComparison.Ordinal) + 3;
        // The component entry is the fourth line of the text.
        Assert.Equal((4, valueColumn), (e.Line, e.Column));
        Assert.Equal("/Shot#AudioSource." + entry[..entry.IndexOf(':', StringComparison.Ordinal)], e.Field);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Authored_spatial_values_reach_the_source()
    {
        ContentLibrary lib = Fixtures.Library("good");
        ContentScene scene = lib.SceneFromText("spatial", """
            nodes:
              - name: Shot
                components:
                  - AudioSource: { m_SpatialBlend: 1, m_MinDistance: 2.5, m_MaxDistance: 40 }
            """);
        Assert.Empty(scene.Validate());
        var engine = new Engine([scene]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        AudioSource s = engine.FindByPath("/Shot")!.GetComponent<AudioSource>()!;
        Assert.Equal((1f, 2.5f, 40f), (s.SpatialBlend, s.MinDistance, s.MaxDistance));
    }
}
