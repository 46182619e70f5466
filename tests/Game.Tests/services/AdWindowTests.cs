/*
 * Plays one scripted advert session in a real window, then judges it from saved screenshots and a
 * list of callback names. Two loop callbacks drive it: the EarlyUpdate one advances the Script
 * iterator by one step, and the Draw one saves whatever picture Script has asked for through the
 * captured shot variable. When the iterator ends the application is told to quit, Run returns, and
 * the assertions begin. Script hands pointer gestures to Click, and the pixel helpers compare
 * colours with a tolerance.
 */
using System.Numerics;
using Engine;
using Sdks;

namespace MergeBox.Tests;

/// <summary>
/// The adverts in a real window: an interstitial and a rewarded video are shown, photographed and
/// closed with clicks on their close buttons (the pointer is scripted, everything else is the window's).
/// </summary>
public class AdWindowTests : ServiceTest
{
    static readonly Color32 Clear = new(24, 28, 48);

    public static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "ad-window-tests", name + ".png");

    [SkippableFact]
    public void An_interstitial_and_a_rewarded_video_show_in_the_window_and_close_with_the_mouse()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        GameContent.Register();
        var net = AdNetwork.Shared;
        net.Settings.LoadDelay = 0f;
        net.Settings.VideoLength = 1.5f;
        net.Settings.InterstitialCloseDelay = 0.5f;
        // Pictures left by an earlier run are removed, so a run that saves nothing fails on
        // loading them instead of passing on old images.
        foreach (var n in new[] { "interstitial", "video", "video-paid", "after", "banner" })
            if (File.Exists(ShotPath(n))) File.Delete(ShotPath(n));

        var host = new WindowHost(new WindowOptions { Title = "adverts", Width = 540, Height = 960, FrameLimit = 2400, ClearColor = Clear });
        Assert.True(host.Open(), "window did not open");
        var pointer = new ScriptedInput();
        Input.Source = pointer;
        var ads = new SceneObject("AdSdk").AddComponent<MediationAdManager>();
        ads.Init();

        var calls = new List<string>();
        // A mailbox with one slot: null means nothing to save. A second request before the next
        // Draw would overwrite the first, which is why Script yields after each photograph.
        string shot = null;
        var steps = Script(ads, net, pointer, calls, name => shot = name).GetEnumerator();
        GameLoop.Register(LoopStage.EarlyUpdate, 0, () =>
        {
            if (!steps.MoveNext()) Engine.Application.Quit();
        });
        GameLoop.Register(LoopStage.Draw, 1000, () =>
        {
            if (shot == null) return;
            WindowHost.SaveScreenshot(ShotPath(shot));
            shot = null;
        });
        host.Run();

        // The exact list also proves that neither failure callback ran and that the reward came
        // before the video closed.
        Assert.Equal(new[] { "interstitial shown", "interstitial closed", "reward", "video closed" }, calls);
        var interstitial = Texture2D.FromFile(ShotPath("interstitial"));
        var video = Texture2D.FromFile(ShotPath("video"));
        var after = Texture2D.FromFile(ShotPath("after"));
        // The card covers the middle of the window; the video has its countdown bar; afterwards the window is clear again.
        var middle = new Vector2(270, 480);
        Assert.False(Near(interstitial.GetPixel(270, 480), Clear));
        var bar = AdLayout.CountdownBar;
        // More than a tenth of the bar's pixels must differ from black, so a frame that is black
        // there fails.
        Assert.True(Differing(video, bar, Color32Of(0, 0, 0)) > bar.Width * bar.Height * 0.1f);
        Assert.True(Near(after.GetPixel((int)middle.X, (int)middle.Y), Clear));
        var banner = Texture2D.FromFile(ShotPath("banner"));
        var strip = AdLayout.BannerStrip(BannerSize.Standard, BannerPosition.Bottom);
        // Samples near the right edge of the 540 wide window, then ten pixels above the strip,
        // where the background must still show.
        Assert.False(Near(banner.GetPixel(490, (int)strip.Center.Y), Clear));
        Assert.True(Near(banner.GetPixel(270, (int)strip.Y - 10), Clear));
    }

    static IEnumerable<bool> Script(MediationAdManager ads, AdNetwork net, ScriptedInput pointer, List<string> calls, Action<string> photograph)
    {
        ads.LoadInterstitial(AdsIDs.InterstitialID, null);
        while (!ads.IsInterstitialReady(AdsIDs.InterstitialID)) yield return true;
        ads.ShowInterstitial(AdsIDs.InterstitialID, () => calls.Add("interstitial shown"), () => calls.Add("interstitial failed"), () => calls.Add("interstitial closed"));
        while (!net.CanClose) yield return true;
        photograph("interstitial");
        yield return true;
        // A click in the middle of the card does not close it; one on the close button does.
        foreach (var s in Click(pointer, new Vector2(270, 480))) yield return s;
        Assert.True(net.CoversWindow);
        foreach (var s in Click(pointer, AdLayout.CloseButton.Center)) yield return s;
        // Gives the loop three more steps to act on the click before the state is read.
        for (int i = 0; i < 3; i++) yield return true;
        Assert.False(net.CoversWindow);

        while (!ads.IsRewardedVideoAvailable(AdsIDs.RewardedID)) yield return true;
        ads.ShowRewardedVideo(AdsIDs.RewardedID, () => calls.Add("reward"), () => calls.Add("video failed"), () => calls.Add("video closed"));
        while (net.ShownFor < 0.7f) yield return true;
        photograph("video");
        while (!calls.Contains("reward")) yield return true;
        photograph("video-paid");
        yield return true;
        foreach (var s in Click(pointer, AdLayout.CloseButton.Center)) yield return s;
        for (int i = 0; i < 3; i++) yield return true;
        photograph("after");
        yield return true;

        ads.LoadBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        ads.ShowBanner(AdsIDs.BannerID, AdBannerPosition.BOTTOM);
        while (!net.BannerVisible) yield return true;
        photograph("banner");
        yield return true;
    }

    /// <summary>
    /// Each pointer state lasts one step, so the loop sees move, press and release separately. The
    /// iterator is lazy: callers must loop over it and yield its values on, or nothing happens.
    /// </summary>
    static IEnumerable<bool> Click(ScriptedInput pointer, Vector2 at)
    {
        pointer.MoveTo(at);
        yield return true;
        pointer.Press();
        yield return true;
        pointer.Release();
        yield return true;
    }

    static Color32 Color32Of(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Compares channel by channel and ignores alpha. With tolerance 12, a red of 36 still matches
    /// the 24 of Clear, but 37 does not.
    /// </summary>
    static bool Near(Color32 a, Color32 b, int tolerance = 12)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Counts pixels more than 40 away from the given colour in at least one channel. The right and
    /// bottom edges are exclusive, and the scan stops where the image ends.
    /// </summary>
    static int Differing(Texture2D img, Rect r, Color32 from)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax && y < img.Height; y++)
            for (int x = (int)r.X; x < (int)r.XMax && x < img.Width; x++)
                if (!Near(img.GetPixel(x, y), from, 40)) n++;
        return n;
    }
}
