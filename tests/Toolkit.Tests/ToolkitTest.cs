using System.Numerics;
using Engine;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>Base of toolkit tests: a fresh engine and stage, the "Kit" and "Demo" test packages, log lines captured.</summary>
public abstract class ToolkitTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly Action<LogLevel, string> listener;

    protected ToolkitTest()
    {
        EngineRuntime.Reset();
        UIToolkit.Reset();
        Log.ToConsole = false;
        listener = (l, t) => { lock (Logged) Logged.Add((l, t)); };
        Log.Written += listener;
        Host = new HeadlessHost();
        Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var font = new Font("Saira", Path.Combine(Application.ContentPath, "Fonts", "Saira-Black.ttf"));
        FontRegistry.RegisterFont(new DynamicFont("Saira", font), "Saira");
        UIConfig.DefaultFont = "Saira";
    }

    protected static UIPackage LoadPackage(string name) => UIPackage.AddPackage("UI/" + name);

    protected List<string> Errors
    {
        get { lock (Logged) return Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    /// <summary>The Demo showcase on the stage.</summary>
    protected UIComponent Showcase()
    {
        Assert.NotNull(LoadPackage("Kit"));
        Assert.NotNull(LoadPackage("Demo"));
        var c = (UIComponent)UIPackage.CreateObject("Demo", "Showcase");
        UIRoot.Instance.AddChild(c);
        return c;
    }

    /// <summary>Window pixel of the centre of an object.</summary>
    protected static Vector2 CentreOf(UIObject o) => o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2));

    protected void Press(Vector2 p) { Host.Input.MoveTo(p); Host.Input.Press(); Host.Step(); }
    protected void MoveTo(Vector2 p) { Host.Input.MoveTo(p); Host.Step(); }
    protected void Release(Vector2 p) { Host.Input.MoveTo(p); Host.Input.Release(); Host.Step(); }
    protected void Click(Vector2 p) { Press(p); Release(p); }

    public virtual void Dispose()
    {
        Log.Written -= listener;
        EngineRuntime.Reset();
    }
}
