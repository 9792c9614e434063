/*
 * Checks that a flash follows the shots of a gun it is pointed at, using real gunfire in a scene
 * stepped at 60 frames per second. Setting m_Triggering starts the gun, whose first shot comes
 * after 1 s and the next ones every 0.5 s. The flash reacts in the frame of the shot: it raises
 * light, glow and spill, shows the muzzle node and emits sparks, then lets them fall back. The
 * last test copies the tree between shots to check that authored sizes survive.
 */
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
        Light? spill = null;
        Node? flash = null;
        Engine e = EffectsFixture.Run(engine =>
        {
            Node n = engine.CreateNode("Gunfire");
            gun = n.AddComponent<GunShotRicochet>();
            // Equal ends make the gap between shots exactly 0.5 s, so the frames of later shots
            // can be predicted.
            gun.m_DurationRange = new Vec2(0.5f, 0.5f);
            light = n.AddComponent<Light>();
            flash = engine.CreateNode("Glow");
            // The glow is scaled from this authored 2: it rests at 0.5, a quarter of it, and peaks
            // at 2 * 3 = 6 through m_Swell.
            flash.LocalScale = new Vec3(2f, 2f, 2f);
            MuzzleFlash m = n.AddComponent<MuzzleFlash>();
            m.m_Gunfire = gun;
            m.m_Light = light;
            m.m_Flash = flash;
            m.m_Peak = 10f;
            m.m_Rest = 0.5f;
            m.m_Decay = 0.1f;
            m.m_Swell = 3f;
            spill = engine.CreateNode("Bounce").AddComponent<Light>();
            // Different from both spill settings, so reading 1.2 later proves that the flash
            // drives this light at rest too.
            spill.Intensity = 7f;
            m.m_Spill = spill;
            m.m_SpillRest = 1.2f;
            m.m_SpillPeak = 3f;
        });

        // Not triggering: the gun is silent and the glow rests small.
        for (int i = 0; i < 90; i++)
        {
            // The 90 frames make 1.5 s, longer than the 1 s before a first shot, so a gun firing
            // without the trigger would be noticed.
            e.Step(1f / 60f);
        }

        Assert.Equal(0.5f, light!.Intensity, 3);
        Assert.Equal(0.5f, flash!.LocalScale.X, 3);
        Assert.Equal(1.2f, spill!.Intensity, 3);

        // The first shot comes 1 s after the gunfire starts; the flash peaks on that frame.
        gun!.m_Triggering = true;
        float peak = 0f;
        int peakFrame = -1;
        float peakScale = 0f;
        float peakSpill = 0f;
        for (int i = 0; i < 70; i++)
        {
            e.Step(1f / 60f);
            // The strict comparison keeps the first frame with the highest level, and the scale
            // and spill are taken from that same frame.
            if (light.Intensity > peak)
            {
                peak = light.Intensity;
                peakFrame = i;
                peakScale = flash.LocalScale.X;
                peakSpill = spill.Intensity;
            }

            // The spill rises and falls with the flash, each between its own rest and peak.
            Assert.Equal((light.Intensity - 0.5f) / 9.5f, (spill.Intensity - 1.2f) / 1.8f, 3);
        }

        Assert.Equal(10f, peak, 2);
        // One second is 60 frames, index 59 or so; the range leaves room for rounding in the
        // summed frame times.
        Assert.InRange(peakFrame, 58, 61);
        Assert.Equal(6f, peakScale, 1);
        Assert.Equal(3f, peakSpill, 2);

        // A sixth of a second later it has died most of the way back, until the next shot 0.5 s on.
        Assert.InRange(light.Intensity, 0.6f, 3f);
        float next = 0f;
        for (int i = 0; i < 30; i++)
        {
            // These 30 frames cover 0.5 s, enough to include the second shot, which must reach the
            // full peak again.
            e.Step(1f / 60f);
            next = MathF.Max(next, light.Intensity);
        }

        Assert.Equal(10f, next, 2);
    }

    /// <summary>
    /// Two frame counts show that the visible time follows m_MuzzleFrames and is not fixed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_shot_shows_the_muzzle_flash_for_its_frames_and_throws_its_sparks(int frames)
    {
        GunShotRicochet? gun = null;
        Node? muzzle = null;
        ParticleEmitter? sparks = null;
        MuzzleFlash? flash = null;
        Engine e = EffectsFixture.Run(engine =>
        {
            Node n = engine.CreateNode("Gunfire");
            gun = n.AddComponent<GunShotRicochet>();
            gun.m_DurationRange = new Vec2(0.5f, 0.5f);
            muzzle = engine.CreateNode("Muzzle", n);
            muzzle.LocalScale = new Vec3(0.4f, 0.4f, 0.4f);
            sparks = engine.CreateNode("Sparks").AddComponent<ParticleEmitter>();
            // With no steady emission, the particles counted below come only from the shots.
            sparks.EmissionRate = 0f;
            // Shorter than the 0.5 s between shots, so old sparks are gone before the next burst.
            // Otherwise the second shot would count 18 instead of 9.
            sparks.m_Lifetime = 0.2f;
            flash = n.AddComponent<MuzzleFlash>();
            flash.m_Gunfire = gun;
            flash.m_Muzzle = muzzle;
            flash.m_MuzzleFrames = frames;
            flash.m_Sparks = sparks;
            flash.m_SparkCount = 9;
        }, 1f / 60f);

        // Hidden until a shot, then shown at its authored scale for exactly its frames, at a new turn each shot.
        Assert.Equal(Vec3.Zero, muzzle!.LocalScale);
        gun!.m_Triggering = true;
        var shown = new List<int>();
        var turns = new List<Quat>();
        for (int i = 0; i < 150; i++)
        {
            // Read before the step so that a rise afterwards marks exactly the frame in which a
            // shot fell.
            int before = flash!.Shots;
            e.Step(1f / 60f);
            if (flash.Shots > before)
            {
                Assert.Equal(9, sparks!.ParticleCount);
                turns.Add(muzzle.LocalRotation);
            }

            // Hiding is done by a zero scale, so any positive scale counts as a visible frame.
            if (muzzle.LocalScale.X > 0f)
            {
                Assert.Equal(0.4f, muzzle.LocalScale.X, 5);
                shown.Add(i);
            }
        }

        // Shots at 1 s, 1.5 s, 2 s: three flashes, each its frames long, none left over.
        Assert.Equal(3, flash!.Shots);
        // Three shots give 6 visible frames for a count of 2 and 9 for a count of 3; a flash that
        // stayed on or was cut short would change the sum.
        Assert.Equal(3 * frames, shown.Count);
        Assert.Equal(3, turns.Distinct().Count());
    }

    [Fact]
    public void A_copy_made_between_shots_shows_its_muzzle_and_flash_at_their_authored_size()
    {
        GunShotRicochet gun = null!;
        MuzzleFlash flash = null!;
        Engine e = EffectsFixture.Run(engine =>
        {
            Node n = engine.CreateNode("Gunfire");
            gun = n.AddComponent<GunShotRicochet>();
            gun.m_DurationRange = new Vec2(0.5f, 0.5f);
            // The gun triggers from the start, so the first shot comes without any help from the
            // test.
            gun.m_Triggering = true;
            Node muzzle = engine.CreateNode("Muzzle", n);
            muzzle.LocalScale = new Vec3(0.4f, 0.4f, 0.4f);
            Node glow = engine.CreateNode("Glow", n);
            glow.LocalScale = new Vec3(2f, 2f, 2f);
            flash = n.AddComponent<MuzzleFlash>();
            flash.m_Gunfire = gun;
            flash.m_Muzzle = muzzle;
            flash.m_MuzzleFrames = 2;
            flash.m_Flash = glow;
            flash.m_Decay = 0.1f;
            flash.m_Swell = 3f;
        }, 1f / 60f);

        // Copied after the first shot, with the muzzle hidden, its star turned and the glow dying back.
        while (flash.Shots == 0)
        {
            e.Step(1f / 60f);
        }

        // Five frames exceed the two muzzle frames, so the muzzle is at zero scale and the glow is
        // part of the way down. These are the sizes a plain copy of the nodes would take over.
        e.StepFrames(5, 1f / 60f);
        Node copy = e.Instantiate(flash.Node);
        MuzzleFlash copied = copy.GetComponent<MuzzleFlash>()!;
        // Taken as a baseline because only shots fired after the copying matter, whatever count
        // the copy begins with.
        int shots = copied.Shots;
        float muzzle = 0f, glowPeak = 0f;
        for (int i = 0; i < 60; i++)
        {
            e.Step(1f / 60f);
            // Keeps the largest size over the whole second, so the exact frame of the copy's shot
            // does not matter.
            muzzle = MathF.Max(muzzle, copy.Find("Muzzle")!.LocalScale.X);
            glowPeak = MathF.Max(glowPeak, copy.Find("Glow")!.LocalScale.X);
        }

        Assert.True(copied.Shots > shots, "the copy's gun fired");
        // A copy that took the hidden size as authored would stay at 0 here, and its glow below
        // would peak under 2 * 3 = 6.
        Assert.Equal(0.4f, muzzle, 5);
        Assert.Equal(6f, glowPeak, 1);
    }
}
