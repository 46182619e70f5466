using System.Diagnostics;
using System.Numerics;
using BundleTool;
using Engine;
using MergeBox;
using SkiaSharp;

namespace Game.Tests;

/// <summary>
/// The running game in a window takes bundles dropped into its update directory: a data-made skin drawn
/// on the board, a sound played from a sound bundle, and the board's scene loaded from a scene bundle in
/// the background under a loading bar. Screenshots of each.
/// </summary>
public class BundleWindowTests : BoardTest
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "mergebox-bundle-shots-" + Environment.ProcessId);

    sealed class Director : Component
    {
        public string BuiltDir;
        public readonly List<string> Shots = new();
        public readonly List<double> LoadFrameMs = new();
        public long SoundId = -1;
        public bool SoundAudible, HelperSoundFromBundle, SceneDone, ShotMidLoad;
        public float FirstProgressShot = -1;
        public Scene Loaded;
        public string SkinShown;
        int frame, doneAt = -1;
        SceneLoadBar bar;
        readonly Stopwatch clock = new();

        void Install(string prefix)
        {
            // Bundles in use stay as they are (a mesh bundle stays open while its meshes are used).
            foreach (var f in Directory.GetFiles(BuiltDir, prefix + "*"))
                if (!File.Exists(IOTools.updateResBasePath + Path.GetFileName(f))) File.Copy(f, IOTools.updateResBasePath + Path.GetFileName(f));
        }

        void Shoot(string name)
        {
            var path = Path.Combine(ShotDir, name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }

        protected override void Update()
        {
            frame++;
            var board = Level3d.Instance;
            // The player closes the day's sign-in offer whenever it comes up, as they would before playing.
            if (UIManager.Singleton.IsWindowOpen("SigninWindow")) UIManager.Singleton.CloseWindow("SigninWindow");
            if (frame == 60 && board != null)
            {
                // A pile of balls of several values, so the skin shows on many of them.
                long[] values = { 2, 4, 8, 16, 32, 64, 2, 4, 8, 16, 128, 4 };
                for (int i = 0; i < values.Length; i++)
                {
                    var b = ResHelper.InstantiateResourcesModel(board.curBallRes);
                    b.GetComponent<PropParam3d>().curValue = values[i];
                    b.Node.Position = new Vector3(-3.6f + (i % 6) * 1.45f, -2f + (i / 6) * 1.6f, 0);
                    b.Node.SetParent(board.Node);
                }
            }
            if (frame == 150)
            {
                // The skin the tool made from assets/Bundles/skins/pumpkin, dropped in while the game runs.
                foreach (var p in new[] { "m_pumpkin", "dep_pumpkin", "ms_pumpkin", "t_pumpkin" }) Install(p);
                BundleOverrides.Refresh();
                Level3d.Instance.ChangeModelSkin("pumpkin");
            }
            if (frame == 230) { Shoot("skin-from-bundle"); SkinShown = Level3d.Instance.curBallRes; }
            if (frame == 240)
            {
                Install("snd_merge");
                BundleOverrides.Refresh();
                SoundId = AudioAssetManager.Singleton.PlaySound("merge", false);
                // The null sound device plays hundreds of times faster than real time: look at once.
                if (AudioAssetManager.Singleton.mPlayingIds.TryGetValue(SoundId, out var playing))
                    SoundAudible = Audio.IsDeviceReady && playing.Obj.GetComponent<AudioSource>().IsAudible;
                // The game's own player takes the bundle's clip too, through the replaced template.
                var t = Engine.Resources.Load<SceneObject>("Audio/merge");
                HelperSoundFromBundle = t?.GetComponent<AudioSource>()?.Clip?.FilePath.StartsWith("snd_merge", StringComparison.Ordinal) == true;
                AudioHelper.Singleton.Play("merge", 1f, 1f);
            }
            if (frame == 300)
            {
                Install("s_board3d"); Install("dep_board3d"); Install("ms_");
                bar = SceneLoadBar.Show("Loading board");
                SceneAssetManager.Singleton.LoadScene(GameContent.BoardScene, p => bar.Progress = p, () =>
                {
                    SceneDone = true;
                    bar.Finish();
                }, LoadSceneMode.Single);
                clock.Restart();
            }
            if (frame > 300 && !SceneDone)
            {
                LoadFrameMs.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                if (!ShotMidLoad && bar != null && bar.Progress > 0.3f && bar.Progress < 0.7f)
                {
                    ShotMidLoad = true;
                    FirstProgressShot = bar.Progress;
                    Shoot("scene-loading");
                }
            }
            if (SceneDone && doneAt < 0) { doneAt = frame; Loaded = SceneManager.ActiveScene; }
            if (doneAt > 0 && frame == doneAt + 90) Shoot("scene-loaded");
            if (doneAt > 0 && frame == doneAt + 95) Engine.Application.Quit();
        }
    }

    [SkippableFact]
    public void BundlesDroppedIntoTheUpdateDirectoryShowInTheRunningGame()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        if (Directory.Exists(ShotDir)) Directory.Delete(ShotDir, true);
        Directory.CreateDirectory(ShotDir);
        var built = Path.Combine(DataDir, "built");
        ContentBundles.PrepareEngine(Engine.Application.ContentPath);
        new ContentBundles(Engine.Application.ContentPath, built).BuildAll();

        var host = new WindowHost(new WindowOptions { Title = "MergeBox bundles", Width = 540, Height = 960, FrameLimit = 60 * 60, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir);
        // Slices as small as a slow phone's, so the bar has frames to move through.
        SceneManager.BackgroundStepsPerFrame = 24;
        var director = new SceneObject("Director").AddComponent<Director>();
        director.BuiltDir = built;
        SceneObject.DontDestroyOnLoad(director.SceneObject);
        host.Run();

        Assert.Equal(3, director.Shots.Count);
        foreach (var path in director.Shots) Assert.True(File.Exists(path), path);
        Assert.Equal("Model/pumpkin", director.SkinShown);
        Assert.True(director.SoundId != -1 && director.SoundAudible, "the bundle's sound plays on the device");
        Assert.True(director.HelperSoundFromBundle);
        Assert.True(director.SceneDone);
        Assert.Equal(GameContent.BoardScene, director.Loaded.Name);
        Assert.True(director.ShotMidLoad, "a frame with the bar part way");
        Assert.True(director.LoadFrameMs.Count >= 5, "frames during the load: " + director.LoadFrameMs.Count);
        Console.WriteLine("scene load: " + director.LoadFrameMs.Count + " frames, longest " + director.LoadFrameMs.Max().ToString("0.0") + " ms: "
                          + string.Join(" ", director.LoadFrameMs.Select(m => m.ToString("0"))));
        using var skin = SKBitmap.Decode(director.Shots[0]);
        Assert.True(skin.Width >= 540);
        Assert.DoesNotContain(BoardErrors, e => !e.StartsWith("game over"));
    }
}
