using Reel.Core;
using Reel.Piece.Effects;
using Xunit;
using static Reel.Piece.Tests.Effects.EffectsFixture;

namespace Reel.Piece.Tests.Effects;

public class SwayAndShadowTests
{
    private static readonly Shader ShadowShader = new(
        "shadow",
        new[]
        {
            new ShaderProperty("_LightPos", ShaderPropertyKind.Colour, 0f, Rgba.White),
            new ShaderProperty("_Plane", ShaderPropertyKind.Colour, 0f, Rgba.White),
            new ShaderProperty("_Strength", ShaderPropertyKind.Float, 0f, Rgba.White),
        });

    // A bulb hanging 2 m below a swaying pivot at 4 m, its light on it, and a shadow material fed from the bulb.
    private static (Engine Engine, Node Bulb, Light Light, PlanarShadow Shadow, Material Mat) Lamp(Vec3 amplitude, Vec3 period)
    {
        Node bulb = null!;
        Light light = null!;
        PlanarShadow shadow = null!;
        var mat = new Material("floor-shadow", ShadowShader);
        Engine engine = Run(e =>
        {
            Node pivot = e.CreateNode("Pivot");
            pivot.LocalPosition = new Vec3(0f, 4f, 1f);
            Sway sway = pivot.AddComponent<Sway>();
            sway.m_Amplitude = amplitude;
            sway.m_Period = period;
            bulb = e.CreateNode("Bulb", pivot);
            bulb.LocalPosition = new Vec3(0f, -2f, 0f);
            light = bulb.AddComponent<Light>();
            light.Range = 3.5f;
            light.Intensity = 3f;
            shadow = e.CreateNode("Shadows").AddComponent<PlanarShadow>();
            shadow.m_Light = bulb;
            shadow.m_Material = mat;
            shadow.m_Source = light;
            shadow.m_Opacity = 0.8f;
        }, 1f / 60f);
        return (engine, bulb, light, shadow, mat);
    }

    [Fact]
    public void The_sway_carries_the_bulb_its_light_and_its_shadows_back_and_forth_and_home_again()
    {
        (Engine engine, Node bulb, _, _, Material mat) = Lamp(new Vec3(0f, 0f, 4f), new Vec3(0f, 0f, 4f));
        engine.Step(1f / 60f);
        float minX = float.MaxValue;
        float maxX = float.MinValue;
        for (int f = 0; f < 240; f++)
        {
            engine.Step(1f / 60f);
            Vec3 p = bulb.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);

            // It swings on its flex: always 2 m from the pivot.
            Assert.Equal(2f, (p - new Vec3(0f, 4f, 1f)).Length, 3);

            // The shadow material always holds where the bulb is this frame, with the light's reach.
            Rgba at = mat.GetColor("_LightPos");
            Assert.Equal(p.X, at.R, 4);
            Assert.Equal(p.Y, at.G, 4);
            Assert.Equal(p.Z, at.B, 4);
            Assert.Equal(3.5f, at.A, 4);
        }

        // 4 degrees either way on a 2 m flex: about 14 cm each side.
        float reach = 2f * MathF.Sin(4f * MathF.PI / 180f);
        Assert.InRange(maxX, reach * 0.95f, reach * 1.01f);
        Assert.InRange(minX, -reach * 1.01f, -reach * 0.95f);

        // A whole number of periods later the swing is back where it began.
        Vec3 start = bulb.Position;
        engine.StepFrames(240, 1f / 60f);
        Assert.Equal(start.X, bulb.Position.X, 3);
    }

    [Fact]
    public void An_axis_without_a_period_stays_still()
    {
        (Engine engine, Node bulb, _, _, _) = Lamp(new Vec3(5f, 0f, 5f), new Vec3(3f, 0f, 0f));
        for (int f = 0; f < 120; f++)
        {
            engine.Step(1f / 60f);
            Assert.Equal(0f, bulb.Position.X, 4);
        }
    }

    [Theory]
    [InlineData(0.4f, 0.6f, 3f, 0f)]   // the resting glow throws no shadow
    [InlineData(1.8f, 0.6f, 3f, 0.4f)] // halfway lit: half the opacity
    [InlineData(3f, 0.6f, 3f, 0.8f)]   // a full flash: the full opacity
    [InlineData(16f, 0.6f, 3f, 0.8f)]  // never beyond it
    [InlineData(3f, 0f, 1f, 0.8f)]     // a steady bulb brighter than its full level
    public void The_shadow_is_as_dark_as_its_light_is_lit(float intensity, float from, float full, float strength)
    {
        (Engine engine, _, Light light, PlanarShadow shadow, Material mat) = Lamp(Vec3.Zero, Vec3.Zero);
        shadow.m_LitFrom = from;
        shadow.m_LitFull = full;
        light.Intensity = intensity;
        engine.Step(1f / 60f);
        Assert.Equal(strength, mat.GetFloat("_Strength"), 4);
        Assert.Equal(strength, shadow.Strength, 4);
    }

    [Fact]
    public void The_plane_goes_out_as_a_unit_normal_and_its_offset()
    {
        (Engine engine, _, _, PlanarShadow shadow, Material mat) = Lamp(Vec3.Zero, Vec3.Zero);
        shadow.m_PlaneNormal = new Vec3(0f, 0f, -3f);
        shadow.m_PlaneOffset = -6.78f;
        engine.Step(1f / 60f);
        Rgba plane = mat.GetColor("_Plane");
        Assert.Equal(new Rgba(0f, 0f, -1f, -6.78f), plane);
    }

    [Fact]
    public void A_copy_made_mid_swing_swings_about_the_same_rest()
    {
        (Engine engine, Node bulb, _, _, _) = Lamp(new Vec3(0f, 0f, 4f), new Vec3(0f, 0f, 4f));
        engine.StepFrames(60, 1f / 60f);
        Node copy = engine.Instantiate(bulb.Parent!);

        for (int f = 0; f < 120; f++)
        {
            engine.Step(1f / 60f);
            Vec3 drift = copy.Find("Bulb")!.Position - bulb.Position;
            Assert.True(drift.Length < 1e-4f, "the copy's bulb is " + drift.Length + " m from the original's at frame " + f);
        }
    }
}
