/*
 * Starts the game through GameBoot.Start and checks the services it brings up, with no settings
 * file, with a tuned one and with damaged ones. A settings file has to be in the data folder
 * before Start is called. Two frames are then run before the state and the error log are
 * inspected.
 */
using Engine;
using Sdks;

namespace MergeBox.Tests;

public class StartUpServicesTests : ServiceTest
{
    [Fact]
    public void Start_up_brings_remote_configuration_and_the_ad_facade_up_first()
    {
        GameBoot.Start(DataDir);
        Host.RunFrames(2);
        var ads = Assert.IsType<MediationAdManager>(AdSdkManager.Instance);
        Assert.True(ads.isInit);
        Assert.True(AdNetwork.Shared.IsInitialized);
        // The configuration fetch finishes on its own task, not within a fixed number of frames,
        // so it is awaited before isInit is read.
        Assert.True(RemoteConfigManager.InitTask.Wait(TimeSpan.FromSeconds(10)));
        Host.Step();
        Assert.True(RemoteConfigManager.isInit);
        // The fallback 0 differs from the expected 100, so this passes only if the value came from
        // the configuration.
        Assert.Equal(100, RemoteConfigManager.GetRemoteConfigPara(AdsIDs.Ball50Probability, 0));
        Assert.NotNull(SceneObject.FindObjectOfType<SocialAnalyticsManager>());
        Assert.True(ChannelAnalytics.IsStarted);
        // The window manager writes its line for each window it creates at the error level.
        Assert.DoesNotContain(Errors, e => !e.StartsWith("加载 cs win:"));
    }

    [Fact]
    public void The_service_settings_file_tunes_the_stand_ins()
    {
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0,\"videoLength\":3}}");
        GameBoot.Start(DataDir);
        Host.RunFrames(2);
        Assert.Equal(0f, AdNetwork.Shared.Settings.FillRate);
        Assert.Equal(3f, AdNetwork.Shared.Settings.VideoLength);
    }

    /// <summary>
    /// A null line means the text must load without an error; otherwise exactly one error must
    /// contain it. The first case escapes half of a surrogate pair, which JSON syntax allows but
    /// which is no valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"remoteConfig\":{\"url\":\"http://x\\ud800/c.json\"}}", "remoteConfig.url is not a valid text")]
    [InlineData("\uFEFF{\"ads\":{\"fillRate\":0}}", null)]                         // a byte-order mark
    [InlineData("{\"ads\":{\"fillRate\":1e999}}", null)]                             // a number beyond float: the default
    [InlineData("{\"ads\":", "could not be read")]
    public void A_damaged_settings_file_leaves_a_playable_game(string text, string line)
    {
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), text);
        GameBoot.Start(DataDir);
        Host.RunFrames(2);
        Assert.Null(GameBoot.StartupFailure);
        Assert.NotNull(Level3d.Instance);
        Assert.NotNull(Level3d.Instance.curBall);
        // Window creation lines and remote configuration messages are dropped, leaving the errors
        // that concern the settings file.
        var errors = Errors.Where(e => !e.StartsWith("加载 cs win:") && !e.StartsWith("remote config")).ToList();
        if (line == null) Assert.Empty(errors);
        else Assert.Contains(line, Assert.Single(errors));
    }
}
