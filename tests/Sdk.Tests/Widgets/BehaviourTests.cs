/*
 * Tests the small widget behaviours that hide, scale, move, rotate, press, order, resize, tile or
 * colour the object or element they are given. Most tests build their targets, attach a behaviour
 * through On so that it is configured before it is first enabled, step the headless engine and
 * compare the target with values worked out by hand. The fixture supplies the engine, and
 * Time.timeScale is set to 0 where a test must tell scaled from unscaled time. A second class
 * checks two behaviours working on one object.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Behaviours;
using Mox.Engine;
using Mox.Engine.UI;

namespace Sdk.Tests.Widgets;

[Collection("engine")]
public sealed class BehaviourTests : IDisposable
{
    readonly WidgetFixture _f = new();
    /// <summary>
    /// The time scale is static and some tests leave it at 0, so it is restored here for whichever
    /// test runs next.
    /// </summary>
    public void Dispose() { Time.timeScale = 1; _f.Dispose(); }

    /// <summary>A switched-off object with the behaviour set up, then switched on.</summary>
    static T On<T>(Action<T> setup, GameObject? go = null) where T : Behaviour, new()
    {
        // Switching the object off first keeps the behaviour from being enabled with unset fields.
        // Its enable code runs at the last SetActive, after setup, so results of enabling can be
        // checked without a step.
        go ??= new GameObject(typeof(T).Name);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        setup(b);
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void Auto_hide_waits_for_its_start_when_asked_and_without_a_group_just_switches_off()
    {
        // With isNeedActive the countdown waits for StartHide: a full second passes with a time of
        // 0.5 s and the object stays on. After the call it is still on at 0.4 s and off at 0.6 s.
        var waiting = On<MoxAutoHide>(h => { h.isNeedActive = true; h.time = 0.5f; });
        _f.engine.StepSeconds(1f);
        Assert.True(waiting.gameObject.activeSelf);
        waiting.StartHide();
        _f.engine.StepSeconds(0.4f);
        Assert.True(waiting.gameObject.activeSelf);
        _f.engine.StepSeconds(0.2f);
        Assert.False(waiting.gameObject.activeSelf);

        var group = new UIElement("Group");
        // The checks fall 0.1, 0.3, 0.6 and 0.9 s after enabling: half faded in, fully shown,
        // still on, and gone. Show, wait and hide add up to 0.2 + 0.5 + 0.2 = 0.9 s.
        var faded = On<MoxAutoHide>(h => { h.canvasGroup = group; h.timeShow = 0.2f; h.time = 0.5f; h.timeHide = 0.2f; h.element = group; });
        _f.engine.StepSeconds(0.1f);
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        _f.engine.StepSeconds(0.2f);
        Assert.Equal(1f, group.alpha);
        _f.engine.StepSeconds(0.3f);
        Assert.True(faded.gameObject.activeSelf);
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.False(faded.gameObject.activeSelf);
        Assert.False(group.active);

        var obj = On<MoxAutoHideObject>(h => h.timeHide = 0.3f);
        _f.engine.StepSeconds(0.25f);
        Assert.True(obj.gameObject.activeSelf);
        _f.engine.StepSeconds(0.1f);
        Assert.False(obj.gameObject.activeSelf);
    }

    [Fact]
    public void Auto_scale_restarts_from_its_rest_on_every_enable_and_runs_paused_while_auto_move_stands_still()
    {
        var box = new UIElement("Box") { scale = new Vector2(2, 2), anchoredPosition = new Vector2(10, 0) };
        // Both behaviours drive the same box, so one pause tells them apart. After 0.5 s at time
        // scale 0 the scale is halfway from 2 to 3, about 2.5, while the position still rests at
        // 10.
        var scale = On<MoxAutoScale>(s => { s.element = box; s.vTarget = new Vector3(3, 3, 1); s.time = 1f; s.loopType = null; s.easeType = Ease.Linear; });
        var mover = new GameObject("Mover");
        var move = On<MoxAutoMove>(m => { m.element = box; m.vTarget = new Vector3(110, 0, 0); m.time = 1f; m.loopType = null; m.easeType = Ease.Linear; }, mover);
        Time.timeScale = 0;
        _f.engine.StepSeconds(0.5f);
        Assert.InRange(box.scale.X, 2.3f, 2.7f);
        Assert.Equal(10f, box.anchoredPosition.X, 3);
        Time.timeScale = 1;
        _f.engine.StepSeconds(0.5f);
        // Halfway between 10 and 110 is 60; the range leaves room for a few frames of drift.
        Assert.InRange(box.anchoredPosition.X, 50f, 70f);
        Assert.Equal(new Vector3(2, 2, 1), scale.vDefault);
        Assert.Equal(new Vector3(10, 0, 0), move.vDefault);

        // By now the scale has run its full second. Enabling again must put the box back to the
        // rest value in vDefault at once, before any step.
        scale.gameObject.SetActive(false);
        scale.gameObject.SetActive(true);
        Assert.Equal(new Vector2(2, 2), box.scale);
    }

    [Fact]
    public void Auto_rotate_spins_on_unscaled_time_until_stopped_and_reload_turns_it_back()
    {
        var star = new UIElement("Star") { rotation = 15 };
        // One second at 90 degrees per second takes the star from 15 to 105, although the time
        // scale is 0. Reload returns to the exact starting angle, not to zero.
        var r = On<MoxAutoRotate>(x => { x.element = star; x.velocity = new Vector3(0, 0, 90); });
        Time.timeScale = 0;
        _f.engine.StepSeconds(1f);
        Assert.Equal(105f, star.rotation, 0);
        r.StopRotate();
        _f.engine.StepSeconds(1f);
        Assert.Equal(105f, star.rotation, 0);
        r.Reload();
        Assert.Equal(15f, star.rotation);

        // Without an element the behaviour turns its own object's transform. The time scale is
        // still 0 here, so this path runs on unscaled time too.
        var spinner = On<MoxAutoRotate>(x => { x.velocity = new Vector3(0, 45, 0); });
        _f.engine.StepSeconds(1f);
        Assert.Equal(45f, spinner.transform.localEulerAngles.Y, 0);
    }

    [Fact]
    public void Auto_action_presses_its_button_after_the_countdown_and_does_nothing_at_zero()
    {
        int pressed = 0, called = 0;
        var bt = new UIButton("Go") { onClick = () => pressed++ };
        var label = new GameObject("Label").AddComponent<MoxCountDownLite>();
        label.txtCountDown = new UIText("Time");
        // The label shows whole seconds left in two digits: 02 at the start and 01 after 1.1 s. At
        // 2.1 s the button and the callback have each fired once, and autoHide has switched the
        // object off.
        var a = On<MoxAutoAction>(x => { x.countdown = 2; x.btAction = bt; x.moxCountDown = label; x.autoHide = true; x.actionCallback += () => called++; });
        _f.engine.Step();
        Assert.Equal("02", label.txtCountDown.text);
        _f.engine.StepSeconds(1.1f);
        Assert.Equal("01", label.txtCountDown.text);
        _f.engine.StepSeconds(1f);
        Assert.Equal((1, 1), (pressed, called));
        Assert.False(a.gameObject.activeSelf);

        // A countdown of 0 means no action rather than an immediate press, so the count stays at
        // the 1 from before.
        var idle = On<MoxAutoAction>(x => { x.countdown = 0; x.btAction = bt; });
        _f.engine.StepSeconds(1f);
        Assert.Equal(1, pressed);

        // Switched off before its time: the press is cancelled.
        var cancelled = On<MoxAutoAction>(x => { x.countdown = 1; x.btAction = bt; });
        _f.engine.StepSeconds(0.5f);
        cancelled.gameObject.SetActive(false);
        _f.engine.StepSeconds(1f);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Show_object_switches_its_list_on_and_the_callbacks_relay_enable_and_disable()
    {
        var a = new GameObject("A"); a.SetActive(false);
        var e = new UIElement("E") { active = false };
        On<MoxAutoShowObject>(s => { s.gos = new[] { a }; s.elements = new[] { e }; });
        Assert.True(a.activeSelf && e.active);
        On<MoxAutoShowObject>(s => { });   // no lists: nothing happens

        var log = new List<string>();
        // The handlers are attached while the object is still off, which is why the first enable
        // is already in the log.
        var cb = On<MoxAutoEnableOrDisableCallback>(c => { c.EnabledCallback += () => log.Add("on"); c.DisabledCallback += () => log.Add("off"); });
        cb.gameObject.SetActive(false);
        cb.gameObject.SetActive(true);
        Assert.Equal(new[] { "on", "off", "on" }, log);
    }

    public static TheoryData<int, int> Orders => new()
    {
        // wanted order, index it ends at among 3 siblings
        { 0, 0 }, { 1, 1 }, { 2, 2 }, { 7, 2 }, { -3, 0 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Child_order_is_kept_at_the_end_of_every_frame_clamped_to_the_siblings(int order, int index)
    {
        var parent = new UIElement("Parent");
        var kept = parent.Add(new UIElement("Kept"));
        parent.Add(new UIElement("B")); parent.Add(new UIElement("C"));
        On<MoxAlwayChildOrder>(c => { c.element = kept; c.order = order; });
        _f.engine.Step();
        Assert.Equal(index, kept.GetSiblingIndex());
        // The two calls together leave the element first, so the rows with index 1 or 2 show that
        // the order is applied again on the next frame and not just once.
        kept.SetAsLastSibling();
        kept.SetAsFirstSibling();
        _f.engine.Step();
        Assert.Equal(index, kept.GetSiblingIndex());

        var root = new GameObject("Root");
        var child = new GameObject("Child", root.transform);
        new GameObject("Other", root.transform);
        // With no element set, the transform's place among its siblings is kept instead. There are
        // only two of them here, so 7 is clamped to 1 and -3 to 0.
        On<MoxAlwayChildOrder>(c => c.order = order, child);
        _f.engine.Step();
        Assert.Equal(Math.Clamp(order, 0, 1), child.transform.GetSiblingIndex());
    }

    [Fact]
    public void Follow_order_puts_the_canvas_above_the_one_it_follows()
    {
        var below = new GameObject("Below").AddComponent<UICanvas>();
        below.sortingOrder = 40;
        var go = new GameObject("Above");
        go.SetActive(false);
        var own = go.AddComponent<UICanvas>();
        // Placed on the same object as the canvas it adjusts. The order becomes 40 + 1 as soon as
        // the object is enabled, with no step needed.
        go.AddComponent<MoxFollowOrder>().followCanvas = below;
        go.SetActive(true);
        Assert.Equal(41, own.sortingOrder);
    }

    [Fact]
    public void Size_follow_copies_the_target_plus_offsets_and_grows_a_kept_width_on_each_change()
    {
        var target = new UIElement("Target") { sizeDelta = new Vector2(300, 80) };
        var own = new UIElement("Own") { sizeDelta = new Vector2(100, 50) };
        // The height is copied from the target, 80 + 4 = 84, and repeats to the same value. The
        // width is not followed, so each pass adds the offset to the element's own width: 100 to
        // 110 at start, 120 at the end of the frame, 130 after Change.
        var f = On<MoxSizeFollow>(s => { s.element = own; s.rectTarget = target; s.followWidth = false; s.offsetWidth = 10; s.offsetHeight = 4; });
        _f.engine.Step();                                    // at start, and again at the end of the frame
        Assert.Equal(new Vector2(120, 84), own.size);
        f.Change();
        Assert.Equal(new Vector2(130, 84), own.size);

        var stretched = new UIElement("Stretched");
        var parent = new UIElement("Parent") { sizeDelta = new Vector2(500, 500) };
        parent.Add(stretched).Stretch(10, 10, 10, 10);
        // The stretched element begins at 500 - 10 - 10 = 480 each way. Only the explicit Change
        // may resize it, and it must reach 300 by 80 in spite of the stretching anchors.
        var g = On<MoxSizeFollow>(s => { s.element = stretched; s.rectTarget = target; s.autoDetect = false; });
        _f.engine.Step();
        Assert.Equal(new Vector2(480, 480), stretched.size);   // without auto detection nothing happens
        g.Change();
        Assert.Equal(new Vector2(300, 80), stretched.size);
    }

    [Fact]
    public void Collider_follow_fits_both_boxes_after_its_delay()
    {
        var target = new UIElement("Target") { sizeDelta = new Vector2(200, 60) };
        var go = new GameObject("Hit");
        go.SetActive(false);
        var box3 = go.AddComponent<Collider>();
        var box2 = go.AddComponent<BoxCollider2D>();
        var follow = go.AddComponent<MoxBoxColliderSizeFollow>();
        // The first fit is visible after one step. The later resize is not seen at 0.3 s but is at
        // 0.6 s, on the far side of the 0.5 s delay.
        follow.rectTarget = target; follow.boxCollider = box3; follow.boxCollider2d = box2; follow.secondDelay = 0.5f;
        go.SetActive(true);
        _f.engine.Step();
        Assert.Equal(new Vector3(200, 60, 1), box3.size);
        Assert.Equal(ColliderShape.Box, box3.shape);
        target.sizeDelta = new Vector2(250, 70);
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(new Vector2(200, 60), box2.size);
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(new Vector2(250, 70), box2.size);
        // A 250 by 70 box around the origin reaches 125 and 35 from its centre, so X = 120 is
        // inside and 130 outside. The old width reached only 100.
        Assert.True(box2.Contains(new Vector2(120, 30)) && !box2.Contains(new Vector2(130, 0)));
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(0, 1)]    // 0 or less checks every frame
    public void Follow_offset_tracks_the_targets_offsets_every_detect_period(int secondDetect, int framesToSee)
    {
        var parent = new UIElement("Parent") { sizeDelta = new Vector2(400, 200) };
        var target = parent.Add(new UIElement("Target")).Stretch(20, 30, 0, 0);
        var follow = new UIElement("Follow") { sizeDelta = new Vector2(150, 40) };
        On<MoxFollowOffset>(o => { o.rectFollow = follow; o.rectTarget = target; o.secondDetect = secondDetect; });
        // This step lets the behaviour take the target's offsets as its baseline. Only later
        // changes are passed on: the target narrows from 350 to 330, so the follower goes from 150
        // to 130 and keeps its height.
        _f.engine.Step();
        Assert.Equal(new Vector2(150, 40), follow.size);    // nothing moved yet
        target.Stretch(20, 50, 0, 0);                        // the right edge comes in by 20
        // One frame beyond the period leaves room for where the check falls within the frame.
        _f.engine.Step(framesToSee + 1);
        Assert.Equal(new Vector2(130, 40), follow.size);
    }

    [Fact]
    public void Auto_tiling_follows_the_scale_every_frame()
    {
        var go = new GameObject("Floor");
        var mr = go.AddComponent<MeshRenderer>();
        // Both sets of numbers fit the larger of the X and Z scale times xScaleMult for the
        // horizontal tiling, and the Y scale for the vertical: 6 * 0.5 = 3 with 3, then 8 * 0.5 =
        // 4 with 1.
        go.AddComponent<MoxMaterialAutoTiling>().xScaleMult = 0.5f;
        go.transform.localScale = new Vector3(4, 3, 6);
        _f.engine.Step();
        Assert.Equal(new Vector2(3, 3), mr.uvScale);
        go.transform.localScale = new Vector3(8, 1, 2);
        _f.engine.Step();
        Assert.Equal(new Vector2(4, 1), mr.uvScale);
    }

    /// <summary>
    /// The share of the start colour is the vertex's place along the axis less the offset, and the
    /// channel is cut down, not rounded: 50 / 100 gives 127.5 and so 127, 50 / 200 gives 63.75 and
    /// so 63.
    /// </summary>
    public static TheoryData<GradientType, float, float, float, byte> Gradients => new()
    {
        // type, offset, x, y of a vertex, its red channel (start red 255 at top/right, end 0)
        { GradientType.Vertical, 0, 0, 100, 255 },
        { GradientType.Vertical, 0, 200, 0, 0 },
        { GradientType.Vertical, 0, 0, 50, 127 },
        { GradientType.Vertical, 0.5f, 0, 50, 0 },      // the offset pulls the end colour in
        { GradientType.Vertical, 0.5f, 0, 100, 127 },
        { GradientType.Horizontal, 0, 200, 0, 255 },
        { GradientType.Horizontal, 0, 0, 100, 0 },
        { GradientType.Horizontal, 0, 50, 0, 63 },
    };

    [Theory]
    [MemberData(nameof(Gradients))]
    public void Gradient_colours_each_vertex_by_its_place(GradientType type, float offset, float x, float y, byte red)
    {
        var img = new UIImage("Bar") { sizeDelta = new Vector2(200, 100) };
        var g = On<MoxGradient>(m => { m.graphic = img; m.GradientType = type; m.Offset = offset; m.StartColor = new Color(1, 0, 0); m.EndColor = new Color(0, 0, 0); });
        // The rectangle sets the extent, 0 to 200 by 0 to 100, that places are measured against.
        // The probe vertex is added last, so its colour is the last one in the mesh.
        var mesh = new UIMesh().BuildRect(img.size);
        mesh.Add(new Vector2(x, y), Color.White);
        g.ModifyMesh(mesh);
        Assert.Equal(red, mesh.colors[^1].R8);
        Assert.Same(g, img.meshEffect);
    }

    [Fact]
    public void Gradient_on_a_flat_mesh_takes_the_end_colour_and_an_off_effect_leaves_the_mesh_alone()
    {
        var img = new UIImage("Line") { sizeDelta = new Vector2(200, 0) };
        // A height of 0 leaves no vertical span to divide by, so this guards the division: every
        // vertex must get the end colour.
        var g = On<MoxGradient>(m => { m.graphic = img; m.StartColor = Color.White; m.EndColor = new Color(0, 0, 1); });
        var mesh = new UIMesh().BuildFor(img);
        Assert.All(mesh.colors.ToArray(), c => Assert.Equal(new Color(0, 0, 1), c));
        // BuildFor applies the image's mesh effect by itself, unlike BuildRect above, where
        // ModifyMesh is called by hand. A disabled effect must leave the vertices white.
        g.enabled = false;
        mesh = new UIMesh().BuildFor(img);
        Assert.All(mesh.colors.ToArray(), c => Assert.Equal(Color.White, c));
    }
}

/// <summary>
/// Checks that tiling reads the live scale each frame, whoever changes it, and that it does so even
/// while the renderer is disabled.
/// </summary>
[Collection("engine")]
public sealed class BehaviourComboTests : IDisposable
{
    readonly WidgetFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Tiling_follows_a_scale_that_another_behaviour_animates()
    {
        var go = new GameObject("Floor");
        var mr = go.AddComponent<MeshRenderer>();
        mr.enabled = false;
        go.AddComponent<MoxMaterialAutoTiling>();
        var s = go.AddComponent<MoxAutoScale>();
        s.vTarget = new Vector3(4, 3, 1); s.time = 1f; s.loopType = LoopType.PingPong; s.easeType = Ease.Linear;
        // The object was active when the component was added, so the values set afterwards need a
        // Replay to take effect. At 0.5 s the X scale is halfway from 1 to 4, at 2.5, still on the
        // first leg of the ping-pong.
        s.Replay();
        _f.engine.StepSeconds(0.5f);
        Assert.InRange(mr.uvScale.X, 2f, 3f);
    }
}
