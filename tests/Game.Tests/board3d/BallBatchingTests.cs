using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Balls share what they can, so that a full box draws in a few batches.</summary>
public class BallBatchingTests : BoardTest
{
    static MeshRenderer ModelOf(PropParam3d p) => p.model.Object.GetComponent<MeshRenderer>();

    [Fact]
    public void BallsOfOneValueShareOneMaterialInTheirColourAndOtherValuesTheirOwn()
    {
        BootBoard();
        var a = Spawn(8, -2, -4);
        var b = Spawn(8, 2, -4);
        var c = Spawn(16, 0, -2);
        Assert.Same(ModelOf(a).SharedMaterial, ModelOf(b).SharedMaterial);
        Assert.NotSame(ModelOf(a).SharedMaterial, ModelOf(c).SharedMaterial);
        Assert.Equal(a.GetCurColor(), ModelOf(a).SharedMaterial.GetColor("_Color"));
        Assert.Equal(c.GetCurColor(), ModelOf(c).SharedMaterial.GetColor("_ReflectColor"));
        // A merge turns a ball to the next value's material, not a copy of its old one.
        b.curValue = 16;
        Assert.Same(ModelOf(c).SharedMaterial, ModelOf(b).SharedMaterial);
        Assert.Same(ModelOf(a).SharedMaterial, ModelOf(Spawn(8, 0, 0)).SharedMaterial);
    }

    [Fact]
    public void TheShimmeringRandomBallChangesOnlyItsOwnColour()
    {
        BootBoard();
        H.DrawsFrames = true; // the shimmer is only drawn

        var numbered = Spawn(2, -2, -4);
        var random = Spawn(0, 2, -4);
        random.curValue = 2;
        random.curValue = 0;
        var before = ModelOf(numbered).SharedMaterial.GetColor("_Color");
        H.RunFrames(30);
        Assert.Equal(before, ModelOf(numbered).SharedMaterial.GetColor("_Color"));
        Assert.NotSame(ModelOf(numbered).SharedMaterial, ModelOf(random).SharedMaterial);
    }
}
