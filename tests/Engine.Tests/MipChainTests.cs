namespace Engine.Tests;

/// <summary>Mip levels made on the CPU (a worker can make them with the pixels) instead of by GL at upload.</summary>
public class MipChainTests
{
    [Theory]
    // width, height, levels, texels in all levels
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1024, 512, 11, 699051)]
    public void EveryLevelDownToOnePixelFollowsTheFullImage(int w, int h, int levels, int texels)
    {
        var t = new Texture2D(w, h);
        t.BuildMipChain();
        Assert.Equal(levels, t.MipChainLevels);
        Assert.Equal(texels, t.MipChain.Length);
        Assert.Equal(t.Version, t.MipChainVersion);
    }

    [Fact]
    public void EachTexelOfALevelIsTheRoundedMeanOfTheFourBelow()
    {
        var px = new Color32[]
        {
            new(0, 0, 0, 0), new(255, 255, 255, 255), new(10, 20, 30, 40), new(10, 20, 30, 40),
            new(255, 255, 255, 255), new(0, 0, 0, 0), new(10, 20, 30, 40), new(14, 24, 34, 44),
        };
        var t = new Texture2D(4, 2, px);
        t.BuildMipChain();
        Assert.Equal(px, t.MipChain[..8]);
        Assert.Equal(new Color32(128, 128, 128, 128), t.MipChain[8]);
        Assert.Equal(new Color32(11, 21, 31, 41), t.MipChain[9]);
        // The last level: the mean of the two above it.
        Assert.Equal(new Color32(70, 75, 80, 85), t.MipChain[10]);
    }

    [Fact]
    public void AChainFromBeforeAChangeIsNotTakenForTheNewPixels()
    {
        var t = new Texture2D(2, 2);
        t.BuildMipChain();
        t.MarkChanged();
        Assert.NotEqual(t.Version, t.MipChainVersion);
    }
}
