using MergeBox;

namespace Game.Tests;

/// <summary>
/// Stand-ins for the board's windows that record what the board tells them, as "Window id" lines.
/// Registered under the real names before the board opens them.
/// </summary>
static class UIManagerProbe
{
    static readonly List<string> Sent = new();

    public class ProbeWindow : BaseWindow
    {
        readonly string winName;
        protected ProbeWindow(string name) : base(name) { winName = name; }
        public override void HandleMessage(int msgId, object para) => Sent.Add(winName + " " + msgId);
    }

    public sealed class ProbeMainWindow : ProbeWindow { public ProbeMainWindow() : base("MainWindow") { } }
    public sealed class ProbeLevelWindow : ProbeWindow { public ProbeLevelWindow() : base("LevelWindow") { } }

    public static void Install()
    {
        Sent.Clear();
        var ui = UIManager.Singleton;
        ui.ReqisterWindowType("MainWindow", typeof(ProbeMainWindow), false);
        ui.ReqisterWindowType("LevelWindow", typeof(ProbeLevelWindow), true);
    }

    public static List<string> Messages() => Sent.ToList();
}
