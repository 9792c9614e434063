using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Playthrough;

/// <summary>The workshop's specimen grows on command and by itself, but never into the plate it turns on.</summary>
public class WorkshopSpecimenTests
{
    private static float Lowest(Node n)
    {
        float low = float.MaxValue;
        foreach (Vec3 v in n.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
        {
            low = MathF.Min(low, n.TransformPoint(v).Y);
        }

        return low;
    }

    private static float Radius(Node n)
    {
        float r = 0f;
        foreach (Vec3 v in n.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
        {
            r = MathF.Max(r, v.Length);
        }

        return r;
    }

    [Fact]
    public void Grow_the_specimen_scales_the_gem_until_it_would_reach_the_plate_and_then_says_so()
    {
        var v = new Viewer(6);
        v.Run(0.5f);
        Node gem = v.At("/Turntable/Specimen");
        Node plate = v.At("/Turntable/Plate");
        float plateTop = plate.TransformPoint(new Vec3(0f, 0.5f, 0f)).Y;
        float r0 = Radius(gem);
        AuthoringCommands commands = AuthoringCommands.Of(v.Engine);

        // The command still grows the gem by the authored factor.
        Assert.True(commands.Invoke("Grow the specimen"));
        v.Run(0.1f);
        Assert.Equal(r0 * 1.18f, Radius(gem), 3);

        // Many more runs, then the room's own two growths: four in all, and the gem stays clear of the plate.
        for (int i = 0; i < 8; i++)
        {
            commands.Invoke("Grow the specimen");
            v.Run(0.05f);
            Assert.True(Lowest(gem) > plateTop, "the gem cuts into the plate after " + (i + 2) + " runs");
        }

        v.Run(16f);
        Assert.Equal(r0 * MathF.Pow(1.18f, 4), Radius(gem), 3);
        for (int i = 0; i < 90; i++)
        {
            // The gem is tilted and turning: its lowest point changes as it turns.
            v.Step();
            Assert.True(Lowest(gem) > plateTop);
        }

        Assert.Contains("workshop: the specimen is as large as its pedestal allows", v.Lines);
        Assert.Empty(v.Errors());
    }
}
