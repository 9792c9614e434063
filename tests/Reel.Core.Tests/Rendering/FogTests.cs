/*
 * Checks fog from two sides: as authored scene text, where a bad value must give a single located
 * error, and as a live component, where the engine picks the fog to draw and the component turns a
 * distance into a hidden share. Authored text goes through SceneFromText and Validate, then into
 * an Engine by LoadScene and Step. The distance tests skip the text and set the component
 * directly. Each test builds its own scene or engine, so no state passes between them.
 */
using Reel.Core.Tests.Content;
using Xunit;

namespace Reel.Core.Tests.Rendering;

public sealed class FogTests
{
    [Theory]
    [InlineData("m_Start: -1", "-1 is out of range: it must be at least 0")]
    [InlineData("m_End: 0", "0 is out of range: it must be more than 0")]
    [InlineData("m_Amount: 1.2", "1.2 is out of range: it must be between 0 and 1")]
    [InlineData("m_Amount: -0.5", "-0.5 is out of range: it must be between 0 and 1")]
    public void Fog_values_out_of_range_are_located_errors_naming_the_range(string entry, string message)
    {
        string line = "      - Fog: { " + entry + " }";
        ContentScene scene = Fixtures.Library("good").SceneFromText("fog", "nodes:\n  - name: Haze\n    components:\n" + line + "\n");
        ContentError e = Assert.Single(scene.Validate());
        // The search starts at "m_" to skip the colon after "Fog". Adding 3 passes the colon and
        // the space and turns a 0-based index into a 1-based column: for m_Start the colon is at
        // index 22, so the value is at column 25.
        int valueColumn = line.IndexOf(": ", line.IndexOf("m_", StringComparison.Ordinal), StringComparison.Ordinal) + 3;
        Assert.Equal((4, valueColumn), (e.Line, e.Column));
        Assert.Equal("/Haze#Fog." + entry[..entry.IndexOf(':', StringComparison.Ordinal)], e.Field);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_fog_colour_is_a_located_error()
    {
        const string line = "      - Fog: { m_Color: [0.1, 2, 0.3] }";
        ContentScene scene = Fixtures.Library("good").SceneFromText("fog", "nodes:\n  - name: Haze\n    components:\n" + line + "\n");
        // The 0.1 and 0.3 raise nothing, so the single error comes from the 2 between them.
        ContentError e = Assert.Single(scene.Validate());
        Assert.Equal(4, e.Line);
        Assert.Contains("colour component 2 is out of range", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Authored_fog_reaches_the_scene_and_the_first_live_one_is_drawn()
    {
        ContentScene scene = Fixtures.Library("good").SceneFromText("fog", """
            nodes:
              - name: Off
                components:
                  - Fog: { enabled: false, m_Color: [1, 1, 1] }
              - name: Haze
                components:
                  - Fog: { m_Color: "#0a0c1a", m_Start: 3, m_End: 30, m_Amount: 0.6 }
              - name: Second
                components:
                  - Fog: { m_Color: [1, 0, 0] }
            """);
        Assert.Empty(scene.Validate());
        var engine = new Engine([scene]);
        engine.LoadScene(0);
        engine.Step(0.02f);
        Fog haze = engine.FindByPath("/Haze")!.GetComponent<Fog>()!;
        Assert.Same(haze, engine.Rendering.Fog);
        Assert.Equal((3f, 30f, 0.6f), (haze.StartDistance, haze.EndDistance, haze.Amount));
        // The hex pairs are bytes scaled to 0..1: 0a is 10 and 1a is 26, hence 10/255 and 26/255.
        Assert.Equal(10f / 255f, haze.Color.R, 3);
        Assert.Equal(26f / 255f, haze.Color.B, 3);

        // When the drawn fog stops, the next live one takes over; with none live there is no fog.
        haze.Enabled = false;
        Assert.Same(engine.FindByPath("/Second")!.GetComponent<Fog>(), engine.Rendering.Fog);
        // This one is taken out through its node, not its own Enabled flag; both ways make a fog
        // not live. The choice follows at once, with no further Step.
        engine.FindByPath("/Second")!.SetActive(false);
        Assert.Null(engine.Rendering.Fog);
        haze.Enabled = true;
        Assert.Same(haze, engine.Rendering.Fog);
    }

    [Fact]
    public void A_scene_without_fog_has_none()
    {
        var engine = new Engine();
        engine.CreateNode("empty").AddComponent<Light>();
        Assert.Null(engine.Rendering.Fog);
    }

    /// <summary>
    /// Between start and end the share is linear and scaled by Amount: at 14 it is 0.8 · (14 - 4) /
    /// (24 - 4) = 0.4. Below the start it is held at 0, past the end at 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(14f, 0.4f)]
    [InlineData(24f, 0.8f)]
    [InlineData(100f, 0.8f)]
    public void The_share_hidden_rises_evenly_from_the_start_to_the_amount_at_the_end(float distance, float share)
    {
        var fog = new Engine().CreateNode("haze").AddComponent<Fog>();
        fog.StartDistance = 4f;
        fog.EndDistance = 24f;
        fog.Amount = 0.8f;
        Assert.Equal(share, fog.Share(distance), 4);
    }

    [Fact]
    public void An_end_at_or_before_the_start_is_a_hard_edge_just_past_the_start()
    {
        var fog = new Engine().CreateNode("haze").AddComponent<Fog>();
        fog.StartDistance = 10f;
        fog.EndDistance = 5f;
        // The end was written as 5 but must read back above 10, which keeps the width of the ramp
        // from being zero or negative.
        Assert.True(fog.EndDistance > fog.StartDistance);
        Assert.Equal(0f, fog.Share(10f));
        Assert.Equal(1f, fog.Share(10.5f));
        Assert.False(float.IsNaN(fog.Share(10.005f)));
    }
}
