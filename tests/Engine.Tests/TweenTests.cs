/*
 * Checks the easing curves and the tweens built on them by running engine frames and reading back
 * the values the tweens wrote. EasingTests calls Easing.Evaluate directly, so it needs no running
 * engine. TweenTests starts a tween, advances frames with Step and then looks at the target, the
 * handle and the callback counters. Durations translate to frames at 60 per second, and most final
 * waits run past the nominal end so that rounding cannot leave a tween one frame short.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Reads the curves from the enum itself, so a new Ease member is tested without touching this
    /// class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_runs_into_its_end_points(Ease ease)
    {
        // Exact equality is meant here: a finished tween must land on its end value, not near it.
        // Times outside 0 to 1 are held to the ends, so -0.5 gives 0 and 1.5 gives 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // The formula itself must meet the end points, not only the clamp around it.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.98f, 1.02f);
        // Catches NaN or infinity inside the range, where powers, roots or logarithms in a formula
        // could fail although both ends are right.
        for (float t = 0.05f; t < 1f; t += 0.05f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_mirrors_in_and_in_out_passes_the_middle(Ease inEase, Ease outEase, Ease inOut)
    {
        // Mirroring means in(t) = 1 - out(1 - t), so in at 0.2 is compared with out at 0.8. The
        // limit is 0.95 and not 0.9 because the summed float steps may land slightly to either
        // side of 0.9.
        for (float t = 0.1f; t < 0.95f; t += 0.1f)
            Assert.Equal(Easing.Evaluate(inEase, t), 1f - Easing.Evaluate(outEase, 1f - t), 3);
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 3);
        // The in-out curve is symmetric about its middle: what it has covered at 0.3 equals what
        // is still left at 0.7.
        Assert.Equal(Easing.Evaluate(inOut, 0.3f), 1f - Easing.Evaluate(inOut, 0.7f), 3);
    }

    [Fact]
    public void Back_curves_overshoot_and_linear_is_the_identity()
    {
        // Eased values may leave the range 0 to 1, so code that consumes them must not rely on
        // that range.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.Equal(0.37f, Easing.Evaluate(Ease.Linear, 0.37f));
    }
}

public class TweenTests : EngineTest
{
    /// <summary>
    /// Seconds that one stepped frame adds at time scale 1. The step counts below follow from it:
    /// 0.5 s is 30 frames, 0.05 s is 3.
    /// </summary>
    const float Frame = 1f / 60f;

    [Fact]
    public void A_move_reaches_its_end_on_time_and_completes_exactly_once()
    {
        var go = new GameObject("mover");
        int completions = 0;
        var t = Tweens.Move(go.transform, new Vector3(6, 0, 0), 0.5f).OnComplete(() => completions++);
        // 15 of 30 frames is half way, so X should be near 3. The range of 0.5 to each side leaves
        // room for a frame or two, at about 0.2 per frame.
        Step(15);
        Assert.InRange(go.transform.position.X, 2.5f, 3.5f);
        Assert.True(t.isActive);
        Step(16);
        Assert.Equal(new Vector3(6, 0, 0), go.transform.position);
        Assert.Equal(1, completions);
        Assert.False(t.isActive);
        // Completing a tween that has already finished, by handle or by target, must not call
        // OnComplete again.
        t.Kill(complete: true);
        Tweens.Kill(go.transform, complete: true);
        Step(10);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_reads_it_when_the_tween_starts()
    {
        var go = new GameObject("mover");
        Tweens.LocalMove(go.transform, new Vector3(0, 10, 0), 0.5f).SetDelay(0.5f);
        // The delay lasts 30 frames. After 12 + 17 = 29 of them the tween has not started, so Y is
        // still the 4 set by hand.
        Step(12);
        go.transform.localPosition = new Vector3(0, 4, 0); // moved during the delay: the tween starts from here
        Step(17);
        Assert.InRange(go.transform.localPosition.Y, 4f, 4.5f);
        // Now 44 frames in, 14 of them tweening: 4 + 6 * 14/30 = 6.8. Had the start been read at
        // creation, Y would be about 10 * 14/30 = 4.7 and miss the range.
        Step(15);
        Assert.InRange(go.transform.localPosition.Y, 6.5f, 7.5f);
        Step(20);
        Assert.Equal(10f, go.transform.localPosition.Y);
    }

    [Fact]
    public void Restart_loops_jump_back_and_complete_after_the_last_loop()
    {
        var seen = new List<float>();
        int completions = 0;
        Tweens.Value(null, 0f, 1f, 0.1f, v => seen.Add(v)).SetLoops(3).OnComplete(() => completions++);
        // Three loops of 6 frames need 18, so 40 leaves plenty of time for a wrongly added fourth
        // loop or second completion to show.
        Step(40);
        int wraps = 0;
        // A drop of more than 0.5 between neighbouring samples can only be a jump back to the
        // start, as a frame moves the value by about 0.17. Three loops have two such jumps between
        // them.
        for (int i = 1; i < seen.Count; i++) if (seen[i] < seen[i - 1] - 0.5f) wraps++;
        Assert.Equal(2, wraps);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_and_ends_where_it_started()
    {
        var img = new UIImage();
        img.fillAmount = 0f;
        int completions = 0;
        // Each direction counts as one loop of 12 frames, so two loops make one full trip and the
        // final value is the start value 0, not the end value 1.
        Tweens.Fill(img, 1f, 0.2f).SetLoops(2, LoopType.PingPong).OnComplete(() => completions++);
        Step(12);
        Assert.InRange(img.fillAmount, 0.9f, 1f);
        Step(12);
        Assert.InRange(img.fillAmount, 0f, 0.1f);
        Step(10);
        Assert.Equal(0f, img.fillAmount);
        Assert.Equal(1, completions);
    }

    /// <summary>Each UI tween: how it starts on an image, and its value read back as four numbers.</summary>
    static readonly Dictionary<string, (Func<UIImage, Tween> start, Func<UIImage, Vector4> read)> UITweenCases = new()
    {
        ["alpha"] = (i => Tweens.Alpha(i, 0f, 1f), i => new Vector4(i.alpha, 0, 0, 0)),
        ["fill"] = (i => Tweens.Fill(i, 0f, 1f), i => new Vector4(i.fillAmount, 0, 0, 0)),
        ["color"] = (i => Tweens.Color(i, new Color(0, 0, 0, 0), 1f), i => new Vector4(i.color.r, i.color.g, i.color.b, i.color.a)),
        ["move"] = (i => Tweens.Move(i, new Vector2(0, 0), 1f), i => new Vector4(i.anchoredPosition, 0, 0)),
        ["scale"] = (i => Tweens.Scale(i, new Vector2(0, 0), 1f), i => new Vector4(i.scale, 0, 0)),
    };

    [Theory]
    [InlineData("alpha")]
    [InlineData("fill")]
    [InlineData("color")]
    [InlineData("move")]
    [InlineData("scale")]
    public void A_UI_tween_starts_from_the_element_s_own_value_and_lands_on_its_end(string which)
    {
        // Attribute arguments must be constants, so the test data carries only a key and the
        // delegates are looked up here.
        var (start, read) = UITweenCases[which];
        // Each property starts away from zero because each case tweens to zero. That lets one
        // relative check and one final comparison serve them all.
        var image = new UIImage { alpha = 0.8f, fillAmount = 0.8f, color = new Color(0.8f, 0.8f, 0.8f, 0.8f), anchoredPosition = new Vector2(80, 80), scale = new Vector2(0.8f, 0.8f) };
        var begin = read(image);
        var t = start(image);
        Step(30);
        var half = read(image);
        // Half way from 0.8 to 0 must lie between 0.36 and 0.44, and from 80 between 36 and 44.
        // Components a case does not use are 0, which makes their range exactly 0.
        for (int c = 0; c < 4; c++) Assert.InRange(half[c], begin[c] * 0.45f, begin[c] * 0.55f);
        Step(31);
        Assert.Equal(Vector4.Zero, read(image));
        Assert.False(t.isActive);
    }

    [Fact]
    public void Infinite_loops_never_complete_until_killed()
    {
        var e = new UIElement();
        int completions = 0;
        var t = Tweens.Alpha(e, 0f, 0.1f).SetLoops(-1, LoopType.PingPong).OnComplete(() => completions++);
        // 600 frames are 10 s, or about 100 passes of 0.1 s, and none of them may count as a
        // completion.
        Step(600);
        Assert.True(t.isActive);
        Assert.Equal(0, completions);
        t.Kill();
        Assert.False(t.isActive);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Kill_by_target_stops_in_place_or_completes_each_tween_once()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        int aDone = 0, bDone = 0;
        Tweens.Move(a.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => aDone++);
        Tweens.Scale(a.transform, new Vector3(2, 2, 2), 1f);
        Tweens.Move(b.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => bDone++);
        Step(30);
        float ax = a.transform.position.X;

        // Kill returns how many tweens it ended: the move and the scale on a, but not the move on
        // b. Without complete, the object stays where it is and no callback runs.
        Assert.Equal(2, Tweens.Kill(a.transform));
        Step(30);
        Assert.Equal(ax, a.transform.position.X);
        Assert.Equal(0, aDone);
        Assert.False(Tweens.IsTweening(a.transform));

        // With complete, the end value and the callback come within the call itself, as no frame
        // is stepped before the checks. The later 60 frames show that it does not complete again.
        Assert.Equal(1, Tweens.Kill(b.transform, complete: true));
        Assert.Equal(10f, b.transform.position.X);
        Assert.Equal(1, bDone);
        Step(60);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Kill_by_id_reaches_only_tweens_with_that_id()
    {
        float x = 0, y = 0;
        int xDone = 0;
        Tweens.Value(null, 0f, 1f, 1f, v => x = v).SetId("popup").OnComplete(() => xDone++);
        Tweens.Value(null, 0f, 1f, 1f, v => y = v).SetId("other");
        Step(6);
        Assert.Equal(1, Tweens.KillById("popup", complete: true));
        Assert.Equal(1f, x);
        Assert.Equal(1, xDone);
        Assert.Equal(0, Tweens.KillById("popup"));
        // The other tween has run 6 + 6 = 12 of its 60 frames, so y is near 0.2 and was not
        // touched by the kill.
        Step(6);
        Assert.InRange(y, 0.15f, 0.25f);
    }

    [Fact]
    public void Pause_and_resume_by_target_freeze_and_continue_the_tween()
    {
        var e = new UIElement();
        Tweens.Move(e, new Vector2(100, 0), 1f);
        Step(30);
        Tweens.Pause(e);
        float x = e.anchoredPosition.X;
        Step(30);
        Assert.Equal(x, e.anchoredPosition.X);
        Tweens.Resume(e);
        // 30 frames before the pause and 31 after make 61, just past the 60 needed. The paused
        // frames do not count.
        Step(31);
        Assert.Equal(100f, e.anchoredPosition.X);
    }

    [Fact]
    public void At_time_scale_zero_unscaled_tweens_run_and_scaled_ones_wait()
    {
        var scaled = new UIElement();
        var unscaled = new UIElement();
        Time.timeScale = 0;
        Tweens.Alpha(scaled, 0f, 0.5f);
        Tweens.Alpha(unscaled, 0f, 0.5f).SetUnscaled();
        // 40 frames exceed the 30 both tweens need, so only the time scale can hold the scaled one
        // at exactly 1.
        Step(40);
        Assert.Equal(1f, scaled.alpha);
        Assert.Equal(0f, unscaled.alpha);
        Time.timeScale = 1;
        Step(40);
        Assert.Equal(0f, scaled.alpha);
    }

    [Fact]
    public void A_handle_of_a_finished_tween_stays_inert_after_its_state_is_reused()
    {
        var go = new GameObject("mover");
        var old = Tweens.Move(go.transform, Vector3.One, 0.05f);
        Step(5);
        Assert.False(old.isActive);

        int newDone = 0, oldCallback = 0;
        var fresh = Tweens.Move(go.transform, new Vector3(5, 0, 0), 0.5f).OnComplete(() => newDone++);
        // Same pooled state under both handles now; only the fresh handle may touch it.
        old.OnComplete(() => oldCallback++);
        // Each of these calls would show if it reached the reused state: a 10 s delay or a pause
        // would keep the new tween from finishing within 31 frames, and a kill would end it at
        // once.
        old.SetDelay(10f);
        old.Pause();
        old.Kill();
        Assert.True(fresh.isActive);
        Assert.False(fresh.isPaused);
        Step(31);
        Assert.Equal(new Vector3(5, 0, 0), go.transform.position);
        Assert.Equal(1, newDone);
        Assert.Equal(0, oldCallback);
    }

    [Fact]
    public void A_completion_callback_may_start_a_new_tween_on_the_same_target()
    {
        var e = new UIElement();
        int second = 0;
        Tweens.Alpha(e, 0f, 0.1f).OnComplete(() => Tweens.Alpha(e, 1f, 0.1f).OnComplete(() => second++));
        // The two tweens need about 6 frames each. The count of 0 below shows that a tween started
        // from inside a callback is also released when it ends.
        Step(20);
        Assert.Equal(1f, e.alpha);
        Assert.Equal(1, second);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void A_scene_load_kills_running_tweens_without_completing_them()
    {
        SceneManager.Register("S", () => { });
        int done = 0;
        var t = Tweens.Value(null, 0f, 1f, 1f, _ => { }).OnComplete(() => done++);
        SceneManager.LoadScene("S");
        // Longer than the tween's 60 frames, so a survivor of the scene load would have completed
        // and raised done.
        Step(70);
        Assert.False(t.isActive);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// A bare component that serves as a tween target with its own enabled flag, separate from the
    /// active state of its object.
    /// </summary>
    sealed class Owner : Behaviour { }

    /// <summary>
    /// A tween on a transform depends on its object being active, one on a behaviour also on that
    /// behaviour being enabled, and one on a UI element on the element and its canvas. Switching
    /// the host back on does not revive an ended tween.
    /// </summary>
    [Theory]
    //          what ends                 tween on: transform, behaviour, UI element completes
    [InlineData("object destroyed", false, false, true)]
    [InlineData("object switched off", false, false, true)]
    [InlineData("parent switched off", false, false, true)]
    [InlineData("object switched off and on", false, false, true)]
    [InlineData("behaviour disabled", true, false, true)]
    [InlineData("element hidden", true, true, false)]
    [InlineData("canvas destroyed", true, true, false)]
    public void A_tween_ends_with_its_host_and_never_completes(string end, bool transformDone, bool behaviourDone, bool elementDone)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("host", parent.transform);
        var owner = go.AddComponent<Owner>();
        // The canvas is an object of its own, outside parent and go, so ending one host leaves the
        // tweens of the other alone.
        var canvas = new GameObject("canvas").AddComponent<UICanvas>();
        var element = canvas.root.Add(new UIElement("panel"));
        var done = new List<string>();
        Tweens.Move(go.transform, new Vector3(5, 0, 0), 0.5f).OnComplete(() => done.Add("transform"));
        Tweens.Value(owner, 0f, 1f, 0.5f, _ => { }).OnComplete(() => done.Add("behaviour"));
        Tweens.Alpha(element, 0f, 0.5f).OnComplete(() => done.Add("element"));
        // The control case: with no target it has no host to lose, and so it must complete in each
        // row.
        Tweens.Value(null, 0f, 1f, 0.5f, _ => { }).OnComplete(() => done.Add("free"));
        Step(5);
        switch (end)
        {
            case "object destroyed": GameObject.Destroy(go); break;
            case "object switched off": go.SetActive(false); break;
            case "parent switched off": parent.SetActive(false); break;
            case "object switched off and on": go.SetActive(false); go.SetActive(true); break;
            case "behaviour disabled": owner.enabled = false; break;
            case "element hidden": element.active = false; break;
            case "canvas destroyed": GameObject.Destroy(canvas.gameObject); break;
        }
        // Read before any further frame, so even one more step of an ended tween would make the
        // comparison below fail.
        float xAtEnd = go.transform.position.X, alphaAtEnd = element.alpha;
        Step(60);

        Assert.Equal(transformDone, done.Contains("transform"));
        Assert.Equal(behaviourDone, done.Contains("behaviour"));
        Assert.Equal(elementDone, done.Contains("element"));
        Assert.Contains("free", done);
        // An ended tween stops where it was: the object did not move on after its host went.
        Assert.Equal(transformDone ? 5f : xAtEnd, go.transform.position.X);
        Assert.Equal(elementDone ? 0f : alphaAtEnd, element.alpha);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Switching_a_host_off_ends_its_own_tweens_only_even_after_their_state_was_reused()
    {
        var a = new GameObject("a").AddComponent<Owner>();
        var b = new GameObject("b").AddComponent<Owner>();
        var idle = new GameObject("idle").AddComponent<Owner>();
        var done = new List<string>();
        // a's first tween ends, and its pooled state then carries b's tween.
        Tweens.Value(a, 0f, 1f, 0.05f, _ => { });
        Step(5);
        var onB = Tweens.Value(b, 0f, 1f, 0.5f, _ => { }).OnComplete(() => done.Add("b"));
        var onA = Tweens.Value(a, 0f, 1f, 0.5f, _ => { }).OnComplete(() => done.Add("a"));
        // Handed over from the free list to a: it now ends with a.
        var moved = Tweens.Value(null, 0f, 1f, 0.5f, _ => { }).SetTarget(a).OnComplete(() => done.Add("moved"));
        Step();
        // A host without tweens is switched off while three others run. It must end none of them,
        // whatever states were used before.
        idle.enabled = false;
        a.enabled = false;
        Assert.False(onA.isActive);
        Assert.False(moved.isActive);
        Assert.True(onB.isActive);
        // Back on before the remaining frames run: the two tweens that ended must not resume, so
        // done holds only b.
        a.enabled = true;
        Step(60);
        Assert.Equal(new[] { "b" }, done);
        // b's tween is over: switching b off later finds nothing to end, and new tweens on b still run.
        b.enabled = false;
        b.enabled = true;
        var again = Tweens.Value(b, 0f, 1f, 0.1f, _ => { }).OnComplete(() => done.Add("b again"));
        Step(10);
        Assert.Equal(new[] { "b", "b again" }, done);
        Assert.False(again.isActive);
    }

    [Fact]
    public void Frame_time_is_what_the_curve_sees()
    {
        // 0.5 s of a linear 1 s tween is half way, to within a frame.
        float v = -1;
        Tweens.Value(null, 0f, 100f, 1f, x => v = x);
        Step(30);
        // One frame is worth 100/60, about 1.67, so v must lie between 48.3 and 51.7. The initial
        // -1 fails the check if the setter never runs.
        Assert.InRange(v, 50f - 100f * Frame, 50f + 100f * Frame);
    }
}
