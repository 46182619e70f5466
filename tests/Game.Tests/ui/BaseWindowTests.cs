/*
 * Tests window behaviour on the probe windows that UITestBase registers after booting the game.
 * Some tests build a window directly to examine it without the manager; the others open it through
 * UI.OpenWindow, so that it is attached and can receive clicks. Results are read from the window's
 * own state, the error log and the calls recorded by ProbeWindow.
 */
using Engine;
using MergeBox;
using Toolkit;

namespace Game.Tests;

public class BaseWindowTests : UITestBase
{
    [Fact]
    public void Show_without_a_root_logs_and_changes_nothing()
    {
        var w = new ProbeWindow();
        w.Show();
        Assert.Contains("窗口root节点为空", Errors);
        Assert.Empty(ProbeWindow.Calls);
        Assert.Null(w.Parent);
    }

    [Fact]
    public void GetUIObjectByPath_walks_components_and_logs_what_is_missing()
    {
        var w = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        Assert.Same(w.contentPane, w.GetUIObjectByPath("/"));
        // Empty segments are skipped, so doubled, leading and trailing slashes do not matter. A
        // lone "/" gives the content pane, yet an empty path gives null.
        Assert.Equal("contentArea", w.GetUIObjectByPath("frame//contentArea").Name);
        Assert.Equal("contentArea", w.GetUIObjectByPath("/frame/contentArea/").Name);
        Assert.Null(w.GetUIObjectByPath(""));
        ClearLog();
        Assert.Null(w.GetUIObjectByPath("frame/nothing"));
        Assert.Equal(new[] { "不能找到ui对象,win name:ProbeWindow,:frame/nothing" }, Errors);
        ClearLog();
        Assert.Null(w.GetUIObjectByPath("holder/inner")); // a text, not a component
        Assert.Single(Errors);
    }

    [Fact]
    public void CenterOn_cuts_toward_zero_and_restraint_keeps_it_centred()
    {
        var w = new ProbeWindow();
        w.SetSize(100, 50);
        var r = new UIComponent();
        r.SetSize(375, 667);
        w.CenterOn(r, false);
        // (375 - 100) / 2 = 137.5 becomes 137, and (667 - 50) / 2 = 308.5 becomes 308.
        Assert.Equal((137f, 308f), (w.X, w.Y));
        w.CenterOn(r, true);
        // With restraint on, the resize alone moves the window: (475 - 100) / 2 = 187.5 gives 187,
        // and (767 - 50) / 2 = 358.5 gives 358.
        r.SetSize(475, 767);
        Assert.Equal((187f, 358f), (w.X, w.Y));
    }

    [Fact]
    public void Hide_leaves_it_attached_and_a_content_pane_without_a_frame_binds_nothing()
    {
        var w = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        var plain = UI.CreateUIPage("Demo", "Showcase", true);
        w.contentPane = plain;
        Assert.Null(w.frame);
        Assert.Same(plain, w.GetChildAt(0));
        // One child means the new pane replaced the old one instead of being added beside it.
        Assert.Equal(1, w.NumChildren);
        w.Hide();
        // isShowing stays true because the window is still attached; IsShow is the one that
        // reflects hiding.
        Assert.True(w.isShowing);
        Assert.False(w.IsShow);
        Assert.False(w.Touchable);
    }

    [Fact]
    public void Bringing_to_front_on_touch_follows_the_setting_copied_at_construction()
    {
        var a = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        UI.OpenWindow("SecondWindow", UILayer.HUD, true, 0);
        Assert.False(a.bringToFontOnClick);
        var ok = a.contentPane.GetChild("okBtn");
        UI.GetWindow("SecondWindow").Visible = false; // let the touch reach the first window
        Click(CentreOf(ok));
        Assert.False(a.isTop);
        a.bringToFontOnClick = true;
        Click(CentreOf(ok));
        Assert.True(a.isTop);
    }

    [Fact]
    public void Disposing_twice_is_harmless()
    {
        var w = (BaseWindow)UI.OpenWindow("ProbeWindow", UILayer.HUD, true, 0);
        w.Close();
        w.Dispose();
        Assert.True(w.IsDisposed);
    }
}
