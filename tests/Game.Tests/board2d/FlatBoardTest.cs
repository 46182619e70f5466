using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>
/// Base of the flat board's tests: the real start-up in "--mode 2d" on a headless host, a scripted
/// player, balls placed on the board, and a restart on the same data folder.
/// </summary>
public abstract class FlatBoardTest : GameTestBase
{
    protected HeadlessHost H;
    /// <summary>Over the board, below the held ball, away from the screens' buttons.</summary>
    protected static readonly Vector2 Finger = new(270, 420);

    protected FlatBoardTest() => H = Host;

    protected Level Board => Level.Instance;

    /// <summary>Error lines less the window manager's own line for every window it creates.</summary>
    protected List<string> BoardErrors => Errors.Where(e => !e.StartsWith("加载 cs win:")).ToList();
    protected PropParam Held => SceneObject.Alive(Board.curBall) ? Board.curBall.GetComponent<PropParam>() : null;

    protected void BootFlat(int seed = 7)
    {
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        GameRandom.SetSeed(seed);
        GameBoot.Start(DataDir, "2d");
        H.Step();
        Assert.NotNull(Board);
    }

    /// <summary>Quits this run (the engine and every singleton go) and starts the flat board again on the same data.</summary>
    protected void Restart(int seed = 7)
    {
        EngineRuntime.Reset();
        H = new HeadlessHost();
        BootFlat(seed);
    }

    protected List<PropParam> Balls()
    {
        var list = new List<PropParam>();
        for (int i = 0; i < Board.Node.ChildCount; i++)
        {
            var o = Board.Node.GetChild(i).Object;
            if (o.IsDestroying) continue;
            var p = o.GetComponent<PropParam>();
            if (p != null) list.Add(p);
        }
        return list;
    }

    protected long[] Values() => Balls().Select(b => b.value).OrderBy(v => v).ToArray();

    /// <summary>The window pixel over a point of the board's plane.</summary>
    protected static Vector2 Pixel(float x, float y)
    {
        var s = Camera.Main.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A mouse press, held for a frame, and its release: the ball is let go under the pointer.</summary>
    protected void ClickAt(Vector2 at)
    {
        H.Input.MoveTo(at);
        H.Input.Press();
        H.Step();
        H.Input.Release();
        H.Step();
    }

    /// <summary>Drops the held ball at x (a mouse aims under the pointer).</summary>
    protected void DropAt(float x) => ClickAt(Pixel(x, 0));

    protected void WaitForNewBall() => Assert.True(H.RunUntil(() => Held != null, 120), "no new held ball");

    /// <summary>Runs until every ball lies still (a ball just put down is still for a moment too: a few frames pass first).</summary>
    protected bool Settle(int maxFrames = 900)
    {
        H.RunFrames(10);
        return H.RunUntil(() => Balls().All(b => b.rigidbody.IsSleeping || b.rigidbody.Speed < 0.05f), maxFrames);
    }

    /// <summary>A ball put straight on the board; pinned, it hangs where it is put.</summary>
    protected PropParam Spawn(long value, float x, float y, bool pinned = false)
    {
        var ball = SceneObject.Instantiate(Resources.Load<SceneObject>(Level.BallModel));
        var p = ball.GetComponent<PropParam>();
        p.UpdateValue(value);
        ball.Node.Position = new Vector3(x, y, 0);
        ball.Node.SetParent(Board.Node);
        if (pinned) p.rigidbody.IsKinematic = true;
        else p.rigidbody.Constraints = RigidbodyConstraints2D.FreezeRotation;
        return p;
    }

    /// <summary>Puts a text in "data2d" as an earlier run would have left it; the flat board then boots on it.</summary>
    protected void StoreBeforeBoot(string text)
    {
        Preferences.Open(Path.Combine(DataDir, "prefs.dat"));
        Preferences.SetString(Level.SaveKey, text);
        Preferences.Save();
        EngineRuntime.Reset();
        H = new HeadlessHost();
    }

    protected string Stored => Preferences.GetString(Level.SaveKey, null);
    protected Level.ItemData StoredBoard() => JsonUtility.FromJson<Level.ItemData>(Stored);
}
