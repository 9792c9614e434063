using Reel.Core;
using Xunit;

namespace Reel.Piece.Tests.Tape;

/// <summary>
/// The chain's passes take the whole chain out of the engine's walks: held by the tape itself when the chain
/// stands straight after it in the walk, else by the head's velocity tracker and the second follower's follow;
/// a component that leaves the walk leaves the pass, and a lost holder hands the hold on. (What the passes
/// compute is held to the tape's results before them by the bits tests.)
/// </summary>
public class TapeChainTests
{
    [Fact]
    public void The_passes_take_the_whole_chain_and_hand_it_on()
    {
        TapeRig rig = TapeRig.Create(texture: Textures.Noise(32, 5));
        rig.Step(2);
        Reel.Piece.Tape.TapeChain chain = rig.Tape.ChainPass!;
        int n = rig.Tape.m_Count;
        Assert.True(chain.TapeHoldsAll);
        Assert.Equal(((2 * n) + 1, n - 1), chain.Covered);

        // A mover switched off leaves the pass and, back on, is walked on its own at the walk's end.
        rig.Tape.m_Movers[30].Enabled = false;
        rig.Step();
        rig.Tape.m_Movers[30].Enabled = true;
        rig.Step();
        Assert.Equal((2 * n, n - 1), chain.Covered);

        // The tape switched off: its hold ends; back on, it stands after the chain, whose first component holds it.
        rig.Tape.Enabled = false;
        rig.Step();
        Assert.Equal((0, n - 1), chain.Covered);
        rig.Tape.Enabled = true;
        rig.Step();
        Assert.False(chain.TapeHolds);
        Assert.Equal((2 * n, n - 1), chain.Covered);

        // The late holder switched off: the next follow holds the rest.
        rig.Tape.m_Followers[1].Node.GetComponent<Reel.Piece.Tape.FollowTransform>()!.Enabled = false;
        rig.Step(2);
        Assert.Equal((2 * n, n - 2), chain.Covered);
    }

    [Fact]
    public void Something_walked_between_the_tape_and_its_chain_leaves_the_chain_to_the_head()
    {
        TapeRig rig = TapeRig.Create((_, e) => e.CreateNode("Between").AddComponent<Probe>(), Textures.Noise(32, 5));
        rig.Step(2);
        Reel.Piece.Tape.TapeChain chain = rig.Tape.ChainPass!;
        int n = rig.Tape.m_Count;
        Assert.False(chain.TapeHolds);
        Assert.Equal(((2 * n) + 1, n - 1), chain.Covered);
    }
}
