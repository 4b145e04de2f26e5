/*
 * Tests the UI manager's loading overlay and the dragging of windows against a headless engine.
 * Each test takes a backend from Harness.Start, builds its layers or canvas, then moves time and
 * the pointer by hand through that backend and reads the state back. Since time advances by
 * stepping, the fifteen-second limit is checked without waiting for it.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;

namespace Sdk.Tests.UI;

/// <summary>
/// Time.timeScale is static, and xUnit runs the tests of one collection one after another, so
/// classes in this collection cannot disturb each other halfway through a test.
/// </summary>
[Collection("engine")]
public class LoadingAndDragTests
{
    [Fact]
    public void Loading_hides_itself_after_fifteen_real_seconds_unless_hidden_first()
    {
        var b = Harness.Start();
        var m = Harness.Manager(b);
        Time.timeScale = 0f; // shown while waiting for an advertisement, with the game paused
        int calls = 0;

        m.ShowLoading(true, () => calls++);
        Assert.True(m.IsLayerLoadingActive());
        b.StepSeconds(14.5f);
        Assert.True(m.IsLayerLoadingActive());
        b.StepSeconds(1f);
        Assert.False(m.IsLayerLoadingActive());
        Assert.Equal(1, calls);

        // Shown again, hidden at 5 s, then shown with false. The next 20 s run past the earlier
        // call's fifteen-second mark, so an overlay still up and a count still at 1 show that
        // HideLoading dropped the old timer with its callback.
        m.ShowLoading(true, () => calls++);
        b.StepSeconds(5f);
        m.HideLoading();
        m.ShowLoading(false, () => calls++);
        b.StepSeconds(20f);
        Assert.True(m.IsLayerLoadingActive());
        Assert.Equal(1, calls);

        // The overlay blocks presses to every layer.
        Harness.RegisterLayer("LUnder", MoxLayer.Position.Top, MoxLayer.AnimType.None);
        var under = (TestLayer)m.ShowLayer("LUnder")!;
        b.ClickCanvas(new Vector2(540, 960));
        Assert.Equal(0, under.clicks);
    }

    [Fact]
    public void A_dragged_window_never_leaves_the_screen_rectangle_less_its_margins()
    {
        var b = Harness.Start();
        var m = Harness.Manager(b);
        var go = new GameObject("Mini", m.transform);
        var canvas = go.AddComponent<UICanvas>();
        var screen = canvas.root;
        var window = screen.Add(new UIImage("Window"));
        window.At(0.5f, 0.5f, 0, 0, 300, 200);
        var drag = go.AddComponent<MoxDragLayerEvent>();
        drag.trigger = window;
        drag.window = window;
        drag.rectScreen = screen;
        drag.paddingLR = new Vector2(150, 150);
        drag.paddingTB = new Vector2(100, 300);
        b.Step();

        // Grab the window off its centre and drag far past each corner.
        var grab = new Vector2(600, 1000);
        // The grab point lies (60, 40) off the window's centre at (540, 960). Dragging to (-500,
        // -500) asks for a move of (-1100, -1500), but X must stay within -390 to 390 and Y within
        // -860 to 660.
        b.PointerAtCanvas(grab, true);
        // The last target is (100, 0) from the grab point, and the window must end exactly there,
        // so the two clamped moves before it may leave no error behind.
        foreach (var target in new[] { new Vector2(-500, -500), new Vector2(2000, 2600), new Vector2(700, 1000) })
        {
            b.PointerAtCanvas(target, true);
            var p = window.anchoredPosition;
            Assert.InRange(p.X, -540 + 150, 540 - 150);
            Assert.InRange(p.Y, -960 + 100, 960 - 300);
        }
        // Inside the bounds the window keeps the grab offset.
        Assert.Equal(new Vector2(100, 0), window.anchoredPosition);
        b.PointerAtCanvas(new Vector2(700, 1000), false);
    }

    [Fact]
    public void Dragging_a_back_mini_window_swaps_it_to_the_front()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LMini", MoxLayer.Position.Middle, MoxLayer.AnimType.None, setup: l =>
        {
            l.dragMini = l.gameObject.AddComponent<MoxDragLayerEvent>();
            l.dragMini.allowGlobalSort = true;
            l.dragMini.window = l.gContentAll;
        });
        var m = Harness.Manager(b);
        var back = m.ShowLayer("LMini")!;
        var middle = m.ShowLayer("LMini")!;
        var front = m.ShowLayer("LMini")!;
        Assert.Equal(new[] { 100, 105, 110 }, new[] { back.sortingOrder, middle.sortingOrder, front.sortingOrder });
        var (backPlane, frontPlane) = (back.planeDistance, front.planeDistance);
        var (backIndex, frontIndex) = (back.layerIndex, front.layerIndex);

        // Called directly with null event data: the swap has to happen on the press, before any
        // movement, and without reading the event. Distances and indices were captured above
        // because the swap overwrites them.
        back.dragMini!.OnInitializePotentialDrag(null!);

        // The grabbed window and the front one trade places; the one between stays where it was.
        Assert.Equal(new[] { 110, 105, 100 }, new[] { back.sortingOrder, middle.sortingOrder, front.sortingOrder });
        Assert.Equal((frontPlane, backPlane), (back.planeDistance, front.planeDistance));
        Assert.Equal((frontIndex, backIndex), (back.layerIndex, front.layerIndex));
        Assert.Equal(new[] { front, middle, back }, m.layers[MoxLayer.Position.Middle]);
        Assert.Same(back, m.GetCurrentLayer(MoxLayer.Position.Middle));

        // Grabbing the front one again changes nothing.
        back.dragMini.OnInitializePotentialDrag(null!);
        Assert.Equal(new[] { 110, 105, 100 }, new[] { back.sortingOrder, middle.sortingOrder, front.sortingOrder });
    }
}
