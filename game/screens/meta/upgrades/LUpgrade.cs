/*
 * Pages through the characters and sells their unlocks and levels for gold or an advertisement.
 * LoadChar is the centre: it reads the row and the user's skin for idChar, sets the prices and
 * nextLevel, chooses the visible buttons and hands over to ShowLook for the rest of the picture.
 * The action listeners rely on those fields, so they must follow a LoadChar for the same idChar.
 * After a successful action they store the change, reload the run bonus, and then call LoadTotal
 * and LoadChar to redraw. isRewarded mutes the interstitials for the rest of the opening.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Upgrades;

/// <summary>
/// The character screen: pages through every character, shows it on the showcase stage, unlocks a
/// locked one for gold or an advertisement and raises an unlocked one's level the same two ways. Each
/// unlocked character adds its experience bonus to every run.
/// </summary>
public sealed class LUpgrade : MoxLayer
{
    public const string Key = "LUpgrade";
    /// <summary>
    /// Where paging starts and wraps to. Together with LAST_ID it also gives the counter under the
    /// name: 1015 - 1001 + 1 makes 15 characters.
    /// </summary>
    public const int FIRST_ID = 1001;
    public const int LAST_ID = 1015;

    public UIText? txtBonusExpTotal, txtBonusExp, txtLevel, txtBonusLevel, txtUpgradeGold, txtUnlockGold;
    /// <summary>
    /// Two pairs, unlock and upgrade; LoadChar shows one pair at most, and none for a fully
    /// upgraded character or a missing row.
    /// </summary>
    public KitButton? goBtUnlockAds, goBtUnlockGold, goBtUpgradeAds, goBtUpgradeGold;
    public KitButton? goBtNext, goBtBack;
    public UIElement? goRaceDesc;
    /// <summary>One text colour per quality class (index = quality − 1).</summary>
    public List<Color> colors = new(MetaKit.QualityColors);

    /// <summary>The character on display; kept while the screen object lives.</summary>
    public int idChar;
    /// <summary>
    /// nextLevel is the level an upgrade would reach, or 0 when none is on offer because the
    /// character is locked or at its maximum; the listeners and ShowLook test for that 0.
    /// </summary>
    public int nextLevel, maxLevel;
    /// <summary>
    /// goldPrice belongs to the upgrade and is 0 while none is on offer; goldPriceUnlock is taken
    /// from the row even for an unlocked character.
    /// </summary>
    public double goldPrice, goldPriceUnlock;
    /// <summary>A paid action succeeded in this opening: leaving or paging shows no interstitial.</summary>
    public bool isRewarded;

    // Pieces of the look that are not part of the screen's logic.
    UIText? _txtName, _txtQuality;
    UIImage? _portrait, _portraitShadow;
    KitProgressBar? _unlockBar;
    /// <summary>
    /// Parent of the platform and the portrait, so ShowLook can switch both off at once when a
    /// showcase draws its own stage.
    /// </summary>
    UIElement? _stageLook;

    /// <summary>Canvas units from the top to the middle of the stage, its height; where the figure's feet stand and how long it looks.</summary>
    const float StageTop = 590, StageHeight = 640;
    /// <summary>
    /// Measured from the bottom of a canvas 1920 high: 1920 - 590 is the stage's middle at 1330,
    /// less half its height of 320 is its lower edge at 1010, and 125 above that the feet stand at
    /// 1135.
    /// </summary>
    static readonly Vector2 FeetPoint = new(540, 1920 - StageTop - StageHeight / 2f + 125);
    const float FigureWidth = 540;
    /// <summary>Where the solid lower part of the screen begins, below the top edge: the name sits just above it.</summary>
    const float LowerTop = 1046;
    UIText? _caption, _nextCaption;

    public static MoxLayer Build(Transform? parent)
    {
        // A full screen that the menu must not show through: sliding in, it slides the menu away (and back on close).
        var l = UIKit.NewLayer<LUpgrade>(parent, Key, Position.Bootom, AnimType.Slide);
        var c = l.gContentAll!;

        // The stage stays see-through so the showcase figure behind the screen shows; the bands above and below are solid.
        Run.RunScreenArt.Spotlight(c, new Vector2(0, UICanvas.ReferenceResolution.Y / 2f - StageTop), 720);
        var bottom = c.Add(new UIImage("BottomBand") { color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom, raycastTarget = false });
        bottom.Stretch(0, 0, 0, LowerTop);
        var bottomEdge = bottom.Add(new UIImage("Edge") { color = new Color(1, 1, 1, 0.12f), raycastTarget = false });
        bottomEdge.anchorMin = new Vector2(0, 1); bottomEdge.anchorMax = new Vector2(1, 1); bottomEdge.sizeDelta = new Vector2(0, 6);
        var top = c.Add(new UIImage("TopBand") { color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom, raycastTarget = false });
        // Anchor and pivot both lie on the top edge, so the height of 330 set below grows
        // downwards from there.
        top.anchorMin = new Vector2(0, 1); top.anchorMax = new Vector2(1, 1); top.pivot = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(0, 330);
        var topEdge = top.Add(new UIImage("Edge") { color = new Color(0, 0, 0, 0.25f), raycastTarget = false });
        topEdge.anchorMin = new Vector2(0, 0); topEdge.anchorMax = new Vector2(1, 0); topEdge.sizeDelta = new Vector2(0, 8);

        ScreenLayout.HeaderClose(c, l.BtCloseClickListener);
        ScreenLayout.HeaderTitle(c, "Dinosaurs");

        var totalPill = c.Add(new UIImage("TotalPill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 40, color = new Color(0.1f, 0.06f, 0.2f, 0.7f),
            outlineColor = new Color(1, 1, 1, 0.3f), outlineWidth = 4, raycastTarget = false,
        });
        totalPill.At(0.5f, 1, 0, -238, 560, 84);
        var star = UIKit.Icon(totalPill, UIIcons.Star, 92);
        star.At(0, 0.5f, 20, 2, 92, 92);
        l.txtBonusExpTotal = MetaKit.Label(totalPill, "Total: +0% EXP", UITextStyle.Number.WithSize(48), 0.5f, 0.5f, 30, 0, 460, 70);

        // Stage: a platform and a portrait that stands in for the showcase figure while there is none.
        var stage = c.Add(new UIElement("Stage") { raycastTarget = false });
        // With its middle 590 below the top and a height of 640, the stage runs from 270 to 910,
        // between the top band and the solid lower part.
        stage.At(0.5f, 1, 0, -StageTop, 1080, StageHeight);
        l._stageLook = stage.Add(new UIElement("Look") { raycastTarget = false });
        l._stageLook.Stretch();
        var rays = MetaKit.Glow(l._stageLook, 600, new Color(1f, 0.9f, 0.55f, 0.16f));
        rays.At(0.5f, 0.5f, 0, 40, 600, 600);
        var platform = l._stageLook.Add(new UIImage("Platform") { shape = ImageShape.Circle, color = new Color(0.55f, 0.42f, 0.78f, 0.9f), gradientBottom = new Color(0.32f, 0.22f, 0.5f, 0.9f), outlineColor = new Color(0.1f, 0.05f, 0.2f, 0.8f), outlineWidth = 8, raycastTarget = false });
        platform.At(0.5f, 0, 0, 80, 540, 140);
        var platformTop = platform.Add(new UIImage("Top") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.16f), raycastTarget = false });
        platformTop.Stretch(40, 40, 40, 14);
        l._portraitShadow = l._stageLook.Add(new UIImage("PortraitShadow") { shape = ImageShape.Circle, color = new Color(0, 0, 0, 0.3f), raycastTarget = false });
        l._portraitShadow.At(0.5f, 0, 0, 110, 340, 66);
        l._portrait = l._stageLook.Add(new UIImage("Portrait") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        l._portrait.At(0.5f, 0.5f, 0, 60, 460, 460);

        l.goBtBack = MetaKit.Arrow(c, false, l.BtBackClickListener, 130);
        l.goBtBack.At(0, 1, 100, -StageTop, 130, 130);
        l.goBtNext = MetaKit.Arrow(c, true, l.BtNextClickListener, 130);
        l.goBtNext.At(1, 1, -100, -StageTop, 130, 130);

        // 1046 - 104 puts the name 942 below the top, and the quality line follows at 1008; both
        // offsets are tied to LowerTop and move along with it.
        l._txtName = MetaKit.Label(c, "", UITextStyle.Title.WithSize(80), 0.5f, 1, 0, -(LowerTop - 104), 900, 100);
        MetaKit.FitName(l._txtName);
        l._txtQuality = MetaKit.Label(c, "", UITextStyle.Light.WithSize(40), 0.5f, 1, 0, -(LowerTop - 38), 600, 52);

        // Information card, the caption and the action buttons: the lower block, kept above the frame's bottom edge.
        var card = UIKit.Panel(c, 960, 390);
        card.At(0.5f, 0, 0, 525, 960, 390);
        var body = card.body;
        l.txtLevel = MetaKit.Label(body, "", UITextStyle.Heading.WithSize(62), 0.5f, 1, 0, -62, 860, 78);
        l._unlockBar = UIKit.ProgressBar(body, 700, 50, UIColors.BarGold);
        l._unlockBar.At(0.5f, 1, 0, -136, 700, 50);
        var bonusBox = body.Add(new UIImage("BonusBox") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom, outlineColor = UIColors.PanelInset.outline, outlineWidth = 5, raycastTarget = false });
        bonusBox.At(0.5f, 0, 0, 118, 880, 176);
        MetaKit.Label(bonusBox, "EXP bonus", UITextStyle.Small.WithSize(36), 0.25f, 1, 0, -44, 380, 50);
        l.txtBonusExp = MetaKit.Label(bonusBox, "", UITextStyle.Heading.WithSize(66), 0.25f, 0, 0, 62, 400, 84);
        var divider = bonusBox.Add(new UIImage("Divider") { color = UIColors.PanelInset.outline, raycastTarget = false });
        divider.At(0.5f, 0.5f, 0, 0, 5, 140);
        l.goRaceDesc = bonusBox.Add(new UIElement("NextLevel") { raycastTarget = false });
        // Anchors from 0.5 to 1 with no extra size make this the right half of the box. Labels
        // centred in it stand at 0.75 of the box, the mirror of the current bonus at 0.25.
        l.goRaceDesc.anchorMin = new Vector2(0.5f, 0); l.goRaceDesc.anchorMax = new Vector2(1, 1); l.goRaceDesc.sizeDelta = Vector2.Zero;
        l.goRaceDesc.pivot = new Vector2(0.5f, 0.5f); l.goRaceDesc.anchoredPosition = Vector2.Zero;
        l._nextCaption = MetaKit.Label(l.goRaceDesc, "Next level", UITextStyle.Small.WithSize(36), 0.5f, 1, 0, -44, 380, 50);
        l.txtBonusLevel = MetaKit.Label(l.goRaceDesc, "", UITextStyle.Heading.WithSize(66), 0.5f, 0, 0, 62, 400, 84);

        // The two pairs of action buttons share their places: unlock while locked, upgrade once unlocked.
        l.goBtUnlockAds = MetaKit.AdButton(c, "FREE", l.BtUnlockAdClickListener, 440, 160);
        l.goBtUnlockAds.At(0.5f, 0, -236, 170, 440, 160);
        l.goBtUnlockGold = MetaKit.GoldButton(c, "0", l.BtUnlockGoldClickListener, 440, 160);
        l.goBtUnlockGold.At(0.5f, 0, 236, 170, 440, 160);
        // The button's own label serves as the price text, so LoadChar changes the button by
        // writing to this field.
        l.txtUnlockGold = l.goBtUnlockGold.label;
        l.goBtUpgradeAds = MetaKit.AdButton(c, "FREE", l.BtUpgradeAdClickListener, 440, 160);
        l.goBtUpgradeAds.At(0.5f, 0, -236, 170, 440, 160);
        l.goBtUpgradeGold = MetaKit.GoldButton(c, "0", l.BtUpgradeGoldClickListener, 440, 160);
        l.goBtUpgradeGold.At(0.5f, 0, 236, 170, 440, 160);
        l.txtUpgradeGold = l.goBtUpgradeGold.label;
        l._caption = MetaKit.Label(c, "UNLOCK", UITextStyle.Light.WithSize(38), 0.5f, 0, 0, 300, 300, 50);

        var ads = l.gameObject.AddComponent<AdsLoading>();
        // One component drives the dots of both advertisement buttons: the first set goes in here,
        // the second into its list.
        ads.goAdsLoading = Dots(l.goBtUnlockAds);
        ads.more.Add(Dots(l.goBtUpgradeAds));
        return l;
    }

    static UIElement Dots(KitButton b)
    {
        var d = MetaKit.LoadingDots(b, 64);
        // Anchored to the button's top right corner and moved 10 units inwards.
        d.anchorMin = d.anchorMax = new Vector2(1, 1);
        d.anchoredPosition = new Vector2(-10, -10);
        return d;
    }

    /// <summary>
    /// Looked up on each use and null while the menu offers no showcase, so callers need the null
    /// test.
    /// </summary>
    static ICharacterShowcase? Showcase => MenuServices.current.showcase;

    public override void ShowLayer()
    {
        base.ShowLayer();
        // The reward lasts for one opening only, while idChar is kept, so the screen reopens on
        // the character last viewed.
        isRewarded = false;
        // A new screen object holds 0 here, which is no character, and starts at the first one.
        if (idChar < 1000) idChar = FIRST_ID;
        LoadTotal();
        LoadChar();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // The figure is drawn behind this screen and not by it, so it has to be removed
        // separately.
        Showcase?.HideAll();
    }

    public void LoadTotal()
    {
        // Asks MetaServices for the sum, so after an unlock or upgrade the listeners reload the
        // run bonus before coming here. "F0" shows it without decimals.
        float total = MetaServices.TotalBonusExp();
        if (txtBonusExpTotal != null) txtBonusExpTotal.text = "Total: +" + total.ToString("F0", CultureInfo.InvariantCulture) + "% EXP";
    }

    /// <summary>Fills the screen for <see cref="idChar"/>.</summary>
    public void LoadChar()
    {
        var row = MetaServices.data?.GetCharactorDataById(idChar);
        // Without a row there is no price or level to offer, so all four action buttons go; the
        // arrows stay, and the player can page on. The warning is keyed by id and so is given once
        // for each missing character.
        if (row == null)
        {
            Log.WarnOnce("upgrade-row:" + idChar, $"no character row {idChar}; the character screen shows nothing for it");
            SetActive(goBtUnlockAds, false); SetActive(goBtUnlockGold, false);
            SetActive(goBtUpgradeAds, false); SetActive(goBtUpgradeGold, false);
            return;
        }
        var skin = DatabaseController._user?.GetUserSkinById(idChar);
        maxLevel = row.levelMax;
        var showcase = Showcase;
        showcase?.SetView(FeetPoint, FigureWidth);
        showcase?.ShowDinoUnlock(idChar, "Run");

        // Cleared before the branches because only an unlocked character below its maximum sets
        // them again; otherwise the previous character's price and level would carry over.
        goldPrice = 0;
        nextLevel = 0;
        goldPriceUnlock = row.price;
        // Quality 1 takes colour 0. The clamp sends 0 to the first colour and a quality past the
        // list to the last; an empty list falls back to the dark text colour.
        var color = colors.Count > 0 ? colors[Math.Clamp(row.quality - 1, 0, colors.Count - 1)] : UIColors.TextDark;
        if (txtBonusExp != null) txtBonusExp.color = color;
        if (txtBonusLevel != null) txtBonusLevel.color = color;
        if (txtLevel != null) txtLevel.color = color;
        if (txtUnlockGold != null) txtUnlockGold.text = row.price.ToString(CultureInfo.InvariantCulture);
        SetActive(goRaceDesc, true);

        // A character with no stored skin counts as locked at 0 percent, just like one whose
        // progress is below 100.
        bool locked = skin == null || skin.percent < 100;
        if (locked)
        {
            // A locked character shows the base bonus, as it has no level yet to work one out
            // from.
            SetText(txtBonusExp, "+" + row.bonusExpBase.ToString("F0", CultureInfo.InvariantCulture) + "% EXP");
            SetText(txtBonusLevel, "");
            showcase?.SetGrayScale();
            SetText(txtLevel, skin != null ? "UNLOCK " + skin.percent.ToString("F0", CultureInfo.InvariantCulture) + "%" : "UNLOCK 0%");
            SetActive(goBtUnlockAds, true); SetActive(goBtUnlockGold, true);
            SetActive(goBtUpgradeAds, false); SetActive(goBtUpgradeGold, false);
        }
        else
        {
            // skin cannot be null here, because a missing skin has already been counted as locked.
            SetText(txtBonusExp, "+" + row.GetExpBonus(skin!.level).ToString("F0", CultureInfo.InvariantCulture) + "% EXP");
            showcase?.ClearGrayScale();
            if (skin.level < row.levelMax)
            {
                // At level 3 the title reads "LV.3  >>>  LV.4" and nextLevel becomes 4. The price
                // is asked for with the current level, 3, and the bonus beside it is the row's
                // gain, not the new total.
                nextLevel = skin.level + 1;
                SetText(txtLevel, "LV." + skin.level.ToString(CultureInfo.InvariantCulture) + "  >>>  LV." + (skin.level + 1).ToString(CultureInfo.InvariantCulture));
                SetText(txtBonusLevel, "+" + row.kBonusExp.ToString("F0", CultureInfo.InvariantCulture) + "% EXP");
                goldPrice = row.GetPriceUpgrade(skin.level);
                SetText(txtUpgradeGold, goldPrice.ToString("F0", CultureInfo.InvariantCulture));
                SetActive(goBtUpgradeAds, true); SetActive(goBtUpgradeGold, true);
            }
            else
            {
                // nextLevel keeps its 0 here, and that is how ShowLook recognises the maximum.
                SetText(txtLevel, "LEVEL MAX");
                SetText(txtBonusLevel, "");
                SetActive(goRaceDesc, false);
                SetActive(goBtUpgradeAds, false); SetActive(goBtUpgradeGold, false);
            }
            SetActive(goBtUnlockAds, false); SetActive(goBtUnlockGold, false);
        }
        // Has to come last, since ShowLook reads the nextLevel chosen above.
        ShowLook(row, skin, locked, showcase != null);
    }

    /// <summary>The parts around the logic: name, quality, the unlock bar, the portrait while there is no showcase.</summary>
    void ShowLook(DataCharactor row, UserSkin? skin, bool locked, bool hasShowcase)
    {
        if (_txtName != null)
        {
            _txtName.text = MetaKit.CharName(row.id, row);
            // An unlocked name is outlined in its quality colour, scaled down to 0.45.
            _txtName.outlineColor = locked ? UIColors.Ink : MetaKit.QualityColor(row.quality).Scaled(0.45f);
        }
        // The position is counted from FIRST_ID: 1001 shows as 1/15 and 1015 as 15/15.
        if (_txtQuality != null) _txtQuality.text = MetaKit.QualityName(row.quality) + "  ·  " + (row.id - FIRST_ID + 1).ToString(CultureInfo.InvariantCulture) + "/" + (LAST_ID - FIRST_ID + 1).ToString(CultureInfo.InvariantCulture);
        if (_unlockBar != null)
        {
            _unlockBar.active = locked;
            // Progress is stored as 0 to 100 while the bar takes a share: 40 percent becomes 0.4,
            // a missing skin 0.
            _unlockBar.value = (float)((skin?.percent ?? 0) / 100.0);
        }
        // The showcase brings its own stage; without one a portrait stands on the screen's.
        if (_stageLook != null) _stageLook.active = !hasShowcase;
        if (_portrait != null)
        {
            var icon = MetaKit.CharIcon(row.id, row);
            _portrait.sprite = locked ? MetaKit.Grey(icon) : icon;
            _portrait.color = locked ? new Color(0.8f, 0.8f, 0.85f, 0.95f) : Color.White;
        }
        // True only for an unlocked character with a level left to buy; otherwise the bonus moves
        // to the middle and the "Next level" caption is hidden.
        bool next = !locked && nextLevel > 0;
        CentreBonus(!next);
        if (_nextCaption != null) _nextCaption.active = next;
        if (_caption != null)
        {
            bool max = !locked && nextLevel == 0;
            _caption.text = locked ? "UNLOCK" : max ? "FULLY UPGRADED" : "UPGRADE";
            // At the maximum no action buttons are shown, so the caption grows and drops from 300
            // to 200, into the space they leave. The ordinary values are written back for other
            // characters, because the same label is reused.
            _caption.fontSize = max ? 64 : 38;
            _caption.anchoredPosition = new Vector2(0, max ? 200 : 300);
            _caption.sizeDelta = new Vector2(max ? 900 : 300, max ? 90 : 50);
        }
    }

    /// <summary>The bonus sits in the middle of its box when there is no next level to show beside it.</summary>
    void CentreBonus(bool centre)
    {
        // The label's parent is the bonus box; without the label there is nothing to arrange.
        if (txtBonusExp?.parent == null) return;
        float ax = centre ? 0.5f : 0.25f;
        var box = txtBonusExp.parent;
        for (int i = 0; i < box.childCount; i++)
        {
            var e = box.Children[i];
            // The next-level half keeps its own anchors; moving it would shift the labels inside
            // it.
            if (e == goRaceDesc) continue;
            // Found by the name given in Build: under another name it would be moved like a label
            // instead of being hidden.
            if (e.name == "Divider") { e.active = !centre; continue; }
            // Only the horizontal anchors change, so the caption and the number keep their
            // heights; their own x offset is 0, which puts them right on the new line.
            e.anchorMin = new Vector2(ax, e.anchorMin.Y);
            e.anchorMax = new Vector2(ax, e.anchorMax.Y);
        }
    }

    static void SetText(UIText? t, string s) { if (t != null) t.text = s; }
    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }

    // ---------------------------------------------------------------- actions

    public void BtUnlockGoldClickListener()
    {
        MetaServices.Click();
        var user = DatabaseController._user;
        // Gold equal to the price is enough: 500 buys at 500. A missing user is answered like one
        // without enough gold.
        if (user == null || user.gold < goldPriceUnlock) { MetaServices.Error(MetaServices.TOAST_NO_GOLD); return; }
        MetaServices.Sound("sfx_dino");
        // Payment and unlock are stored first, then the run bonus is reloaded, and only then is
        // the screen redrawn; an earlier redraw would show the old total and the locked state.
        DatabaseController.UpdateGold(-goldPriceUnlock);
        DatabaseController.UpdateSkin(idChar, 100);
        isRewarded = true;
        MetaServices.ReloadRunBonus();
        LoadTotal();
        LoadChar();
        MetaServices.Event("gold_upgrade");
    }

    public void BtUnlockAdClickListener()
    {
        MetaServices.Click();
        // The reward belongs to the character shown at the click, even if idChar has changed by
        // the time the callback runs.
        int id = idChar;
        RunServices.current.ShowRewarded("LUpgrade_BtUnlockAd", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING); return; }
            MetaServices.Sound("sfx_dino");
            DatabaseController.UpdateSkin(id, 100);
            MetaServices.Event("ad_upgrade_unlockskin");
            isRewarded = true;
            MetaServices.ReloadRunBonus();
            LoadTotal();
            // Redraws the character now on display, which need not be the one just unlocked.
            LoadChar();
        });
    }

    public void BtUpgradeGoldClickListener()
    {
        MetaServices.Click();
        var user = DatabaseController._user;
        // Nothing to sell for a locked or fully upgraded character. Without this test its
        // goldPrice of 0 would pass the gold check below.
        if (nextLevel <= 0) return;
        if (user == null || user.gold < goldPrice) { MetaServices.Error(MetaServices.TOAST_NO_GOLD); return; }
        MetaServices.Sound("sfx_dinoup");
        // Held in a local so that the level stored and the level compared with the maximum are the
        // same.
        int reached = nextLevel;
        DatabaseController.UpdateGold(-goldPrice);
        DatabaseController.UpdateLevel(idChar, reached);
        // The menu's parade is refreshed only when the upgrade reaches the top level, not at each
        // step.
        if (reached >= maxLevel) MenuServices.current.RefreshMenuParade();
        MetaServices.ReloadRunBonus();
        LoadTotal();
        LoadChar();
        MetaServices.Event("gold_upgrade");
    }

    public void BtUpgradeAdClickListener()
    {
        MetaServices.Click();
        if (nextLevel <= 0) return;
        // All three are copied because paging during the advertisement would let LoadChar
        // overwrite them with another character's values.
        int id = idChar, reached = nextLevel, max = maxLevel;
        RunServices.current.ShowRewarded("LUpgrade_BtUpgradeAd", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING); return; }
            // The level the advertisement paid for, unless the character has meanwhile gone past it.
            var skin = DatabaseController._user?.GetUserSkinById(id);
            // An advertisement started at level 3 pays for level 4. If the skin is at 4 or more by
            // now, storing 4 would gain nothing or lower it, so the screen is only redrawn; a
            // missing skin ends the same way.
            if (skin == null || skin.level >= reached) { LoadChar(); return; }
            MetaServices.Sound("sfx_dinoup");
            DatabaseController.UpdateLevel(id, reached);
            MetaServices.Event("ad_upgrade_levelup");
            // Set only after the level is stored, so an unearned or outdated reward does not mute
            // the interstitials.
            isRewarded = true;
            if (reached >= max) MenuServices.current.RefreshMenuParade();
            MetaServices.ReloadRunBonus();
            LoadTotal();
            LoadChar();
        });
    }

    public void BtBackClickListener()
    {
        MetaServices.Click();
        // The interstitial is asked for before the page changes, and skipped once a paid action
        // has succeeded in this opening.
        if (!isRewarded) RunServices.current.ShowInterstitial("UI_LUpgrade_BtBack");
        idChar--;
        // The end is found by a missing row: from 1001 the step to 1000 finds none and wraps to
        // 1015. This relies on ids without gaps, as a gap would be taken for the end.
        if (MetaServices.data?.GetCharactorDataById(idChar) == null) idChar = LAST_ID;
        LoadChar();
    }

    public void BtNextClickListener()
    {
        MetaServices.Click();
        if (!isRewarded) RunServices.current.ShowInterstitial("UI_LUpgrade_BtNext");
        idChar++;
        // The same wrap the other way: 1015 steps to 1016, and where that has no row it returns to
        // 1001.
        if (MetaServices.data?.GetCharactorDataById(idChar) == null) idChar = FIRST_ID;
        LoadChar();
    }

    public void BtCloseClickListener()
    {
        MetaServices.Click();
        // Same rule as for paging: a player who has unlocked or upgraded something in this opening
        // leaves without an interstitial.
        if (!isRewarded) RunServices.current.ShowInterstitial("UI_LUpgrade_BtNoThank");
        Close();
    }
}
