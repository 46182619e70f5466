using System.Numerics;
using Engine;
using MergeBox;
using SkiaSharp;

namespace Game.Tests;

/// <summary>The real game in a window (where a display exists), played by a scripted player and photographed.</summary>
public class BoardWindowTests : BoardTest
{
    // One folder per test process: runs of other checkouts at the same time would wipe a shared one.
    public static string ShotDir => Path.Combine(Path.GetTempPath(), "mergebox-board-shots-" + Environment.ProcessId);

    /// <summary>
    /// Plays like a patient player: aims each ball at the highest ball of the same value, or at a
    /// random spot, and lets go. Asks for screenshots before, during a merge and after a room opens.
    /// </summary>
    sealed class ScriptedPlayer : Component
    {
        public ScriptedInput Input;
        public int Drops, Target = 40;
        public readonly List<string> Shots = new();
        int state, wait, mergeFrames, randomFrames;
        float unlockTime;
        bool shotUnlocking;
        bool usedRandom, shotRandom, shotAim, seenNoEffect;
        SceneObject mergeEffect;
        float aimPx;
        bool shotBefore, shotMerge, forcedUnlock, sawUnlock, shotUnlock, tookUnlock;

        protected override void Update()
        {
            var board = Level3d.Instance;
            if (board == null) return;
            if (!shotBefore && Drops == 6 && board.curBall != null) Shoot("before");
            // A few frames into a merge effect that started after the eighth drop, when its sparks have spread.
            if (!shotMerge && Drops > 8)
            {
                var effect = SceneObject.Find("Effect/effect_merge");
                if (effect == null || effect != mergeEffect) { mergeEffect = Drops > 8 && effect != null && seenNoEffect ? effect : null; mergeFrames = 0; seenNoEffect |= effect == null; }
                if (mergeEffect != null && ++mergeFrames == 8) { shotMerge = true; Shoot("merge"); }
            }
            if (Drops >= 24 && !forcedUnlock)
            {
                // Two 128s on top of the pile: their merge into 256 opens the room.
                forcedUnlock = true;
                foreach (float x in new[] { -0.7f, 0.7f })
                {
                    var b = ResHelper.InstantiateResourcesModel(board.curBallRes);
                    b.GetComponent<PropParam3d>().curValue = 128;
                    b.Node.Position = new Vector3(x, 5.5f, 0);
                    b.Node.SetParent(board.Node);
                }
            }
            if (board.isUnlocking && !sawUnlock) { sawUnlock = true; unlockTime = 0; }
            // Game time, not frames: a slow machine runs fewer frames through the same unlock.
            if (board.isUnlocking && !shotUnlocking && (unlockTime += Time.DeltaTime) >= 170f / 60f) { shotUnlocking = true; Shoot("unlocking"); } // the lock is open, the balls fall
            if (Drops == 14 && !usedRandom && board.curBall != null) { usedRandom = true; board.UseRandomBall(); }
            if (usedRandom && !shotRandom && ++randomFrames == 20) { shotRandom = true; Shoot("random"); }
            if (sawUnlock && !board.isUnlocking && !shotUnlock) { shotUnlock = true; wait = 45; }
            if (shotUnlock && !tookUnlock && wait == 1) { tookUnlock = true; Shoot("unlocked"); }
            if (wait > 0) { wait--; return; }
            switch (state)
            {
                case 0: // aim and press
                    if (board.curBall == null || board.isUnlocking) return;
                    if (Drops >= Target && tookUnlock) { Engine.Application.Quit(); return; }
                    var held = board.curBall.GetComponent<PropParam3d>();
                    float x = GameRandom.Range(-4f, 4f);
                    float bestY = float.MinValue;
                    for (int i = 0; i < board.Node.ChildCount; i++)
                    {
                        var p = board.Node.GetChild(i).Object.GetComponent<PropParam3d>();
                        if (p != null && p.curValue == held.curValue && p.Node.Position.Y > bestY) { bestY = p.Node.Position.Y; x = p.Node.Position.X; }
                    }
                    aimPx = PixelAbove(x).X - Finger.X;
                    Input.MoveTo(Finger);
                    Input.Press();
                    state = 1;
                    return;
                case 1:
                case 2:
                case 3:
                    Input.MoveTo(Finger + new Vector2(aimPx * state / 3f, 0));
                    if (state == 3 && Drops == 3 && !shotAim) { shotAim = true; Shoot("aiming"); }
                    state++;
                    return;
                case 4:
                    Input.Release();
                    Drops++;
                    state = 0;
                    wait = 20;
                    return;
            }
        }

        void Shoot(string name)
        {
            if (name == "before") shotBefore = true;
            var path = Path.Combine(ShotDir, name + ".png");
            Shots.Add(path);
            WindowHost.RequestScreenshot(path);
        }
    }

    [SkippableFact]
    public void AScriptedSessionOfFortyDropsShowsTheGame()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display");
        if (Directory.Exists(ShotDir)) Directory.Delete(ShotDir, true);
        Directory.CreateDirectory(ShotDir);
        var host = new WindowHost(new WindowOptions { Title = "MergeBox session", Width = 540, Height = 960, FrameLimit = 60 * 180, ClearColor = GameContent.ClearColor });
        Assert.True(host.Open(), "window did not open");
        GameRandom.SetSeed(11);
        GameBoot.Start(DataDir);
        var input = new ScriptedInput();
        Engine.Input.Source = input;
        var player = new SceneObject("ScriptedPlayer").AddComponent<ScriptedPlayer>();
        player.Input = input;
        SceneObject.DontDestroyOnLoad(player.SceneObject);
        host.Run();
        Assert.True(player.Drops >= 40, "drops: " + player.Drops);
        Assert.True(player.Shots.Count == 6, "shots: " + string.Join(", ", player.Shots.Select(Path.GetFileNameWithoutExtension)));
        foreach (var path in player.Shots)
        {
            Assert.True(File.Exists(path), path);
            using var bmp = SKBitmap.Decode(path);
            Assert.True(Pictures.DistinctColours(bmp) > 150, "a real scene in " + path);
        }
        Assert.DoesNotContain(BoardErrors, e => !e.StartsWith("game over"));
    }
}
