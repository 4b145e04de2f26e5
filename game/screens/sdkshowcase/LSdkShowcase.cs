using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// One page of the SDK showcase: it builds its own content into the page area once, hears when it is shown
/// and hidden, and may act out its demo (the ".Demo" gallery key) for screenshots. Add a page by writing
/// such a class and listing it in <see cref="ShowcasePages.All"/>.
/// </summary>
public abstract class ShowcasePage
{
    /// <summary>Short name: the tab's label and the gallery key's suffix ("LSdkShowcase.Content").</summary>
    public abstract string key { get; }
    public virtual string title => key;
    public LSdkShowcase owner { get; internal set; } = null!;
    public UIElement root { get; internal set; } = null!;

    /// <summary>Builds the page into <paramref name="body"/> (940 × 1380 canvas units).</summary>
    public abstract void Build(UIElement body);
    public virtual void OnShow() { }
    public virtual void OnHide() { }
    /// <summary>Every frame while the page is shown.</summary>
    public virtual void Tick() { }
    /// <summary>Presses the page's main buttons, as a visitor would.</summary>
    public virtual void RunDemo() { }

    protected static void Click() => MoxAudioController.Instance?.PlaySound("sfx_buttonclick");

    /// <summary>The inset panel across the top of the page, <paramref name="height"/> tall, with its heading.</summary>
    protected static KitPanel InfoPanel(UIElement body, string heading, float height)
    {
        var info = new KitPanel(UIColors.PanelInset, LSdkShowcase.BodyW, height);
        body.Add(info).At(0.5f, 1, 0, -height / 2, LSdkShowcase.BodyW, height);
        UIKit.Text(info.body, heading, UITextStyle.Heading.WithSize(50), TextAnchor.MiddleLeft).At(0, 1, 470, -55, 860, 64);
        return info;
    }
}

/// <summary>The showcase's pages, in tab order.</summary>
public static class ShowcasePages
{
    public static readonly List<Func<ShowcasePage>> All = new()
    {
        () => new ContentPage(),
        () => new WebPage(),
        () => new BannersPage(),
        () => new TimersPage(),
        () => new BehavioursPage(),
        () => new PicturesPage(),
        () => new FontsPage(),
    };
}

/// <summary>
/// The SDK showcase: a window with one tab per page of <see cref="ShowcasePages.All"/>, for trying the parts
/// of the toolkit the game itself does not place (downloadable bundles, the web-service client…).
/// </summary>
public sealed class LSdkShowcase : MoxLayer
{
    public const string Key = "LSdkShowcase";
    internal const float BodyW = 940, BodyH = 1380;
    /// <summary>The pages' drawn size against their layout.</summary>
    internal const float PagesScale = 0.9f;

    readonly List<ShowcasePage> _pages = new();
    MoxButtonSlide _tabs = null!;
    int _current = -1;

    /// <summary>The tab bar: the SDK's own tab widget.</summary>
    public MoxButtonSlide tabs => _tabs;

    public IReadOnlyList<ShowcasePage> pages => _pages;
    public ShowcasePage? currentPage => _current >= 0 ? _pages[_current] : null;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LSdkShowcase>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        // As tall as fits between the header row (the money bar) and a banner's strip; the pages are laid out
        // for a taller body and drawn a little smaller.
        var frame = UIKit.PopupFrame(l.gContentAll!, "SDK Showcase", 1000, 1520, l.Close);
        frame.At(0.5f, 0.5f, 0, -81, 1000, 1580);
        var b = frame.body;

        var area = b.Add(new UIElement("Pages"));
        area.At(0.5f, 1, 0, -150 - BodyH * PagesScale / 2, BodyW, BodyH);
        area.scale = new Vector2(PagesScale, PagesScale);
        for (int i = 0; i < ShowcasePages.All.Count; i++)
        {
            var page = ShowcasePages.All[i]();
            page.owner = l;
            page.root = area.Add(new UIElement(page.key)).Stretch();
            page.Build(page.root);
            page.root.active = false;
            l._pages.Add(page);
        }
        l._tabs = BuildTabs(l, b, l._pages);
        return l;
    }

    /// <summary>
    /// A strip with one label per page and an orange marker that slides under the chosen one; the chosen label
    /// turns white with an outline, the others stay ink.
    /// </summary>
    static MoxButtonSlide BuildTabs(LSdkShowcase l, UIElement body, List<ShowcasePage> pages)
    {
        int n = Math.Max(1, pages.Count);
        var strip = body.Add(new UIImage("Tabs")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 44, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom,
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 6, raycastTarget = false,
        });
        strip.At(0.5f, 1, 0, -80, BodyW, 104);
        var widths = TabWidths(pages, BodyW - 16);
        var marker = strip.Add(new UIImage("Marker")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 38, color = UIColors.Orange.top, gradientBottom = UIColors.Orange.bottom,
            outlineColor = UIColors.Orange.outline, outlineWidth = 5, raycastTarget = false,
        });
        marker.anchorMin = marker.anchorMax = new Vector2(0, 0.5f);
        marker.sizeDelta = new Vector2(widths[0] - MarkerInset, MarkerH);
        var slide = new GameObject("Tab bar", l.transform).AddComponent<MoxButtonSlide>();
        slide.goSelected = marker;
        slide.cTextNormal = UIColors.TextDark;
        slide.cTextSelected = Color.White;
        slide.timeChange = 0.22f;
        slide.scaleSelected = true;
        slide.scaleTarget = 1.06f;
        slide.scaleTime = 0.15f;
        float x = 8;
        for (int i = 0; i < pages.Count; i++)
        {
            var tab = strip.Add(new UIElement("Tab " + pages[i].key));
            tab.anchorMin = tab.anchorMax = new Vector2(0, 0.5f);
            tab.anchoredPosition = new Vector2(x + widths[i] / 2, 0);
            tab.sizeDelta = new Vector2(widths[i], 96);
            x += widths[i];
            var hit = tab.Add(new UIButton("Hit") { color = Color.Clear, pressedScale = 0.96f });
            hit.Stretch();
            var label = UIKit.Text(tab, pages[i].title, UITextStyle.Body.WithSize(TabFont));
            label.Stretch(6, 6, 0, 0);
            var button = new GameObject("Tab " + pages[i].key, l.transform).AddComponent<MoxButton>().Wire(hit);
            button.texts.Add(new MoxButton.TextPart { text = label, outlineEnable = Color.Clear, outlineDisable = UIColors.Ink });
            slide.buttons.Add(button);
            slide.transButtons.Add(tab);
            slide.txtButtons.Add(label);
        }
        foreach (var t in slide.txtButtons) t.outlineWidth = 4;
        slide.WireButtons();
        slide.OnTabChange += () =>
        {
            if (l._current == slide.currentIndex) return;   // the page asked for the tab itself
            ShowcasePage_Click();
            l.ShowPage(slide.currentIndex);
        };
        return slide;
    }

    const float TabFont = 28, MarkerInset = 6, MarkerH = 84;

    /// <summary>
    /// Each tab as wide as its label plus an equal share of what is left of the strip, so long and short labels
    /// keep the same margins inside the marker and between each other.
    /// </summary>
    static float[] TabWidths(List<ShowcasePage> pages, float total)
    {
        var w = new float[Math.Max(1, pages.Count)];
        if (pages.Count == 0) { w[0] = total; return w; }
        float sum = 0;
        for (int i = 0; i < pages.Count; i++) sum += w[i] = TextMetrics.current.LineWidth(pages[i].title, TabFont);
        float spare = total - sum;
        if (spare <= 0)   // labels wider than the strip: scale them down together (their text fits itself)
        {
            for (int i = 0; i < w.Length; i++) w[i] *= total / sum;
            return w;
        }
        for (int i = 0; i < w.Length; i++) w[i] += spare / w.Length;
        return w;
    }

    /// <summary>The marker takes the width of tab <paramref name="index"/>, sliding with it when it moves.</summary>
    void FitMarker(int index, bool animate)
    {
        var marker = _tabs.goSelected;
        if (marker == null || index < 0 || index >= _tabs.transButtons.Count) return;
        float to = _tabs.transButtons[index].sizeDelta.X - MarkerInset;
        if (!animate || _tabs.timeChange <= 0) { marker.sizeDelta = new Vector2(to, MarkerH); return; }
        Tweens.Value(marker, marker.sizeDelta.X, to, MathF.Max(0.001f, _tabs.timeChange - 0.01f),
            v => marker.sizeDelta = new Vector2(v, MarkerH));
    }

    static void ShowcasePage_Click() => MoxAudioController.Instance?.PlaySound("sfx_buttonclick");

    public override void ShowLayer()
    {
        base.ShowLayer();
        if (_current < 0 && _pages.Count > 0) ShowPage(0);
        else currentPage?.OnShow();
    }

    public override void HideLayer()
    {
        currentPage?.OnHide();
        base.HideLayer();
    }

    /// <summary>Shows the page with that key; false when there is none.</summary>
    public bool ShowPage(string key)
    {
        int i = _pages.FindIndex(p => string.Equals(p.key, key, StringComparison.OrdinalIgnoreCase));
        if (i < 0) return false;
        ShowPage(i);
        return true;
    }

    public void ShowPage(int index)
    {
        if (index < 0 || index >= _pages.Count) return;
        if (_current == index) return;
        if (_current >= 0)
        {
            _pages[_current].OnHide();
            _pages[_current].root.active = false;
        }
        _current = index;
        _pages[index].root.active = true;
        bool first = _tabs.currentIndex < 0;
        if (_tabs.currentIndex != index)
        {
            if (first) _tabs.Init(index);
            else _tabs.ButtonSelectedClickListener(index);   // raises the tab change, which lands here again: nothing to do
        }
        FitMarker(index, animate: !first);
        _pages[index].OnShow();
    }

    protected override void Update() => currentPage?.Tick();

    /// <summary>Opens the showcase (over whatever is open) at the page.</summary>
    public static LSdkShowcase? Open(string? page = null)
    {
        var l = MoxLayerController.Instance?.ShowLayer(Key) as LSdkShowcase;
        if (l != null && page != null && !l.ShowPage(page)) Log.Warn($"showcase: no page '{page}'");
        return l;
    }
}
