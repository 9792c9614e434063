/*
 * Checks how a light weakens with distance and how its colour and intensity combine.
 */
using Xunit;

namespace Reel.Core.Tests.Rendering;

public class LightTests
{
    /// <summary>
    /// The light sits at the origin, so the point's Y is the distance. Half way to the range the
    /// expected value equals (1 - (5/10)²)² = 0.75² = 0.5625; a directional light ignores the range
    /// and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, 0f, 1f)]
    [InlineData(LightType.Point, 5f, 0.5625f)]
    [InlineData(LightType.Point, 10f, 0f)]
    [InlineData(LightType.Point, 30f, 0f)]
    [InlineData(LightType.Directional, 30f, 1f)]
    public void Attenuation_falls_to_nothing_at_the_range(LightType type, float distance, float expected)
    {
        var engine = new Engine();
        Light light = engine.CreateNode("l").AddComponent<Light>();
        light.Type = type;
        light.Range = 10f;
        Assert.Equal(expected, light.Attenuation(new Vec3(0, distance, 0)), 4);
    }

    [Fact]
    public void Radiance_is_colour_times_intensity()
    {
        var engine = new Engine();
        Light light = engine.CreateNode("l").AddComponent<Light>();
        light.Color = new Rgba(1f, 0.5f, 0f);
        light.Intensity = 2.5f;
        // Intensity scales the colour channels, 0.5 · 2.5 = 1.25, but leaves alpha at 1.
        Assert.Equal(new Rgba(2.5f, 1.25f, 0f, 1f), light.Radiance);
        light.Range = -3f;
        Assert.Equal(0f, light.Range);
    }
}
