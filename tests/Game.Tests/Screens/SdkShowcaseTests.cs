/*
 * Drives the showcase layer over a headless backend, a fake HTTP service and an in-memory
 * key-value store, so pages that download pictures run without a server. The constructor prepares
 * these and registers the templates before a test calls Open, which shows the layer and waits for
 * its transition. Tests then reach a page by clicking its tab or through ShowPage, step the
 * backend to let time pass, and read the page's own fields. Banner pictures are the exception to
 * pure stepping: they are decoded on a worker, so that test also waits in real time.
 */
using System.Numerics;
using Game.Tests.Content;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Pictures;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.SdkShowcase;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;

namespace Game.Tests.Screens;

/// <summary>The SDK showcase's own pages, driven through its tab bar as a visitor would.</summary>
public sealed class SdkShowcaseTests : ContentTest
{
    /// <summary>
    /// xUnit makes a new instance per test, so the fresh Guid gives each test its own data folder
    /// and no cached picture carries over to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-showcase-" + Guid.NewGuid().ToString("N"));
    readonly FakeHttp _http = new();
    const string Server = "http://127.0.0.1:5999";

    public SdkShowcaseTests()
    {
        Directory.CreateDirectory(_dir);
        DataPaths.root = _dir;
        KeyValueStore.UseMemory();
        HttpService.current = _http;
        SdkSettings.current = new SdkSettings { urlWebService = Server };
        UIKit.CreateUIRoot();
        ShowcaseModule.RegisterTemplates();
        backend.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Cleaning up is best effort: an IOException, such as from a file still in use, must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    LSdkShowcase Open()
    {
        var l = LSdkShowcase.Open()!;
        // Gives the opening transition time to finish, so that tab positions are settled before a
        // test clicks them.
        backend.StepSeconds(0.6f);
        return l;
    }

    static byte[] Png(byte r)
    {
        var s = new Sprite("b", 8, 4);
        // Pixels are four bytes each, so the loop steps by 4 and sets only red and alpha. The red
        // value identifies the picture after download, decoding and caching.
        for (int i = 0; i < s.pixels.Length; i += 4) { s.pixels[i] = r; s.pixels[i + 3] = 255; }
        return ImageEncoder.EncodePng(s);
    }

    [Fact]
    public void Each_tab_of_the_bar_opens_its_page_and_the_marker_follows()
    {
        var l = Open();
        Assert.Equal(new[] { "Content", "Web", "Banners", "Timers", "Behaviours", "Pictures", "Fonts" }, l.pages.Select(p => p.key));
        for (int i = l.pages.Count - 1; i >= 0; i--)
        {
            var tab = l.tabs.transButtons[i];
            backend.ClickCanvas(tab.canvasCenter);
            backend.StepSeconds(0.4f);
            Assert.Same(l.pages[i], l.currentPage);
            Assert.True(l.pages[i].root.active);
            Assert.Equal(i, l.tabs.currentIndex);
            Assert.Equal(tab.anchoredPosition, l.tabs.goSelected!.anchoredPosition);
            Assert.Equal(Mox.Engine.Color.White, l.tabs.txtButtons[i].color);
            Assert.Single(l.pages, p => p.root.active);
            // the marker takes the chosen tab's width and leaves room around its enlarged label
            var label = l.tabs.txtButtons[i];
            float text = Mox.Engine.UI.TextMetrics.current.LineWidth(label.text, label.fontSize) * l.tabs.scaleTarget;
            // The marker must be at least 16 units wider than the label at its enlarged scale, and
            // no wider than the tab itself.
            Assert.InRange(l.tabs.goSelected.sizeDelta.X, text + 16, tab.sizeDelta.X);
        }
        // the tabs sit side by side, each wider than its label, without overlapping
        for (int i = 1; i < l.tabs.transButtons.Count; i++)
        {
            var a = l.tabs.transButtons[i - 1];
            var b = l.tabs.transButtons[i];
            // Positions are tab centres, so half a width on each side gives the edges; 0.01
            // absorbs float rounding where two tabs touch.
            Assert.True(a.anchoredPosition.X + a.sizeDelta.X / 2 <= b.anchoredPosition.X - b.sizeDelta.X / 2 + 0.01f);
        }
    }

    /// <summary>Steps until the page has its banner list and the pictures are decoded (they come from a worker).</summary>
    void StepUntilPicturesArrive(BannersPage page)
    {
        // The limit is wall-clock time because the decoding worker does not follow the backend's
        // stepped time. The short sleep in the loop gives that worker a chance to run.
        var until = DateTime.UtcNow.AddSeconds(20);
        do
        {
            Assert.True(DateTime.UtcNow < until, "the banners did not arrive in time");
            backend.Step();
            Thread.Sleep(1);
        }
        while (page.slide.urlBanners == null || page.slide.picturesLoading > 0);
        backend.Step();
    }

    [Fact]
    public void The_banner_page_shows_the_servers_list_and_keeps_showing_it_from_the_cache_when_the_server_is_off()
    {
        // The second entry names another host through a protocol-relative address. The expected
        // list below leaves it out, so three entries yield two pictures, and the relative ones
        // gain the server's prefix.
        _http.Answer(Server + "/banners", "{\"banners\":[{\"url\":\"/banners/a.png\"},{\"url\":\"//elsewhere/b.png\"},{\"url\":\"/banners/c.png\"}]}", contentType: "application/json");
        _http.AnswerBytes(Server + "/banners/a.png", Png(200)).AnswerBytes(Server + "/banners/c.png", Png(90));
        var l = Open();
        Assert.True(l.ShowPage("Banners"));
        var page = (BannersPage)l.currentPage!;
        StepUntilPicturesArrive(page);
        Assert.Equal(new[] { Server + "/banners/a.png", Server + "/banners/c.png" }, page.slide.urlBanners);
        Assert.Equal(2, page.slide.texBanners!.Count);

        _http.Fail(Server + "/banners").Fail(Server + "/banners/a.png").Fail(Server + "/banners/c.png");
        // Clears the list and the decoded pictures in memory, so what appears after leaving the
        // page and returning must come from stored copies, as all three requests now fail.
        page.slide.urlBanners = null;
        page.slide.ClearTexBanners();
        l.ShowPage("Timers");
        l.ShowPage("Banners");
        StepUntilPicturesArrive(page);
        Assert.Equal(2, page.slide.texBanners!.Count);   // from the picture cache
        // Red 200 is what Png(200) wrote for a.png, so the first slot holds the right picture and
        // not just any picture.
        Assert.Equal(200, page.slide.imgBanners[0].sprite!.GetPixel(1, 1).R8);
    }

    [Fact]
    public void The_timer_page_counts_each_timer_once_started()
    {
        var l = Open();
        l.ShowPage("Timers");
        var page = (TimersPage)l.currentPage!;
        page.RunDemo();
        // The extra 0.05 s puts the check just past the third whole second instead of on its edge,
        // where rounding could decide whether the tick has happened.
        backend.StepSeconds(3.05f);
        var minutes = page.countdowns[1];
        Assert.Equal(2, minutes.minus);
        Assert.Equal(2, minutes.seconds);           // 02:05 less three seconds
        Assert.Equal(87f, page.clock.countdown);
        Assert.Equal("09", page.countUp.txtCountDown!.text);   // 06 at 5.25 s, then a step at 0.25, 1.25 and 2.25 s
    }

    [Fact]
    public void The_picture_page_takes_cuts_and_scales_a_picture_of_the_arena_camera()
    {
        new GameObject("Arena camera").AddComponent<Camera>();
        var l = Open();
        l.ShowPage("Pictures");
        var page = (PicturesPage)l.currentPage!;
        // The answer has to be in place before RunDemo, which requests this picture. Its 8 by 4
        // size, set by Png, is what the last assertion recognises.
        _http.AnswerBytes(Server + "/banners/banner_1.png", Png(10));
        page.RunDemo();
        backend.Step(3);
        Assert.Equal((Screen.width, Screen.height), (page.picture!.width, page.picture.height));
        Assert.Equal((256, 256), (page.scaled!.width, page.scaled.height));
        Assert.Equal((8, 4), (page.downloaded!.width, page.downloaded.height));
    }

    [Fact]
    public void The_behaviour_page_puts_every_behaviour_on_a_tile()
    {
        var l = Open();
        l.ShowPage("Behaviours");
        var page = (BehavioursPage)l.currentPage!;
        var kinds = page.behaviours.Select(b => b.GetType().Name).Distinct().ToHashSet();
        // Types are compared by name, and duplicates are folded into a set: the page may hold a
        // behaviour several times, but each listed one must occur at least once.
        foreach (var name in new[] { "MoxAutoHide", "MoxAutoHideObject", "MoxAutoScale", "MoxAutoMove", "MoxAutoRotate", "MoxAutoShowObject",
                                     "MoxAutoAction", "MoxAutoEnableOrDisableCallback", "MoxAlwayChildOrder", "MoxSizeFollow",
                                     "MoxFollowOffset", "MoxGradient" })
            Assert.Contains(name, kinds);
        backend.StepSeconds(5f);   // the hiding tiles have come back by now, or are on their way
        Assert.Contains(page.behaviours, b => b.GetType().Name == "MoxAutoHide" && b.gameObject.activeSelf);
    }

    [Fact]
    public void Every_tile_title_and_hint_stays_inside_its_tiles_rim_and_a_title_can_shrink_to_fit_its_room()
    {
        var l = Open();
        l.ShowPage("Behaviours");
        var page = (BehavioursPage)l.currentPage!;
        Assert.Equal(16, page.titles.Count);
        foreach (var title in page.titles)
        {
            var body = title.parent!;
            var bevel = ((KitPanel)body.parent!).bevel;
            // Both edges are converted to canvas coordinates and moved inwards by the outline's
            // width, so text touching the rim itself counts as outside.
            float rimLeft = bevel.LocalToCanvas(Vector2.Zero).X + bevel.outlineWidth;
            float rimRight = bevel.LocalToCanvas(bevel.size).X - bevel.outlineWidth;
            var texts = body.Children.OfType<UIText>().ToList();
            Assert.Equal(2, texts.Count);
            foreach (var t in texts)
            {
                float left = t.LocalToCanvas(Vector2.Zero).X, right = t.LocalToCanvas(t.size).X;
                Assert.True(left >= rimLeft && right <= rimRight, $"'{t.text}' spans {left}..{right}, the rim's inside {rimLeft}..{rimRight}");
            }
            // Measures the title at its smallest permitted font size. If that is wider than the
            // title's box, no amount of shrinking could keep it on one line.
            Assert.True(TextMetrics.current.LineWidth(title.text, title.minFontSize) <= title.size.X, $"'{title.text}' cannot shrink to fit");
        }
    }
}
