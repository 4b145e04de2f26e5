/*
 * Three demo layers of the screen gallery: a full page of UI kit pieces, a reward popup and a
 * settings window. ScreenGallery registers their static Build methods under their Key constants,
 * and that has to happen before the page's buttons can open the other two by key. Build creates
 * the layer, fills its content and returns it without showing it; sounds and music start in the
 * ShowLayer overrides. The audio, layer and notify controllers are reached through a null check,
 * so without them a button simply has no such effect. The texts and amounts are fixed examples.
 */
using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Screens.Gallery;

/// <summary>The gallery's demo screen: every piece of the UI kit on one page, with buttons that open a popup,
/// a window, toasts and the loading overlay.</summary>
public sealed class LDemo : MoxLayer
{
    public const string Key = "LDemo";

    KitProgressBar? _bar;
    KitBadge? _badge;
    /// <summary>
    /// Counts the toasts shown by this layer; NextToast takes it modulo 4 to go round the kinds.
    /// </summary>
    int _toastKind;
    /// <summary>
    /// The order must follow the numeric values of TypeNotify, since NextToast uses one number both
    /// as the index here and as the kind.
    /// </summary>
    static readonly string[] ToastTexts = { "Welcome back!", "Not enought Gold", "Purchase successful!", "Frenzy incoming!" };

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDemo>(parent, Key, Position.Bootom, AnimType.Normal);
        var c = l.gContentAll!;

        // Top bar: gold and gems, settings with a badge.
        var gold = UIKit.Pill(c, UIIcons.Coin, "12,450", 330);
        // The first two numbers anchor the element to a point of its parent, (0, 1) being the top
        // left; then come the offset and the size. Y grows upwards, so a negative offset moves
        // down from the top.
        gold.At(0, 1, 210, -90, 330, 84);
        var gems = UIKit.Pill(c, UIIcons.Gem, "85", 250);
        gems.At(0, 1, 540, -90, 250, 84);
        var settings = UIKit.IconButton(c, UIIcons.Gear, UIColors.Blue, Click, 116);
        settings.At(1, 1, -90, -92, 116, 116);
        l._badge = UIKit.Badge(settings, "3");
        // Both anchors go to the button's top-right corner, so the badge keeps to that corner
        // whatever the button's size.
        l._badge.anchorMin = l._badge.anchorMax = new Vector2(1, 1);
        l._badge.anchoredPosition = new Vector2(-6, -6);

        var ribbon = UIKit.Ribbon(c, "Screen Gallery", 720);
        ribbon.At(0.5f, 1, 0, -250, 720, 124);

        // A panel with text styles and a progress bar.
        var panel = UIKit.Panel(c, 940, 420);
        panel.At(0.5f, 1, 0, -560, 940, 420);
        var body = panel.body;
        var heading = UIKit.Text(body, "Level 12", UITextStyle.Heading);
        heading.At(0.5f, 1, 0, -70, 860, 70);
        var text = UIKit.Text(body, "Eat smaller dinosaurs to grow. <color=#E2363A>Bigger</color> ones bite back!", UITextStyle.Body);
        text.wrap = true;
        text.At(0.5f, 1, 0, -160, 840, 100);
        l._bar = UIKit.ProgressBar(body, 760, 64, UIColors.BarGreen);
        l._bar.At(0.5f, 0, -40, 110, 760, 64);
        // The fill is a fraction and does not come from the caption: 620 / 1000 = 0.62. Change
        // both together.
        l._bar.value = 0.62f;
        l._bar.text = "620 / 1000";
        var star = UIKit.Icon(body, UIIcons.Star, 110);
        star.At(1, 0, -80, 112, 110, 110);
        var small = UIKit.Text(body, "Next: Raptor", UITextStyle.Small);
        small.At(0.5f, 0, 0, 42, 600, 50);

        // A scroll list of cards.
        var list = UIKit.ScrollList(c, 940, 560);
        list.At(0.5f, 1, 0, -1080, 940, 560);
        string[] names = { "Daily Reward", "Lucky Spin", "Gold Tree", "Quests", "Shadows", "Shop" };
        Sprite[] icons = { UIIcons.Gift, UIIcons.Star, UIIcons.Coin, UIIcons.Check, UIIcons.Trophy, UIIcons.Gem };
        // Names and icons are paired by index, and the loop runs over the names, so a new name
        // needs an icon at the same place.
        for (int i = 0; i < names.Length; i++) list.AddItem(Card(names[i], icons[i], i));

        // Actions.
        var open = UIKit.BigButton(c, "Popup", UIColors.Green, () => { Click(); MoxLayerController.Instance?.ShowLayer(LDemoPopup.Key); }, UIIcons.Play, 420, 150);
        open.At(0.5f, 0, -230, 290, 420, 150);
        // NextToast belongs to this layer instance because it advances the layer's own counter,
        // while Click is static.
        var toast = UIKit.BigButton(c, "Toast", UIColors.Orange, l.NextToast, null, 420, 150);
        toast.At(0.5f, 0, 230, 290, 420, 150);
        var window = UIKit.SmallButton(c, "Window", UIColors.Purple, () => { Click(); MoxLayerController.Instance?.ShowLayer(LDemoWindow.Key); });
        window.At(0.5f, 0, -330, 110, 300, 110);
        var loading = UIKit.SmallButton(c, "Loading", UIColors.Blue, () => { Click(); MoxLayerController.Instance?.ShowLoading(true, null); });
        loading.At(0.5f, 0, 0, 110, 300, 110);
        var off = UIKit.SmallButton(c, "Locked", UIColors.Red, Click, UIIcons.Lock);
        off.At(0.5f, 0, 330, 110, 300, 110);
        // Disabled to show how the kit draws a button that can't be pressed.
        off.enabled = false;
        return l;
    }

    static UIElement Card(string name, Sprite icon, int i)
    {
        // Made without a parent; the caller's AddItem places the finished card in the scroll list.
        var card = new KitPanel(UIColors.PanelInset, 880, 150);
        var img = UIKit.Icon(card.body, icon, 100);
        img.At(0, 0.5f, 90, 0, 100, 100);
        var t = UIKit.Text(card.body, name, UITextStyle.Heading.WithSize(48), TextAnchor.MiddleLeft);
        t.At(0, 0.5f, 400, 0, 420, 70);
        // Cards 0 and 3, Daily Reward and Quests, get a green Claim; the others get a blue Go.
        var go = UIKit.SmallButton(card.body, i % 3 == 0 ? "Claim" : "Go", i % 3 == 0 ? UIColors.Green : UIColors.Blue, Click, null, 220, 96);
        go.At(1, 0.5f, -140, 4, 220, 96);
        if (i == 0)
        {
            var dot = UIKit.Badge(go, "!");
            dot.anchorMin = dot.anchorMax = new Vector2(1, 1);
            dot.anchoredPosition = new Vector2(-4, -4);
        }
        return card;
    }

    static void Click() => MoxAudioController.Instance?.PlaySound("sfx_buttonclick");

    void NextToast()
    {
        Click();
        // The fifth press has _toastKind at 4, and 4 % 4 = 0 starts again with the first text and
        // kind.
        var kind = (TypeNotify)(_toastKind % 4);
        MoxNotifyController.Instance?.AddNotify(ToastTexts[_toastKind % 4], kind);
        _toastKind++;
    }

    public override void ShowLayer()
    {
        // The base call comes first so that the layer is shown before the menu music is asked for.
        base.ShowLayer();
        MoxAudioController.Instance?.PlayMusic("bgm_menu");
    }
}

/// <summary>The gallery's demo popup: a reward with a claim button.</summary>
public sealed class LDemoPopup : MoxLayer
{
    public const string Key = "LDemoPopup";

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDemoPopup>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Reward!", 860, 900, l.Close);
        frame.At(0.5f, 0.5f, 0, 0, 860, 960);
        var b = frame.body;
        // Added before the coin so that it lies behind it. Both are centred on the same point, and
        // the 360 circle leaves a ring of 60 around the 240 coin. It takes no raycasts, as it is
        // only decoration.
        var glow = b.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1f, 0.92f, 0.55f, 0.55f), raycastTarget = false });
        glow.At(0.5f, 1, 0, -235, 360, 360);
        var coin = UIKit.Icon(b, UIIcons.Coin, 240);
        coin.At(0.5f, 1, 0, -235, 240, 240);
        for (int i = 0; i < 3; i++)
        {
            // Two filled stars and an empty one, at x -150, 0 and 150; the middle one sits 20
            // higher.
            var s = UIKit.Icon(b, i < 2 ? UIIcons.Star : UIIcons.StarEmpty, i == 1 ? 130 : 104);
            s.At(0.5f, 1, (i - 1) * 150, i == 1 ? -40 : -60, 130, 130);
        }
        var amount = UIKit.Text(b, "+250", UITextStyle.Number.WithSize(96));
        amount.At(0.5f, 1, 0, -420, 600, 110);
        var desc = UIKit.Text(b, "Your dinosaur found a pile of gold!", UITextStyle.Body);
        desc.At(0.5f, 1, 0, -500, 740, 60);
        var claim = UIKit.BigButton(b, "Claim", UIColors.Green, l.Claim, UIIcons.Check, 460, 150);
        claim.At(0.5f, 0, 0, 160, 460, 150);
        var later = UIKit.Text(b, "No, thanks", UITextStyle.Small);
        later.At(0.5f, 0, 0, 40, 300, 60);
        return l;
    }

    /// <summary>
    /// Closes the popup and then reports through the notify controller, so the toast is not part of
    /// the closing layer. No balance is changed: the 250 is fixed text here and in Build, and the
    /// two must agree.
    /// </summary>
    void Claim()
    {
        MoxAudioController.Instance?.PlaySound("sfx_reward");
        Close();
        MoxNotifyController.Instance?.AddNotify("You got 250 gold!", TypeNotify.Success);
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        MoxAudioController.Instance?.PlaySound("sfx_pop");
    }
}

/// <summary>The gallery's demo window of the middle stack: shows the dimming mask under it.</summary>
public sealed class LDemoWindow : MoxLayer
{
    public const string Key = "LDemoWindow";

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDemoWindow>(parent, Key, Position.Middle, AnimType.Normal);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Settings", 820, 700, l.Close);
        frame.At(0.5f, 0.5f, 0, 0, 820, 760);
        string[] rows = { "Sound", "Music", "Vibration" };
        Sprite[] icons = { UIIcons.Sound, UIIcons.Music, UIIcons.Heart };
        for (int i = 0; i < rows.Length; i++)
        {
            var row = new KitPanel(UIColors.PanelInset, 700, 130);
            frame.body.Add(row);
            // Rows are 130 high and placed 160 apart, at -90, -250 and -410, which leaves gaps of
            // 30.
            row.At(0.5f, 1, 0, -90 - i * 160, 700, 130);
            var ic = UIKit.IconButton(row.body, icons[i], UIColors.Blue, null, 96);
            ic.At(0, 0.5f, 80, 4, 96, 96);
            var t = UIKit.Text(row.body, rows[i], UITextStyle.Heading.WithSize(48), TextAnchor.MiddleLeft);
            t.At(0, 0.5f, 330, 0, 300, 70);
            var on = UIKit.SmallButton(row.body, "ON", UIColors.Green, null, null, 180, 90);
            on.At(1, 0.5f, -120, 4, 180, 90);
        }
        var version = UIKit.Text(frame.body, "Version 1.0.0", UITextStyle.Small);
        version.At(0.5f, 0, 0, 50, 400, 50);
        return l;
    }
}
