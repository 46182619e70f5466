/*
 * Loads the flat and the 3D board in turn and checks what survives, what is destroyed and what is
 * saved. Load switches the scene and runs a few frames, Count tells how many components of a type
 * exist, and DeadHandlers searches the long-lived callback holders for targets that are gone.
 * Launch outlives the scenes, so a board that fails to unsubscribe would stay reachable through
 * it, the input manager or the event bus.
 */
using System.Reflection;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Switching boards by loading scenes: the start-up objects stay single and a board that goes leaves nothing behind.</summary>
public class SceneChangeTests : BoardTest
{
    const string Flat = FlatBoardContent.SceneName;

    static int Count<T>() where T : class
    {
        var list = new List<T>();
        SceneObject.FindObjectsOfType(list, true);
        return list.Count;
    }

    /// <summary>Every callback the input manager and the event bus hold whose target is a component: none may be destroyed.</summary>
    static List<string> DeadHandlers()
    {
        var dead = new List<string>();
        // A delegate can hold several callbacks, so each is checked on its own. Static methods
        // have no target and lambdas that capture locals have a closure as target, so neither is
        // reported.
        void Check(Delegate d, string where)
        {
            if (d == null) return;
            foreach (var h in d.GetInvocationList())
                if (h.Target is Component c && c.IsDestroyed) dead.Add(where + ": " + c.GetType().Name + "." + h.Method.Name);
        }
        // Picks the fields by their delegate type, so a callback added to InputManager later is
        // covered without a change here.
        foreach (var f in typeof(InputManager).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) Check((Delegate)f.GetValue(InputManager.Singleton), "input " + f.Name);
        // These private lists are found by name; after a rename GetField returns null and the test
        // fails with an exception instead of passing unchecked.
        foreach (var list in new[] { "applicationPauseAction", "applicationExit", "applicationFocus" })
            foreach (Delegate d in (System.Collections.IEnumerable)typeof(Launch).GetField(list, BindingFlags.Instance | BindingFlags.NonPublic).GetValue(Launch.Singleton))
                Check(d, "launch " + list);
        var bus = typeof(EventDispatcher).GetField("mEventHandlers", BindingFlags.Instance | BindingFlags.NonPublic);
        foreach (var kv in (Dictionary<int, List<EventAction>>)bus.GetValue(EventDispatcher.Singleton))
            foreach (var h in kv.Value) Check(h, "bus " + kv.Key);
        return dead;
    }

    void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        // Gives the old scene's objects time to go and the new board time to start before a test
        // looks at either.
        H.RunFrames(3);
    }

    [Fact]
    public void ThreeDToFlatToThreeDKeepsOneOfEachStartUpObjectAndNoHandlerOfTheGoneBoards()
    {
        BootBoard();
        var launch = Launch.Singleton;
        DropAt(2f);
        WaitForNewBall();
        Assert.True(Settle());
        // Read once the ball has settled, and compared after the round trips to show that the box
        // was restored from its save.
        long dropped = Values().Single();
        var firstBoard = Board;

        Level firstFlat = null;
        // Two rounds, so the flat board is also built and left a second time, when leftovers of
        // the first visit could get in its way.
        for (int round = 0; round < 2; round++)
        {
            Load(Flat);
            Assert.Null(Level3d.Instance);
            Assert.True(firstBoard.IsDestroyed);
            Assert.NotNull(Level.Instance);
            Assert.NotNull(Level.Instance.curBall);
            Assert.Equal(1, Count<Launch>());
            // Keeps the board of the first round only; its destruction is checked after the loop.
            firstFlat ??= Level.Instance;
            Load(GameContent.StartScene);
            Assert.Null(Level.Instance);
        }
        Assert.True(firstFlat.IsDestroyed);

        Assert.Same(launch, Launch.Singleton);
        Assert.Equal(1, Count<Launch>());
        Assert.Equal(1, Count<MediationAdManager>());
        Assert.Equal(1, Count<SocialAnalyticsManager>());
        Assert.Equal(1, Count<ChannelAnalyticsManager>());
        // The start-up made one gesture rig; a second run of it would have made another.
        Assert.Equal(1, Count<DragRecognizer>());
        Assert.Equal(1, Count<Level3d>());
        Assert.Equal(0, Count<Level>());
        // The built-in entry and the live board's.
        Assert.Equal(2, Launch.Singleton.FocusActCount);
        Assert.Empty(DeadHandlers());
        Assert.DoesNotContain(BoardErrors, e => e.StartsWith("多次添加事件"));
        Assert.True(BoardErrors.Count == 0, string.Join("\n", BoardErrors));

        // The box was saved on the way out and comes back; the new board plays.
        Assert.Equal(new[] { dropped }, Values());
        Assert.NotNull(Held);
        // Well away from the ball dropped at 2, so the box ends up with two balls.
        DropAt(-3f);
        WaitForNewBall();
        Assert.Equal(2, Values().Length);

        // Leaves only the lines of the focus change below. One line means a single Launch answered
        // it, and the save must then hold both balls.
        ClearLog();
        Host.SetFocus(false);
        Assert.Equal(new[] { "app focus:False" }, MainThreadLines.Where(l => l.StartsWith("app focus")));
        Assert.Equal(2, SavedBoard().data.Count);
        Assert.Empty(BoardErrors);
    }

    [Fact]
    public void AFlatBoardLeftForTheThreeDBoardIsSavedAndTheThreeDBoardStarts()
    {
        // Written before the boot, so the settings are in place when the start-up reads them.
        File.WriteAllText(Path.Combine(DataDir, SdkManager.SettingsFile), "{\"ads\":{\"fillRate\":0}}");
        GameBoot.Start(DataDir, "2d");
        H.Step();
        var flat = Level.Instance;
        Assert.NotNull(flat);
        Assert.Null(Level3d.Instance);
        // Read before the drop, because releasing the finger clears curBall.
        long held = flat.curBall.GetComponent<PropParam>().value;
        flat.onMouseDown(0, Finger);
        flat.onMouseUp(0, Finger);
        Assert.Null(flat.curBall);

        Load(GameContent.StartScene);
        // The ball dropped on the flat board was saved on the way out.
        var saved = JsonUtility.FromJson<Level.ItemData>(Preferences.GetString(Level.SaveKey, null));
        Assert.Equal(new[] { held }, saved.data.Select(i => i.value));
        // The 3D board got the board start the start-up gives: player state, held ball, handlers, main screen.
        Assert.NotNull(Board);
        Assert.NotNull(Held);
        Assert.True(GameData.Singleton.isLoaded);
        Assert.True(UIManager.Singleton.IsWindowInit("MainWindow"));
        Assert.Equal(2, Launch.Singleton.FocusActCount);
        Assert.Empty(DeadHandlers());
        DropAt(1f);
        WaitForNewBall();
        // Only the ball just dropped is in the box: the flat board's ball is not carried over to
        // the 3D board.
        Assert.Single(Values());
        Assert.True(BoardErrors.Count == 0, string.Join("\n", BoardErrors));
    }

    [Fact]
    public void ASceneThatBringsASecondLaunchLosesIt()
    {
        // The scene brings its own Launch while the one from the boot is still alive, which forces
        // the conflict.
        SceneManager.RegisterBuilder("TwoLaunches", () => new SceneObject("Launch").AddComponent<Launch>());
        BootBoard();
        var launch = Launch.Singleton;
        ClearLog();
        Load("TwoLaunches");
        Assert.Same(launch, Launch.Singleton);
        Assert.Equal(1, Count<Launch>());
        Assert.Single(Errors, e => e.StartsWith("start-up: a second Launch"));
        Host.SetFocus(false);
        // Had the second Launch kept listening, the focus change would be logged twice.
        Assert.Single(MainThreadLines, l => l == "app focus:False");
    }
}
