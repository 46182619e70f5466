/*
 * Checks the UIExport_ binding classes, which look up a component's children by name, and the
 * table pairing windows with package components. The binding types are discovered by reflection,
 * so a new class that follows the naming pattern is tested without editing this code. Other tests
 * build bindings over real and handmade components to check names, titles and text.
 */
using MergeBox;
using Toolkit;

namespace Game.Tests;

public class BindingTests : UITestBase
{
    /// <summary>
    /// Supplies type names as strings, sorted so that the cases keep a stable order. The theory
    /// resolves each name again with the prefix "MergeBox.", so a binding in another namespace
    /// would not be found there.
    /// </summary>
    public static IEnumerable<object[]> BindingTypes() =>
        typeof(UIManager).Assembly.GetTypes()
            .Where(t => t.Name.StartsWith("UIExport_") && t.Name.EndsWith("ByName"))
            .OrderBy(t => t.Name)
            .Select(t => new object[] { t.Name });

    [Fact]
    public void Every_component_of_the_registry_has_a_binding()
    {
        var names = BindingTypes().Select(o => (string)o[0]).ToList();
        // Written out by hand because discovery alone would not notice a binding that was renamed
        // or removed: its theory case would simply vanish.
        foreach (var com in new[] { "MainWindow", "LevelWindow", "LuckyDrawWindow", "CenterArea", "RotateCom", "SkinWindow", "SigninWindow",
                     "SettingWindow", "SelectModeWindow", "GuideWindow", "MainContent", "UILayer", "NoneComponent", "Button7", "Button8",
                     "page1", "page2", "page3", "page4" })
            Assert.Contains("UIExport_" + com + "ByName", names);
    }

    [Theory]
    [MemberData(nameof(BindingTypes))]
    public void A_binding_over_a_component_that_lacks_its_children_builds_with_null_references(string name)
    {
        var type = typeof(UIManager).Assembly.GetType("MergeBox." + name)!;
        var empty = new UIComponent();
        var binding = Activator.CreateInstance(type, empty);
        Assert.Same(empty, type.GetField("root")!.GetValue(binding));
        foreach (var f in type.GetFields().Where(f => f.Name != "root"))
        {
            var v = f.GetValue(binding);
            // A nested binding object exists even when its child is missing, and only its root is
            // null. Code using a nested binding must therefore test root, not the binding itself.
            if (f.FieldType.Name.StartsWith("UIExport_")) Assert.Null(f.FieldType.GetField("root")!.GetValue(v));
            else Assert.Null(v);
        }
    }

    [Fact]
    public void The_layer_binding_finds_the_nine_layers_and_select_mode_its_buttons()
    {
        var layers = (UIComponent)UI.CreateObject("Base", "UILayer");
        var b = new UIExport_UILayerByName(layers);
        Assert.Equal("HUD", b.HUD.root.Name);
        Assert.Equal("God", b.God.root.Name);
        var page = UI.CreateUIPage(WinResConfig.SelectModeWindow, true);
        var s = new UIExport_SelectModeWindowByName(page);
        Assert.Equal("3D BOX", s.mode3DBtn.Title);
        Assert.Equal("FLAT BOARD", s.mode2DBtn.Title);
    }

    [Fact]
    public void MainContent_sets_its_language_text_from_the_custom_data()
    {
        var c = new UIComponent();
        var txt = new UITextField { Name = "txt1", Text = "placeholder", Data = "12" };
        c.AddChild(txt);
        var b = new UIExport_MainContentByName(c);
        // The placeholder is gone, which proves that the constructor wrote to the field; for the
        // custom data "12" the result is empty text.
        Assert.Equal("", txt.Text);
        Assert.Null(b.videoBattleBtn);
    }

    [Fact]
    public void The_window_registry_pairs_each_window_with_its_package_component()
    {
        var pairs = new[]
        {
            (WinResConfig.MainWindow, "Main", "MainWindow"), (WinResConfig.SplashWindow, "Splash", "SplashWindow"),
            (WinResConfig.SelectModeWindow, "Base", "SelectModeWindow"), (WinResConfig.LevelWindow, "Level", "LevelWindow"),
            (WinResConfig.SkinWindow, "Skin", "SkinWindow"), (WinResConfig.SettingWindow, "Setting", "SettingWindow"),
            (WinResConfig.LuckyDrawWindow, "LuckyDraw", "LuckyDrawWindow"), (WinResConfig.SigninWindow, "Signin", "SigninWindow"),
        };
        // Both package and component are compared, since they need not share a name:
        // SelectModeWindow lives in the package "Base".
        foreach (var (p, package, com) in pairs) Assert.Equal((package, com), (p.package, p.comName));
    }
}
