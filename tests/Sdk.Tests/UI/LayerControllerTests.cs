/*
 * Covers the layer controller from showing and hiding layers to canvas scaling. Layers live in one
 * stack per position (Bootom, Middle, Top), and a closed layer moves to a cache by key from which
 * the next request takes it. A typical test starts the harness, registers templates, shows and
 * hides layers, steps time past the transitions, then checks stacks, caches, hook order or clicks.
 * Opening and closing clips take time, so several checks are made both before and after a step.
 * The last tests feed made-up screen sizes to the scaling code.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Sdk.Tests.UI;

[Collection("engine")]
public class LayerControllerTests
{
    [Fact]
    public void Stacks_sort_each_position_apart_and_renumber_on_pops()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LScreen", Position.Bootom, AnimType.None);
        Harness.RegisterLayer("LWindow", Position.Middle, AnimType.None);
        Harness.RegisterLayer("LPopup2", Position.Top, AnimType.None);
        var m = Harness.Manager(b);

        // The three positions are opened interleaved, so numbering by overall opening order would
        // give different values below.
        var s1 = m.ShowLayer("LScreen")!;
        var w1 = m.ShowLayer("LWindow")!;
        var s2 = m.ShowLayer("LScreen")!;
        var p1 = m.ShowLayer("LPopup2")!;
        var w2 = m.ShowLayer("LWindow")!;
        var s3 = m.ShowLayer("LScreen")!;

        // Each stack counts from its own base (0, 100 or 200) in steps of 5, without regard to
        // layers opened in other stacks.
        Assert.Equal(new[] { 0, 5, 10 }, new[] { s1.sortingOrder, s2.sortingOrder, s3.sortingOrder });
        Assert.Equal(new[] { 100, 105 }, new[] { w1.sortingOrder, w2.sortingOrder });
        Assert.Equal(200, p1.sortingOrder);
        // Plane distance runs the other way: 100 less per layer, so that newer layers lie nearer
        // to the camera.
        Assert.Equal(new[] { 1500f, 1400f, 1300f }, new[] { s1.planeDistance, s2.planeDistance, s3.planeDistance });
        Assert.Equal(new[] { "LScreen_1", "LScreen_2", "LScreen_3" }, new[] { s1.gameObject.name, s2.gameObject.name, s3.gameObject.name });

        // Closing one that is not on top renumbers the ones above; the one below is reloaded but not enabled.
        Harness.HookLog.Clear();
        m.HideLayer(s2);
        Assert.Equal(new[] { s1, s3 }, m.layers[Position.Bootom]);
        // The index counts from zero, so s3 moves from 2 to 1 when s2 leaves the stack.
        Assert.Equal(1, s3.layerIndex);
        Assert.Contains("LScreen.Reload", Harness.HookLog);
        Assert.DoesNotContain("LScreen.Enable", Harness.HookLog);
        Assert.Same(s3, m.GetCurrentLayer(Position.Bootom));

        // A push after the middle one closed sits above the top layer (15), not at the stack's size (10).
        var above = m.ShowLayer("LScreen")!;
        Assert.Equal(15, above.sortingOrder);
        // The distance also continues from the top layer: s3 has 1300, so the new one gets 1200.
        Assert.Equal(1200f, above.planeDistance);
        m.HideLayer(above);

        // Popping the top enables the one below; the next push sits above the new top again.
        m.HideLayer(s3);
        Assert.True(s1.inputEnabled);
        var s4 = m.ShowLayer("LScreen")!;
        // Only s1 is left beneath, with order 0, so the new layer gets 0 + 5 and the name suffix
        // 2.
        Assert.Equal(5, s4.sortingOrder);
        Assert.Equal("LScreen_2", s4.gameObject.name);
        // Each position has a current layer of its own, so all three keys are current at the same
        // time.
        Assert.True(m.IsCurrentLayer("LScreen") && m.IsCurrentLayer("LWindow") && m.IsCurrentLayer("LPopup2"));
    }

    [Fact]
    public void A_key_opened_twice_gives_two_instances_and_a_closed_one_is_reused()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LReward", Position.Top, AnimType.Popup);
        var m = Harness.Manager(b);
        Harness.HookLog.Clear();

        var a = m.ShowLayer("LReward")!;
        var c = m.ShowLayer("LReward")!;
        Assert.NotSame(a, c);
        Assert.Equal(("LReward_1", "LReward_2"), (a.gameObject.name, c.gameObject.name));
        Assert.Equal(a.sortingOrder + 5, c.sortingOrder);
        Assert.Equal(a.planeDistance - 100, c.planeDistance);
        // With two instances of one key open, the lookup by key gives the upper one.
        Assert.Same(c, m.GetLayer("LReward"));
        // Created (start, show), then pushed: the old top is disabled and the new one enabled.
        Assert.Equal(new[] { "LReward.Start", "LReward.Show", "LReward.Enable",
                             "LReward.Start", "LReward.Show", "LReward.Disable", "LReward.Enable" }, Harness.HookLog);

        // Long enough for both popups to finish opening, so the close below starts from a settled
        // state.
        b.StepSeconds(0.6f);
        Harness.HookLog.Clear();
        c.Close();
        // The layer underneath is reloaded and enabled at once, before the closing one has played
        // its clip. Hide follows when the clip ends.
        Assert.Equal(new[] { "LReward.Reload", "LReward.Enable", "LReward.BeforeHide" }, Harness.HookLog);
        Assert.True(c.gameObject.activeSelf); // still playing its close clip
        b.StepSeconds(0.5f);
        Assert.Equal("LReward.Hide", Harness.HookLog[^1]);
        Assert.False(c.gameObject.activeSelf);
        // The instance is in the cache now that its clip has ended and it is inactive.
        Assert.Same(c, m.GetLayerCache("LReward"));

        // The next request takes the cached instance: no new start, only the show hook again.
        Harness.HookLog.Clear();
        var again = m.ShowLayer("LReward")!;
        Assert.Same(c, again);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(new[] { "LReward.Show", "LReward.Disable", "LReward.Enable" }, Harness.HookLog);
        // Reuse takes the instance out of the cache; otherwise a further request could receive the
        // layer that is already open.
        Assert.Null(m.GetLayerCache("LReward"));
    }

    [Fact]
    public void Unknown_keys_and_foreign_layers_change_nothing()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LMenu", Position.Bootom, AnimType.None);
        // Three ways to fail: a template that throws, one that yields an object without a layer
        // component, and a key that was never registered. Each must give null.
        Resources.RegisterPrefab("UI/Layers/LBroken", _ => throw new InvalidOperationException("bad template"));
        Resources.RegisterPrefab("UI/Layers/LPlain", p => new GameObject("LPlain", p));
        var m = Harness.Manager(b);
        var menu = m.ShowLayer("LMenu")!;

        Assert.Null(m.ShowLayer("LMissing"));
        Assert.Null(m.ShowLayer("LBroken"));
        Assert.Null(m.ShowLayer("LPlain"));
        // The cast picks the overload that takes a layer, since a bare null would fit the string
        // one too.
        Assert.Null(m.ShowLayer((MoxLayer?)null));
        m.HideLayer("LMissing");
        m.HideLayer((MoxLayer?)null);
        Assert.Equal(new[] { menu }, m.layers[Position.Bootom]);
        // A failed request must not disable the current top in preparation for a layer that never
        // arrives.
        Assert.True(menu.inputEnabled);

        // Closing a layer twice is harmless.
        m.HideLayer(menu);
        m.HideLayer(menu);
        // The second call must not put the instance in the cache again, or two later requests
        // could be given the same layer.
        Assert.Single(m.layerCaches["LMenu"]);
    }

    /// <summary>
    /// A layer marked isGameLayer is cached on closing like any other, but it is destroyed once the
    /// middle stack has emptied and its last window has finished closing.
    /// </summary>
    [Fact]
    public void Mask_follows_the_middle_stack_and_game_layers_go_with_it()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LScreen", Position.Bootom, AnimType.None);
        Harness.RegisterLayer("LWin", Position.Middle, AnimType.Normal);
        Harness.RegisterLayer("LGameWin", Position.Middle, AnimType.None, setup: l => l.isGameLayer = true);
        var m = Harness.Manager(b);
        var mask = m.layerMiniMask!;

        m.ShowLayer("LScreen");
        Assert.False(mask.activeSelf);
        var w = m.ShowLayer("LWin")!;
        Assert.True(mask.activeSelf);
        var g = m.ShowLayer("LGameWin")!;
        m.HideLayer(g);
        // The mask stays because LWin is still open in the middle stack.
        Assert.True(mask.activeSelf);
        Assert.Same(g, m.GetLayerCache("LGameWin"));

        b.StepSeconds(0.5f);
        m.HideLayer(w);
        // The mask goes as soon as the stack is empty, while the window is still playing its close
        // clip. The cached game layer is kept until that clip is over.
        Assert.False(mask.activeSelf);
        Assert.True(g.gameObject.alive); // removed once the last window has finished closing
        b.StepSeconds(0.5f);
        Assert.False(w.gameObject.activeSelf);
        Assert.False(g.gameObject.alive);
        Assert.Empty(m.layerCaches["LGameWin"]);
        // LWin is not a game layer, so it stays cached for reuse while the cache of LGameWin is
        // emptied.
        Assert.Same(w, m.GetLayerCache("LWin"));
    }

    [Fact]
    public void Input_reaches_only_each_stack_top_and_nothing_during_a_transition()
    {
        var b = Harness.Start();
        var spot = new Vector2(540, 960);
        Harness.RegisterLayer("LA", Position.Bootom, AnimType.None, buttonAt: spot);
        // This button sits away from the tested spot, so a press there meets nothing on LB itself.
        Harness.RegisterLayer("LB", Position.Bootom, AnimType.None, buttonAt: new Vector2(540, 300));
        Harness.RegisterLayer("LPop", Position.Top, AnimType.Popup, buttonAt: spot);
        Harness.RegisterLayer("LW1", Position.Middle, AnimType.None, buttonAt: new Vector2(200, 1600));
        Harness.RegisterLayer("LW2", Position.Middle, AnimType.None, buttonAt: new Vector2(880, 1600));
        var m = Harness.Manager(b);

        var a = (TestLayer)m.ShowLayer("LA")!;
        b.ClickCanvas(spot);
        Assert.Equal(1, a.clicks);

        // A screen pushed over it takes the input even where it has nothing of its own.
        var lb = (TestLayer)m.ShowLayer("LB")!;
        b.ClickCanvas(spot);
        Assert.Equal(1, a.clicks);
        m.HideLayer(lb);
        b.ClickCanvas(spot);
        Assert.Equal(2, a.clicks);

        // A popup swallows presses while it pops in, then takes them.
        var pop = (TestLayer)m.ShowLayer("LPop")!;
        b.ClickCanvas(spot);
        // The pair is the clicks of LA and of the popup. Neither moves, so the press is swallowed
        // and does not fall through to the screen below.
        Assert.Equal((2, 0), (a.clicks, pop.clicks));
        b.StepSeconds(0.5f);
        Assert.True(pop.isLayerAnimOpenDone);
        b.ClickCanvas(spot);
        Assert.Equal((2, 1), (a.clicks, pop.clicks));
        pop.Close();
        // LA must not receive this press either: its count is still expected to be 2 at the end of
        // the test.
        b.ClickCanvas(spot); // the closing popup no longer takes anything
        Assert.Equal(1, pop.clicks);
        b.StepSeconds(0.5f);

        // Windows of the middle stack keep their input under a newer window.
        var w1 = (TestLayer)m.ShowLayer("LW1")!;
        var w2 = (TestLayer)m.ShowLayer("LW2")!;
        // The two buttons lie far apart, so each press can count for one window alone.
        b.ClickCanvas(new Vector2(200, 1600));
        b.ClickCanvas(new Vector2(880, 1600));
        Assert.Equal((1, 1), (w1.clicks, w2.clicks));
        // The dimming mask under the windows blocks the screen below.
        b.ClickCanvas(spot);
        Assert.Equal(2, a.clicks);
    }

    /// <summary>
    /// Without MoxGraphicRaycaster in the template, blocking during the opening cannot depend on
    /// the template having one. The press after 0.6 s shows that input still works once the layer
    /// is open.
    /// </summary>
    [Fact]
    public void A_template_without_its_own_hit_tester_still_ignores_presses_while_it_opens()
    {
        var b = Harness.Start();
        var spot = new Vector2(540, 960);
        Harness.RegisterLayer("LBare", Position.Top, AnimType.Popup, buttonAt: spot, withRaycaster: false);
        var m = Harness.Manager(b);
        var l = (TestLayer)m.ShowLayer("LBare")!;
        b.ClickCanvas(spot);
        Assert.Equal(0, l.clicks);
        b.StepSeconds(0.6f);
        b.ClickCanvas(spot);
        Assert.Equal(1, l.clicks);
    }

    [Theory]
    [InlineData(AnimType.Popup)]
    [InlineData(AnimType.Normal)]
    [InlineData(AnimType.Slide)]
    public void Transitions_finish_on_real_time_while_the_game_is_paused(AnimType type)
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LPaused", Position.Top, type);
        var m = Harness.Manager(b);
        // Stops game time before the layer is shown, so a transition that used scaled time would
        // never end.
        Time.timeScale = 0f;

        var l = m.ShowLayer("LPaused")!;
        Assert.False(l.isLayerAnimOpenDone);
        Assert.False(l.inputEnabled);
        b.StepSeconds(0.7f);
        Assert.True(l.isLayerAnimOpenDone);
        Assert.True(l.inputEnabled);
        // The types animate different properties, so position, alpha and scale are all checked for
        // their resting values whichever clip ran.
        Assert.Equal(Vector2.Zero, l.gContentAll!.anchoredPosition);
        Assert.Equal(1f, l.gContentAll.alpha, 3);
        Assert.Equal(1f, l.gContentAll.scale.X, 3);

        l.Close();
        b.StepSeconds(0.7f);
        Assert.False(l.gameObject.activeSelf);
        Assert.Same(l, m.GetLayerCache("LPaused"));
    }

    /// <summary>
    /// Two reasons a clip cannot play: no clip player on the object, or no content element to move.
    /// The layer must then reach its end state within the call itself, or it would stay locked
    /// waiting for a clip that never ends.
    /// </summary>
    [Fact]
    public void A_layer_whose_transition_cannot_run_opens_and_closes_at_once()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LNoClips", Position.Top, AnimType.Popup, withAnim: false);
        Harness.RegisterLayer("LNoContent", Position.Bootom, AnimType.Normal, setup: l => l.gContentAll = null);
        var m = Harness.Manager(b);

        foreach (var key in new[] { "LNoClips", "LNoContent" })
        {
            var l = m.ShowLayer(key)!;
            // No frame is stepped between the show and these checks, nor between the close and its
            // checks.
            Assert.True(l.isLayerAnimOpenDone);
            Assert.True(l.inputEnabled);
            l.Close();
            Assert.False(l.gameObject.activeSelf);
            Assert.Same(l, m.GetLayerCache(key));
        }
    }

    [Fact]
    public void A_slide_layer_slides_the_one_below_away_and_back()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LHome", Position.Bootom, AnimType.Normal);
        Harness.RegisterLayer("LSlide", Position.Bootom, AnimType.Slide);
        Harness.RegisterLayer("LPopUnder", Position.Bootom, AnimType.Popup);
        Harness.RegisterLayer("LPlainUnder", Position.Bootom, AnimType.None);
        var m = Harness.Manager(b);
        var home = m.ShowLayer("LHome")!;
        // Lets LHome finish its own opening, so that what follows comes from the slide layer
        // alone.
        b.StepSeconds(0.5f);

        var slide = m.ShowLayer("LSlide")!;
        b.StepSeconds(0.1f);
        Assert.Equal(0f, slide.gContentAll!.anchoredPosition.X); // waits a moment before it moves
        b.StepSeconds(0.7f);
        Assert.True(slide.isLayerAnimOpenDone);
        // 0.8 s after the show the slide is complete, and the screen it pushed away is switched
        // off.
        Assert.False(home.gameObject.activeSelf);

        m.HideLayer(slide);
        // The screen below is switched on at the start of the close, since it has to be visible
        // while it slides back.
        Assert.True(home.gameObject.activeSelf);
        b.StepSeconds(0.8f);
        Assert.True(home.isLayerAnimOpenDone);
        Assert.True(home.inputEnabled);
        Assert.Equal(Vector2.Zero, home.gContentAll!.anchoredPosition);
        Assert.False(slide.gameObject.activeSelf);

        // A popup under a slide layer is neither slid away nor switched off, only disabled.
        m.HideLayer(home);
        var pop = m.ShowLayer("LPopUnder")!;
        b.StepSeconds(0.6f);
        // The slide layer closed earlier is in the cache by now, so this opens the same instance a
        // second time.
        m.ShowLayer("LSlide");
        b.StepSeconds(0.8f);
        Assert.True(pop.gameObject.activeSelf);
        Assert.Equal(1f, pop.gContentAll!.alpha, 3);
        Assert.False(pop.inputEnabled);

        // A layer without clips stays as it is under a slide layer too.
        m.HideAllLayer();
        var plain = m.ShowLayer("LPlainUnder")!;
        m.ShowLayer("LSlide");
        b.StepSeconds(0.8f);
        Assert.True(plain.gameObject.activeSelf);
        Assert.False(plain.inputEnabled);
    }

    [Fact]
    public void HideAllLayer_closes_everything_at_once_and_GotoLogin_shows_the_first_layer()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LLogin", Position.Bootom, AnimType.Slide);
        Harness.RegisterLayer("LWin", Position.Middle, AnimType.Normal);
        // With allowDestroy set, closing destroys the layer instead of caching it, which adds a
        // Destroy entry for LTop below.
        Harness.RegisterLayer("LTop", Position.Top, AnimType.Popup, setup: l => l.allowDestroy = true);
        // The controller is created by hand because firstLayer has to be set before the first
        // frame, in which that layer is shown.
        var m = MoxLayerController.Create();
        m.firstLayer = "LLogin";
        b.Step();
        var login = m.GetLayer("LLogin")!;
        Assert.NotNull(login);
        var win = m.ShowLayer("LWin")!;
        var top = m.ShowLayer("LTop")!;
        m.ShowLoading();

        // No time has passed since the window and the popup were shown, so they are closed in the
        // middle of opening.
        Harness.HookLog.Clear();
        m.HideAllLayer();
        Assert.All(m.layers.Values, s => Assert.Empty(s));
        Assert.False(m.IsLayerLoadingActive());
        Assert.False(m.layerMiniMask!.activeSelf);
        Assert.False(win.gameObject.activeSelf);
        // Even without its clip, a closed slide layer is left at the parked position. Opening it
        // again has to bring it back to 0, which the end of the test checks.
        Assert.Equal(MoxLayer.SLIDE_PARK_X, login.gContentAll!.anchoredPosition.X);
        // The stacks are emptied in the order Middle, Top, Bootom, and each layer goes through its
        // whole closing sequence before the next one starts.
        Assert.Equal(new[] { "LWin.Disable", "LWin.BeforeHide", "LWin.Hide", "LTop.Disable", "LTop.BeforeHide",
                             "LTop.Hide", "LTop.Destroy", "LLogin.Disable", "LLogin.BeforeHide", "LLogin.Hide" }, Harness.HookLog);
        b.Step();
        Assert.False(top.gameObject.alive);

        m.GotoLogin();
        // GotoLogin takes the cached login layer and does not build a second one.
        Assert.Same(login, m.GetLayer("LLogin"));
        b.StepSeconds(0.8f);
        Assert.Equal(0f, login.gContentAll.anchoredPosition.X);
    }

    [Fact]
    public void Lookups_by_type_walk_the_stacks_bottom_to_top()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LOne", Position.Top, AnimType.None);
        Harness.RegisterLayer("LTwo", Position.Bootom, AnimType.None);
        var m = Harness.Manager(b);
        var top = m.ShowLayer("LOne")!;
        var bottom = m.ShowLayer("LTwo")!;
        // Both open layers have this type. The one in the Top position is returned although the
        // other was opened later, so position decides and not opening order.
        Assert.Same(top, m.GetLayer<TestLayer>());
        Assert.True(m.IsLayerExisted("LTwo"));
        m.HideLayer(top);
        Assert.Same(bottom, m.GetLayer<TestLayer>());
        // Closed layers are found through the cache lookup alone; the lookup among open layers now
        // falls back to the bottom one.
        Assert.Same(top, m.GetLayerCache<TestLayer>());
        Assert.False(m.IsLayerExisted("LOne"));
    }

    /// <summary>
    /// The ratio is the long side divided by the short one, so 1536 x 2048 gives 1.3333. In
    /// portrait a factor of 1 matches the height and 0, used for taller screens such as 2.2222,
    /// matches the width. In landscape the two values swap, and a square screen counts as
    /// landscape.
    /// </summary>
    [Theory]
    // width, height, landscape, ratio, match factor
    [InlineData(1080, 1920, false, 1.7778f, 1f)]
    [InlineData(1080, 2400, false, 2.2222f, 0f)]
    [InlineData(1536, 2048, false, 1.3333f, 1f)]
    [InlineData(1920, 1080, true, 1.7778f, 0f)]
    [InlineData(2400, 1080, true, 2.2222f, 1f)]
    [InlineData(1000, 1000, true, 1f, 0f)]
    public void Canvas_scaling_matches_width_on_tall_screens_and_height_on_square_ones(int w, int h, bool landscape, float ratio, float match)
    {
        var b = Harness.Start();
        var m = Harness.Manager(b);
        // Replaces the measured root element, so a screen size can be tried without resizing the
        // backend.
        m.rectMain = new Mox.Engine.UI.UIElement("Main") { sizeDelta = new Vector2(w, h) };
        m.CalculatorScale();
        Assert.Equal(landscape, m.IsLandscape());
        Assert.Equal(ratio, m.screenRatio, 3);
        Assert.Equal(match, m.canvasScale);
        Assert.Equal((w, h), (m.screenWidthCache, m.screenHeightCache));
        // Ratios under 1.5 count as tablet shapes, here 1.3333 and 1.
        Assert.Equal(ratio < 1.5f, m.IsIpad());
    }

    [Fact]
    public void Scaling_reaches_open_layers_and_rotation_swaps_reference_resolutions()
    {
        var b = Harness.Start();
        Harness.RegisterLayer("LScaled", Position.Bootom, AnimType.None);
        Harness.RegisterLayer("LLocked", Position.Bootom, AnimType.None, setup: l => l.lockCanvasScale = true);
        var m = Harness.Manager(b);
        var scaled = m.ShowLayer("LScaled")!;
        var locked = m.ShowLayer("LLocked")!;
        // A value that scaling itself would not produce in this test, so any overwrite of the
        // locked layer would show.
        locked.canvasScaler!.matchWidthOrHeight = 0.25f;

        m.rectMain = new Mox.Engine.UI.UIElement("Main") { sizeDelta = new Vector2(1080, 2400) };
        m.CalculatorScale();
        // Comes after CalculatorScale, so that the factor handed to the open layers belongs to the
        // new size: 2400 / 1080 is about 2.22, which gives 0.
        m.ReloadCanvasScaler();
        Assert.Equal(0f, scaled.canvasScaler!.matchWidthOrHeight);
        Assert.Equal(0.25f, locked.canvasScaler.matchWidthOrHeight);

        // Without rotation a portrait reference stays as it is in landscape.
        m.rectMain.sizeDelta = new Vector2(1920, 1080);
        // Changing the size has no effect until this runs, because orientation and ratio are
        // stored by the calculation.
        m.CalculatorScale();
        m.ReferenceResolution(scaled.canvasScaler);
        Assert.Equal(new Vector2(1080, 1920), scaled.canvasScaler.referenceResolution);
        m.allowScreenRotation = true;
        m.ReferenceResolution(scaled.canvasScaler);
        // With rotation allowed, width and height of the portrait reference trade places in
        // landscape.
        Assert.Equal(new Vector2(1920, 1080), scaled.canvasScaler.referenceResolution);
        m.resolutionPortrait = new Vector2(750, 1334);
        m.rectMain.sizeDelta = new Vector2(1080, 1920);
        m.CalculatorScale();
        m.ReferenceResolution(scaled.canvasScaler);
        // Back in portrait the value of resolutionPortrait is used as it stands, so a project can
        // replace the 1080 x 1920 default.
        Assert.Equal(new Vector2(750, 1334), scaled.canvasScaler.referenceResolution);
    }

    [Fact]
    public void A_letterboxed_view_keeps_the_canvas_at_its_reference_size()
    {
        // The view is the reference shape up to a pixel of rounding, at any window size.
        foreach (var (w, h) in new[] { (540, 960), (541, 962), (360, 641), (1080, 1920) })
        {
            // Matching the height exactly would give 541 * 1920 / 962, about 1079.75, for the
            // second size and 360 * 1920 / 641, about 1078.3, for the third. Both must come out as
            // exactly 1080, so a difference of about one pixel in the view is absorbed.
            var size = MoxCanvasScaler.CanvasSize(new Vector2(1080, 1920), 1f, w, h);
            Assert.Equal(new Vector2(1080, 1920), size);
        }
        // A wider view matched on the height gets a wider canvas.
        Assert.Equal(1440f, MoxCanvasScaler.CanvasSize(new Vector2(1080, 1920), 1f, 1440, 1920).X, 1);
    }
}
