using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Engine.UI;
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
}

/// <summary>The showcase's pages, in tab order.</summary>
public static class ShowcasePages
{
    public static readonly List<Func<ShowcasePage>> All = new()
    {
        () => new ContentPage(),
        () => new WebPage(),
    };
}

/// <summary>
/// The SDK showcase: a window with one tab per page of <see cref="ShowcasePages.All"/>, for trying the parts
/// of the toolkit the game itself does not place (downloadable bundles, the web-service client…).
/// </summary>
public sealed class LSdkShowcase : MoxLayer
{
    public const string Key = "LSdkShowcase";
    const float BodyW = 940, BodyH = 1380;

    readonly List<ShowcasePage> _pages = new();
    readonly List<KitButton> _tabs = new();
    int _current = -1;

    public IReadOnlyList<ShowcasePage> pages => _pages;
    public ShowcasePage? currentPage => _current >= 0 ? _pages[_current] : null;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LSdkShowcase>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "SDK Showcase", 1000, 1720, l.Close);
        frame.At(0.5f, 0.5f, 0, -10, 1000, 1780);
        var b = frame.body;

        int n = Math.Max(1, ShowcasePages.All.Count);
        float tabW = MathF.Min(300, (BodyW - 10 * (n - 1)) / n);
        var area = b.Add(new UIElement("Pages"));
        area.At(0.5f, 1, 0, -160 - BodyH / 2, BodyW, BodyH);
        for (int i = 0; i < ShowcasePages.All.Count; i++)
        {
            var page = ShowcasePages.All[i]();
            page.owner = l;
            page.root = area.Add(new UIElement(page.key)).Stretch();
            page.Build(page.root);
            page.root.active = false;
            l._pages.Add(page);
            int index = i;
            var tab = UIKit.SmallButton(b, page.title, UIColors.Blue, () => { ShowcasePage_Click(); l.ShowPage(index); }, null, tabW, 100);
            tab.At(0.5f, 1, -BodyW / 2 + tabW / 2 + i * (tabW + 10), -80, tabW, 100);
            l._tabs.Add(tab);
        }
        return l;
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
        for (int i = 0; i < _tabs.Count; i++) _tabs[i].SetColor(i == index ? UIColors.Orange : UIColors.Blue);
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
