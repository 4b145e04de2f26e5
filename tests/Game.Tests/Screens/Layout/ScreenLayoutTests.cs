/*
 * Opens the game's screens through a real menu fixture and compares canvas rectangles, reporting a
 * misplaced control by its path. The constructor builds the fixture and registers the screen
 * modules. Tests that cover all screens pass a check to Over, which opens one screen at a time,
 * while the others look at a single layer or row. Walk lists the visible tree, Pressable filters
 * it, Bounds, Visible and Drawn turn elements into boxes, and Overlap compares them. Canvas Y
 * grows upwards from the bottom edge, so min.Y is the low side of a box. Bands and transitions
 * take effect over stepped frames, so step before measuring.
 */
using System.Numerics;
using Game.Tests.Screens.Menu;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Layout;

/// <summary>
/// The layout rules walked over every screen of the game, opened over the real menu with a player who sees every
/// button: while a banner takes the bottom strip nothing pressable lies in it, and the header row's title, money
/// bar and buttons never touch.
/// </summary>
[Collection("engine")]
public sealed class ScreenLayoutTests : IDisposable
{
    readonly MenuFixture _f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also starts with its own
    /// fixture and ends with Dispose. The final second of stepped time lets the menu settle before
    /// a test measures it.
    /// </summary>
    public ScreenLayoutTests()
    {
        var user = new UserData { gold = 26500, totalKill = 850, rank = 187, stage = 3, country = "DE" };
        _f = new MenuFixture(arena: true, user: user);
        UpgradesModule.Register();
        TreeModule.Register();
        RankModule.Register();
        QuestsModule.Register();
        ShopModule.Register();
        UpdateModule.Register();
        RunScreensModule.RegisterTemplates();
        Tarsiel.Game.Screens.SdkShowcase.ShowcaseModule.RegisterTemplates();
        _f.b.StepSeconds(1f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Every screen a player can meet (the engine demo's are not the game's).</summary>
    static IEnumerable<string> GameScreens() =>
        Resources.Paths(UIKit.LayerPath).Select(p => p[UIKit.LayerPath.Length..]).Where(k => !k.StartsWith("LDemo", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>The rectangle an element covers on the canvas, cut by every clipping parent; null when nothing shows.</summary>
    static (Vector2 min, Vector2 max)? Visible(UIElement e)
    {
        // The box starts at full size and shrinks at each clipping ancestor. For example, a box
        // spanning Y 0 to 100 inside a clip spanning 40 to 300 comes out as 40 to 100. Parents
        // that do not clip are skipped, so an element without a clipping parent keeps its full
        // bounds and never gives null.
        var r = Bounds(e);
        for (var p = e.parent; p != null; p = p.parent)
        {
            if (!p.clipChildren) continue;
            var c = Bounds(p);
            r = (Vector2.Max(r.min, c.min), Vector2.Min(r.max, c.max));
            if (r.min.X >= r.max.X || r.min.Y >= r.max.Y) return null;
        }
        return r;
    }

    /// <summary>
    /// Maps all four corners and takes their extremes, because a rotated or flipped element does
    /// not keep its local origin as its lowest corner. The result is the axis-aligned box around
    /// the element, which for a rotated one is larger than the element itself.
    /// </summary>
    static (Vector2 min, Vector2 max) Bounds(UIElement e)
    {
        var s = e.size;
        var a = e.LocalToCanvas(Vector2.Zero);
        var b = e.LocalToCanvas(new Vector2(s.X, 0));
        var c = e.LocalToCanvas(s);
        var d = e.LocalToCanvas(new Vector2(0, s.Y));
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: 0..10 and
    /// 10..20 fail on 10 &lt; 10. Layouts where elements sit flush against each other depend on
    /// this.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// Yields a parent before its children. An inactive element ends its whole branch, so an active
    /// child under a hidden parent is not reported either.
    /// </summary>
    static IEnumerable<UIElement> Walk(UIElement e)
    {
        if (!e.active) yield break;
        yield return e;
        foreach (var c in e.Children)
            foreach (var x in Walk(c)) yield return x;
    }

    /// <summary>A control the player presses; a see-through catcher over the whole screen (tap outside to close) is none.</summary>
    static bool Pressable(UIElement e)
    {
        if (!e.raycastTarget || !e.interactable || !(e is UIButton || e.onClick != null)) return false;
        var s = e.size;
        // Both limits must be met for an element to count as a catcher. A bar of full width but
        // only a tenth of the height is still a control and stays under the layout rules.
        return !(s.X >= 0.9f * UICanvas.ReferenceResolution.X && s.Y >= 0.6f * UICanvas.ReferenceResolution.Y);
    }

    /// <summary>
    /// Collects names from the element up to the root and then reverses them, so a failure message
    /// reads from the root down.
    /// </summary>
    static string PathOf(UIElement e)
    {
        var names = new List<string>();
        for (var x = e; x != null; x = x.parent) names.Add(x.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Opens a screen over the menu, lets its transition finish and hands its canvas to the check.</summary>
    List<string> Over(string key, Func<MoxLayer, IEnumerable<string>> check)
    {
        var faults = new List<string>();
        var layer = _f.manager.ShowLayer(key);
        Assert.True(layer != null, key);
        _f.b.StepSeconds(0.8f);
        // AddRange runs the check's lazy query here, while the layer is still open. If it were
        // enumerated after HideLayer, it would measure a screen that is closing or gone. The
        // second wait lets the closing transition end before the next screen opens.
        faults.AddRange(check(layer).Select(f => key + ": " + f));
        _f.manager.HideLayer(layer);
        _f.b.StepSeconds(0.8f);
        return faults;
    }

    /// <summary>
    /// Collects the faults of all screens before asserting, so one run names each offender. Visible
    /// is used rather than Bounds, so a list row scrolled under a clip is judged only by the part
    /// that shows. The half unit absorbs rounding.
    /// </summary>
    [Fact]
    public void While_a_banner_shows_no_screen_has_a_control_in_its_strip()
    {
        ScreenBands.Set("banner", false, ScreenBands.BannerHeight);
        _f.b.Step();
        var faults = new List<string>();
        // Prepend puts the menu at the front, and Distinct drops the repeat if GameScreens lists
        // it as well.
        foreach (var key in GameScreens().Prepend(LMainMenu.Key).Distinct())
        {
            faults.AddRange(Over(key, layer => Walk(layer.GetComponent<UICanvas>()!.root)
                .Where(Pressable)
                .Select(e => (e, v: Visible(e)))
                .Where(x => x.v != null && x.v.Value.min.Y < ScreenBands.BannerHeight - 0.5f)
                .Select(x => $"{PathOf(x.e)} reaches down to {x.v!.Value.min.Y:F0}")));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Runs with and without a banner. The panel's buttons must avoid the visible menu controls and
    /// also stay above the reserved bottom band.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_developer_panel_floats_over_the_menu_without_covering_its_controls(bool banner)
    {
        if (banner) ScreenBands.Set("banner", false, ScreenBands.BannerHeight);
        _f.b.Step();
        var menu = _f.manager.GetLayer<LMainMenu>()!;
        var dev = _f.manager.ShowLayer(LDeveloper.Key)!;
        _f.b.StepSeconds(0.8f);
        var controls = Walk(menu.GetComponent<UICanvas>()!.root).Where(Pressable)
            .Select(e => (e, v: Visible(e))).Where(x => x.v != null).ToList();
        // The panel's buttons are expected to be visible: one that is clipped away would throw on
        // Value here instead of being skipped, unlike the menu controls above.
        var buttons = Walk(dev.GetComponent<UICanvas>()!.root).Where(Pressable).Select(e => (e, v: Visible(e)!.Value)).ToList();
        Assert.Equal(2, buttons.Count);
        // This query is lazy and runs inside Assert.Empty. Its four conditions are the same strict
        // edge test that Overlap makes, applied to each pair of panel button and menu control.
        var faults = from b in buttons
                     from c in controls
                     where b.v.min.X < c.v!.Value.max.X && c.v.Value.min.X < b.v.max.X
                        && b.v.min.Y < c.v.Value.max.Y && c.v.Value.min.Y < b.v.max.Y
                     select $"{PathOf(b.e)} covers {PathOf(c.e)}";
        Assert.Empty(faults);
        Assert.All(buttons, b => Assert.True(b.v.min.Y >= ScreenBands.bottom - 0.5f, PathOf(b.e)));
    }

    /// <summary>
    /// Reads the start button's low edge before the band is set, then expects it to rise by the
    /// full banner height and to return after Release. Release must be given the same name as Set.
    /// The last argument of Assert.Equal compares to one decimal place.
    /// </summary>
    [Fact]
    public void A_banner_that_goes_gives_the_strip_back_to_the_screens()
    {
        var menu = _f.manager.GetLayer<LMainMenu>()!;
        var start = menu.btStart!;
        float low = Bounds(start).min.Y;
        ScreenBands.Set("banner", false, ScreenBands.BannerHeight);
        _f.b.Step(2);
        Assert.Equal(low + ScreenBands.BannerHeight, Bounds(start).min.Y, 1);
        ScreenBands.Release("banner");
        _f.b.Step(2);
        Assert.Equal(low, Bounds(start).min.Y, 1);
    }

    /// <summary>
    /// KitPill elements are added to the pressable ones, since a pill need not be pressable to
    /// stand in the parade's way. Bounds is used without clipping, so even a clipped-off part of a
    /// control may not enter the band.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_parade_runs_in_a_band_no_menu_control_crosses(bool banner)
    {
        if (banner) ScreenBands.Set("banner", false, ScreenBands.BannerHeight);
        _f.b.Step(2);
        var menu = _f.manager.GetLayer<LMainMenu>()!;
        // Feet on the line, the tallest figure about a hundred units above it.
        float feet = UICanvas.ReferenceResolution.Y - LMainMenu.PARADE_FROM_TOP;
        // PARADE_FROM_TOP is measured down from the top, so it is subtracted from the canvas
        // height to get an upward Y. The band then runs from 12 below the feet to 100 above them,
        // 112 units high across the full width.
        var band = (new Vector2(0, feet - 12), new Vector2(UICanvas.ReferenceResolution.X, feet + 100));
        var crossing = Walk(menu.GetComponent<UICanvas>()!.root).Where(e => Pressable(e) || e is KitPill)
            .Where(e => Overlap(Bounds(e), band)).Select(PathOf).ToList();
        Assert.True(crossing.Count == 0, string.Join("\n", crossing));
    }

    /// <summary>
    /// Works out the badge's highest reach from its unscaled height, so the result does not depend
    /// on the moment the frame was taken. A badge 40 high with a peak scale of 1.2, for instance,
    /// would reach 24 above its centre. Only the top edge is checked.
    /// </summary>
    [Fact]
    public void Notify_badges_stay_inside_their_buttons_at_the_height_of_their_pulse()
    {
        var menu = _f.manager.GetLayer<LMainMenu>()!;
        var badges = Walk(menu.GetComponent<UICanvas>()!.root).OfType<KitBadge>().ToList();
        Assert.NotEmpty(badges);
        foreach (var badge in badges)
        {
            var button = Bounds(badge.parent!);
            var b = Bounds(badge);
            var centre = (b.min + b.max) / 2;
            float half = badge.sizeDelta.Y / 2 * NotifyDot.MAX_SCALE; // whatever the pulse is at now
            Assert.True(centre.Y + half <= button.max.Y + 0.5f, $"{PathOf(badge)} reaches {centre.Y + half - button.max.Y:F0} above its button");
        }
    }

    /// <summary>
    /// Covers the menu being switched off under a full screen and coming back as the same object,
    /// with its input enabled.
    /// </summary>
    [Fact]
    public void The_character_screen_hides_the_menu_under_it_until_it_closes()
    {
        var menu = _f.manager.GetLayer<LMainMenu>()!;
        // ToList fixes the set of figures before the screen opens. The filter reads activeSelf,
        // the figure's own flag, while the later checks read activeInHierarchy, which also turns
        // false when a parent is switched off. The NotEmpty check keeps Assert.All from passing on
        // an empty list.
        var figures = menu.gUICharactors.Where(f => f.gameObject.activeSelf).ToList();
        Assert.NotEmpty(figures);

        var upgrade = _f.manager.ShowLayer(LUpgrade.Key)!;
        _f.b.StepSeconds(0.8f);
        Assert.True(upgrade.gameObject.activeInHierarchy);
        Assert.False(menu.gameObject.activeInHierarchy); // neither its buttons nor its parade show through the stage
        Assert.All(figures, f => Assert.False(f.gameObject.activeInHierarchy));

        _f.manager.HideLayer(upgrade);
        _f.b.StepSeconds(0.8f);
        Assert.True(menu.gameObject.activeInHierarchy);
        Assert.True(menu.inputEnabled);
        Assert.Same(menu, _f.manager.GetLayer<LMainMenu>());
    }

    /// <summary>
    /// Compares the full Bounds of each popup frame, so a frame cannot pass by having its overflow
    /// clipped. Screens without a KitPopup add no faults.
    /// </summary>
    [Fact]
    public void Popups_fit_between_the_header_row_and_the_banner()
    {
        ScreenBands.Set("banner", false, ScreenBands.BannerHeight);
        _f.b.Step();
        // HeaderBottom counts down from the top of the canvas, so it is turned into an upward Y
        // before being compared with max.Y.
        float headerBottom = UICanvas.ReferenceResolution.Y - ScreenLayout.HeaderBottom;
        var faults = new List<string>();
        foreach (var key in GameScreens())
        {
            faults.AddRange(Over(key, layer => Walk(layer.GetComponent<UICanvas>()!.root).OfType<KitPopup>()
                .Select(p => (p, b: Bounds(p)))
                .Where(x => x.b.max.Y > headerBottom + 0.5f || x.b.min.Y < ScreenBands.BannerHeight - 0.5f)
                .Select(x => $"{PathOf(x.p)} spans {x.b.min.Y:F0}..{x.b.max.Y:F0}")));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Shows one short and one long message, as the strip's width follows its text. Each Single
    /// call also requires exactly one popup in the tree screen and exactly one active toast.
    /// </summary>
    [Theory]
    [InlineData("Not enought Gold")]
    [InlineData("Ads are loading, Please try again!!")]
    public void A_toast_over_the_gold_tree_leaves_its_close_button_clear(string message)
    {
        var tree = _f.manager.ShowLayer(LTreeGold.Key)!;
        _f.b.StepSeconds(0.6f);
        var close = Walk(tree.GetComponent<UICanvas>()!.root).OfType<KitPopup>().Single().close!;
        var toasts = MoxNotifyController.Instance!;
        toasts.AddNotify(message, MoxNotifyController.TypeNotify.Error);
        _f.b.StepSeconds(0.4f);
        var strip = toasts.notis!.Single(n => n.isActive).imgBackground!;
        Assert.Equal(message, toasts.notis!.Single(n => n.isActive).txtNoti!.text);
        Assert.False(Overlap(Bounds(strip), Bounds(close)), $"toast {Bounds(strip)} covers the close button {Bounds(close)}");
        // The strip hugs a short message.
        if (message.Length < 20) Assert.True(Bounds(strip).max.X - Bounds(strip).min.X < 560);
    }

    /// <summary>
    /// Builds the row on a canvas of its own, so no menu layout affects it. The name must be cut
    /// with an ellipsis and still fit its box when measured at the smallest font size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_ladder_name_stays_in_its_box_before_the_trophy(bool me)
    {
        var canvas = new GameObject("Rows").AddComponent<UICanvas>();
        var row = canvas.root.Add(new UILRankItem(isMe: me));
        row.At(0.5f, 0.5f, 0, 0, UILRankItem.WIDTH, UILRankItem.HEIGHT);
        row.Load("DE", "ShadowQueenOfTheSwamp_1987", 12, 118500);

        var name = row.txtName;
        string shown = name.shownText;
        Assert.EndsWith(TextFit.Ellipsis, shown);
        Assert.StartsWith("Shadow", shown);
        Assert.True(TextMetrics.current.LineWidth(shown, name.minFontSize) <= name.size.X + 0.01f);
        var box = Bounds(name);
        // Gathers what the name must not touch: each image that has a sprite, apart from the
        // country flag, plus the score text.
        var others = Walk(row).OfType<UIImage>().Where(i => i.sprite != null && i != row.imgCountry).Select(Bounds).Append(Bounds(row.txtScore));
        Assert.All(others, o => Assert.False(Overlap(box, o), $"the name box {box} meets {o}"));
        // Loading a short name into the same row checks that nothing of the earlier cut remains
        // when a row is reused.
        row.Load("DE", "Rex", 12, 5);
        Assert.Equal("Rex", row.txtName.shownText);
    }

    [Fact]
    public void Titles_and_buttons_keep_clear_of_the_money_bar()
    {
        ScreenBands.Set("banner", false, ScreenBands.BannerHeight); // the frames are at their shortest
        var bar = _f.manager.GetLayer<LMoneyBar>() ?? (LMoneyBar)_f.manager.ShowLayer(LMoneyBar.Key)!;
        _f.b.StepSeconds(0.3f);
        var pill = Bounds(bar.txtGold!.parent!.parent!);
        var faults = new List<string>();
        // The money bar is left out because Over hides the layer it has shown, which would take
        // away the bar being measured against.
        foreach (var key in GameScreens().Where(k => k != LMoneyBar.Key))
        {
            faults.AddRange(Over(key, layer =>
            {
                var root = layer.GetComponent<UICanvas>()!.root;
                var titles = Walk(root).OfType<KitRibbon>().Select(r =>
                {
                    var b = Bounds(r);
                    // A ribbon's tails stick out past its bounds, so half of the total overhang is
                    // added on each side. The cast to UIElement lets Concat join the titles with
                    // the buttons.
                    float wide = KitRibbon.TailsOverhang / 2f;
                    return (r as UIElement, b: (b.min - new Vector2(wide, 0), b.max + new Vector2(wide, 0)));
                });
                // A button that is fully clipped becomes an empty box at the origin, which cannot
                // overlap a pill standing clear of that corner.
                var buttons = Walk(root).Where(Pressable).Select(e => (e, b: Visible(e) ?? default));
                return titles.Concat(buttons).Where(x => Overlap(x.b, pill)).Select(x => $"{PathOf(x.Item1)} touches the money bar");
            }));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What a text draws: its measured line (not its whole box), as tall as its font.</summary>
    static (Vector2 min, Vector2 max)? Drawn(UIText t)
    {
        var box = Visible(t);
        if (box == null) return null;
        float w = MathF.Min(TextMetrics.current.LineWidth(t.text, t.fontSize), box.Value.max.X - box.Value.min.X);
        float h = MathF.Min(t.fontSize, box.Value.max.Y - box.Value.min.Y);
        float cy = (box.Value.min.Y + box.Value.max.Y) / 2;
        float x0 = t.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft => box.Value.min.X,
            TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight => box.Value.max.X - w,
            _ => (box.Value.min.X + box.Value.max.X - w) / 2,
        };
        return (new Vector2(x0, cy - h / 2), new Vector2(x0 + w, cy + h / 2));
    }

    [Fact]
    public void On_every_showcase_page_no_text_lies_on_a_button_it_is_not_part_of()
    {
        var showcase = (Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase)_f.manager.ShowLayer(Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase.Key)!;
        _f.b.StepSeconds(0.8f);
        var faults = new List<string>();
        foreach (var page in showcase.pages)
        {
            showcase.ShowPage(page.key);
            _f.b.StepSeconds(0.3f);
            var shown = Walk(page.root).ToList();
            // A candy button as drawn, its lip below the face included; see-through hit areas over a tile are not drawn.
            var buttons = new List<(UIElement b, (Vector2 min, Vector2 max) box)>();
            foreach (var e in shown.Where(Pressable))
            {
                if (e is UIImage i && i.color.a == 0) continue;
                // When the pressable element is a child of a KitButton, the KitButton stands in
                // for it, so its label counts as part of the button in the ancestor check below.
                var b = e.parent is KitButton k ? k : e;
                var box = b is KitButton kb ? Union(Visible(kb.lip), Visible(kb.face)) : Visible(b);
                if (box != null) buttons.Add((b, box.Value));
            }
            foreach (var t in shown.OfType<UIText>().Where(t => t.text.Length > 0))
            {
                var tb = Drawn(t);
                if (tb == null) continue;
                foreach (var (b, box) in buttons)
                {
                    bool inside = false;
                    // Climbs from the text to the root. If the button is on that path, the text is
                    // the button's own label and may lie on it.
                    for (var p = (UIElement?)t; p != null; p = p.parent) if (p == b) inside = true;
                    if (!inside && Overlap(tb.Value, box)) faults.Add($"{page.key}: \"{t.text}\" lies on {PathOf(b)}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// A null side counts as nothing drawn, so the other side is returned alone, and two nulls give
    /// null.
    /// </summary>
    static (Vector2 min, Vector2 max)? Union((Vector2 min, Vector2 max)? a, (Vector2 min, Vector2 max)? b) =>
        a == null ? b : b == null ? a : (Vector2.Min(a.Value.min, b.Value.min), Vector2.Max(a.Value.max, b.Value.max));
}
