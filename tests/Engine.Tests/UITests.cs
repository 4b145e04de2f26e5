/*
 * Checks where pointer input lands in the UI, how a window is fitted to the portrait view, and
 * when a text counts as changed. UIHitTests builds canvases, sends clicks or single pointer states
 * through the backend, and compares the order of recorded names with the expected one.
 * CanvasScalerTests and UITextCharsTests call their subjects directly and need no engine frames.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Engine.Tests;

public class UIHitTests : EngineTest
{
    /// <summary>
    /// Covers the whole canvas, so any point hits it unless something lies in front. That makes the
    /// recorded names show which layer won.
    /// </summary>
    static UIButton FullButton(UICanvas c, string name, List<string> clicks)
    {
        var b = c.root.Add(new UIButton(name));
        b.Stretch();
        b.onClick = () => clicks.Add(name);
        return b;
    }

    readonly List<string> clicks = new();
    /// <summary>
    /// Middle of the 1080 by 1920 canvas, where elements anchored at 0.5, 0.5 with no offset are
    /// centred.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_click_handler_that_throws_drops_that_gesture_and_the_next_click_goes_through()
    {
        ContainFaults();
        var button = FullButton(NewCanvas(), "b", clicks);
        int calls = 0;
        // Replaces the handler from FullButton. The first click makes calls 1 and throws before
        // adding a name, the second makes it 2 and records b.
        button.onClick = () => { if (++calls == 1) throw new InvalidOperationException("bad click"); clicks.Add("b"); };
        backend.ClickCanvas(Centre);
        Assert.Equal("onClick of b failed, gesture dropped", Faults.last);
        // The press must be cleared although the handler threw, or the next click would start from
        // a half finished gesture.
        Assert.False(button.isPressed);
        Assert.False(UIEventSystem.pointerOverUI);
        backend.ClickCanvas(Centre);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_takes_the_pointer_whatever_the_enable_order()
    {
        // The higher canvas is created first on purpose: if the latest enabled canvas won, bottom
        // would take the click.
        var top = NewCanvas("top", 10);
        var bottom = NewCanvas("bottom", 0);
        FullButton(top, "top", clicks);
        FullButton(bottom, "bottom", clicks);

        backend.ClickCanvas(Centre);
        Assert.Equal(new[] { "top" }, clicks);

        // A changed order counts from the next click, without the canvas being enabled again.
        bottom.sortingOrder = 20;
        backend.ClickCanvas(Centre);
        Assert.Equal(new[] { "top", "bottom" }, clicks);

        bottom.gameObject.SetActive(false);
        backend.ClickCanvas(Centre);
        Assert.Equal("top", clicks[^1]);
    }

    [Fact]
    public void Among_siblings_the_last_drawn_is_hit_first_and_a_miss_falls_to_what_is_behind()
    {
        var c = NewCanvas();
        var back = FullButton(c, "back", clicks);
        var small = c.root.Add(new UIButton("small"));
        small.At(0.5f, 0.5f, 0, 0, 200, 200);
        small.onClick = () => clicks.Add("small");

        backend.ClickCanvas(Centre);
        // The small button spans x from 440 to 640, so (100, 100) misses it and falls to the one
        // behind.
        backend.ClickCanvas(new Vector2(100, 100));
        Assert.Equal(new[] { "small", "back" }, clicks);

        // First sibling means drawn first and so underneath: back now covers small and takes the
        // click.
        small.SetAsFirstSibling();
        backend.ClickCanvas(Centre);
        Assert.Equal("back", clicks[^1]);
        Assert.Equal(0, small.GetSiblingIndex());
        Assert.Same(back, UIEventSystem.HitTest(Centre));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_and_a_non_interactable_one_swallows_it()
    {
        var top = NewCanvas("top", 5);
        var bottom = NewCanvas("bottom", 0);
        var group = top.root.Add(new UIElement("group")).Stretch();
        var overlay = group.Add(new UIButton("overlay")).Stretch();
        overlay.onClick = () => clicks.Add("overlay");
        FullButton(bottom, "bottom", clicks);

        group.blocksRaycasts = false;
        backend.ClickCanvas(Centre);
        Assert.Equal(new[] { "bottom" }, clicks);

        group.blocksRaycasts = true;
        group.interactable = false;
        backend.ClickCanvas(Centre);
        Assert.Equal(new[] { "bottom" }, clicks); // neither clicked
        // HitTest gives null here although the overlay stops the click from reaching bottom. A
        // null result therefore does not prove that the point is free of UI.
        Assert.Null(UIEventSystem.HitTest(Centre));

        group.interactable = true;
        backend.ClickCanvas(Centre);
        Assert.Equal("overlay", clicks[^1]);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_element()
    {
        var c = NewCanvas();
        var left = c.root.Add(new UIButton("left"));
        var right = c.root.Add(new UIButton("right"));
        // The first two insets are left and right: this button takes x from 0 to 540, the other
        // the rest. The pointer at 200 is on left and at 800 on right.
        left.Stretch(0, 540, 0, 0);
        right.Stretch(540, 0, 0, 0);
        left.onClick = () => clicks.Add("left");
        right.onClick = () => clicks.Add("right");

        PointerAt(200, 900, true);
        Assert.True(left.isPressed);
        PointerAt(800, 900, true);
        Assert.False(left.isPressed);
        // Neither button clicks: left is no longer under the pointer, and right was not the one
        // pressed.
        PointerAt(800, 900, false);
        Assert.Empty(clicks);

        // Sliding off and back on before the release still counts.
        PointerAt(200, 900, true);
        PointerAt(800, 900, true);
        PointerAt(210, 900, true);
        PointerAt(210, 900, false);
        Assert.Equal(new[] { "left" }, clicks);
    }

    [Fact]
    public void A_button_switched_off_while_held_does_not_click()
    {
        var c = NewCanvas();
        var b = FullButton(c, "b", clicks);
        PointerAt(540, 960, true);
        // Switched off between press and release, which shows that the state at release counts
        // too.
        b.interactable = false;
        PointerAt(540, 960, false);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Children_outside_a_clipping_parent_cannot_be_hit_there()
    {
        var c = NewCanvas();
        var clip = c.root.Add(new UIElement("clip"));
        clip.At(0.5f, 0.5f, 0, 0, 400, 400);
        clip.clipChildren = true;
        var wide = clip.Add(new UIButton("wide"));
        wide.At(0.5f, 0.5f, 0, 0, 1000, 100);
        wide.onClick = () => clicks.Add("wide");

        backend.ClickCanvas(new Vector2(540, 960));
        // The child reaches from x = 40 to 1040, the clip only from 340 to 740. The point at 890
        // is inside the first and outside the second.
        backend.ClickCanvas(new Vector2(540 + 350, 960)); // inside the child, outside the clip
        Assert.Equal(new[] { "wide" }, clicks);

        clip.clipChildren = false;
        backend.ClickCanvas(new Vector2(540 + 350, 960));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Scaled_and_rotated_elements_are_hit_where_they_are_drawn()
    {
        var c = NewCanvas();
        var b = c.root.Add(new UIButton("b"));
        b.At(0.5f, 0.5f, 0, 0, 400, 100);
        b.rotation = 90;
        // Turned by 90 degrees, the 400 by 100 button reaches 200 up and down but only 50
        // sideways. So 180 above the centre hits and 180 to the right misses.
        Assert.Same(b, UIEventSystem.HitTest(new Vector2(540, 960 + 180)));
        Assert.Null(UIEventSystem.HitTest(new Vector2(540 + 180, 960)));
        b.rotation = 0;
        b.scale = new Vector2(2, 2);
        // Doubled, it reaches 400 to each side, so 350 hits; at its own size it would end at 200.
        Assert.Same(b, UIEventSystem.HitTest(new Vector2(540 + 350, 960)));
    }

    [Fact]
    public void Down_drag_and_up_go_to_the_handlers_above_the_pressed_element()
    {
        var c = NewCanvas();
        var panel = c.root.Add(new UIElement("panel")).Stretch();
        var image = panel.Add(new UIImage("image")).Stretch();
        var events = new List<string>();
        // The handlers sit on the panel while the image in front takes the press, so each event
        // has to travel up to the parent.
        panel.onPointerDown = _ => events.Add("down");
        panel.onBeginDrag = _ => events.Add("begin");
        panel.onDrag = e => events.Add($"drag{e.delta.Y:0}");
        panel.onEndDrag = _ => events.Add("end");
        panel.onPointerUp = _ => events.Add("up");

        PointerAt(540, 960, true);
        Assert.True(UIEventSystem.pointerOverUI);
        PointerAt(540, 964, true);   // under the drag threshold
        PointerAt(540, 1000, true);
        PointerAt(540, 1000, false);
        // The drag reports 36, the way from the last pointer position 964 to 1000, not the 40
        // since the press. The end of the drag comes before the pointer up.
        Assert.Equal(new[] { "down", "begin", "drag36", "end", "up" }, events);
        Assert.False(UIEventSystem.pointerOverUI);
    }

    [Fact]
    public void A_press_on_the_letter_box_bars_reaches_no_element()
    {
        var c = NewCanvas();
        FullButton(c, "b", clicks);
        // The coordinates stay at the centre, so only this flag can keep the click from the
        // button.
        backend.pointerInView = false;
        backend.ClickCanvas(Centre);
        Assert.Empty(clicks);
        Assert.False(UIEventSystem.pointerOverUI);
        backend.pointerInView = true;
        backend.ClickCanvas(Centre);
        Assert.Single(clicks);
    }
}

public class CanvasScalerTests
{
    static readonly Vector2 Reference = new(1080, 1920);

    [Theory]
    // window w, h → view rectangle x, y, w, h
    [InlineData(1920, 1080, 656.25f, 0f, 607.5f, 1080f)]     // landscape: bars left and right
    [InlineData(720, 1280, 0f, 0f, 720f, 1280f)]             // same shape: no bars
    [InlineData(400, 1200, 0f, 244.4444f, 400f, 711.1111f)]  // narrow: bars above and below
    [InlineData(540, 960, 0f, 0f, 540f, 960f)]
    public void The_view_is_the_largest_centred_portrait_rectangle(float ww, float wh, float x, float y, float w, float h)
    {
        // The smaller of the two side ratios sets the scale. For 1920 by 1080 that is 1080/1920 =
        // 0.5625, so the width is 607.5 and the left bar is (1920 - 607.5) / 2 = 656.25.
        var r = CanvasScaler.FitViewport(ww, wh, Reference);
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
        Assert.Equal(1080f / 1920f, r.width / r.height, 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(400, 1200)]
    public void Window_points_map_into_the_view_and_back_and_points_on_the_bars_are_outside(float ww, float wh)
    {
        var r = CanvasScaler.FitViewport(ww, wh, Reference);
        var view = new Vector2(540, 960);

        // The view's top-left corner in the window is the view's (0, top); the centre is the centre.
        var tl = CanvasScaler.WindowToView(new Vector2(r.x, r.y), r, view, out bool inTl);
        Assert.True(inTl);
        Assert.Equal(0f, tl.X, 3);
        Assert.Equal(960f, tl.Y, 3);
        var mid = CanvasScaler.WindowToView(new Vector2(ww / 2, wh / 2), r, view, out bool inMid);
        Assert.True(inMid);
        Assert.Equal(270f, mid.X, 3);
        Assert.Equal(480f, mid.Y, 3);

        // The last point can lie on a bar: in the 1920 by 1080 window its x is 640, left of the
        // view's 656.25. The way back must still match, so the mapping may not clamp.
        foreach (var p in new[] { new Vector2(r.x + 10, r.y + 20), new Vector2(r.xMax - 1, r.yMax - 1), new Vector2(ww / 3, wh * 0.6f) })
        {
            var v = CanvasScaler.WindowToView(p, r, view, out _);
            var back = CanvasScaler.ViewToWindow(v, r, view);
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }

        bool barsExist = r.x > 0 || r.y > 0;
        if (barsExist)
        {
            // Bars exist on one axis only, so this takes the middle of the left bar or else of the
            // upper one.
            var onBar = r.x > 0 ? new Vector2(r.x / 2, wh / 2) : new Vector2(ww / 2, r.y / 2);
            CanvasScaler.WindowToView(onBar, r, view, out bool inside);
            Assert.False(inside);
        }
        // The out flag is true for points inside the view, so false is the right answer for this
        // point beyond the window.
        CanvasScaler.WindowToView(new Vector2(-1, -1), r, view, out bool outside);
        Assert.False(outside);
    }

    [Fact]
    public void A_window_with_no_area_gives_an_empty_view()
    {
        // With one side zero the view collapses on both axes, and no NaN comes out of the
        // division.
        var r = CanvasScaler.FitViewport(0, 500, Reference);
        Assert.Equal(0f, r.width);
        Assert.Equal(0f, r.height);
    }
}

public class UITextCharsTests
{
    [Fact]
    public void Text_set_from_characters_reads_back_and_changes_the_version_only_when_it_differs()
    {
        var t = new UIText { text = "12" };
        // All later counts are relative to this version. It rises by one for each real change,
        // whichever way the text is set.
        int v = t.version;
        t.SetText("12".AsSpan());
        Assert.Equal(v, t.version);

        t.SetText("1.234".AsSpan());
        Assert.Equal(v + 1, t.version);
        Assert.Equal("1.234", t.text);
        // Reading twice gives the same string object, so repeated reads do not build a new string
        // each time.
        Assert.Same(t.text, t.text);

        // Characters left over from 1.234 must not show up behind 99, and the second identical
        // call must not raise the version.
        t.SetText("99".AsSpan());          // shorter than the buffer's last contents
        t.SetText("99".AsSpan());
        Assert.Equal(v + 2, t.version);
        Assert.Equal("99", t.text);

        t.text = "99";                     // the same text as a string: no change
        Assert.Equal(v + 2, t.version);
        t.text = "abc";
        Assert.Equal("abc", t.text);
        // Compared by content with a text that was set as a string: still equal, so v + 3 comes
        // from abc alone.
        t.SetText("abc".AsSpan());
        Assert.Equal(v + 3, t.version);
        // 40 characters are far more than any text before, so the storage has to grow without
        // losing any.
        t.SetText(new string('7', 40).AsSpan());
        Assert.Equal(new string('7', 40), t.text);
    }
}
