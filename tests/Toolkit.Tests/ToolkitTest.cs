using System.Numerics;
using Engine;
using Toolkit;

namespace Toolkit.Tests;

/// <summary>Base of toolkit tests: the shared harness, a fresh stage and the "Kit" and "Demo" test packages.</summary>
public abstract class ToolkitTest : EngineHarness
{
    protected ToolkitTest()
    {
        Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "assets");
        var font = new Font("Saira", Path.Combine(Application.ContentPath, "Fonts", "Saira-Black.ttf"));
        FontRegistry.RegisterFont(new DynamicFont("Saira", font), "Saira");
        UIConfig.DefaultFont = "Saira";
    }

    protected static UIPackage LoadPackage(string name) => UIPackage.AddPackage("UI/" + name);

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
}
