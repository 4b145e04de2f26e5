/*
 * Checks touch gestures, the sliding banner strip with its picture cache, and the tab bar. Helpers
 * build a component with short, known timings; tests call its listeners or send pointer events,
 * then step the engine and read indexes, positions and colours. Frames and the fixture's clock
 * drive movement, but pictures are decoded on a worker, so tests that need them wait in Settle.
 * Addresses must be given an answer in the fixture's HTTP double before their pictures can arrive.
 * The comparers at the end let interpolated colours differ slightly.
 */
using System.Numerics;
using Mox.Sdk.Widgets;
using Mox.Sdk.Widgets.Pictures;
using Mox.Engine;
using Mox.Engine.UI;

namespace Sdk.Tests.Widgets;

[Collection("engine")]
public sealed class SliderTests : IDisposable
{
    /// <summary>
    /// Width of one banner. Banner i is shown when the strip stands at -i * W, so banner 2 is at
    /// -1200.
    /// </summary>
    const float W = 600;
    readonly WidgetFixture _f = new();
    public void Dispose() => _f.Dispose();

    static string Url(int i) => $"http://127.0.0.1:9/banners/b{i}.png";

    /// <summary>
    /// Builds the strip without starting it; a test calls Init with its addresses. A slide takes
    /// 0.3 s, the countdown is 4 s and the first advance waits 1 s longer.
    /// </summary>
    MoxBannerSlide Banner(int slots = 3)
    {
        var s = new GameObject("Banner").AddComponent<MoxBannerSlide>();
        s.width = W; s.timeMove = 0.3f; s.countDownDefault = 4f; s.delayFirst = 1f;
        s.goImgBanner = new UIElement("Strip");
        s.imgBannerFakeTop = s.goImgBanner.Add(new UIImage("FakeTop"));
        s.imgBannerFakeBottom = s.goImgBanner.Add(new UIImage("FakeBottom"));
        for (int i = 0; i < slots; i++)
        {
            s.imgBanners.Add(s.goImgBanner.Add(new UIImage("B" + i)));
            s.btDots.Add(new UIButton("Dot" + i));
            s.goLoadings.Add(new UIElement("Loading" + i));
        }
        return s;
    }

    List<string> Urls(int n)
    {
        var urls = new List<string>();
        // The red part, 40 * i, gives each banner its own colour: 0, 40 and 80 for three of them.
        for (int i = 0; i < n; i++) { _f.http.AnswerBytes(Url(i), WidgetFixture.Png((byte)(40 * i), 90, 200)); urls.Add(Url(i)); }
        return urls;
    }

    float X(MoxBannerSlide s) => s.goImgBanner!.anchoredPosition.X;

    /// <summary>Steps frames until the banners' pictures are read, downloaded and decoded (on their worker), down to a number still held.</summary>
    void Settle(MoxBannerSlide s, int stillLoading = 0)
    {
        // The limit is in real time because the worker that decodes is not driven by engine
        // frames.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (s.picturesLoading > stillLoading)
        {
            Assert.True(DateTime.UtcNow < until, "the pictures did not arrive in time");
            _f.engine.Step();
            // Gives the worker time to run; stepping alone could spin through many frames before a
            // picture is decoded.
            Thread.Sleep(1);
        }
        // One more frame runs after the count has dropped, before the caller looks at sprites and
        // markers.
        _f.engine.Step();
    }

    // ---- gestures ----

    public static TheoryData<float, float, float, bool, bool, HandAction?> Gestures => new()
    {
        // dx, dy, seconds held, horizontal, vertical → gesture on drag or release
        { -80, 0, 1, true, false, HandAction.Back },
        { 80, 0, 1, true, false, HandAction.Next },
        { 80, 90, 1, true, true, HandAction.Next },     // horizontal wins
        { 10, 90, 1, true, true, HandAction.Up },
        { 10, -90, 1, true, true, HandAction.Down },
        { 10, -90, 1, true, false, null },              // vertical off, too slow to click
        { -80, 0, 1, false, true, null },               // horizontal off
        { 30, 0, 0.1f, true, false, HandAction.Click }, // within the range a short press clicks
        { 0, 0, 0.35f, true, false, null },             // not shorter than the click time
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_touch_becomes_at_most_one_gesture(float dx, float dy, float held, bool nextBack, bool upDown, HandAction? expected)
    {
        var h = new GameObject("Hand").AddComponent<MoxHandAction>();
        // The table is built around these limits: 80 and 90 lie beyond the range of 60, while 10
        // and 30 lie within it.
        h.maxRange = 60; h.maxTimeClick = 0.3f; h.allowNextBack = nextBack; h.allowUpDown = upDown;
        var raised = new List<HandAction>();
        // The event carries no argument, so the gesture is read from the component while the event
        // is being raised.
        h.OnHandActionCallback += () => raised.Add(h.handAction);
        var start = new Vector2(300, 300);
        h.OnPointerDown(start);
        h.OnDrag(start + new Vector2(dx, dy));
        // In the click row the doubled drag is exactly 60. That still counts as within the range,
        // since the row expects a click on release.
        h.OnDrag(start + new Vector2(dx * 2, dy * 2));   // further dragging raises nothing more
        // Time held is moved on the fixture's clock, so a one-second press costs no real waiting.
        _f.clock.Advance(TimeSpan.FromSeconds(held));
        h.OnPointerUp(start + new Vector2(dx, dy));
        // A null expectation means that nothing at all was raised, neither on drag nor on release.
        Assert.Equal(expected == null ? Array.Empty<HandAction>() : new[] { expected.Value }, raised);
    }

    [Fact]
    public void Swipes_and_a_press_drive_the_banners_through_the_element()
    {
        var s = Banner();
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        var area = canvas.root.Add(new UIImage("Area")).At(0.5f, 0.5f, 0, 0, 600, 300);
        var hand = s.gameObject.AddComponent<MoxHandAction>();
        hand.element = area;
        s.moxHandAction = hand;
        s.Init(Urls(3));
        int clicks = 0;
        s.OnBannerClick += () => clicks++;
        _f.engine.Step();

        var c = area.canvasCenter;
        _f.engine.PointerAtCanvas(c, true);
        _f.engine.PointerAtCanvas(c - new Vector2(40, 0), true);
        // The gesture table calls a left drag Back, yet the strip moves on to the next banner:
        // gesture names and banner order run in opposite directions.
        _f.engine.PointerAtCanvas(c - new Vector2(120, 0), true);   // a drag to the left: the next banner
        _f.engine.PointerAtCanvas(c - new Vector2(120, 0), false);  // and the release raises nothing
        Assert.Equal(1, s.indexCurrent);
        Assert.Equal(0, clicks);

        _f.engine.ClickCanvas(c);
        Assert.Equal(1, clicks);
        // The click reports banner 1, which the swipe moved to, and not the one shown at the
        // start.
        Assert.Equal(1, s.indexClick);
    }

    // ---- banner moves ----

    public static TheoryData<int, int, string, int, float, float> Moves => new()
    {
        // banners, from, button, to, x during the slide's end, x once settled
        { 3, 2, "next", 0, -3 * W, 0 },
        { 3, 0, "back", 2, W, -2 * W },
        { 3, 0, "next", 1, -W, -W },
        { 3, 1, "back", 0, 0, 0 },            // back from the middle: no wrap
        { 2, 0, "back", 1, -W, -W },          // two banners: no wrap going back
        { 2, 1, "next", 0, -2 * W, 0 },       // but going forward
        { 3, 0, "dot2", 2, -2 * W, -2 * W },  // a dot never wraps
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Banners_slide_and_wrap_through_their_copies(int n, int from, string button, int to, float endX, float settledX)
    {
        var s = Banner();
        s.Init(Urls(n));
        // Half a second is longer than the 0.3 s slide, so the strip rests at -from * W before the
        // button is pressed.
        if (from != 0) { s.SlideBannner(from, true); _f.engine.StepSeconds(0.5f); }
        var positions = new List<float>();
        switch (button)
        {
            case "next": s.BtNextClickListener(); break;
            case "back": s.BtBackClickListener(); break;
            default: s.BtDotClickListener(button[^1] - '0'); break;
        }
        // The index and the dots change in the press itself, before any frame; only the strip's
        // position takes time.
        Assert.Equal(to, s.indexCurrent);
        Assert.False(s.btDots[to].interactable);
        Assert.True(s.btDots[from].interactable);
        // The countdown restarts less the time of the slide: 4 - 0.3 = 3.7 s.
        Assert.Equal(4f - 0.3f, s.countDown, 3);
        float start = X(s), last = start;
        for (int i = 0; i < 30; i++)
        {
            _f.engine.Step();
            // Frames without movement are left out, so the first entry shows the direction the
            // strip set off in.
            if (MathF.Abs(X(s) - last) > 0.001f) positions.Add(X(s));
            last = X(s);
        }
        Assert.True(positions.Count > 2);
        // It sets off the way it is going: a wrap back goes right, to the copy before the first banner.
        Assert.Equal(MathF.Sign(endX - start), MathF.Sign(positions[0] - start));
        // The strip heads for the copy (or the banner) and gets within one frame's step of it before it settles.
        float nearest = positions.MinBy(x => MathF.Abs(x - endX));
        // The allowance is 120 either side. For "next" from banner 2 of 3, the strip runs from
        // -1200 towards -1800 and only then jumps to 0, so a direct slide back to 0 would fail
        // here.
        Assert.InRange(nearest, endX - W * 0.2f, endX + W * 0.2f);
        Assert.Equal(settledX, X(s), 2);
    }

    [Fact]
    public void Dots_for_the_shown_banner_do_nothing_and_copies_stand_at_the_ends()
    {
        var s = Banner();
        s.Init(Urls(3));
        int slides = 0;
        s.OnBannerSlide += () => slides++;
        // Banner 0 is already shown, so its dot must not start a slide or raise the event.
        s.BtDotClickListener(0);
        Assert.Equal(0, slides);
        // The copies stand one width outside the row: at -600 before banner 0, and at 1800 after
        // banner 2.
        Assert.Equal(-W, s.imgBannerFakeTop!.anchoredPosition.X);
        Assert.Equal(3 * W, s.imgBannerFakeBottom!.anchoredPosition.X);
        Settle(s);
        // The contents are crossed: the copy after the end shows the first picture and the copy
        // before the start shows the last. The jump after a wrap therefore swaps equal pictures.
        Assert.Same(s.imgBanners[0].sprite, s.imgBannerFakeBottom.sprite);
        Assert.Same(s.imgBanners[2].sprite, s.imgBannerFakeTop.sprite);
    }

    [Fact]
    public void The_automatic_advance_waits_its_first_delay_then_its_countdown_and_wraps()
    {
        var s = Banner();
        s.Init(Urls(3));
        s.countDown = 4f;
        // The first advance is due at 1 + 4 = 5 s, so 4.9 s is just before it and 5.2 s just
        // after.
        _f.engine.StepSeconds(4.9f);
        Assert.Equal(0, s.indexCurrent);
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(1, s.indexCurrent);
        _f.engine.StepSeconds(3.8f);
        Assert.Equal(2, s.indexCurrent);
        float before = X(s);
        // Stepping one frame at a time stops as soon as the index wraps, while the strip is still
        // under way. The cap of 400 frames ends the loop if it does not wrap.
        for (int i = 0; i < 400 && s.indexCurrent != 0; i++) _f.engine.Step();
        Assert.Equal(0, s.indexCurrent);
        _f.engine.Step(2);
        Assert.True(X(s) < before, "the advance from the last banner goes on forward, to the copy of the first");
        _f.engine.StepSeconds(0.5f);
        Assert.Equal(0f, X(s));
    }

    [Fact]
    public void A_new_set_of_banners_starts_over_at_the_first_with_only_its_own_slots_shown()
    {
        var s = Banner();
        s.Init(Urls(3));
        Settle(s);
        // Leaves the strip at the third banner, an index that the new set of two does not have.
        s.SlideBannner(2, true);
        _f.engine.StepSeconds(0.5f);
        var fresh = new List<string> { "http://127.0.0.1:9/new/a.png", "http://127.0.0.1:9/new/b.png" };
        _f.http.AnswerBytes(fresh[0], WidgetFixture.Png(200, 0, 0)).AnswerBytes(fresh[1], WidgetFixture.Png(0, 200, 0));
        s.Init(fresh);
        // Read without stepping a frame: Init puts the strip back at once, with no slide.
        Assert.Equal((0, 0f), (s.indexCurrent, X(s)));
        Assert.Equal(new[] { true, true, false }, s.imgBanners.Select(i => i.active));
        Assert.Equal(new[] { true, true, false }, s.btDots.Select(d => d.active));
        Assert.Equal(new[] { false, true }, s.btDots.Take(2).Select(d => d.interactable));   // the first is the one shown
        Assert.Equal(new[] { true, true, false }, s.goLoadings.Select(l => l.active));
        Settle(s);
        // Only the two new pictures are held; the three of the former set have left the list.
        Assert.Equal(2, s.texBanners!.Count);
    }

    [Fact]
    public void Init_with_the_same_addresses_reloads_nothing_and_skips_the_first_delay()
    {
        var s = Banner();
        var urls = Urls(3);
        s.Init(urls);
        Settle(s);
        int requests = _f.http.requests.Count;
        var pictures = s.texBanners!.ToList();
        // This value has to survive the second Init. Had Init put the countdown back to 4 s,
        // nothing would advance within the 0.7 s below.
        s.countDown = 0.5f;
        // A new list with equal contents, so the sets are compared by their addresses and not by
        // reference.
        s.Init(new List<string>(urls));
        _f.engine.StepSeconds(0.7f);   // no delayFirst of 1 s
        Assert.Equal(1, s.indexCurrent);
        Assert.Equal(requests, _f.http.requests.Count);
        Assert.Equal(pictures, s.texBanners);
    }

    // ---- pictures and their cache ----

    [Fact]
    public void Downloads_are_cached_by_a_hash_of_the_address_and_shown_from_the_cache_next_time()
    {
        // Used directly as a file name, this address would hold folder steps and a question mark;
        // the hash leaves none of them in the name.
        string odd = "http://127.0.0.1:9/../../evil?name=../x";
        _f.http.AnswerBytes(odd, WidgetFixture.Png(1, 2, 3));
        var urls = Urls(2);
        urls.Add(odd);
        var s = Banner();
        s.Init(urls);
        Assert.All(s.goLoadings, l => Assert.True(l.active));
        Settle(s);
        Assert.All(s.goLoadings, l => Assert.False(l.active));
        // White leaves the picture's own colours untinted and opaque.
        Assert.All(s.imgBanners, i => Assert.Equal(Color.White, i.color));
        // Both sides are sorted because the order in which a directory is listed is not
        // guaranteed.
        var files = Directory.GetFiles(Path.Combine(_f.dir, "banners")).Select(Path.GetFileName).OrderBy(x => x).ToArray();
        Assert.Equal(urls.Select(u => MoxPictureFiles.CacheName(u) + ".png").OrderBy(x => x), files);
        // The one entry is the banners folder itself.
        Assert.Single(Directory.GetFileSystemEntries(_f.dir));   // nothing escaped the cache folder

        int requests = _f.http.requests.Count;
        var again = Banner();
        again.Init(urls);
        Settle(again);
        // A second slide component is filled without any new request, so the files written above
        // are enough.
        Assert.Equal(requests, _f.http.requests.Count);
        Assert.All(again.imgBanners, i => Assert.NotNull(i.sprite));   // shown from the cache
        Assert.All(again.goLoadings, l => Assert.False(l.active));
    }

    [Fact]
    public void A_damaged_cache_file_is_downloaded_again_and_a_download_that_is_no_picture_is_not_cached()
    {
        var urls = Urls(2);
        Directory.CreateDirectory(Path.Combine(_f.dir, "banners"));
        string damaged = Path.Combine(_f.dir, "banners", MoxPictureFiles.CacheName(urls[0]) + ".png");
        // Twenty bytes hold the PNG signature and only part of the header chunk. The file exists
        // and starts correctly but cannot be decoded, so finding it is not enough to use it.
        File.WriteAllBytes(damaged, WidgetFixture.Png(9, 9, 9)[..20]);
        // Replaces the picture that Urls registered, so this download succeeds but its content
        // does not decode.
        _f.http.AnswerBytes(urls[1], "<html>not found</html>"u8.ToArray());
        var s = Banner();
        s.Init(urls);
        Settle(s);
        Assert.Equal(1, _f.http.requests.Count(r => r.url == urls[0]));
        // The fresh download has replaced the damaged file, which now loads.
        Assert.True(MoxPictureFiles.LoadCached(urls[0]) != null);
        Assert.Null(MoxPictureFiles.CachedPath(urls[1]));
        Assert.True(s.goLoadings[1].active);                   // the failed slot keeps its marker
        // The failed slot stays fully transparent, so no blank rectangle shows behind its loading
        // marker.
        Assert.Equal(0f, s.imgBanners[1].color.a);
    }

    [Fact]
    public void More_addresses_than_slots_use_the_slots_with_a_log_line()
    {
        var s = Banner(slots: 2);
        s.Init(Urls(3));
        Settle(s);
        Assert.Contains(_f.warnings, w => w.Contains("3 banners for 2 slots"));
        Assert.Equal(2, s.texBanners!.Count);
        s.SlideBannner(1, true);
        s.BtNextClickListener();
        // The wrap follows the two slots in use and not the three addresses: after index 1 comes
        // 0. No frame runs between the two calls, so a press during a slide is accepted too.
        Assert.Equal(0, s.indexCurrent);
    }

    [Fact]
    public void No_banner_never_advances()
    {
        var s = Banner();
        s.Init(Urls(0));
        // Twelve seconds is well past the first advance at 5 s, so a running countdown would have
        // shown itself.
        _f.engine.StepSeconds(12f);
        s.BtNextClickListener();
        s.BtBackClickListener();
        Assert.Equal(0, s.indexCurrent);
        Assert.Equal(0f, X(s));
        // With nothing to show, the automatic advance is not left running at all.
        Assert.Null(s.ieAutoSlide);
        Assert.False(s.imgBannerFakeTop!.active);
    }

    [Fact]
    public void One_banner_wraps_through_its_copy_by_hand_and_by_itself()
    {
        var s = Banner();
        s.Init(Urls(1));
        Settle(s);
        Assert.True(s.imgBannerFakeBottom!.active);
        Assert.Equal(W, s.imgBannerFakeBottom.anchoredPosition.X);
        Assert.Same(s.imgBanners[0].sprite, s.imgBannerFakeBottom.sprite);
        // A lone banner uses only the copy after it.
        Assert.False(s.imgBannerFakeTop!.active);
        int slides = 0;
        s.OnBannerSlide += () => slides++;

        s.BtNextClickListener();
        // Halfway through the 0.3 s slide; the strip must be moving although the index stays at 0.
        _f.engine.StepSeconds(0.15f);
        Assert.InRange(X(s), -W + 1, -1);                 // on its way to the copy after the banner
        _f.engine.StepSeconds(0.3f);
        Assert.Equal(0f, X(s));                            // and the banner stands where its copy was
        // The event counts slides and not index changes, so going from banner 0 to itself raises
        // it.
        Assert.Equal(1, slides);

        // Five seconds have room for one further advance of about four seconds, but not for two.
        _f.engine.StepSeconds(5f);                         // the automatic advance goes on as well
        Assert.Equal(2, slides);
        Assert.NotNull(s.ieAutoSlide);
        Assert.Equal(0, s.indexCurrent);
    }

    [Fact]
    public void A_big_picture_is_decoded_off_the_frame_and_shown_when_its_pixels_arrive()
    {
        string url = Url(7);
        // At 2048 by 2048 the decoding takes long enough for frames to pass while the pixels are
        // still missing.
        _f.http.AnswerBytes(url, WidgetFixture.Png(10, 120, 60, 2048, 2048));
        var s = Banner();
        s.Init(new List<string> { url, Url(8) });
        _f.http.AnswerBytes(Url(8), WidgetFixture.Png(1, 1, 1));
        while (_f.http.requests.Count(r => r.url == url) == 0) _f.engine.Step();
        _f.engine.Step();                                  // the answer is in: the frame goes on without waiting for its pixels
        Assert.Null(s.imgBanners[0].sprite);
        Assert.True(s.goLoadings[0].active);
        Settle(s);
        Assert.Equal((2048, 2048), (s.imgBanners[0].sprite!.width, s.imgBanners[0].sprite!.height));
        Assert.Equal(Color.White, s.imgBanners[0].color);
        Assert.False(s.goLoadings[0].active);

        var again = Banner();
        again.Init(new List<string> { url, Url(8) });      // from the cache, read and decoded off the frame too
        // Checked before any frame runs: Init returns without a picture even when the file is
        // already cached.
        Assert.Null(again.imgBanners[0].sprite);
        Settle(again);
        Assert.NotNull(again.imgBanners[0].sprite);
    }

    [Fact]
    public void A_download_finishing_after_a_newer_set_is_ignored()
    {
        var old = Urls(2);
        // Holding the answer keeps the old download open until the newer set has been started.
        _f.http.Hold(old[0]);
        var s = Banner();
        s.Init(old);
        _f.engine.Step(2);
        var fresh = new List<string> { "http://127.0.0.1:9/new/a.png", "http://127.0.0.1:9/new/b.png" };
        _f.http.AnswerBytes(fresh[0], WidgetFixture.Png(200, 0, 0)).AnswerBytes(fresh[1], WidgetFixture.Png(0, 200, 0));
        // Slot 0 of the new set is held as well, so a picture appearing there could only be the
        // outdated one.
        _f.http.Hold(fresh[0]);
        s.Init(fresh);
        _f.http.Release(old[0]);
        // The count has to fall to one, the held new picture, so downloads of the replaced set do
        // not keep it up.
        Settle(s, stillLoading: 1);
        _f.engine.Step(3);
        Assert.Null(s.imgBanners[0].sprite);
        Assert.True(s.goLoadings[0].active);
        // Only the second new picture has arrived; the old one was not added to the list either.
        Assert.Single(s.texBanners!);
    }

    [Fact]
    public void Clearing_goes_on_past_a_picture_that_cannot_be_freed()
    {
        var freed = new List<Sprite>();
        int calls = 0;
        // The first release throws and the later ones are recorded, so two of three freed shows
        // that the loop went on after the error.
        MoxPictureFiles.releasePicture = p => { if (calls++ == 0) throw new InvalidOperationException("busy"); freed.Add(p); };
        var s = Banner();
        s.Init(Urls(3));
        Settle(s);
        s.ClearTexBanners();
        Assert.Equal(2, freed.Count);
        // The picture that could not be freed leaves the list as well, so a later clear does not
        // meet it again.
        Assert.Empty(s.texBanners!);
        Assert.Contains(_f.warnings, w => w.Contains("could not be freed"));
    }

    // ---- tab bar ----

    MoxButtonSlide Tabs(float timeChange, bool scale)
    {
        // Three tabs stand at x = 0, 100 and 200, so the marker's position tells which one is
        // selected.
        var t = new GameObject("Tabs").AddComponent<MoxButtonSlide>();
        t.timeChange = timeChange; t.scaleSelected = scale; t.scaleTarget = 1.2f; t.scaleTime = 0.1f;
        t.cTextNormal = new Color(0.5f, 0.5f, 0.5f); t.cTextSelected = new Color(1, 1, 0, 0.8f);
        t.goSelected = new UIElement("Marker");
        for (int i = 0; i < 3; i++)
        {
            var tab = new UIElement("Tab" + i) { anchoredPosition = new Vector2(100 * i, 0) };
            var label = tab.Add(new UIText("Label" + i));
            var bt = new GameObject("Bt" + i).AddComponent<MoxButton>().Wire(tab.Add(new UIButton("Bt")));
            // The selected tab's button is the disabled one, so black marks the selection and
            // clear the others.
            bt.texts.Add(new MoxButton.TextPart { text = label, outlineEnable = Color.Clear, outlineDisable = Color.Black });
            t.buttons.Add(bt); t.transButtons.Add(tab); t.txtButtons.Add(label);
        }
        // Connects each button's click to the bar, so tests can go through onClick; Init then
        // selects the first tab.
        t.WireButtons();
        t.Init(0);
        return t;
    }

    [Fact]
    public void A_tab_change_slides_the_marker_cross_fades_the_labels_and_ends_in_the_final_look()
    {
        var t = Tabs(0.2f, scale: true);
        int changes = 0;
        t.OnTabChange += () => changes++;
        t.buttons[2].button!.onClick!();
        Assert.Equal(1, changes);
        Assert.Equal((0, 2), (t.lastIndex, t.currentIndex));
        // Less than half of the 0.1 s scale time, so the tab is between 1 and 1.2.
        _f.engine.StepSeconds(0.04f);
        Assert.InRange(t.transButtons[2].scale.X, 1.01f, 1.19f);   // growing
        // Now 0.1 s in all, about the middle of the 0.2 s change; the ranges are wide because
        // frames need not fall exactly there.
        _f.engine.StepSeconds(0.06f);
        var mid = t.txtButtons[2].color;
        Assert.InRange(mid.b, 0.05f, 0.45f);          // on its way from grey to yellow
        // Every channel at the same point of the way (grey 0.5 → yellow 1, 1, 0; alpha 1 → 0.8), the old label going back.
        float v = (mid.r - 0.5f) / 0.5f;
        // The progress v is worked out from red, and the other channels must agree with it. At v =
        // 0.5 the label is (0.75, 0.75, 0.25) with alpha 0.9.
        Assert.Equal((0.5f + 0.5f * v, 0.5f - 0.5f * v, 1f - 0.2f * v), (mid.g, mid.b, mid.a), new ApproxTuple());
        var old = t.txtButtons[0].color;
        // The old label runs the same way in reverse with the same v, so both fades share one
        // progress.
        Assert.Equal((1f - 0.5f * v, 1f - 0.5f * v, 0.5f * v, 0.8f + 0.2f * v), (old.r, old.g, old.b, old.a), new ApproxTuple4());
        Assert.InRange(t.goSelected!.anchoredPosition.X, 1f, 199f);
        _f.engine.StepSeconds(0.2f);
        Assert.Equal(200f, t.goSelected.anchoredPosition.X, 2);
        Assert.Equal(t.cTextSelected, t.txtButtons[2].color);
        Assert.Equal(t.cTextNormal, t.txtButtons[0].color);
        Assert.Equal(new Vector2(1.2f, 1.2f), t.transButtons[2].scale);
        Assert.Equal(Vector2.One, t.transButtons[0].scale);
        Assert.Equal(Color.Black, t.txtButtons[2].outlineColor);
        Assert.False(t.buttons[2].isEnable);
        Assert.True(t.buttons[0].isEnable);           // the tab left takes its normal look back
        Assert.Equal(Color.Clear, t.txtButtons[0].outlineColor);
        // Choosing the tab that is already selected raises no event.
        t.ButtonSelectedClickListener(2);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_tab_change_without_time_applies_the_look_at_once_and_none_clears_it()
    {
        var t = Tabs(0f, scale: false);
        int changes = 0;
        t.OnTabChange += () => changes++;
        t.ButtonSelectedClickListener(1);
        Assert.Equal(1, changes);
        // With no change time, marker and colours are final when the call returns; no frame is
        // stepped.
        Assert.Equal(100f, t.goSelected!.anchoredPosition.X);
        Assert.Equal(t.cTextSelected, t.txtButtons[1].color);
        t.ButtonSelectedClickListener(0);
        Assert.Equal(0f, t.goSelected.anchoredPosition.X);
        Assert.Equal((t.cTextSelected, t.cTextNormal), (t.txtButtons[0].color, t.txtButtons[1].color));
        Assert.False(t.buttons[0].isEnable);
        t.ButtonSelectedClickListener(1);
        t.SetNone(false);
        // An index of -1 stands for no selection; labels and buttons all return to their normal
        // look.
        Assert.Equal(-1, t.currentIndex);
        Assert.False(t.goSelected.active);
        Assert.Equal(t.cTextNormal, t.txtButtons[1].color);
        Assert.All(t.buttons, b => Assert.True(b.isEnable));
        t.Disable();
        // Disable acts on interactable, which is separate from the isEnable look checked just
        // above.
        Assert.All(t.buttons, b => Assert.False(b.interactable));
    }

    [Fact]
    public void None_takes_the_enlargement_off_the_current_tab()
    {
        var t = Tabs(0f, scale: true);
        t.ButtonSelectedClickListener(1);
        // The enlargement is applied at once here although scaleTime is 0.1, because the change
        // itself has no time.
        Assert.Equal(new Vector2(1.2f, 1.2f), t.transButtons[1].scale);
        t.SetNone(true);
        Assert.Equal(Vector2.One, t.transButtons[1].scale);
        Assert.True(t.goSelected!.active);            // kept when asked to
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void A_tab_chosen_after_none_brings_the_marker_back(float timeChange)
    {
        var t = Tabs(timeChange, scale: false);
        // Hides the marker and leaves no previous tab to slide or fade from; both the immediate
        // and the timed change must cope with that.
        t.SetNone(false);
        t.ButtonSelectedClickListener(2);
        // Longer than the 0.2 s change, so the same checks hold for both rows.
        _f.engine.StepSeconds(0.3f);
        Assert.True(t.goSelected!.active);
        Assert.Equal(200f, t.goSelected.anchoredPosition.X, 2);
    }
}

/// <summary>Tuples of floats equal to within a thousandth.</summary>
sealed class ApproxTuple : IEqualityComparer<(float, float, float)>
{
    public bool Equals((float, float, float) a, (float, float, float) b) =>
        MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f;
    /// <summary>
    /// Values within the tolerance count as equal, and equal values must share a hash code; a
    /// constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode((float, float, float) t) => 0;
}

sealed class ApproxTuple4 : IEqualityComparer<(float, float, float, float)>
{
    /// <summary>
    /// The first three parts go through ApproxTuple, so both comparers use one tolerance; the
    /// fourth is compared here.
    /// </summary>
    public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
        new ApproxTuple().Equals((a.Item1, a.Item2, a.Item3), (b.Item1, b.Item2, b.Item3)) && MathF.Abs(a.Item4 - b.Item4) < 1e-3f;
    public int GetHashCode((float, float, float, float) t) => 0;
}
