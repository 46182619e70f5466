/*
 * Scripts a pointer over a UI tree and checks what the objects do: hits, clicks, hover, drags,
 * stage events, ordering, controllers, transitions, relations, lists, loaders, disposal and 3D
 * views. A test takes the showcase page or builds its own objects, usually under UIRoot.Instance,
 * then sends input or steps Host and reads the state back. Pointer positions are screen pixels
 * while object positions are design units, with Stage.ContentScale as pixels per unit. Input given
 * straight to Host.Input takes effect only at the next Host.Step. UIRoot, Stage, StageInput,
 * UIConfig and Screen are static and shared by the tests.
 */
using System.Numerics;
using Engine;
using Toolkit;

namespace Toolkit.Tests;

public class StageTests : ToolkitTest
{
    [Fact]
    public void Scripted_click_on_a_button_reaches_its_handler_and_plays_the_click_sound()
    {
        var c = Showcase();
        var played = new List<(UISound, float)>();
        // Setting SoundPlayer puts a recorder in place of real playback, so the test sees which
        // sound a click asks for and at what volume.
        UIConfig.SoundPlayer = (s, v) => played.Add((s, v));
        UIConfig.ButtonSound = UIPackage.GetItemByURL("ui://Kit/click").Sound;
        UIConfig.ButtonSoundVolumeScale = 0.5f;
        int clicks = 0;
        c.GetChild("playBtn").OnClick.Add(() => clicks++);
        Click(CentreOf(c.GetChild("playBtn")));
        Assert.Equal(1, clicks);
        var (sound, volume) = Assert.Single(played);
        Assert.Equal("click", sound.Name);
        // The sound arrives with ButtonSoundVolumeScale as its volume.
        Assert.Equal(0.5f, volume);
    }

    [Fact]
    public void The_clickable_object_under_the_pointer_is_hovered_with_the_hand_cursor()
    {
        // The hover is only seen: frames are run as a window draws them (see the test below for frames that are not drawn).
        Host.DrawsFrames = true;
        var c = Showcase();
        var play = c.GetChild("playBtn");
        var off = (UIButton)c.GetChild("offBtn");
        var title = c.GetChild("title");
        var clickableText = new UITextField { Text = "tap" };
        clickableText.SetSize(200, 80);
        clickableText.SetXY(800, 40);
        // A text does not catch the pointer unless it is made touchable; the click handler added
        // next is what makes it count for the hover.
        clickableText.Touchable = true;
        clickableText.OnClick.Add(() => { });
        c.AddChild(clickableText);

        var cases = new (Vector2 At, UIObject Hovered)[]
        {
            (CentreOf(play), play),                       // a button, also over its title child
            (CentreOf(play.AsCom.GetChild("title")), play),
            (CentreOf(off), null),                        // disabled: no hover, no hand
            (CentreOf(clickableText), clickableText),     // anything with a click handler
            (CentreOf(title), null),                      // plain text
        };
        foreach (var (at, hovered) in cases)
        {
            MoveTo(at);
            Assert.Same(hovered, StageInput.HoverTarget);
            // The cursor has to follow the hover target in both directions, so the cases go back
            // and forth between objects with a hover and without.
            Assert.Equal(hovered != null ? CursorShape.PointingHand : CursorShape.Default, Screen.Cursor);
        }

        // A press keeps the hover on the pressed button while the pointer slides off it.
        MoveTo(CentreOf(play));
        Press(CentreOf(play));
        MoveTo(CentreOf(title));
        // The pointer is over the title by now, but the press still holds the hover.
        Assert.Same(play, StageInput.HoverTarget);
        Release(CentreOf(title));
        // The release ends that hold and the hover is looked up afresh. Only plain text lies under
        // the pointer, so nothing is hovered.
        Assert.Null(StageInput.HoverTarget);
        play.Dispose();
        Assert.Equal(CursorShape.Default, Screen.Cursor);
    }

    [Fact]
    public void Frames_that_are_not_drawn_leave_the_hover_alone_and_the_next_drawn_frame_finds_it()
    {
        var c = Showcase();
        var play = c.GetChild("playBtn");
        var title = c.GetChild("title");
        Host.DrawsFrames = true;
        // Starts away from the button, so a hover seen later cannot be left over from here.
        MoveTo(CentreOf(title));
        Assert.Null(StageInput.HoverTarget);
        // Headless: the pointer moves over the button, but nothing is drawn, so nothing is hovered...
        Host.DrawsFrames = false;
        MoveTo(CentreOf(play));
        Assert.Null(StageInput.HoverTarget);
        Assert.Equal(CursorShape.Default, Screen.Cursor);
        // ...while a click still reaches the button.
        int clicks = 0;
        play.OnClick.Add(() => clicks++);
        // Clicks find their target on their own and do not depend on HoverTarget, which is still
        // null here.
        Click(CentreOf(play));
        Assert.Equal(1, clicks);
        // The first drawn frame shows the hover where the pointer is.
        Host.DrawsFrames = true;
        // The pointer does not move in this step; drawing the frame is enough to find the hover.
        Host.Step();
        Assert.Same(play, StageInput.HoverTarget);
        Assert.Equal(CursorShape.PointingHand, Screen.Cursor);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click()
    {
        var c = Showcase();
        int clicks = 0;
        var btn = c.GetChild("playBtn");
        btn.OnClick.Add(() => clicks++);
        Press(CentreOf(btn));
        // Press and release land on different objects, which is what rules out the click.
        Release(CentreOf(c.GetChild("title")) + new Vector2(0, -40));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_takes_no_click_and_is_grayed_but_still_covers_the_scene()
    {
        var c = Showcase();
        var off = (UIButton)c.GetChild("offBtn");
        int clicks = 0, pageClicks = 0, sounds = 0;
        UIConfig.SoundPlayer = (_, _) => sounds++;
        UIConfig.ButtonSound = UIPackage.GetItemByURL("ui://Kit/click").Sound;
        off.OnClick.Add(() => clicks++);
        c.OnClick.Add(() => pageClicks++);
        Host.Input.MoveTo(CentreOf(off));
        Host.Step();
        // A disabled button still counts as UI under the pointer, so game code that asks
        // IsTouchOnUI does not take the touch for the scene behind it.
        Assert.True(StageInput.IsTouchOnUI);
        Click(CentreOf(off));
        // The click is swallowed: it does not reach the button's handler, does not pass on to the
        // page and makes no sound.
        Assert.Equal((0, 0, 0), (clicks, pageClicks, sounds));
        Assert.Equal("disabled", off.ButtonController.SelectedPage);
        Assert.True(off.Grayed);
        off.Enabled = true;
        // The same click counts once the button is enabled, so the zeros above came from the
        // disabling and not from a missed position.
        Click(CentreOf(off));
        Assert.Equal(1, clicks);
        Assert.False(off.Grayed);
    }

    [Fact]
    public void Touch_begin_runs_capture_listeners_from_the_root_down_then_bubbles_up()
    {
        var c = Showcase();
        var btn = (UIButton)c.GetChild("playBtn");
        var order = new List<string>();
        c.OnTouchBegin.AddCapture(_ => order.Add("capture page"));
        btn.OnTouchBegin.AddCapture(_ => order.Add("capture button"));
        btn.OnTouchBegin.Add(_ => order.Add("bubble button"));
        c.OnTouchBegin.Add(_ => order.Add("bubble page"));
        StageInput.OnTouchBegin.Add(ctx => order.Add("stage " + ctx.Initiator.Name));
        Press(CentreOf(btn));
        // Listeners on the way down run first, then those on the way up, and the stage's own come
        // last. The Initiator is the button and not one of the children drawn inside it.
        Assert.Equal(new[] { "capture page", "capture button", "bubble button", "bubble page", "stage playBtn" }, order);
    }

    [Fact]
    public void A_capture_listener_that_stops_the_touch_keeps_it_from_everything_below()
    {
        var c = Showcase();
        var btn = (UIButton)c.GetChild("playBtn");
        var order = new List<string>();
        c.OnTouchBegin.AddCapture(ctx => { order.Add("capture page"); ctx.StopPropagation(); });
        btn.OnTouchBegin.AddCapture(_ => order.Add("capture button"));
        btn.OnTouchBegin.Add(_ => order.Add("bubble button"));
        Press(CentreOf(btn));
        Assert.Equal(new[] { "capture page" }, order);
        // The button's own press handling hangs on the same event, so stopping it in the page's
        // capture also keeps the button from going down.
        Assert.Equal("up", btn.ButtonController.SelectedPage);
    }

    [Fact]
    public void The_button_controller_follows_the_press()
    {
        var c = Showcase();
        var btn = (UIButton)c.GetChild("playBtn");
        Assert.Equal("up", btn.ButtonController.SelectedPage);
        Press(CentreOf(btn));
        Assert.Equal("down", btn.ButtonController.SelectedPage);
        // The down page also shifts the background by 8 units, and going back to the up page must
        // undo that.
        Assert.Equal(8, btn.GetChild("bg").Y);
        Release(CentreOf(btn));
        Assert.Equal("up", btn.ButtonController.SelectedPage);
        Assert.Equal(0, btn.GetChild("bg").Y);
    }

    [Fact]
    public void A_button_disabled_while_pressed_is_up_again_once_enabled()
    {
        var c = Showcase();
        var btn = (UIButton)c.GetChild("playBtn");
        btn.DownScale = 0.9f;
        Press(CentreOf(btn));
        // DownScale takes effect with the press, so both the scale and the page have something to
        // be reset from.
        Assert.Equal(0.9f, btn.ScaleX);
        btn.Enabled = false;
        // The release comes while the button is disabled. Enabling it again must therefore restore
        // page, offset and scale by itself, as no further release will do it.
        Release(CentreOf(btn));
        btn.Enabled = true;
        Assert.Equal("up", btn.ButtonController.SelectedPage);
        Assert.Equal(0, btn.GetChild("bg").Y);
        Assert.Equal((1f, 1f), (btn.ScaleX, btn.ScaleY));
    }

    [Fact]
    public void IsTouchUI_is_true_over_touchable_objects_and_false_elsewhere_also_after_a_resize()
    {
        var root = UIRoot.Instance;
        LoadPackage("Kit");
        var layers = (UIComponent)UIPackage.CreateObject("Kit", "Layers");
        root.AddChild(layers);
        var btn = UIPackage.CreateObject("Kit", "Button");
        // Placed well inside the 1080 x 1920 design area, with empty layer space 200 units above
        // it for the "beside" check.
        btn.SetXY(100, 1600);
        ((UIComponent)layers.GetChild("Middle")).AddChild(btn);
        var label = new UITextField { Text = "score" };
        label.SetSize(400, 100);
        label.SetXY(600, 100);
        root.AddChild(label);

        // One window with the design's 9:16 shape, one wider and one narrower.
        foreach (var (w, h) in new[] { (540, 960), (1200, 800), (400, 1000) })
        {
            Screen.Set(w, h, 96);
            // CentreOf is asked again after each Screen.Set, because the same object lies at other
            // pixels in each window.
            Host.Input.MoveTo(CentreOf(btn));
            Host.Step();
            Assert.True(StageInput.IsTouchOnUI, $"{w}x{h} over the button");
            Assert.Same(btn, StageInput.TouchTarget);
            // 200 design units up, turned into pixels: at a scale of 0.5 that is 100 pixels.
            Host.Input.MoveTo(CentreOf(btn) + new Vector2(0, -200 * Stage.ContentScale));
            Host.Step();
            Assert.False(StageInput.IsTouchOnUI, $"{w}x{h} beside the button (layers do not catch touches)");
            Host.Input.MoveTo(CentreOf(label));
            Host.Step();
            Assert.False(StageInput.IsTouchOnUI, $"{w}x{h} over a text that is not touchable");
        }
        // Letterbox: at 1200 x 800 the design area is 450 px wide, centred.
        Screen.Set(1200, 800, 96);
        // Height is the tighter side: 800 / 1920 = 0.4167, which makes the width 1080 * 0.4167 =
        // 450 and leaves (1200 - 450) / 2 = 375 pixels on each side.
        Assert.Equal(800f / 1920f, Stage.ContentScale, 4);
        Assert.Equal(375f, Stage.Offset.X, 2);
        Assert.Equal(new Vector2(375, 0), Stage.RootToScreen(Vector2.Zero));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("untouchable")]
    [InlineData("inactive")]
    [InlineData("parent untouchable")]
    public void Hidden_untouchable_or_inactive_objects_are_not_hit(string how)
    {
        var holder = new UIComponent();
        holder.SetSize(1080, 1920);
        UIRoot.Instance.AddChild(holder);
        var shape = new UIShape();
        shape.DrawRect(200, 200, 0, Color.Clear, Color.White);
        shape.SetXY(100, 100);
        holder.AddChild(shape);
        var p = CentreOf(shape);
        // The hit is proven before the change, so the null at the end can only come from the
        // change.
        Assert.Same(shape, StageInput.HitTest(p));
        switch (how)
        {
            case "hidden": shape.Visible = false; break;
            case "untouchable": shape.Touchable = false; break;
            // Switches the scene object off directly, without touching any flag of the UI object.
            case "inactive": shape.SceneObject.SetActive(false); break;
            case "parent untouchable": holder.Touchable = false; break;
        }
        // The holder covers the point as well, but a bare component does not catch touches itself,
        // so the answer is null and not the holder.
        Assert.Null(StageInput.HitTest(p));
    }

    [Fact]
    public void Hit_testing_follows_rotation_scale_and_child_order()
    {
        var a = new UIShape();
        a.DrawRect(400, 100, 0, Color.Clear, Color.White);
        a.SetXY(340, 910);
        a.SetPivot(0.5f, 0.5f);
        UIRoot.Instance.AddChild(a);
        var centre = Stage.RootToScreen(new Vector2(540, 960));
        // The bar is 400 x 100 with its centre at (540, 960). This point lies 140 below the
        // centre: outside the half height of 50, but inside the half width of 200 once the bar is
        // turned by 90 degrees.
        var offAxis = Stage.RootToScreen(new Vector2(540, 1100));
        Assert.Same(a, StageInput.HitTest(centre));
        Assert.Null(StageInput.HitTest(offAxis));
        a.Rotation = 90;
        Assert.Same(a, StageInput.HitTest(offAxis));
        var b = new UIShape();
        b.DrawEllipse(100, 100, Color.White);
        b.SetXY(490, 910);
        UIRoot.Instance.AddChild(b);
        // Both shapes cover the centre; the one added later lies on top and wins.
        Assert.Same(b, StageInput.HitTest(centre));
        // (495, 915) is 45 units left and 45 up from the ellipse's centre, about 64 away with a
        // radius of 50. It is inside the ellipse's box but outside its curve, so the turned bar
        // below gets the hit.
        Assert.Same(a, StageInput.HitTest(Stage.RootToScreen(new Vector2(495, 915)))); // the ellipse's corner misses it
    }

    [Fact]
    public void Dragging_moves_a_draggable_object_and_cancels_its_click()
    {
        var s = new UIShape();
        s.DrawRect(200, 200, 0, Color.Clear, Color.White);
        s.SetXY(100, 100);
        s.Draggable = true;
        UIRoot.Instance.AddChild(s);
        int clicks = 0, starts = 0, ends = 0;
        s.OnClick.Add(() => clicks++);
        s.OnDragStart.Add(() => starts++);
        s.OnDragEnd.Add(() => ends++);
        var p = CentreOf(s);
        Press(p);
        MoveTo(p + new Vector2(20, 0));
        MoveTo(p + new Vector2(50, 25));
        Release(p + new Vector2(50, 25));
        // One start and one end for the whole gesture, and no click, although press and release
        // both happen on the shape.
        Assert.Equal((1, 1, 0), (starts, ends, clicks));
        float k = 1 / Stage.ContentScale;
        // The full 50 pixels count from the point of the press, including those moved before the
        // drag began. At a scale of 0.5 they are 100 units, which puts X at 200.
        Assert.Equal(100 + 50 * k, s.X, 2);
        Assert.Equal(100 + 25 * k, s.Y, 2);
    }

    [Fact]
    public void A_cancelled_drag_start_can_drag_another_object()
    {
        var panel = new UIComponent();
        panel.SetSize(600, 600);
        panel.SetXY(200, 200);
        UIRoot.Instance.AddChild(panel);
        var handle = new UIShape();
        // Both colours are clear: a shape that cannot be seen still takes the touch, which lets it
        // serve as a drag handle.
        handle.DrawRect(600, 100, 0, Color.Clear, Color.Clear);
        handle.Draggable = true;
        panel.AddChild(handle);
        // PreventDefault keeps the handle from being dragged, and StartDrag with the same TouchId
        // gives this touch to the panel instead.
        handle.OnDragStart.Add(ctx => { ctx.PreventDefault(); panel.StartDrag(ctx.InputEvent.TouchId); });
        var p = CentreOf(handle);
        Press(p);
        MoveTo(p + new Vector2(0, 40));
        Release(p + new Vector2(0, 40));
        // The handle's place inside the panel is unchanged; it moves on the screen only because
        // the panel does.
        Assert.Equal(0, handle.Y);
        Assert.Equal(200 + 40 / Stage.ContentScale, panel.Y, 2);
    }

    [Fact]
    public void Added_and_removed_to_stage_arrive_at_once_for_the_whole_subtree()
    {
        var outer = new UIComponent();
        var inner = new UIShape();
        outer.AddChild(inner);
        var log = new List<string>();
        outer.OnAddedToStage.Add(() => log.Add("outer added"));
        inner.OnAddedToStage.Add(() => log.Add("inner added"));
        outer.OnRemovedFromStage.Add(() => log.Add("outer removed"));
        inner.OnRemovedFromStage.Add(() => log.Add("inner removed"));
        var offStage = new UIComponent();
        // Gaining a parent that is not on the stage raises no event.
        offStage.AddChild(outer);
        Assert.Empty(log);
        // The outer component is taken over from its former parent without being removed first. As
        // that parent was off the stage, no removed event comes before the added ones.
        UIRoot.Instance.AddChild(outer);
        Assert.Equal(new[] { "outer added", "inner added" }, log);
        var other = new UIComponent();
        UIRoot.Instance.AddChild(other);
        log.Clear();
        other.AddChild(outer); // moving between parents on the stage: removed, then added
        Assert.Equal(new[] { "outer removed", "inner removed", "outer added", "inner added" }, log);
        log.Clear();
        // The second argument disposes the child as well. The removed events still arrive, parent
        // before child, for the whole subtree.
        other.RemoveChild(outer, true);
        Assert.Equal(new[] { "outer removed", "inner removed" }, log);
        Assert.True(outer.IsDisposed && inner.IsDisposed);
    }

    [Fact]
    public void Children_changed_by_a_stage_handler_hear_of_it_once()
    {
        var outer = new UIComponent();
        var kept = new UIShape();
        var dropped = new UIShape();
        outer.AddChild(kept);
        outer.AddChild(dropped);
        var late = new UIShape();
        var log = new List<string>();
        // The handler builds a child and takes another away, as a window filling itself would.
        outer.OnAddedToStage.Add(() => { outer.AddChildAt(late, 0); outer.RemoveChild(dropped); });
        // Runs when the removal is already under way, so the child list changes while its members
        // are still being told.
        outer.OnRemovedFromStage.Add(() => outer.RemoveChild(kept));
        kept.OnAddedToStage.Add(() => log.Add("kept added"));
        late.OnAddedToStage.Add(() => log.Add("late added"));
        dropped.OnAddedToStage.Add(() => log.Add("dropped added"));
        dropped.OnRemovedFromStage.Add(() => log.Add("dropped removed"));
        kept.OnRemovedFromStage.Add(() => log.Add("kept removed"));
        late.OnRemovedFromStage.Add(() => log.Add("late removed"));
        UIRoot.Instance.AddChild(outer);
        // The parent's handler runs first. "late" joins a parent that is already on the stage and
        // hears of it at once; "dropped" leaves and hears only that. The walk then reaches "kept"
        // and must not tell "late" a second time.
        Assert.Equal(new[] { "late added", "dropped removed", "kept added" }, log);
        log.Clear();
        UIRoot.Instance.RemoveChild(outer);
        // "kept" is taken out by the handler and is still told, but once only. The lines come in
        // child order, with "late" at index 0.
        Assert.Equal(new[] { "late removed", "kept removed" }, log);
    }

    [Fact]
    public void Sorting_orders_keep_children_after_the_plain_ones()
    {
        var c = new UIComponent();
        var a = c.AddChild(new UIShape { Name = "a" });
        var top = c.AddChild(new UIShape { Name = "top", SortingOrder = 5 });
        var b = c.AddChild(new UIShape { Name = "b" });
        var mid = c.AddChild(new UIShape { Name = "mid", SortingOrder = 2 });
        string Order() => string.Join(",", Enumerable.Range(0, c.NumChildren).Select(i => c.GetChildAt(i).Name));
        // Children with sorting order 0 stand first, in the order they were added. The others
        // follow by rising order, so 2 comes before 5 although it was added later.
        Assert.Equal("a,b,mid,top", Order());
        // Asks for index 3, which belongs to the sorted children; the move ends at index 1, the
        // last plain place.
        c.SetChildIndex(a, c.NumChildren - 1);
        Assert.Equal("b,a,mid,top", Order()); // brought to the front of the plain children only
        top.SortingOrder = 0;
        // Having become plain, "top" goes to the end of the plain children and so passes "mid",
        // which still has order 2.
        Assert.Equal("b,a,top,mid", Order());
        mid.SortingOrder = 0;
        // "mid" already stands at the end of the plain children, so nothing moves.
        Assert.Equal("b,a,top,mid", Order());
        // The scene nodes have to be in the same order as the children.
        Assert.Equal(mid.SceneObject.Node, c.SceneObject.Node.GetChild(3));
    }

    [Fact]
    public void Controllers_switch_what_each_page_shows_and_where_a_child_stands()
    {
        var c = Showcase();
        var page = c.GetController("page");
        var a = c.GetChild("pageA");
        var b = c.GetChild("pageB");
        Assert.True(a.IsShown);
        Assert.False(b.IsShown);
        int changes = 0;
        page.OnChanged.Add(() => changes++);
        page.SelectedPage = "b";
        Assert.False(a.IsShown);
        Assert.True(b.IsShown);
        // The page decides the position as well as the visibility: Y is 1120 on page b and 1100 on
        // page a.
        Assert.Equal(1120, b.Y);
        // An unknown page name is ignored: the selection stays and no change is raised.
        page.SelectedPage = "nope";
        Assert.Equal("b", page.SelectedPage);
        page.SelectedIndex = 0;
        Assert.Equal(1100, b.Y);
        // One change to b and one back to index 0; the unknown name does not count.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_transition_plays_once_to_its_last_frame_and_completes_once()
    {
        var c = Showcase();
        var coin = c.GetChild("coin");
        var pop = c.GetTransition("pop");
        int done = 0;
        pop.Play(() => done++);
        Assert.True(pop.Playing);
        // The first frame is applied inside Play itself, before any frame has run, so the coin is
        // not seen at its old size for a moment.
        Assert.Equal(0.5f, coin.ScaleX, 3);
        Assert.Equal(0f, coin.Alpha, 3);
        Host.RunSeconds(0.3f);
        // Halfway through, the scale overshoots its final value of 1.
        Assert.True(coin.ScaleX > 1.1f);
        Host.RunSeconds(0.3f);
        Assert.False(pop.Playing);
        Assert.Equal(1, done);
        Assert.Equal((1f, 1f, 1f), (coin.ScaleX, coin.ScaleY, coin.Alpha));
        Host.RunSeconds(0.5f);
        // More time after the end must not call the handler again.
        Assert.Equal(1, done);
        // Played twice in a row: still running after 0.55 s, finished by 1.05 s, with a single
        // callback for both rounds together.
        pop.Play(2, 0, () => done++);
        Host.RunSeconds(0.55f);
        Assert.True(pop.Playing);
        Host.RunSeconds(0.5f);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Relations_follow_the_target_size()
    {
        var root = UIRoot.Instance;
        var page = new UIComponent();
        page.MakeFullScreen();
        page.AddRelation(root, RelationType.Size);
        root.AddChild(page);
        var box = new UIShape();
        box.SetSize(100, 50);
        box.SetXY(490, 935);
        page.AddChild(box);
        box.AddRelation(page, RelationType.Center_Center);
        box.AddRelation(page, RelationType.Middle_Middle);
        root.SetSize(1280, 2000);
        Assert.Equal((1280f, 2000f), (page.Width, page.Height));
        // The box stays centred on the page: (1280 - 100) / 2 = 590 and (2000 - 50) / 2 = 975.
        Assert.Equal((590f, 975f), (box.X, box.Y));
        root.SetSize(1080, 1920);
        // Going back to the old size returns the exact old position, so resizing to and fro leaves
        // no drift.
        Assert.Equal((490f, 935f), (box.X, box.Y));
    }

    [Fact]
    public void A_list_reuses_pooled_items_lays_them_out_and_reports_item_clicks()
    {
        var c = Showcase();
        var list = (UIList)c.GetChild("itemList");
        var first = list.GetChildAt(0);
        Assert.Equal((0f, 0f), (first.X, first.Y));
        // Items run three to a row: index 1 stands 330 to the right of index 0, and index 3 opens
        // the second row 320 further down.
        Assert.Equal((330f, 0f), (list.GetChildAt(1).X, list.GetChildAt(1).Y));
        Assert.Equal((0f, 320f), (list.GetChildAt(3).X, list.GetChildAt(3).Y));
        UIObject clicked = null;
        // The event is raised on the list and carries the clicked item in Data.
        list.OnClickItem.Add(ctx => clicked = (UIObject)ctx.Data);
        Click(CentreOf(list.GetChildAt(4)));
        Assert.Same(list.GetChildAt(4), clicked);
        var items = Enumerable.Range(0, 6).Select(list.GetChildAt).ToList();
        list.RemoveChildrenToPool();
        Assert.Equal(0, list.NumChildren);
        Assert.Equal(6, list.PooledCount);
        for (int i = 0; i < 6; i++) list.AddItemFromPool();
        // Each item handed out must be one of the six from before. The order in which the pool
        // returns them is left open.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Contains(list.GetChildAt(i), items));
        Assert.Equal(0, list.PooledCount);
        list.NumItems = 2;
        // Lowering NumItems sends the four surplus items to the pool instead of disposing them.
        Assert.Equal(4, list.PooledCount);
    }

    [Fact]
    public void An_item_disposed_while_pooled_is_not_handed_out_again()
    {
        var c = Showcase();
        var list = (UIList)c.GetChild("itemList");
        int n = list.NumItems;
        var gone = list.GetChildAt(0);
        list.RemoveChildToPool(gone);
        // Disposed while the pool may still hold it, so AddItemFromPool has to pass over such an
        // entry and make a new item.
        gone.Dispose();
        var made = list.AddItemFromPool();
        Assert.False(made.IsDisposed);
        Assert.Same(list, made.Parent);
        Assert.Equal(n, list.NumItems);
    }

    [Fact]
    public void Loaders_show_package_images_and_leave_other_urls_to_their_subclass()
    {
        LoadPackage("Kit");
        var l = new UILoader();
        l.SetSize(200, 100);
        l.Url = "ui://Kit/coin";
        Assert.Equal("coin", l.ContentItem.Name);
        var (x, y, w, h) = l.ContentRect;
        // The square coin is fitted to the height of 100 and centred in the width: (200 - 100) / 2
        // = 50.
        Assert.Equal((50f, 0f, 100f, 100f), (x, y, w, h));
        l.Url = "https://example.com/a.png";
        Assert.Null(l.ContentItem);
        Assert.Null(l.Texture);
        l.Url = "ui://Kit/nothing";
        Assert.Null(l.ContentItem);
        Assert.Single(Errors, e => e.Contains("Kit") && e.Contains("nothing"));
    }

    [Fact]
    public void Disposing_frees_the_scene_objects_at_the_end_of_the_frame()
    {
        var c = Showcase();
        var coin = c.GetChild("coin");
        c.Dispose();
        // The UI side is marked disposed at once, children included, while the scene objects need
        // the end of a frame; hence the Step before they are checked.
        Assert.True(coin.IsDisposed);
        Assert.Null(c.Parent);
        Host.Step();
        Assert.True(c.SceneObject.IsDestroyed);
        Assert.True(coin.SceneObject.IsDestroyed);
        // A second Dispose has to pass without throwing.
        c.Dispose();
    }

    /// <summary>
    /// A loader whose external load succeeds at once with an empty texture and which counts how
    /// often a texture is given back.
    /// </summary>
    sealed class CountingLoader : UILoader
    {
        public int freed;
        protected override void LoadExternal() => OnExternalLoadSuccess(new UITexture(null));
        protected override void FreeExternal(UITexture texture) => freed++;
    }

    [Fact]
    public void Disposing_a_page_frees_the_pooled_items_of_its_lists_and_the_textures_of_its_loaders()
    {
        var c = Showcase();
        var list = (UIList)c.GetChild("itemList");
        var pooled = list.GetChildAt(0);
        // A pooled item is no longer a child of the list, so disposing the children alone would
        // miss it; the list has to dispose its pool too.
        list.RemoveChildToPool(pooled);
        var holder = new UIComponent();
        c.AddChild(holder);
        var loader = new CountingLoader { Url = "file:icon.png" };
        // Placed one level below the page, so the texture is freed only if disposal goes down the
        // tree.
        holder.AddChild(loader);
        Assert.NotNull(loader.Texture);
        c.Dispose();
        Host.Step();
        Assert.True(pooled.IsDisposed);
        Assert.True(pooled.SceneObject.IsDestroyed);
        Assert.Equal(0, list.PooledCount);
        // Freed exactly once: neither forgotten nor given back twice.
        Assert.Equal(1, loader.freed);
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void UI_scene_objects_survive_scene_loads()
    {
        var c = Showcase();
        SceneManager.RegisterBuilder("empty", () => { });
        SceneManager.LoadScene("empty");
        // Destruction happens at the end of a frame, so without this step the checks would pass
        // even for objects marked to go.
        Host.Step();
        Assert.False(c.SceneObject.IsDestroyed);
        Assert.False(UIRoot.Instance.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_3D_view_in_a_shape_follows_its_pixel_size_and_draws_only_while_shown()
    {
        var view = new SceneObject("view");
        var cam = new SceneObject("cam", view.Node).AddComponent<Camera>();
        var shape = new UIShape();
        shape.SetSize(400, 300);
        var wrapper = new SceneObjectWrapper(view);
        shape.SetNativeObject(wrapper);
        Assert.False(shape.IsEmpty);
        Host.Step();
        // The shape is not on the stage yet, so the wrapper keeps the camera off.
        Assert.False(cam.Enabled);
        UIRoot.Instance.AddChild(shape);
        Host.Step();
        Assert.True(cam.Enabled);
        // The camera draws into one texture while the shape shows the other, drawn the frame before.
        Assert.Same(wrapper.DrawTarget, cam.TargetTexture);
        // Two textures change roles every frame. The one drawn now is shown after one step, while
        // the camera draws into the other, and after two steps it is the draw target again.
        var first = cam.TargetTexture;
        Host.Step();
        Assert.Same(first, wrapper.Texture);
        Assert.NotSame(first, cam.TargetTexture);
        Host.Step();
        Assert.NotSame(first, wrapper.Texture);
        Assert.Same(first, cam.TargetTexture);
        // The shape is 400 x 300 units and the texture is sized in pixels: at a scale of 0.5 that
        // makes 200 x 150.
        Assert.Equal((200, 150), (cam.TargetTexture.Width, cam.TargetTexture.Height));
        Screen.Set(1080, 1920, 96);
        Host.Step();
        // A new size waits until it rests, then reaches the texture the camera draws next (the shown one keeps its picture).
        Assert.Equal((200, 150), (cam.TargetTexture.Width, cam.TargetTexture.Height));
        for (int i = 0; i < SceneObjectWrapper.SizeSettleFrames + 1; i++) Host.Step();
        Assert.Equal((400, 300), (cam.TargetTexture.Width, cam.TargetTexture.Height));
        // By the next step the other texture has been renewed as well, so the drawn and the shown
        // one both have the new size.
        Host.Step();
        Assert.Equal((400, 300), (cam.TargetTexture.Width, cam.TargetTexture.Height));
        Assert.Equal((400, 300), (wrapper.Texture.Width, wrapper.Texture.Height));
        shape.Visible = false;
        Host.Step();
        Assert.False(cam.Enabled);
        // Hiding the shape switches off the view's whole scene tree and not only its camera.
        Assert.False(view.ActiveInHierarchy);
    }

    [Fact]
    public void A_3D_view_places_its_target_in_the_shapes_units_far_from_the_world_and_goes_with_the_shape()
    {
        var view = new SceneObject("view");
        var shape = new UIShape();
        shape.SetSize(400, 300);
        var wrapper = new SceneObjectWrapper(view);
        shape.SetNativeObject(wrapper);
        UIRoot.Instance.AddChild(shape);
        // Set after the view was given to the wrapper, so these numbers are in the shape's units
        // below wrapper.Root.
        view.Node.LocalPosition = new System.Numerics.Vector3(0, -40, 500);
        view.Node.LocalScale = new System.Numerics.Vector3(52);
        Host.Step();
        // No camera of its own: the wrapper made one, which sees exactly the shape's box.
        var cam = wrapper.Camera;
        Assert.NotNull(cam);
        Assert.True(cam.Orthographic && cam.Enabled);
        Assert.Same(view.Node.Parent, wrapper.Root);
        float u = SceneObjectWrapper.WorldUnitsPerStageUnit;
        // The root scales stage units down to world units, so a local scale of 52 ends as 52 * u
        // in the world.
        Assert.Equal(52 * u, view.Node.LossyScale.X, 4);
        // Takes a point in the shape's units, with the origin at the shape's middle and y pointing
        // up, to the world through the wrapper's root.
        System.Numerics.Vector3 World(float x, float y, float z) => System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, z), wrapper.Root.LocalToWorld);
        // Half of 400 and half of 300 is the top right corner of the box. It must land on the
        // texture's top right pixel corner, where y is 0 because screen y counts down from the
        // top.
        var topRight = cam.WorldToScreenPoint(World(200, 150, 500));
        // The place the view was moved to. In a texture 150 pixels high it lies at 75 + 20 = 95.
        var centre = cam.WorldToScreenPoint(World(0, -40, 500));
        var tex = cam.TargetTexture;
        Assert.Equal((tex.Width, 0f), (topRight.X, topRight.Y), new ToleranceComparer(0.5f));
        // 40 units below the centre of a 300-high shape: 40 / 300 of the picture below its middle.
        Assert.Equal(tex.Height / 2f + 40f / 300f * tex.Height, centre.Y, 1);
        Assert.True(centre.Z > 0 && centre.Z < SceneObjectWrapper.ViewDepth * u, "in front, inside the depth range");
        // Far from the game's world, and every view at its own spot.
        Assert.True(wrapper.Root.Position.Length() > 500);
        var other = new UIShape();
        other.SetSize(100, 100);
        var w2 = new SceneObjectWrapper(new SceneObject("other"));
        other.SetNativeObject(w2);
        // Views that stood closer together could show up in each other's cameras.
        Assert.True((w2.Root.Position - wrapper.Root.Position).Length() >= SceneObjectWrapper.SpotSpacing);
        // A disposed shape takes its view with it.
        shape.Dispose();
        // The view and the camera made by the wrapper are destroyed at the end of the frame.
        Host.Step();
        Assert.True(view.IsDestroyed);
        Assert.True(cam.IsDestroyed);
    }

    /// <summary>
    /// Lets Assert.Equal compare two pairs of floats with a tolerance applied to each number on its
    /// own.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        readonly float tol;
        public ToleranceComparer(float tol) { this.tol = tol; }
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tol && MathF.Abs(a.Item2 - b.Item2) <= tol;
        /// <summary>
        /// Values that count as equal must share a hash code. Two near floats would hash
        /// differently, so the code is constant.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void The_default_click_sound_plays_through_the_engine_audio()
    {
        var c = Showcase();
        UIConfig.ButtonSound = UIPackage.GetItemByURL("ui://Kit/click").Sound;
        // Compared with the count before the click, since sounds started elsewhere may still be
        // playing.
        int before = Audio.PlayingCount;
        Click(CentreOf(c.GetChild("playBtn")));
        Assert.Equal(before + 1, Audio.PlayingCount);
        Assert.IsType<AudioClip>(UIConfig.ButtonSound.Clip);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scrolling_list_scrolls_by_drag_and_wheel_clips_its_items_and_a_scroll_is_no_click()
    {
        LoadPackage("Kit");
        LoadPackage("Demo");
        var list = new UIList { DefaultItem = "ui://Demo/Cell", LineGap = 20 };
        list.SetSize(300, 600);
        list.SetXY(100, 100);
        UIRoot.Instance.AddChild(list);
        for (int i = 0; i < 6; i++) list.AddItemFromPool();
        list.Scroll = ScrollType.Vertical;
        Assert.True(list.ClipChildren);
        // Six cells of 300 and five gaps of 20 make 1900 units.
        Assert.Equal(6 * 300 + 5 * 20, list.ContentSize);
        int clicks = 0;
        list.OnClickItem.Add(() => clicks++);
        // Item 2 lies below the list's box: clipped, so not hit.
        var below = list.GetChildAt(2).LocalToGlobal(new System.Numerics.Vector2(150, 150));
        // Item 2 starts at 2 * (300 + 20) = 640, past the box's height of 600.
        Assert.Null(StageInput.HitTest(below));
        float k = Stage.ContentScale;
        var p = list.LocalToGlobal(new System.Numerics.Vector2(150, 450));
        Press(p);
        // The first small move turns the press into a scroll; the next one goes 200 * k pixels,
        // which is 200 design units from the press.
        MoveTo(p - new System.Numerics.Vector2(0, 20));
        MoveTo(p - new System.Numerics.Vector2(0, 200 * k));
        Release(p - new System.Numerics.Vector2(0, 200 * k));
        Assert.Equal(200, list.ScrollPos, 1);
        // The release ends a scroll, so the item under the pointer must not count as clicked.
        Assert.Equal(0, clicks);
        // Scrolling moves the items themselves: an item's Y is its place in the column less
        // ScrollPos.
        Assert.Equal(-200, list.GetChildAt(0).Y, 1);
        list.ScrollPos = 10000;
        // Too large a value is held at the end of the content: 1900 - 600 = 1300.
        Assert.Equal(list.ContentSize - 600, list.ScrollPos);
        Host.Input.MoveTo(p);
        Host.Input.Wheel(1);
        Host.Step();
        // One wheel notch goes back by 80 units, from 1300 to 1220.
        Assert.Equal(list.ContentSize - 680, list.ScrollPos);
        list.ScrollToView(0);
        Assert.Equal(0, list.ScrollPos);
        Click(p);
        // The point lies at 450 in the list, on item 1, which spans 320 to 620 with the list
        // scrolled to the top. Without a drag the click counts.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Texts_measure_in_the_registered_font_and_fall_back_to_the_default()
    {
        var t = new UITextField { Text = "MMMM", FontSize = 40 };
        var wide = t.TextSize;
        Assert.True(wide.X > 80 && wide.Y >= 40, wide.ToString());
        t.Text = "ii";
        // Changing Text has to renew the measured size and not return the one kept for the old
        // text.
        Assert.True(t.TextSize.X < wide.X / 2);
        t.Font = "NoSuchFont";
        // An unknown font name does not fail; the text resolves to the default font.
        Assert.Equal("Saira", t.ResolvedFont.Name);
        t.SizeToText();
        // The width is rounded up to a whole unit, so the box is not narrower than the text.
        Assert.Equal(MathF.Ceiling(t.TextSize.X), t.Width);
    }
}
