/*
 * Shows a swipeable banner carousel whose pictures come from a list fetched over HTTP. Build has
 * to run first, because it creates the carousel and the texts that the other methods use without
 * null checks. Showing the page fetches a list or resumes the automatic advance; the reply is
 * parsed, stored and handed to the carousel, and a failed fetch falls back to the stored list.
 * While the page is up, Tick copies the carousel's position and countdown into the dots and the
 * countdown text.
 */
using System.Numerics;
using System.Text.Json;
using Mox.Sdk.Services;
using Mox.Sdk.Widgets;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// The SDK's banner carousel over the banners the web service lists (its "/banners"): dots, previous and next,
/// the automatic advance, swiping with a mouse drag and a click counter. The last list is kept, so with the
/// server off the carousel still shows the banners from the picture cache.
/// </summary>
public sealed class BannersPage : ShowcasePage
{
    /// <summary>
    /// Holds the full banner addresses joined by line breaks; ShowStored splits on the same
    /// character, so both sides must change together.
    /// </summary>
    public const string ListKey = "SHOWCASE_BANNER_LIST";
    const float CardW = 860, CardH = 430;
    /// <summary>
    /// Number of pictures, loading rings and dots built up front. Tick caps its banner count at
    /// this, so a list of 8 is shown as "of 5".
    /// </summary>
    const int Slots = 5;
    public override string key => "Banners";

    MoxBannerSlide _slide = null!;
    UIText _status = null!, _clicks = null!, _countdown = null!;
    /// <summary>
    /// Both only grow: loading a new list or clearing the cache does not reset them.
    /// </summary>
    int _clickCount, _slides;
    bool _loading;

    public MoxBannerSlide slide => _slide;

    public override void Build(UIElement body)
    {
        var info = InfoPanel(body, "Banner carousel", 200);
        _status = UIKit.Text(info.body, "Press Load to fetch the banners.", UITextStyle.Small, TextAnchor.MiddleLeft);
        _status.At(0, 1, 470, -120, 860, 50);

        var card = new KitPanel(UIColors.PanelDark, 940, 560);
        // The offset is the 250 gap from the top plus 280, half the card's height. The statistics
        // panel follows the same pattern with 830 + 115, so a new card height means changing both.
        body.Add(card).At(0.5f, 1, 0, -250 - 280, 940, 560);
        // Clips the strip to one banner's size. It takes the pointer itself, since the pictures
        // inside have raycastTarget off.
        var window = card.body.Add(new UIImage("Window")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.PanelDark.bottom, clipChildren = true, raycastTarget = true,
        });
        window.At(0.5f, 0.5f, 0, 30, CardW, CardH);

        var go = new GameObject("Banner carousel", owner.transform);
        _slide = go.AddComponent<MoxBannerSlide>();
        _slide.width = CardW;
        _slide.timeMove = 0.4f;
        _slide.countDownDefault = 4f;
        _slide.delayFirst = 1.5f;
        var strip = window.Add(new UIElement("Strip"));
        // Strip and slots share a left-middle anchor and pivot, so a slot's x is measured from the
        // window's left edge.
        strip.anchorMin = strip.anchorMax = new Vector2(0, 0.5f);
        strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(CardW, CardH);
        _slide.goImgBanner = strip;
        // Slots start inactive, so nothing shows in the window before a list arrives.
        UIImage Slot(string name) => strip.Add(new UIImage(name)
        {
            anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), pivot = new Vector2(0, 0.5f),
            sizeDelta = new Vector2(CardW, CardH), raycastTarget = false, active = false,
        });
        _slide.imgBannerFakeTop = Slot("Copy of the last");
        _slide.imgBannerFakeBottom = Slot("Copy of the first");

        var dots = card.body.Add(new UIElement("Dots"));
        dots.At(0.5f, 0, 0, 45, 600, 50);
        // Each pass appends one entry to imgBanners, goLoadings and btDots, so the same index
        // means the same banner in all three lists.
        for (int i = 0; i < Slots; i++)
        {
            _slide.imgBanners.Add(Slot("Banner " + i));
            var loading = window.Add(new UIElement("Loading " + i) { active = false });
            loading.Stretch();
            var spinner = loading.Add(new UIImage("Ring")
            {
                shape = ImageShape.Circle, color = Color.Clear, outlineColor = UIColors.Gold, outlineWidth = 10,
                fillMethod = FillMethod.Radial360, fillAmount = 0.7f, raycastTarget = false,
            });
            spinner.At(0.5f, 0.5f, 0, 0, 90, 90);
            _slide.goLoadings.Add(loading);
            // The white disabled tint keeps a disabled dot at its full colour. That matters
            // because the current banner's dot is the disabled one, and Tick colours it.
            var dot = dots.Add(new UIButton("Dot " + i)
            {
                shape = ImageShape.Circle, color = UIColors.Gold, outlineColor = UIColors.Ink, outlineWidth = 5,
                disabledTint = new Color(1, 1, 1, 1), active = false,
            });
            // Centres the row on the middle dot: with five slots the x offsets are -128, -64, 0,
            // 64 and 128.
            dot.At(0.5f, 0.5f, (i - (Slots - 1) / 2f) * 64, 0, 40, 40);
            _slide.btDots.Add(dot);
        }

        var hand = go.AddComponent<MoxHandAction>();
        hand.maxRange = 60; hand.maxTimeClick = 0.35f;
        hand.element = window;
        _slide.moxHandAction = hand;
        var back = UIKit.IconButton(card.body, UIIcons.Play, UIColors.Blue, null, 96);
        back.At(0, 0.5f, 60, 30, 96, 96);
        // Mirrors the shared play icon so that it points left.
        back.scale = new Vector2(-1, 1);
        var next = UIKit.IconButton(card.body, UIIcons.Play, UIColors.Blue, null, 96);
        next.At(1, 0.5f, -60, 30, 96, 96);
        _slide.WireButtons(next.face, back.face);
        _slide.OnBannerClick += () => { _clickCount++; ShowCounts(); };
        _slide.OnBannerSlide += () => { _slides++; ShowCounts(); };

        var stats = new KitPanel(UIColors.Panel, 940, 230);
        body.Add(stats).At(0.5f, 1, 0, -830 - 115, 940, 230);
        _clicks = UIKit.Text(stats.body, "", UITextStyle.Body.WithSize(44), TextAnchor.MiddleLeft);
        _clicks.At(0, 1, 470, -70, 860, 60);
        _countdown = UIKit.Text(stats.body, "", UITextStyle.Small, TextAnchor.MiddleLeft);
        _countdown.At(0, 1, 470, -150, 860, 50);
        ShowCounts();

        UIKit.BigButton(body, "Load", UIColors.Green, Load, UIIcons.Play, 440, 140).At(0.5f, 0, -230, 170, 440, 140);
        UIKit.SmallButton(body, "Clear cache", UIColors.Red, ClearCache, null, 380, 110).At(0.5f, 0, 250, 185, 380, 110);
        UIKit.Text(body, "Drag a banner sideways to swipe it; tap it to count a click.", UITextStyle.Small).At(0.5f, 0, 0, 50, 900, 50);
    }

    void ShowCounts()
    {
        _clicks.text = $"Banner clicks: {_clickCount}   ·   slides: {_slides}";
    }

    public override void OnShow()
    {
        // A null list means nothing has been loaded yet, or the cache was cleared. A failed load
        // with nothing stored also leaves it as it was, so reopening the page tries again.
        if (_slide.urlBanners == null) Load();
        else _slide.StartAutoSlide(true);
    }

    public override void OnHide() => _slide.StopAutoSlide();

    public override void RunDemo() => Load();

    (int, int, int) _shown = (-1, -1, -1);

    public override void Tick()
    {
        int n = Math.Min(_slide.urlBanners?.Count ?? 0, Slots);
        // Snapshot of all that the texts and dots depend on, with the countdown in tenths rounded
        // up: 2.31 s becomes 24 and reads "2.4 s". Equal snapshots skip the update; the initial -1
        // values can't match a real one, so the first call always draws.
        var now = (n, _slide.indexCurrent, (int)MathF.Ceiling(MathF.Max(0, _slide.countDown) * 10));
        if (now == _shown) return;
        _shown = now;
        // The current banner's dot (the one that cannot be pressed) stands out.
        for (int i = 0; i < _slide.btDots.Count; i++)
        {
            var dot = _slide.btDots[i];
            bool current = !dot.interactable;
            dot.scale = current ? new Vector2(1.35f, 1.35f) : Vector2.One;
            dot.color = current ? UIColors.Orange.bottom : UIColors.Gold;
        }
        _countdown.text = n < 2 ? "Automatic advance: off (fewer than two banners)"
            : $"Banner {_slide.indexCurrent + 1} of {n}  ·  next in {now.Item3 / 10f:0.0} s";
    }

    void Load()
    {
        Click();
        // One request at a time; a second press while one is running is ignored.
        if (_loading) return;
        var service = SdkSettings.current.urlWebService;
        if (!MoxEndpoint.TryGet(service, "banner list", out var baseUrl))
        {
            ShowStored("No web service address: set \"urlWebService\" in sdk_settings.json.");
            return;
        }
        // Without the trailing slash, both "/banners" and the paths in the reply can be appended
        // directly.
        string root = baseUrl.TrimEnd('/');
        _loading = true;
        _status.text = "Fetching the banner list…";
        HttpService.current.Get(root + "/banners", r =>
        {
            // Released before any early return, so no outcome of the reply leaves Load blocked.
            _loading = false;
            // The reply can arrive after the page's owner is destroyed, when its widgets must no
            // longer be touched.
            if (!owner.gameObject.alive) return;
            var urls = r.success ? ParseList(root, r.text) : null;
            // An unreadable reply and an empty list are treated alike, and neither overwrites the
            // stored list.
            if (urls == null || urls.Count == 0)
            {
                ShowStored("The server is off or has no banners" + (r.error.Length > 0 ? $" ({r.error})" : "") + ".");
                return;
            }
            KeyValueStore.SetString(ListKey, string.Join('\n', urls));
            _status.text = $"<color=#23752A>{urls.Count} banners from {root}</color>";
            _slide.Init(urls);
        }, timeoutSeconds: 8);
    }

    /// <summary>The list last fetched, shown from the picture cache.</summary>
    void ShowStored(string why)
    {
        var stored = KeyValueStore.GetString(ListKey);
        if (stored.Length == 0) { _status.text = "<color=#E2363A>" + why + "</color>"; return; }
        // Reached only with a stored list; without one the carousel keeps what it had.
        var urls = stored.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        _status.text = "<color=#C06A00>" + why + " Showing the cached banners.</color>";
        _slide.Init(urls);
    }

    /// <summary>The addresses of a banner list; only pictures of the same server are taken.</summary>
    static List<string>? ParseList(string root, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (!doc.RootElement.TryGetProperty("banners", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var urls = new List<string>();
            foreach (var item in list.EnumerateArray())
            {
                // A malformed entry is skipped alone and the rest of the list is kept.
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("url", out var u) || u.ValueKind != JsonValueKind.String) continue;
                var path = u.GetString() ?? "";
                // "/img/a.png" is appended to the root; "img/a.png", "//host/a.png" and full
                // addresses are dropped. The leading slash keeps the path from running into the
                // end of the root.
                if (path.StartsWith('/') && !path.StartsWith("//", StringComparison.Ordinal)) urls.Add(root + path);
            }
            return urls;
        }
        catch (JsonException) { return null; }
    }

    void ClearCache()
    {
        Click();
        var dir = Mox.Sdk.Widgets.Pictures.MoxPictureFiles.CacheDir;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException e) { Log.Warn($"banner cache: {e.Message}"); }
        _status.text = "Cache cleared: the next load downloads the banners again.";
        _slide.Init(new List<string>());
        // Set after Init so that null is what remains: Tick then counts zero banners and the next
        // OnShow loads again. The stored address list is kept.
        _slide.urlBanners = null;
    }
}
