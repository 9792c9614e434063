/*
 * Plays scene 2 for three seconds, then checks that the whirr node sits at the position of the
 * tape's head mover and that its source's volume follows from the head's speed.
 */
using Reel.Core;
using Reel.Piece.Audio;
using Reel.Piece.Tests.Playthrough;
using Xunit;

namespace Reel.Piece.Tests.Audio;

public class TapeWhirrTests
{
    [Fact]
    public void The_ribbons_whirr_rides_the_head_of_the_tape_and_grows_with_its_speed()
    {
        var viewer = new Viewer(2);
        viewer.Run(3f);
        Node whirr = viewer.At("/Whirr");
        Reel.Piece.Tape.Tape tape = viewer.At("/Tape").GetComponent<Reel.Piece.Tape.Tape>()!;
        Reel.Piece.Tape.Mover110 head = tape.m_HeadOfTapeMover!;
        TapeWhirr rider = whirr.GetComponent<TapeWhirr>()!;
        AudioSource source = whirr.GetComponent<AudioSource>()!;

        Assert.True(Vec3.Distance(whirr.Position, head.Node.Position) < 1e-4f);
        Assert.True(source.IsPlaying);
        float expected = Scalar.Lerp(rider.m_QuietVolume, rider.m_LoudVolume, head.Velocity.Length / rider.m_FullSpeed);
        Assert.Equal(expected, source.Volume, 4);
        // With a still head the equality above would hold at the quiet volume too, so this proves
        // that the speed raised it.
        Assert.True(source.Volume > rider.m_QuietVolume, "the head was still after 3 s");
    }
}
