/*
 * Clicks through the settings, splash and mode-select windows of the booted game and checks what
 * follows: window state, sounds, saved values, balls, camera and board. Every test starts with
 * BootGame; those about the settings go on through OpenSettings, which uses the main screen's
 * button as a player would. Page reads a switch as it is displayed, and Playing counts the sounds
 * still running. Time passes as a test steps the host, so the pauses between clicks decide which
 * sounds are still counted.
 */
using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

/// <summary>The settings, splash and mode-select windows in the real game, clicked through the scripted pointer.</summary>
public class SettingsScreensTests : RewardScreenTest
{
    static string Page(UIObject button) => ((UIButton)button).GetController("toggle").SelectedPage;

    /// <summary>Sources of the game's sound that are out playing now (out of the sound player's free list).</summary>
    static int Playing(string sound)
    {
        // Sources carry the name of their sound, and finished ones wait in the cache for reuse:
        // with three made and two in the free list, one is playing. A sound that has no cache
        // entry counts as having none idle.
        var list = new List<AudioSource>();
        SceneObject.FindObjectsOfType(list, true);
        int made = list.Count(s => s.SceneObject.Name == sound);
        int idle = AudioHelper.Singleton.cache.TryGetValue(sound, out var free) ? free.Count : 0;
        return made - idle;
    }

    /// <summary>
    /// Closing only hides this window, so later calls return the same object and references to it
    /// stay usable. The main screen's settings button must be shown, or Click fails.
    /// </summary>
    SettingWindow OpenSettings()
    {
        Click(Main.uis.settingLoader);
        var w = (SettingWindow)UI.GetWindow("SettingWindow");
        Assert.NotNull(w);
        Assert.True(UI.IsWindowOpen("SettingWindow"));
        Assert.Equal(UILayer.HUD, UI.GetOpenWindowLayer("SettingWindow"));
        return w;
    }

    [Fact]
    public void SoundOffClicksFirstAndStopsTheMusicSoundOnIsSilentAndRestartsIt()
    {
        BootGame();
        var w = OpenSettings();
        var music = AudioHelper.Singleton.bgm;
        Assert.True(music.IsPlaying);
        Assert.Equal("on", Page(w.uis.audioBtn));
        // Lets a click sound from opening the window run out, so that the counts below start from
        // 0.
        Host.RunSeconds(1f);
        Assert.Equal(0, Playing("button"));

        Click(w.uis.audioBtn);
        // The click is heard because it starts while the sound is still on. Switching back on,
        // further down, must leave this count at 0.
        Assert.Equal(1, Playing("button"));
        Assert.False(music.IsPlaying);
        Assert.False(Data.audioToggle);
        Assert.Equal("off", Page(w.uis.audioBtn));

        Host.RunSeconds(1f);
        Click(w.uis.audioBtn);
        Assert.Equal(0, Playing("button"));
        Assert.True(AudioHelper.Singleton.bgm.IsPlaying);
        Assert.True(Data.audioToggle);
        Assert.Equal("on", Page(w.uis.audioBtn));
        // The switch is saved with the player state at its next save.
        Data.Save();
        // On is stored as the text 1, and the null default makes a missing key fail.
        Assert.Equal("1", ArchiveManager.Singleton.Get("audioToggle", null));
    }

    [Fact]
    public void TheToolkitsButtonClicksObeyTheSoundSwitch()
    {
        int clicks = 0;
        // Counts only plays that can be heard, so a call with volume 0 passes as silence.
        UIConfig.SoundPlayer = (_, volume) => { if (volume > 0) clicks++; };
        BootGame();
        var w = OpenSettings();
        Click(w.contentPane.GetChild("closeBtn"));
        Assert.Equal(1, clicks);
        OpenSettings();
        Click(w.uis.audioBtn); // the switch clicks with the game's sound only
        Assert.Equal(1, clicks);
        // Sound is off now: the toolkit's buttons are silent too.
        Click(w.contentPane.GetChild("closeBtn"));
        Assert.Equal(1, clicks);
        // Reopening the window and switching the sound back on add nothing; the close click after
        // them takes the count from 1 to 2.
        OpenSettings();
        Click(w.uis.audioBtn);
        Click(w.contentPane.GetChild("closeBtn"));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void HapticsChangeOnlyTheirPageAndSwitchWithAClick()
    {
        BootGame();
        var w = OpenSettings();
        Host.RunSeconds(1f);
        // Kept for comparison after the click, because what matters is that haptics leave the
        // music as it was, playing or not.
        bool music = AudioHelper.Singleton.bgm.IsPlaying;
        Click(w.uis.hapticBtn);
        Assert.False(Data.shakeToggle);
        Assert.Equal("off", Page(w.uis.hapticBtn));
        Assert.Equal(1, Playing("button"));
        Assert.Equal(music, AudioHelper.Singleton.bgm.IsPlaying);
        Assert.Equal("on", Page(w.uis.audioBtn));
        Click(w.uis.hapticBtn);
        Assert.True(Data.shakeToggle);
        Assert.Equal("on", Page(w.uis.hapticBtn));
    }

    [Fact]
    public void TheDimmedBackgroundTheCloseButtonAndEscHideTheSameWindowWithItsReturnSound()
    {
        BootGame();
        var w = OpenSettings();
        Host.RunSeconds(1f);
        // Beside the card: the dimmed background.
        Host.Input.MoveTo(new Vector2(10, 300));
        Host.Input.Press();
        Host.Step();
        Host.Input.Release();
        Host.Step();
        Assert.False(UI.IsWindowOpen("SettingWindow"));
        // Counted only for this first way of closing. The others follow within a few frames, when
        // this sound may still be running and would be counted with theirs.
        Assert.Equal(1, Playing("return"));
        Assert.Same(w, OpenSettings());
        Click(w.contentPane.GetChild("closeBtn"));
        Assert.False(UI.IsWindowOpen("SettingWindow"));
        OpenSettings();
        Key(KeyCode.Escape);
        Assert.False(UI.IsWindowOpen("SettingWindow"));
        Assert.Empty(ScreenErrors);
    }

    /// <summary>
    /// A click that closes the settings belongs to the settings, on either board and however short it is:
    /// a press and release between two polls (a touchpad tap, xdotool) reaches the UI and the board in
    /// the same frame, after the UI has already hidden the window it pressed.
    /// </summary>
    [Theory]
    [InlineData("Launch3d", false)]
    [InlineData("Launch3d", true)]
    [InlineData("Launch2d", false)]
    [InlineData("Launch2d", true)]
    public void AClickThatClosesTheSettingsDropsNothing(string scene, bool withinOneFrame)
    {
        BootGame(0f);
        if (scene != GameContent.StartScene)
        {
            SceneManager.LoadScene(scene);
            Host.Step();
        }
        Host.RunSeconds(1f);
        var board = Level3d.Instance != null ? Level3d.Instance.Node : Level.Instance.Node;
        bool Held() => Level3d.Instance != null ? SceneObject.Alive(Level3d.Instance.curBall) : SceneObject.Alive(Level.Instance.curBall);
        // A dropped ball becomes a child of this node, so a further child after the click would
        // mean that the click had reached the board as well.
        int before = board.ChildCount;
        Assert.True(Held());
        var w = OpenSettings();
        Host.RunSeconds(0.5f);
        var close = w.contentPane.GetChild("closeBtn");
        Host.Input.MoveTo(CentreOf(close));
        Host.Step();
        // Tap puts press and release into a single step, while Press holds the button over one
        // step until the Release below.
        if (withinOneFrame) Host.Input.Tap();
        else Host.Input.Press();
        Host.Step();
        Host.Input.Release();
        Host.RunSeconds(1f);
        Assert.False(UI.IsWindowOpen("SettingWindow"));
        Assert.Equal(before, board.ChildCount);
        Assert.True(Held());
    }

    [Fact]
    public void TheComfortSwitchesLiveInThePreferencesNotInThePlayerStateAndTakeEffect()
    {
        BootGame();
        Host.DrawsFrames = true; // the numbers are fitted to their balls in frames that are drawn
        var w = OpenSettings();
        var motion = w.contentPane.GetChild("motionBtn");
        var colour = w.contentPane.GetChild("colourBtn");
        Assert.Equal("off", Page(motion));
        Assert.Equal("off", Page(colour));
        var ball = SceneObject.Instantiate(Resources.Load<SceneObject>(Level3d.Instance.curBallRes)).GetComponent<PropParam3d>();
        ball.curValue = 2;
        ball.Node.SetParent(Level3d.Instance.Node);
        var label = ball.textObj;
        Host.Step();
        // This size needs the step just above. The one compared with it later is up to date as
        // well, because each Click steps the host twice.
        float small = label.CharacterSize;
        // 2 is the lowest ball value, so it takes entry 0 in the normal palette here and in the
        // colour-blind one below.
        Assert.Equal(BoardValues.Colors[0], ball.model.Object.GetComponent<MeshRenderer>().Material.GetColor("_Color"));

        Click(colour);
        Click(motion);
        Assert.Equal("on", Page(motion));
        Assert.Equal("on", Page(colour));
        Assert.Equal(1, Preferences.GetInt(PlayerSettings.ReducedMotionKey, 0));
        Assert.Equal(1, Preferences.GetInt(PlayerSettings.ColourBlindNumbersKey, 0));
        // The balls take the colour-blind palette at once, and their numbers grow.
        Assert.Equal(BoardValues.ColorBlindColors[0], ball.model.Object.GetComponent<MeshRenderer>().Material.GetColor("_Color"));
        Assert.True(label.CharacterSize > small * 1.2f, label.CharacterSize + " after " + small);
        // Reduced motion: no shake, a quarter of the particles.
        Sdks.Haptics.Impact();
        Assert.False(Sdks.Haptics.IsShaking);
        Assert.Equal(PlayerSettings.ReducedParticles, ParticleSystem.EmissionScale);
        Data.Save();
        Assert.DoesNotContain(ArchiveManager.Singleton.Keys, k => k.Contains("Motion") || k.Contains("Colour"));

        // The next run reads them back from the file.
        Preferences.WaitForDurability();
        // The wait above makes sure the switches have reached prefs.dat before the running state
        // is dropped. What is read after Open therefore comes from the file and not from memory.
        EngineRuntime.Reset();
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        Assert.True(PlayerSettings.ReducedMotion);
        Assert.True(PlayerSettings.ColourBlindNumbers);
        // Reading the switches back is not enough: Apply carries them over to the particle scale
        // and the label fitting, which the next two checks look at.
        PlayerSettings.Apply();
        Assert.Equal(PlayerSettings.ReducedParticles, ParticleSystem.EmissionScale);
        Assert.True(LabelFit.LargeNumbers);
    }

    [Fact]
    public void ReducedMotionCutsTheCameraToTheNextRoomAndSkipsTheClouds()
    {
        BootGame();
        PlayerSettings.ReducedMotion = true;
        var board = Level3d.Instance;
        var cam = Camera.Main;
        float startY = cam.Node.Position.Y;
        // The view of a room lies RoomViewDrop below the room's own position: a room at -20 with a
        // drop of 3 would give -23.
        float targetY = board.roomsPos[1].Y - board.RoomViewDrop;
        // Two 128s on the floor of the box: their merge into 256 opens the room.
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            var b = SceneObject.Instantiate(Resources.Load<SceneObject>(board.curBallRes)).GetComponent<PropParam3d>();
            b.curValue = 128;
            b.Node.Position = new Vector3(x, BoardValues.FloorTop + 1.2f, 0);
            b.Node.SetParent(board.Node);
        }
        Assert.True(Host.RunUntil(() => board.isUnlocking, 300), "the room unlock starts");
        // Collects the different camera heights seen during the unlock. A cut gives two at most,
        // before and after; a glide adds new ones frame after frame until the loop gives up at 50,
        // and the isUnlocking check then fails. Rounding to three decimals keeps float noise from
        // counting as movement.
        var seenY = new HashSet<float>();
        bool clouds = false;
        while (board.isUnlocking && seenY.Count < 50)
        {
            Host.Step();
            if (board.isUnlocking) seenY.Add(MathF.Round(cam.Node.Position.Y, 3));
            clouds |= Main.uis.yunLeaveTransition?.Playing == true || Main.uis.yunEnterTransition?.Playing == true;
        }
        Assert.False(board.isUnlocking);
        Assert.Subset(new HashSet<float> { MathF.Round(startY, 3), MathF.Round(targetY, 3) }, seenY);
        // The subset check alone would also pass for a camera that never left its starting height.
        Assert.Contains(MathF.Round(targetY, 3), seenY);
        Assert.False(clouds);
    }

    [Fact]
    public void ReducedMotionKeepsAQuarterOfAnEffectsParticles()
    {
        BootGame();
        int Burst()
        {
            var fx = ResHelper.InstantiateResourcesModel("hitEft");
            Host.Step();
            var systems = new List<ParticleSystem>();
            fx.GetComponentsInChildren(systems, true);
            int n = systems.Sum(p => p.ParticleCount);
            SceneObject.DestroyImmediate(fx);
            return n;
        }
        int full = Burst();
        PlayerSettings.ReducedMotion = true;
        int reduced = Burst();
        Assert.True(full > 10, "a full burst: " + full);
        // A full burst of 40 allows 1 to 11 particles: a quarter is 10, and one more leaves room
        // for rounding. The lower bound makes sure that the effect does not vanish.
        Assert.InRange(reduced, 1, (int)MathF.Ceiling(full * 0.25f) + 1);
    }

    [Fact]
    public void TheSplashShowsForTwoSecondsThenAsksForTheGuideOnceAndHides()
    {
        BootGame();
        // Drops the lines logged during start-up, so the checks below see only what the splash
        // causes.
        ClearLog();
        UI.OpenWindow("SplashWindow", UILayer.MainUI, true, 0);
        Host.RunSeconds(1.9f);
        Assert.True(UI.IsWindowOpen("SplashWindow"));
        Assert.DoesNotContain(Errors, e => e.StartsWith("窗口类没有注册:"));
        Host.RunSeconds(0.2f);
        Assert.False(UI.IsWindowOpen("SplashWindow"));
        // GuideWindow has no registered class here, so the error line about it is the trace of the
        // splash asking for it, and a single line means a single request. It falls between 1.9 and
        // 2.1 seconds after opening.
        Assert.Single(Errors, e => e == "窗口类没有注册:GuideWindow");
        Assert.DoesNotContain(ScreenErrors, e => e != "窗口类没有注册:GuideWindow");
    }

    [Fact]
    public void TheModeSelectSwitchesBoardsKeepingOneLaunchAndTheMainScreen()
    {
        BootGame();
        Data.SetStatisticCount(EventID.TotalCoinCount, 777, true);
        var launch = Launch.Singleton;
        var main = Main;
        var settings = OpenSettings();
        Click(settings.contentPane.GetChild("boardBtn"));
        Assert.False(UI.IsWindowOpen("SettingWindow"));
        var select = (SelectModeWindow)UI.GetWindow("SelectModeWindow");
        Assert.True(UI.IsWindowOpen("SelectModeWindow"));
        Assert.Equal("3d", select.contentPane.GetController("current").SelectedPage);

        Click(select.uis.mode2DBtn);
        Host.Step();
        Assert.Null(UI.GetWindow("SelectModeWindow"));
        Assert.NotNull(Level.Instance);
        Assert.Null(Level3d.Instance);
        Assert.Same(launch, Launch.Singleton);
        Assert.Same(main, Main);
        Assert.True(UI.IsWindowOpen("MainWindow"));
        Assert.True(main.IsFlatBoard);
        Assert.False(main.uis.magnetBtn.IsShown);
        Assert.True(main.uis.settingLoader.IsShown);

        Click(main.uis.settingLoader);
        // The settings window was only hidden, so the old reference still works. The mode window
        // was removed after the first choice and has to be looked up again.
        Click(settings.contentPane.GetChild("boardBtn"));
        select = (SelectModeWindow)UI.GetWindow("SelectModeWindow");
        Assert.Equal("flat", select.contentPane.GetController("current").SelectedPage);
        Click(select.uis.mode3DBtn);
        Host.Step();
        Assert.NotNull(Level3d.Instance);
        Assert.Null(Level.Instance);
        Assert.False(main.IsFlatBoard);
        Assert.True(main.uis.magnetBtn.IsShown);
        Assert.Equal(777, Stat(EventID.TotalCoinCount));
        var launches = new List<Launch>();
        // Inactive objects are included, so a second Launch brought in by a scene load would be
        // found even if it were switched off.
        SceneObject.FindObjectsOfType(launches, true);
        Assert.Single(launches);
        Assert.Empty(ScreenErrors);
    }

    [Fact]
    public void EscClosesTheModeSelectWithoutAChange()
    {
        BootGame();
        UI.OpenWindow("SelectModeWindow", UILayer.HUD, true, 0);
        Host.Step();
        Key(KeyCode.Escape);
        // A second step after the one inside Key, so that the window has left the manager and is
        // not merely hidden.
        Host.Step();
        Assert.Null(UI.GetWindow("SelectModeWindow"));
        Assert.NotNull(Level3d.Instance);
    }
}
