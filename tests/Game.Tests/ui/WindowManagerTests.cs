/*
 * Runs the window manager behind UI against a working stage and checks layers, the life of a
 * window, lookups, pointer hits and package loading. Tests open windows by registered name and
 * compare ProbeWindow.Calls, a static list of callbacks and open or close events in the order they
 * ran. Exact comparisons need that list to be empty when a test begins, and tests clear it midway
 * to look at one transition alone. UI.winInfos keeps a record per registered name with the
 * instance in ins, and several tests turn on the difference between that record and what GetWindow
 * answers.
 */
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

public class WindowManagerTests : UITestBase
{
    /// <summary>
    /// Indexed by the numeric value of UILayer, so the order here must match the enum: entry 4,
    /// Popup, is checked against (UILayer)4.
    /// </summary>
    static readonly string[] LayerNames = { "Bottom", "MainUI", "HUD", "HUD1", "Popup", "Notice", "Guide", "Loading", "God" };

    [Fact]
    public void Start_up_builds_the_nine_layers_in_order_under_the_stage_root()
    {
        Assert.True(UI.isInit);
        Assert.Equal(9, UI.layerRoots.Count);
        var layers = UI.GetLayerRoot(UILayer.Bottom).Parent;
        Assert.Same(UIRoot.Instance, layers.Parent);
        Assert.Equal((1080f, 1920f), (layers.Width, layers.Height));
        for (int i = 0; i < 9; i++)
        {
            var layer = UI.GetLayerRoot((UILayer)i);
            Assert.Equal(i, layers.GetChildIndex(layer));
            Assert.Equal(LayerNames[i], layer.SceneObject.Name);
        }
        Assert.Equal("Saira", UIConfig.DefaultFont);
        Assert.NotNull(FontRegistry.GetFont("Saira"));
        Assert.Equal("button", UIConfig.ButtonSound?.Name);
        Assert.False(UIConfig.BringWindowToFrontOnClick);
        Assert.Equal(typeof(ResourceIconLoader), UIConfig.LoaderType);
        var page = (UIComponent)UI.CreateObject("Demo", "Showcase");
        // IsType demands the exact class, so this proves that package items are built with the
        // configured LoaderType; the ContentItem below shows that the loader also found its
        // content.
        Assert.IsType<ResourceIconLoader>(page.GetChild("magnet"));
        Assert.NotNull(((UILoader)page.GetChild("magnet")).ContentItem);
        Assert.False(UIRoot.Instance.DrawBatching);
        Assert.DoesNotContain(Errors, e => e.Contains("UI") || e.Contains("font"));
    }

    [Fact]
    public void Init_twice_changes_nothing()
    {
        var layers = UI.GetLayerRoot(UILayer.HUD);
        int rootChildren = UIRoot.Instance.NumChildren;
        UI.Init();
        Assert.Same(layers, UI.GetLayerRoot(UILayer.HUD));
        Assert.Equal(rootChildren, UIRoot.Instance.NumChildren);
    }

    [Fact]
    public void The_first_open_runs_OnInit_then_the_open_event_then_OnShown()
    {
        // The third argument decides whether CloseAllWindow(false) takes the window, and the last
        // one is its sorting order; the close-all and sorting-order tests show both.
        var win = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.NotNull(win);
        Assert.Equal(new[] { "OnInit", "WindowOpen ProbeWindow", "OnShown" }, ProbeWindow.Calls);
        Assert.Same(UI.GetLayerRoot(UILayer.HUD), win.Parent);
        // A successful open also writes a line that lands in Errors, so that list is not empty
        // after an open, and a test that compares it exactly has to clear it first.
        Assert.Contains("加载 cs win:" + typeof(ProbeWindow).FullName, Errors);
        Assert.True(UI.IsWindowOpen("ProbeWindow"));
        Assert.False(UI.CanOprScene());
    }

    [Fact]
    public void Hide_keeps_the_window_attached_and_reopening_shows_the_same_instance_without_OnInit()
    {
        var win = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        ProbeWindow.Calls.Clear();
        UI.HideWindow("ProbeWindow");
        Assert.Equal(new[] { "WindowClose ProbeWindow", "OnHide" }, ProbeWindow.Calls);
        // isShowing stays true through a hide because the window is still attached to its layer,
        // while IsShow follows what is visible, so the two must not be swapped.
        Assert.True(win.isShowing);
        Assert.False(win.IsShow);
        Assert.False(win.SceneObject.ActiveSelf);
        Assert.False(UI.IsWindowOpen("ProbeWindow"));
        Assert.True(UI.IsWindowInit("ProbeWindow"));
        Assert.True(UI.CanOprScene());
        ProbeWindow.Calls.Clear();
        UI.HideWindow("ProbeWindow");
        Assert.Empty(ProbeWindow.Calls);
        var again = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.Same(win, again);
        Assert.Equal(new[] { "WindowOpen ProbeWindow", "OnShown" }, ProbeWindow.Calls);
        Assert.Equal(1, ProbeWindow.Instances);
    }

    [Fact]
    public void Close_runs_OnClose_then_the_hide_and_a_later_open_builds_a_new_instance()
    {
        var win = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var pane = win.contentPane;
        ProbeWindow.Calls.Clear();
        UI.CloseWindow("ProbeWindow");
        // Closing runs OnClose first and then the same pair that a plain hide gives, so OnClose
        // still runs before the window is hidden.
        Assert.Equal(new[] { "OnClose", "WindowClose ProbeWindow", "OnHide" }, ProbeWindow.Calls);
        Assert.True(win.isClose);
        Assert.Null(win.Parent);
        Assert.True(win.IsDisposed && pane.IsDisposed);
        Assert.Null(UI.GetWindow("ProbeWindow"));
        // The C# reference is still set here. IsNull answers true because the pane is disposed,
        // which a plain comparison with null would miss.
        Assert.True(UI.IsNull(pane));
        ProbeWindow.Calls.Clear();
        var fresh = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.NotSame(win, fresh);
        Assert.Equal(new[] { "OnInit", "WindowOpen ProbeWindow", "OnShown" }, ProbeWindow.Calls);
        Assert.Equal(2, ProbeWindow.Instances);
    }

    [Fact]
    public void A_window_closed_by_its_frame_button_is_replaced_at_the_next_open()
    {
        var win = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.NotNull(win.frame);
        Assert.Equal("closeButton", win.closeButton.Name);
        Assert.Equal("dragArea", win.dragArea.Name);
        Assert.Equal("contentArea", win.contentArea.Name);
        Click(CentreOf(win.closeButton));
        Assert.True(win.isClose);
        // GetWindow treats a closed instance as missing although ins still points at it, so code
        // that reads ins directly must look at isClose too.
        Assert.Null(UI.GetWindow("ProbeWindow"));
        Assert.Same(win, UI.winInfos["ProbeWindow"].ins);
        var fresh = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.NotSame(win, fresh);
        ProbeWindow.Calls.Clear();
        UI.CloseWindow("ProbeWindow");
        UI.CloseWindow("ProbeWindow");
        Assert.Equal(new[] { "OnClose", "WindowClose ProbeWindow", "OnHide" }, ProbeWindow.Calls);
    }

    [Fact]
    public void Closing_an_already_closed_instance_only_drops_the_reference()
    {
        var win = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        win.Close();
        ProbeWindow.Calls.Clear();
        UI.CloseWindow("ProbeWindow");
        Assert.Empty(ProbeWindow.Calls);
        Assert.Null(UI.winInfos["ProbeWindow"].ins);
    }

    [Fact]
    public void The_drag_area_drags_the_window_itself()
    {
        var win = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var p = CentreOf(win.dragArea);
        Host.Input.MoveTo(p); Host.Input.Press(); Host.Step();
        Host.Input.MoveTo(p + new System.Numerics.Vector2(30, 60)); Host.Step();
        Host.Input.Release(); Host.Step();
        // The area keeps its place inside the window and the window takes the movement. Pixels are
        // divided by ContentScale to give stage units, so at a scale of 0.5 the 60 pixels down
        // would be 120 units.
        Assert.Equal(0, win.dragArea.X);
        Assert.Equal(60 / Stage.ContentScale, win.Y, 1);
        Assert.Equal(30 / Stage.ContentScale, win.X, 1);
    }

    [Fact]
    public void Opening_a_shown_window_on_another_layer_records_the_layer_and_brings_it_to_the_front_where_it_is()
    {
        var a = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var b = UI.OpenWindow("SecondWindow", UILayer.HUD, true, 0);
        var hud = UI.GetLayerRoot(UILayer.HUD);
        Assert.Equal(1, hud.GetChildIndex(b));
        ProbeWindow.Calls.Clear();
        var again = UI.OpenWindow("ProbeWindow", UILayer.Popup, true, 0);
        Assert.Same(a, again);
        Assert.Empty(ProbeWindow.Calls);
        // A window already shown is not moved to the new layer: only the recorded layer changes,
        // and it goes to the front among its present siblings. From here on the two layer queries
        // answer Popup although the parent is HUD.
        Assert.Same(hud, a.Parent);
        Assert.Equal(1, hud.GetChildIndex(a));
        Assert.True(((BaseWindow)a).isTop);
        Assert.Equal(UILayer.Popup, UI.GetOpenWindowLayer("ProbeWindow"));
        Assert.Equal(UILayer.Popup, UI.GetWinLayer("ProbeWindow"));
    }

    [Fact]
    public void A_hidden_window_reopened_on_another_layer_moves_there()
    {
        var a = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        // The hide is what allows the move; the same call on a shown window would leave it on HUD.
        UI.HideWindow("ProbeWindow");
        ProbeWindow.Calls.Clear();
        UI.OpenWindow("ProbeWindow", UILayer.God, true, 0);
        Assert.Same(UI.GetLayerRoot(UILayer.God), a.Parent);
        // The move detaches it (a hide), then it shows: no second OnInit.
        Assert.Equal(new[] { "WindowClose ProbeWindow", "OnHide", "WindowOpen ProbeWindow", "OnShown" }, ProbeWindow.Calls);
        Assert.False(((BaseWindow)a).isHide);
        // Shown again means drawn and touchable, even though the move ran a hide.
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Touchable);
        Assert.True(a.IsShown);
    }

    [Fact]
    public void A_sorting_order_given_at_open_is_kept_and_reported()
    {
        UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 3);
        UI.OpenWindow("SecondWindow", UILayer.HUD, true, 0);
        var hud = UI.GetLayerRoot(UILayer.HUD);
        Assert.Equal(3, UI.GetOpenWindowSortingOrder("ProbeWindow"));
        Assert.Equal(0, UI.GetOpenWindowSortingOrder("SecondWindow"));
        // Opened first but with order 3, ProbeWindow still ends up last, in front of SecondWindow
        // with order 0. With equal orders the later window would be in front.
        Assert.Equal("ProbeWindow", hud.GetChildAt(hud.NumChildren - 1).Name);
    }

    [Fact]
    public void Unregistered_names_and_windows_without_instances_answer_the_defaults()
    {
        Assert.Null(UI.OpenWindow("GuideWindow", UILayer.MainUI, true, 0));
        Assert.Contains("窗口类没有注册:GuideWindow", Errors);
        Assert.False(UI.winInfos.ContainsKey("GuideWindow"));
        Assert.Equal(UILayer.MainUI, UI.GetOpenWindowLayer("GuideWindow"));
        Assert.Equal(UILayer.Bottom, UI.GetWinLayer("ProbeWindow"));
        // -1 stands apart from 0, which is a real order that an open window can report.
        Assert.Equal(-1, UI.GetOpenWindowSortingOrder("ProbeWindow"));
        Assert.Null(UI.GetWindow("ProbeWindow"));
        UI.HideWindow("ProbeWindow");
        UI.CloseWindow("ProbeWindow");
        UI.SendWindowMessage("ProbeWindow", 1, null);
        Assert.Empty(ProbeWindow.Calls);
        Assert.True(UI.CanOprScene());
    }

    [Fact]
    public void Messages_reach_shown_and_hidden_windows_by_name()
    {
        UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        UI.SendWindowMessage("ProbeWindow", 2, null);
        UI.HideWindow("ProbeWindow");
        UI.SendWindowMessage("ProbeWindow", 5, 0);
        Assert.Contains("msg 2", ProbeWindow.Calls);
        Assert.Contains("msg 5", ProbeWindow.Calls);
    }

    [Fact]
    public void Registering_twice_keeps_one_record_and_replaces_class_and_flag()
    {
        UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var ins = UI.winInfos["ProbeWindow"].ins;
        int count = UI.winInfos.Count;
        // Swaps the class under a live window. The record and its instance stay, so type now names
        // SecondWindow while ins is still the ProbeWindow that was opened before.
        UI.ReqisterWindowType("ProbeWindow", typeof(SecondWindow), false);
        Assert.Equal(count, UI.winInfos.Count);
        var info = UI.winInfos["ProbeWindow"];
        Assert.Equal(typeof(SecondWindow), info.type);
        Assert.Equal("SecondWindow", info.scptName);
        Assert.False(info.ingoreSceneOprWhenOpen);
        Assert.Same(ins, info.ins);
        // The window is still open, yet the scene is free again: CanOprScene goes by the flag now
        // in the record, not by its value at opening.
        Assert.True(UI.CanOprScene());
    }

    [Fact]
    public void Close_all_closes_the_windows_that_ask_for_it_or_every_one_with_force()
    {
        UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        UI.OpenWindow("SecondWindow", UILayer.HUD, false, 0);
        UI.CloseAllWindow(false);
        Assert.Null(UI.GetWindow("ProbeWindow"));
        Assert.NotNull(UI.GetWindow("SecondWindow"));
        UI.CloseAllWindow(true);
        Assert.Null(UI.GetWindow("SecondWindow"));
    }

    [Fact]
    public void GetWindowChildByPath_resolves_names_and_logs_what_is_missing()
    {
        var win = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        // The first segment names the window and the rest are walked child by child from its
        // contentPane, so a bare window name gives the pane itself.
        Assert.Same(win.contentPane, UI.GetWindowChildByPath("ProbeWindow"));
        Assert.Equal("closeButton", UI.GetWindowChildByPath("ProbeWindow/frame/closeButton").Name);
        ClearLog();
        Assert.Null(UI.GetWindowChildByPath("ProbeWindow/nothing"));
        // The message carries the missing segment and its index in the split path: "nothing" is 1
        // here and 2 below, where frame comes first.
        Assert.Equal(new[] { "2 tempobj is null nothing 1" }, Errors);
        ClearLog();
        Assert.Null(UI.GetWindowChildByPath("ProbeWindow/frame/nothing"));
        Assert.Equal(new[] { "2 tempobj is null nothing 2" }, Errors);
        ClearLog();
        // dim itself is found, otherwise the message would name it with index 1; the walk stops
        // because it cannot go below dim to x.
        Assert.Null(UI.GetWindowChildByPath("ProbeWindow/dim/x"));
        Assert.Equal(new[] { "1 tempobj is null" }, Errors);
        ClearLog();
        Assert.Null(UI.GetWindowChildByPath("SecondWindow/frame"));
        Assert.Equal(new[] { "win is null" }, Errors);
        Assert.Null(UI.GetWindowChildByPath(""));
        Assert.Null(UI.GetWindowChildByPath(null));
    }

    [Fact]
    public void IsTouchUI_answers_for_the_pointer_over_a_window_button_and_beside_it()
    {
        var win = UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var ok = win.contentPane.GetChild("okBtn");
        UI.HideWindow("ProbeWindow");
        Host.Input.MoveTo(CentreOf(ok)); Host.Step();
        Assert.False(UI.IsTouchUI(), "hidden window");
        UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        // No frame is stepped after the open, so the answer has to take in the window as it is at
        // the call, not the target found in the last frame.
        Assert.True(UI.IsTouchUI(), "over the button");
        Screen.Set(800, 800, 96);
        Assert.False(UI.IsTouchUI() && StageInput.TouchTarget == ok, "the same pixel after a resize is elsewhere");
        Host.Input.MoveTo(CentreOf(ok)); Host.Step();
        Assert.True(UI.IsTouchUI(), "over the button after the resize");
        Assert.Same(ok, StageInput.TouchTarget);
    }

    [Fact]
    public void A_package_comes_from_the_content_unless_the_update_directory_has_its_exact_name()
    {
        var dir = IOTools.GetUpdateBasePath();
        Assert.EndsWith("/Config/res/", dir);
        // A bundle with one extra item, so the two sources tell apart.
        var tmp = Path.Combine(DataDir, "bundle-src");
        Directory.CreateDirectory(tmp);
        var demo = Path.Combine(Engine.Application.ContentPath, "UI", "Demo");
        foreach (var f in Directory.GetFiles(demo)) File.Copy(f, Path.Combine(tmp, Path.GetFileName(f)));
        var json = File.ReadAllText(Path.Combine(tmp, "package.json")).Replace("\"items\": [", "\"items\": [{\"name\":\"fromBundle\",\"type\":\"component\"},");
        File.WriteAllText(Path.Combine(tmp, "package.json"), json);
        var writer = new BundleWriter("ui_demo");
        foreach (var f in Directory.GetFiles(tmp)) writer.Add(Path.GetFileName(f), AssetKind.Text, File.ReadAllBytes(f));
        writer.WriteTo(dir + "ui_demo.aab");

        UI.LoadPackage("Demo");
        Assert.Null(UIPackage.GetByName("Demo").GetItem("fromBundle"));
        Assert.DoesNotContain(Errors, e => e.StartsWith("Load bundle error"));

        UI.RemovePackage("Demo");
        // A file with the lowercase package name switches the source to the update directory; its
        // text is only a marker, and the data come from ui_demo.aab.
        File.WriteAllText(dir + "demo", "marker");
        UI.LoadPackage("Demo");
        Assert.NotNull(UIPackage.GetByName("Demo").GetItem("fromBundle"));

        UI.RemovePackage("Demo");
        File.Delete(dir + "ui_demo.aab");
        // The marker is still there without its bundle. The load then fails with an error and does
        // not fall back to the content, so the two files have to be removed together.
        UI.LoadPackage("Demo");
        Assert.Null(UIPackage.GetByName("Demo"));
        Assert.Contains(Errors, e => e.StartsWith("Load bundle error：") && e.Contains("ui_demo.aab"));
    }

    [Fact]
    public void Missing_packages_and_items_give_no_page_and_no_crash()
    {
        Assert.Null(UI.CreateUIPage("Nowhere", "Page", true));
        Assert.Null(UI.CreateUIPage("Demo", "Missing", true));
        // jinbi exists, as CreateObject shows below, but it cannot serve as a page, so null is
        // also the answer for an item of the wrong kind.
        Assert.Null(UI.CreateUIPage(new PackageComNamePair("Base", "jinbi"), true));
        Assert.NotNull(UI.CreateObject("Base", "jinbi"));
        Assert.Null(UI.CreateUIPage("../Base", "UILayer", false));
        UI.RemovePackage("");
        Assert.Contains("RemovePackage,packageName is null", Errors);
        Assert.Equal("ui://Base/jinbi", UI.GetItemUrl("Base", "jinbi"));
    }

    [Fact]
    public void A_page_created_full_screen_follows_the_stage_size()
    {
        var page = UI.CreateUIPage("Demo", "Showcase", true);
        Assert.Equal((1080f, 1920f), (page.Width, page.Height));
        // The relation is what makes the page follow later resizes; the size alone would only be
        // right at the time of creation.
        Assert.True(page.Relations.Contains(UIRoot.Instance, RelationType.Size));
    }
}
