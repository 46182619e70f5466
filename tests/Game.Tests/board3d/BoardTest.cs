using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// Base of the board tests: the real start-up on a headless host, a scripted player (press, drag,
/// release) and helpers that place balls in the box and restart the game on the same data folder.
/// </summary>
public abstract class BoardTest : GameTestBase
{
    protected HeadlessHost H;
    /// <summary>Where the scripted finger touches: over the box, away from the screens' buttons.</summary>
    protected static readonly Vector2 Finger = new(270, 420);

    protected BoardTest() => H = Host;

    protected Level3d Board => Level3d.Instance;

    /// <summary>
    /// Error lines less the window manager's own line for every window it creates, and its line for
    /// the screens this build may not have yet (the main screen opens them by name).
    /// </summary>
    protected List<string> BoardErrors => Errors.Where(e => !e.StartsWith("加载 cs win:") && !e.StartsWith("窗口类没有注册:")).ToList();
    protected PropParam3d Held => SceneObject.Alive(Board.curBall) ? Board.curBall.GetComponent<PropParam3d>() : null;

    protected void BootBoard(int seed = 7, float adFillRate = 0f)
    {
        // No house adverts by default: a full-window advert after 50 drops would wait for a player to close it.
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":" + adFillRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}");
        GameRandom.SetSeed(seed);
        GameBoot.Start(DataDir);
        H.Step();
        // The main screen offers the day's sign-in 2 s after start, and that popup holds the board;
        // board tests play on as if today's calendar had been seen.
        GameData.Singleton.dayCount = GameTool.GetTimeStampDay();
        Assert.NotNull(Board);
        Assert.NotNull(Held);
    }

    /// <summary>Quits this run (the engine and every singleton go) and starts the game again on the same data.</summary>
    protected void Restart(int seed = 7)
    {
        EngineRuntime.Reset();
        H = new HeadlessHost();
        BootBoard(seed);
    }

    /// <summary>Rows of balls whose neighbours differ, so nothing merges and the box comes to rest.</summary>
    protected void FillBox()
    {
        long[] values = { 2, 4, 8, 16, 32, 64 };
        int row = 0;
        for (float y = BoardValues.FloorTop + 0.8f; y < BoardValues.BallInitPos.Y - 4f; y += 1.3f, row++)
        {
            int col = 0;
            for (float x = -BoardValues.BoxHalfWidth + 0.75f + (row & 1) * 0.75f; x <= BoardValues.BoxHalfWidth - 0.75f; x += 1.5f, col++)
            {
                var ball = ResHelper.InstantiateResourcesModel(Board.curBallRes);
                ball.GetComponent<PropParam3d>().curValue = values[(row * 2 + col) % values.Length];
                ball.Node.Position = new Vector3(x, y, 0);
                ball.Node.SetParent(Board.Node);
            }
        }
    }

    protected List<PropParam3d> Balls()
    {
        var list = new List<PropParam3d>();
        for (int i = 0; i < Board.Node.ChildCount; i++)
        {
            var o = Board.Node.GetChild(i).Object;
            if (o.IsDestroying) continue;
            var p = o.GetComponent<PropParam3d>();
            if (p != null) list.Add(p);
        }
        return list;
    }

    protected long[] Values() => Balls().Select(b => b.curValue).ToArray();

    protected void Press(Vector2? at = null)
    {
        H.Input.MoveTo(at ?? Finger);
        H.Input.Press();
        H.Step();
    }

    /// <summary>Moves the pressed finger by dx pixels in a few frames.</summary>
    protected void DragBy(float dx, int frames = 4)
    {
        var start = H.Input.Pointer;
        for (int i = 1; i <= frames; i++)
        {
            H.Input.MoveTo(start + new Vector2(dx * i / frames, 0));
            H.Step();
        }
    }

    protected void Release()
    {
        H.Input.Release();
        H.Step();
    }

    /// <summary>The window pixel above the point of the held ball's drop line at x (a mouse press there puts the ball at x).</summary>
    protected static Vector2 PixelAbove(float x)
    {
        var y = Level3d.Instance.curBall?.Node.Position.Y ?? Level3d.Instance.ballInitPos.Y;
        var p = Camera.Main.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(p.X, Finger.Y);
    }

    /// <summary>Press with the mouse where the held ball hangs at x, release.</summary>
    protected void DropAt(float x)
    {
        Press(PixelAbove(x));
        Release();
    }

    /// <summary>Waits for the next held ball after a drop.</summary>
    protected void WaitForNewBall() => Assert.True(H.RunUntil(() => Held != null, 120));

    /// <summary>Runs until every ball of the box is nearly still (or the limit passes).</summary>
    protected bool Settle(int maxFrames = 600)
        => H.RunUntil(() => Balls().All(b => b.rigidbody.Speed < 0.05f && !b.isAbsorb), maxFrames);

    /// <summary>A ball of the skin in use, placed straight into the box.</summary>
    protected PropParam3d Spawn(long value, float x, float y, bool pinned = false)
    {
        var ball = ResHelper.InstantiateResourcesModel(Board.curBallRes);
        var p = ball.GetComponent<PropParam3d>();
        p.curValue = value;
        ball.Node.Position = new Vector3(x, y, 0);
        ball.Node.SetParent(Board.Node);
        if (pinned)
        {
            p.rigidbody.IsKinematic = true;
            p.rigidbody.UseGravity = false;
        }
        return p;
    }

    /// <summary>A box whose top row is full of 4s, 8s and 16s with a 2 held: the next release ends the game.</summary>
    protected void FillTheTopRow()
    {
        Held.curValue = 2;
        // No two equal balls touch, so the row stays full (a pinned ball at rest is let go to physics).
        long[] values = { 4, 8, 16 };
        int i = 0;
        for (float x = -Board.border; x <= Board.border + 0.01f; x += 0.6f) Spawn(values[i++ % 3], x, Board.ballInitPos.Y, pinned: true);
    }

    /// <summary>n spots spread evenly over the floor, the outer ones margin from the walls' inner faces.</summary>
    protected static float[] AcrossTheFloor(int n, float margin = 0.75f)
    {
        float half = BoardValues.BoxHalfWidth - margin;
        return Enumerable.Range(0, n).Select(i => n == 1 ? 0f : -half + 2f * half * i / (n - 1)).ToArray();
    }

    /// <summary>The y at which a ball of this value rests on the floor of the current room.</summary>
    protected float FloorY(long value)
    {
        long level = 0;
        for (long q = value; q > 1; q /= 4) level++;
        float scale = Config.Instance.GetScale(level <= 0 ? 3 : level).X;
        return BoardValues.FloorTop + scale * BoardValues.ColliderSize * 0.5f + 0.01f;
    }

    protected Level3d.ItemData SavedBoard() => JsonUtility.FromJson<Level3d.ItemData>(GameData.Singleton.sceneData);
}
