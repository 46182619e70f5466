/*
 * Calls a ball's merge directly with partners it must refuse, then lets physics bring two balls
 * together to show that a refusal is not final. The first test pins the balls it spawns and
 * measures allocation around repeated calls. The second changes one value while the pair rests in
 * contact, so a later contact message has to start the merge.
 */
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>What a ball's contact handler does with partners it does not merge with: every touching pair asks every physics step.</summary>
public class BallContactTests : BoardTest
{
    [Theory]
    [InlineData("another value")]
    [InlineData("partner already merging")]
    [InlineData("partner is the held ball")]
    [InlineData("itself")]
    public void APartnerThatDoesNotMergeCostsNoAllocationAndStartsNothing(string partner)
    {
        BootBoard();
        float y = BoardValues.FloorTop + 1f;
        var ball = Spawn(4, 0, y, pinned: true);
        PropParam3d other = partner switch
        {
            "another value" => Spawn(8, 1.2f, y, pinned: true),
            "partner already merging" => Spawn(4, 1.2f, y, pinned: true),
            "partner is the held ball" => Held,
            _ => ball,
        };
        // The held ball gets the same value of 4, so a differing value cannot be what stops the
        // merge.
        if (partner == "partner is the held ball") other.curValue = 4;
        if (partner == "partner already merging") other.isAbsorb = true;
        ball.Merge(other, 0.25f); // compiled
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ball.Merge(other, 0.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(ball.isAbsorb, "no merge began");
        // A merge begun by one of the calls would show up in these frames as a changed value or a
        // destroyed ball.
        H.RunFrames(30);
        Assert.Equal(4, ball.curValue);
        Assert.False(ball.IsDestroyed);
    }

    [Fact]
    public void ABallThatTouchesAnotherOfADifferentValueMergesOnceThatValueBecomesEqual()
    {
        BootBoard();
        var below = Spawn(4, 0, BoardValues.FloorTop + 0.7f);
        var above = Spawn(8, 0, BoardValues.FloorTop + 2f);
        H.RunFrames(90);
        Assert.False(below.IsDestroyed || above.IsDestroyed);
        Assert.Equal(new long[] { 4, 8 }, new[] { below.curValue, above.curValue });
        // The pair keeps touching; the next contact message sees the partner's new value.
        above.curValue = 4;
        H.RunFrames(60);
        // Either ball may survive, but exactly one must, holding 4 + 4 = 8.
        Assert.True(below.IsDestroyed ^ above.IsDestroyed, "one of the two merged into the other");
        var kept = below.IsDestroyed ? above : below;
        Assert.Equal(8, kept.curValue);
    }
}
