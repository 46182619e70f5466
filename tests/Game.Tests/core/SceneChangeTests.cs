using System.Reflection;
using Engine;
using MergeBox;

namespace Game.Tests;

/// <summary>Switching boards by loading scenes: the start-up objects stay single and a board that goes leaves nothing behind.</summary>
public class SceneChangeTests : BoardTest
{
    const string Flat = "FlatStandIn";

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
        void Check(Delegate d, string where)
        {
            if (d == null) return;
            foreach (var h in d.GetInvocationList())
                if (h.Target is Component c && c.IsDestroyed) dead.Add(where + ": " + c.GetType().Name + "." + h.Method.Name);
        }
        foreach (var f in typeof(InputManager).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) Check((Delegate)f.GetValue(InputManager.Singleton), "input " + f.Name);
        var bus = typeof(EventDispatcher).GetField("mEventHandlers", BindingFlags.Instance | BindingFlags.NonPublic);
        foreach (var kv in (Dictionary<int, List<EventAction>>)bus.GetValue(EventDispatcher.Singleton))
            foreach (var h in kv.Value) Check(h, "bus " + kv.Key);
        return dead;
    }

    void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        H.RunFrames(3);
    }

    [Fact]
    public void ThreeDToFlatToThreeDKeepsOneOfEachStartUpObjectAndNoHandlerOfTheGoneBoards()
    {
        SceneManager.RegisterBuilder(Flat, Scenes.StartUpObjects);
        BootBoard();
        var launch = Launch.Singleton;
        DropAt(2f);
        WaitForNewBall();
        Assert.True(Settle());
        long dropped = Values().Single();
        var firstBoard = Board;

        for (int round = 0; round < 2; round++)
        {
            Load(Flat);
            Assert.Null(Level3d.Instance);
            Assert.True(firstBoard.IsDestroyed);
            Load(GameContent.StartScene);
        }

        Assert.Same(launch, Launch.Singleton);
        Assert.Equal(1, Count<Launch>());
        Assert.Equal(1, Count<MediationAdManager>());
        Assert.Equal(1, Count<SocialAnalyticsManager>());
        Assert.Equal(1, Count<ChannelAnalyticsManager>());
        // The start-up made one gesture rig; a second run of it would have made another.
        Assert.Equal(1, Count<DragRecognizer>());
        Assert.Equal(1, Count<Level3d>());
        // The built-in entry and the live board's.
        Assert.Equal(2, Launch.Singleton.FocusActCount);
        Assert.Empty(DeadHandlers());
        Assert.DoesNotContain(BoardErrors, e => e.StartsWith("多次添加事件"));
        Assert.True(BoardErrors.Count == 0, string.Join("\n", BoardErrors));

        // The box was saved on the way out and comes back; the new board plays.
        Assert.Equal(new[] { dropped }, Values());
        Assert.NotNull(Held);
        DropAt(-3f);
        WaitForNewBall();
        Assert.Equal(2, Values().Length);

        ClearLog();
        Host.SetFocus(false);
        Assert.Equal(new[] { "app focus:False" }, MainThreadLines.Where(l => l.StartsWith("app focus")));
        Assert.Equal(2, SavedBoard().data.Count);
        Assert.Empty(BoardErrors);
    }

    [Fact]
    public void ASceneThatBringsASecondLaunchLosesIt()
    {
        SceneManager.RegisterBuilder("TwoLaunches", () => new SceneObject("Launch").AddComponent<Launch>());
        BootBoard();
        var launch = Launch.Singleton;
        ClearLog();
        Load("TwoLaunches");
        Assert.Same(launch, Launch.Singleton);
        Assert.Equal(1, Count<Launch>());
        Assert.Single(Errors, e => e.StartsWith("start-up: a second Launch"));
        Host.SetFocus(false);
        Assert.Single(MainThreadLines, l => l == "app focus:False");
    }
}
