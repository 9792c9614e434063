using Reel.Core;
using Reel.Piece.Characters;
using Reel.Piece.Effects;
using Xunit;

namespace Reel.Piece.Tests.Effects;

public sealed class MuzzleFlashTests
{
    [Fact]
    public void Each_shot_lights_the_flash_which_dies_back_to_its_resting_glow_and_no_shot_no_flash()
    {
        GunShotRicochet? gun = null;
        Light? light = null;
        Node? flash = null;
        Engine e = EffectsFixture.Run(engine =>
        {
            Node n = engine.CreateNode("Gunfire");
            gun = n.AddComponent<GunShotRicochet>();
            gun.m_DurationRange = new Vec2(0.5f, 0.5f);
            light = n.AddComponent<Light>();
            flash = engine.CreateNode("Glow");
            flash.LocalScale = new Vec3(2f, 2f, 2f);
            MuzzleFlash m = n.AddComponent<MuzzleFlash>();
            m.m_Gunfire = gun;
            m.m_Light = light;
            m.m_Flash = flash;
            m.m_Peak = 10f;
            m.m_Rest = 0.5f;
            m.m_Decay = 0.1f;
            m.m_Swell = 3f;
        });

        // Not triggering: the gun is silent and the glow rests small.
        for (int i = 0; i < 90; i++)
        {
            e.Step(1f / 60f);
        }

        Assert.Equal(0.5f, light!.Intensity, 3);
        Assert.Equal(0.5f, flash!.LocalScale.X, 3);

        // The first shot comes 1 s after the gunfire starts; the flash peaks on that frame.
        gun!.m_Triggering = true;
        float peak = 0f;
        int peakFrame = -1;
        float peakScale = 0f;
        for (int i = 0; i < 70; i++)
        {
            e.Step(1f / 60f);
            if (light.Intensity > peak)
            {
                peak = light.Intensity;
                peakFrame = i;
                peakScale = flash.LocalScale.X;
            }
        }

        Assert.Equal(10f, peak, 2);
        Assert.InRange(peakFrame, 58, 61);
        Assert.Equal(6f, peakScale, 1);

        // A sixth of a second later it has died most of the way back, until the next shot 0.5 s on.
        Assert.InRange(light.Intensity, 0.6f, 3f);
        float next = 0f;
        for (int i = 0; i < 30; i++)
        {
            e.Step(1f / 60f);
            next = MathF.Max(next, light.Intensity);
        }

        Assert.Equal(10f, next, 2);
    }
}
