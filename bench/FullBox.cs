using System.Numerics;
using Engine;
using MergeBox;

namespace Bench;

/// <summary>The real game's board filled with balls that do not merge, for the board and render benches.</summary>
static class FullBox
{
    /// <summary>The balls on the board now (cleared first; no allocation once the list has grown).</summary>
    public static List<PropParam3d> Balls(Level3d board, List<PropParam3d> into)
    {
        into.Clear();
        for (int i = 0; i < board.Node.ChildCount; i++)
            if (board.Node.GetChild(i).Object.GetComponent<PropParam3d>() is { } p) into.Add(p);
        return into;
    }

    public static bool AllAsleep(Level3d board, List<PropParam3d> scratch)
    {
        foreach (var b in Balls(board, scratch))
            if (!b.rigidbody.IsSleeping) return false;
        return true;
    }

    /// <summary>Closes the windows a start offers over the board (the day's sign-in, for one), as a player would.</summary>
    public static void CloseOffers()
    {
        var ui = UIManager.Singleton;
        foreach (var name in new[] { "SigninWindow", "LuckyDrawWindow", "SkinWindow", "SettingWindow", "LevelWindow" })
            if (ui.GetWindow(name) != null) ui.CloseWindow(name);
    }

    /// <summary>Rows of balls with six values laid out so that no two neighbours are equal: nothing merges.</summary>
    public static void Fill(Level3d board)
    {
        CloseOffers();
        long[] values = { 2, 4, 8, 16, 32, 64 };
        const float step = 1.5f;
        int row = 0;
        for (float y = BoardValues.FloorTop + 0.8f; y < BoardValues.BallInitPos.Y - 2f; y += step * 0.87f, row++)
        {
            float offset = (row & 1) == 0 ? 0f : step / 2f;
            int col = 0;
            for (float x = -BoardValues.BoxHalfWidth + 0.75f + offset; x <= BoardValues.BoxHalfWidth - 0.75f; x += step, col++)
            {
                var ball = ResHelper.InstantiateResourcesModel(board.curBallRes);
                ball.GetComponent<PropParam3d>().curValue = values[(row * 2 + col) % values.Length];
                ball.Node.Position = new Vector3(x, y, 0);
                ball.Node.SetParent(board.Node);
            }
        }
    }

    /// <summary>A fresh data folder; fill 0 keeps adverts away (a full-window one waits for a player).</summary>
    public static string DataDir(string name, bool adverts)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergebox-bench-" + name + "-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        if (!adverts) File.WriteAllText(Path.Combine(dir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        return dir;
    }

    /// <summary>Runs an action until it has run for the given time and count: long enough for the runtime
    /// to have compiled what it calls at full optimisation (tiering waits about 100 ms after 30 calls).</summary>
    public static void WarmUp(Action a, Action b, int milliseconds = 2000, int minCalls = 3000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; n < minCalls || sw.ElapsedMilliseconds < milliseconds; n++) { a(); b?.Invoke(); }
    }
}
