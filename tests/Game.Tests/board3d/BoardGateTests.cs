/*
 * Opens an interstitial over a running board, then sends keys or pointer input and checks that the
 * held ball neither moves nor drops. Both tests boot with a fill rate of 1, because
 * ShowInterstitial waits for an advert to load. One sends all its input behind the advert; the
 * other starts its press before the advert opens.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Nothing reaches the board while a full-window advert or a popup covers it.</summary>
public class BoardGateTests : BoardTest
{
    void ShowInterstitial()
    {
        var ads = AdSdkManager.Instance;
        Assert.True(H.RunUntil(() => ads.IsInterstitialReady(AdsIDs.InterstitialID), 200), "an interstitial loads");
        ads.ShowInterstitial(AdsIDs.InterstitialID, null, null, null);
        H.Step();
        Assert.True(((MediationAdManager)ads).IsAdCoveringWindow);
    }

    [Fact]
    public void KeysDoNotMoveOrDropTheHeldBallBehindAFullWindowAdvert()
    {
        BootBoard(adFillRate: 1f);
        ShowInterstitial();
        var held = Board.curBall;
        H.Input.KeyDown(KeyCode.LeftArrow);
        H.RunFrames(20);
        H.Input.KeyUp(KeyCode.LeftArrow);
        H.Input.KeyTap(KeyCode.D);
        H.Step();
        H.Input.KeyTap(KeyCode.Space);
        H.Step();
        Assert.Same(held, Board.curBall);
        Assert.Equal(0f, held.Node.Position.X);
        Assert.False(Board.guidelineObj.ActiveSelf);
    }

    [Fact]
    public void APressThatBeganBeforeTheAdvertNeitherAimsNorDropsBehindIt()
    {
        BootBoard(adFillRate: 1f);
        var held = Board.curBall;
        Press(PixelAbove(-2f));
        // The press must first have aimed the ball at -2; only then does finding it there after
        // the move to 3 show that the pointer was ignored.
        Assert.Equal(-2f, held.Node.Position.X, 2);
        ShowInterstitial();
        H.Input.MoveTo(PixelAbove(3f));
        H.RunFrames(3);
        Release();
        Assert.Same(held, Board.curBall);
        Assert.Equal(-2f, held.Node.Position.X, 2);
    }
}
