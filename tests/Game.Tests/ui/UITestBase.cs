using System.Numerics;
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

/// <summary>A window over the "FramedPage" test page that records its life cycle and the bus's window events.</summary>
public class ProbeWindow : BaseWindow
{
    public static readonly List<string> Calls = new();
    public static int Instances;

    public ProbeWindow() : this("ProbeWindow") { }
    protected ProbeWindow(string name) : base(name) { Instances++; }

    protected override void OnInit()
    {
        Calls.Add("OnInit");
        contentPane = createUIPage("Demo", "FramedPage");
    }

    protected override void OnShown() => Calls.Add("OnShown");
    protected override void OnHide() => Calls.Add("OnHide");
    protected override void OnClose() => Calls.Add("OnClose");
    public override void HandleMessage(int msgId, object para) => Calls.Add("msg " + msgId);
}

public class SecondWindow : ProbeWindow
{
    public SecondWindow() : base("SecondWindow") { }
}

/// <summary>Game tests of the window framework: the real start-up, then the probe windows registered.</summary>
public abstract class UITestBase : GameTestBase
{
    protected UIManager UI => UIManager.Singleton;

    protected UITestBase()
    {
        ProbeWindow.Calls.Clear();
        ProbeWindow.Instances = 0;
        Boot();
        // The board's main screen is always shown; these tests look at the manager with their own windows only.
        UI.HideWindow("MainWindow");
        // The test pages of "Demo" use the toolkit's test kit.
        UI.LoadPackage("Kit");
        EventDispatcher.Singleton.AddListener(EventID.WindowOpen, (id, p) => ProbeWindow.Calls.Add("WindowOpen " + p));
        EventDispatcher.Singleton.AddListener(EventID.WindowClose, (id, p) => ProbeWindow.Calls.Add("WindowClose " + p));
        UI.ReqisterWindowType(typeof(ProbeWindow));
        UI.ReqisterWindowType(typeof(SecondWindow));
    }

    protected static Vector2 CentreOf(UIObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    protected void Click(Vector2 p)
    {
        Host.Input.MoveTo(p); Host.Input.Press(); Host.Step();
        Host.Input.Release(); Host.Step();
    }
}
