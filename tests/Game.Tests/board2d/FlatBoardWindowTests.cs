using System.Numerics;
using Engine;
using MergeBox;
using SkiaSharp;

namespace Game.Tests;

/// <summary>The flat board in a window (where a display exists), played by a scripted player and photographed.</summary>
public class FlatBoardWindowTests : FlatBoardTest
{
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "mergebox-flat-shots-" + Environment.ProcessId);

    /// <summary>
    /// Drops 30 balls, each over the highest ball of its value when there is one (so they merge), then
    /// smashes a ball with the X key's mode, then goes back to the 3D board. Asks for screenshots on the way.
    /// </summary>
    sealed class FlatPlayer : Component
    {
        public ScriptedInput Input;
        public int Drops, Merges, Target = 30;
        public readonly List<string> Shots = new();
        public long CoinsOnThreeD = -1;
        public int SkinOnThreeD = -1;
        int state, wait, count;
        float aimX;
        Vector2 smashAt;

        protected override void Update()
        {
            if (wait > 0) { wait--; return; }
            var board = Level.Instance;
            switch (state)
            {
                case 0: // aim and press
                    if (board == null || board.curBall == null) return;
                    if (Drops >= Target) { state = 10; return; }
                    var held = board.curBall.GetComponent<PropParam>();
                    aimX = GameRandom.Range(-5f, 5f);
                    float bestY = float.MinValue;
                    for (int i = 0; i < board.Node.ChildCount; i++)
                    {
                        var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
                        if (p != null && p.value == held.value && p.Node.Position.Y > bestY) { bestY = p.Node.Position.Y; aimX = p.Node.Position.X; }
                    }
                    Input.MoveTo(Pixel(aimX, 0f));
                    Input.Press();
                    state = 1;
                    count = 0;
                    return;
                case 1: // hold a few frames, as a hand does, then let go
                    if (++count == 3 && Drops == 12) Shoot("flat-aiming");
                    if (count < 4) return;
                    Input.Release();
                    state = 2;
                    return;
                case 2:
                    if (board.curBall == null) Drops++;
                    state = 0;
                    wait = 35;
                    return;
                case 10: // the pile after thirty drops, come to rest
                    wait = 100;
                    state = 20;
                    return;
                case 20:
                    Shoot("flat-30-drops");
                    wait = 5;
                    state = 11;
                    return;
                case 11: // the smash mode: the hammer over the highest ball
                    Input.KeyTap(KeyCode.X);
                    state = 12;
                    return;
                case 12:
                {
                    PropParam top = null;
                    for (int i = 0; i < board.Node.ChildCount; i++)
                    {
                        var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
                        if (p != null && (top == null || p.Node.Position.Y > top.Node.Position.Y)) top = p;
                    }
                    smashAt = Pixel(top.Node.Position.X, top.Node.Position.Y);
                    Input.MoveTo(smashAt);
                    Input.Press();
                    state = 13;
                    wait = 6;
                    return;
                }
                case 13:
                    Shoot("flat-smash-aim");
                    state = 14;
                    wait = 1;
                    return;
                case 14:
                    Input.Release();
                    state = 15;
                    wait = 8;
                    return;
                case 15:
                    Shoot("flat-smash-hit");
                    state = 16;
                    wait = 30;
                    return;
                case 16:
                    SceneManager.LoadScene(GameContent.StartScene);
                    state = 17;
                    wait = 60;
                    return;
                case 17:
                    CoinsOnThreeD = GameData.Singleton.GetStatisticCount(EventID.TotalCoinCount);
                    SkinOnThreeD = GameData.Singleton.curUsedBallId;
                    Shoot("back-to-3d");
                    state = 18;
                    wait = 3;
                    return;
                case 18:
                    Engine.Application.Quit();
                    return;
            }
        }

        void Shoot(string name)
        {
            var path = Path.Combine(ShotDir, name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }
    }

    static int DistinctColours(SKBitmap bmp)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 3)
            for (int x = 0; x < bmp.Width; x += 3)
                set.Add((uint)bmp.GetPixel(x, y) >> 3);
        return set.Count;
    }

    [SkippableFact]
    public void ThirtyDropsWithMergesASmashAndBackToTheThreeDBoard()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        if (Directory.Exists(ShotDir)) Directory.Delete(ShotDir, true);
        Directory.CreateDirectory(ShotDir);
        var host = new WindowHost(new WindowOptions { Title = "MergeBox flat board", Width = 540, Height = 960, FrameLimit = 60 * 120, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        // A player with coins and a skin of their own: the flat board must leave both as they are.
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        GameData.Singleton.Load();
        GameData.Singleton.SetStatisticCount(EventID.TotalCoinCount, 1234, false);
        GameData.Singleton.SetBallUnlock(3);
        GameData.Singleton.curUsedBallId = 3;
        GameData.Singleton.Save();
        EngineRuntime.Reset();
        GameRandom.SetSeed(5);
        GameBoot.Start(DataDir, "2d");
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var player = new SceneObject("FlatPlayer").AddComponent<FlatPlayer>();
        player.Input = input;
        SceneObject.DontDestroyOnLoad(player.SceneObject);
        int merges = 0;
        long largest = 0;
        var counter = new SceneObject("MergeCounter").AddComponent<MergeCounter>();
        SceneObject.DontDestroyOnLoad(counter.SceneObject);
        host.Run();
        merges = counter.Merges;
        largest = counter.Largest;
        Assert.True(player.Drops >= 30, "drops: " + player.Drops);
        Assert.True(merges >= 5, "merges: " + merges);
        Assert.True(largest >= 24, "largest: " + largest);
        Assert.Equal(1234, player.CoinsOnThreeD);
        Assert.Equal(3, player.SkinOnThreeD);
        Assert.True(player.Shots.Count == 5, "shots: " + string.Join(", ", player.Shots.Select(Path.GetFileNameWithoutExtension)));
        foreach (var path in player.Shots)
        {
            Assert.True(File.Exists(path), path);
            using var bmp = SKBitmap.Decode(path);
            Assert.True(DistinctColours(bmp) > 100, "a real scene in " + path);
        }
        Assert.True(Errors.Count(e => !e.StartsWith("加载 cs win:")) == 0, string.Join("\n", Errors));
    }

    /// <summary>Counts the flat board's merges (a ball's value doubling) and its largest value.</summary>
    sealed class MergeCounter : Component
    {
        public int Merges;
        public long Largest;
        readonly Dictionary<PropParam, long> seen = new();

        protected override void LateUpdate()
        {
            var board = Level.Instance;
            if (board == null) return;
            for (int i = 0; i < board.Node.ChildCount; i++)
            {
                var p = board.Node.GetChild(i).Object.GetComponent<PropParam>();
                if (p == null) continue;
                if (seen.TryGetValue(p, out var v) && p.value > v) Merges++;
                seen[p] = p.value;
                Largest = Math.Max(Largest, p.value);
            }
        }
    }
}
