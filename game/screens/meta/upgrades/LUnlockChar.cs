/*
 * Shows how far a character's unlock has come during a run and lets the player collect it, finish
 * it by an advertisement or decline. ShowLayer pauses the run, then LoadChar reads the stored
 * progress, starts the portrait's fill and picks the buttons by whether 100 percent is reached.
 * The click listeners end in Close, and HideLayer stops the fill, hides the buttons and lifts the
 * pause. LoadChar expects the new progress to be stored already, because it works out the old one
 * by subtraction.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Upgrades;

/// <summary>
/// The popup of a run in which a kill brought a character closer to its unlock: the character's
/// portrait fills up to the new progress, and the unlock can be finished at once by an advertisement.
/// The run is paused while it is open.
/// </summary>
public sealed class LUnlockChar : MoxLayer, IBackKeyHandler
{
    public const string Key = "LUnlockChar";
    public const float FILL_SECONDS = 0.5f;

    public UIText? txtBonusExp, txtPercent;
    /// <summary>The character's portrait, dark: the part not yet unlocked.</summary>
    public UIImage? imgChar;
    /// <summary>The same portrait in colour, filled from the bottom up to the unlock progress.</summary>
    public UIImage? imgCharBlack;
    public UIElement? goBtUnlockAds, goBtUnlockNomal, goBtNoThank;
    public int idChar;

    UIText? _txtName;
    /// <summary>
    /// True while this layer holds a pause of its own, so a repeated ShowLayer or HideLayer does
    /// not pause or unpause twice.
    /// </summary>
    bool _paused;
    /// <summary>
    /// The running fill; it writes to imgCharBlack, so it is killed before a new one starts and
    /// when the layer hides.
    /// </summary>
    Tween _fill;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LUnlockChar>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "New Dinosaur!", 860, 1260, null);
        frame.At(0.5f, 0.5f, 0, 20, 860, 1320);
        var b = frame.body;

        var glow = MetaKit.Glow(b, 520, new Color(1f, 0.86f, 0.42f, 0.45f));
        glow.At(0.5f, 1, 0, -280, 520, 520);
        var glowInner = MetaKit.Glow(b, 360, new Color(1f, 0.97f, 0.8f, 0.6f));
        glowInner.At(0.5f, 1, 0, -280, 360, 360);
        l.imgChar = b.Add(new UIImage("Char") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false, color = new Color(0.18f, 0.12f, 0.26f, 0.92f) });
        l.imgChar.At(0.5f, 1, 0, -280, 430, 430);
        l.imgCharBlack = b.Add(new UIImage("CharFill")
        {
            shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false,
            fillMethod = FillMethod.Vertical, fillOrigin = 0, fillAmount = 0,
        });
        // Same anchor, offset and size as the dark portrait, so the coloured part covers it
        // exactly as it rises.
        l.imgCharBlack.At(0.5f, 1, 0, -280, 430, 430);

        var badge = b.Add(new UIImage("PercentBadge")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 40, color = UIColors.Orange.top, gradientBottom = UIColors.Orange.bottom,
            outlineColor = UIColors.Orange.outline, outlineWidth = 7, raycastTarget = false,
        });
        badge.At(0.5f, 1, 0, -510, 260, 96);
        l.txtPercent = MetaKit.Label(badge, "0%", UITextStyle.Button.WithSize(60), 0.5f, 0.5f, 0, 2, 240, 80);
        l.txtPercent.outlineColor = UIColors.Orange.outline;

        l._txtName = MetaKit.FitName(MetaKit.Label(b, "", UITextStyle.Heading.WithSize(62), 0.5f, 1, 0, -610, 760, 80));
        var bonusRow = b.Add(new UIImage("BonusRow")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.PanelInset.top, gradientBottom = UIColors.PanelInset.bottom,
            outlineColor = UIColors.PanelInset.outline, outlineWidth = 5, raycastTarget = false,
        });
        bonusRow.At(0.5f, 1, 0, -720, 700, 110);
        var star = UIKit.Icon(bonusRow, UIIcons.Star, 80);
        star.At(0, 0.5f, 70, 2, 80, 80);
        l.txtBonusExp = MetaKit.Label(bonusRow, "", UITextStyle.Heading.WithSize(56), 0.5f, 0.5f, 10, 20, 400, 64);
        MetaKit.Label(bonusRow, "on every run", UITextStyle.Small.WithSize(32), 0.5f, 0.5f, 10, -28, 400, 40);

        var ad = MetaKit.AdButton(b, "UNLOCK", l.BtUnlockAdClickListener, 500, 150);
        ad.At(0.5f, 0, 0, 190, 500, 150);
        l.goBtUnlockAds = ad;
        var collect = UIKit.BigButton(b, "COLLECT", UIColors.Green, l.BtUnlockClickListener, UIIcons.Check, 500, 150);
        // Shares its place with the advertisement button; LoadChar activates just one of the two.
        collect.At(0.5f, 0, 0, 190, 500, 150);
        l.goBtUnlockNomal = collect;
        var later = b.Add(new UIButton("NoThanks") { color = Color.Clear, pressedScale = 0.95f });
        later.At(0.5f, 0, 0, 60, 360, 80);
        later.onClick = l.BtCloseClickListener;
        UIKit.Text(later, "No, thanks", UITextStyle.Small.WithSize(42)).Stretch();
        l.goBtNoThank = later;
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        if (!_paused)
        {
            _paused = true;
            GamePlayController.PauseGame(false);
        }
    }

    public override void HideLayer()
    {
        base.HideLayer();
        _fill.Kill();
        // A reopened layer shows no buttons until LoadChar has chosen them for the new character.
        SetActive(goBtUnlockAds, false);
        SetActive(goBtUnlockNomal, false);
        SetActive(goBtNoThank, false);
        // Only a pause taken by ShowLayer is lifted.
        if (_paused)
        {
            _paused = false;
            GamePlayController.UnPauseGame();
        }
    }

    /// <summary>Shows a character whose unlock progress a kill has just raised by the row's share.</summary>
    public void LoadChar(int idChar, DataCharactor skinData)
    {
        this.idChar = idChar;
        // The data table's row comes first and the passed one stands in when there is none; the
        // raised share below is still read from skinData.
        var row = MetaServices.data?.GetCharactorDataById(idChar) ?? skinData;
        var skin = DatabaseController._user?.GetUserSkinById(idChar);
        double percent = skin?.percent ?? 0;

        var icon = MetaKit.CharIcon(idChar, row);
        if (imgChar != null) imgChar.sprite = icon;
        if (imgCharBlack != null)
        {
            imgCharBlack.sprite = icon;
            // Keeps the two portraits aligned if the dark one's size was changed.
            if (imgChar != null) imgCharBlack.sizeDelta = imgChar.sizeDelta;
        }
        if (txtBonusExp != null) txtBonusExp.text = "+" + row.bonusExpBase.ToString(CultureInfo.InvariantCulture) + "% EXP";
        if (txtPercent != null) txtPercent.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (_txtName != null) _txtName.text = MetaKit.CharName(idChar, row);

        _fill.Kill();
        var img = imgCharBlack;
        // The progress before the kill is the stored one less the share: percent 60 with
        // percentPer 20 fills from 40 to 60, a fillAmount of 0.4 to 0.6.
        float from = (float)(percent - skinData.percentPer), to = (float)percent;
        if (img != null)
        {
            // Set at once, so the old progress shows before the tween's first step. The clamp
            // covers a share larger than the progress: percent 10 with percentPer 20 gives -10 and
            // starts at 0.
            img.fillAmount = Math.Clamp(from / 100f, 0f, 1f);
            // Runs on unscaled time, so a stopped game clock does not freeze the fill; the end
            // value is capped at 1 for a progress above 100.
            _fill = Tweens.Value(img, from, to, FILL_SECONDS, v => img.fillAmount = v / 100f)
                .SetUnscaled()
                .OnComplete(() => img.fillAmount = MathF.Min(to / 100f, 1f));
        }

        // At 99 the player sees the advertisement and "No, thanks"; from 100 on only the collect
        // button.
        bool done = percent >= 100;
        SetActive(goBtUnlockAds, !done);
        SetActive(goBtNoThank, !done);
        SetActive(goBtUnlockNomal, done);
    }

    static void SetActive(UIElement? e, bool on) { if (e != null) e.active = on; }

    /// <summary>Esc is "Later" while the character is not complete, else the plain collect.</summary>
    public bool OnBackKey()
    {
        // activeInHierarchy also takes hidden parents into account, so the key does not press a
        // button that is not on screen.
        if (goBtNoThank != null && goBtNoThank.activeInHierarchy) BtCloseClickListener();
        else if (goBtUnlockNomal != null && goBtUnlockNomal.activeInHierarchy) BtUnlockClickListener();
        return true;
    }

    public void BtUnlockAdClickListener()
    {
        MetaServices.Click();
        // Copied because the callback runs later, when idChar may already name another character.
        int id = idChar;
        RunServices.current.ShowRewarded("LUnlockChar_BtUnlockAd", earned =>
        {
            // Without the reward the popup stays open with its buttons, so the player can try
            // again or decline.
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING); return; }
            // The skin is completed before the run bonus is reloaded, so that the reload can count
            // it.
            DatabaseController.UpdateSkin(id, 100);
            MetaServices.ReloadRunBonus();
            Close();
            MetaServices.Event("ad_unlockskin");
        });
    }

    /// <summary>
    /// Stores no progress: the button is shown only once the character stands at 100 percent, so
    /// the run bonus just has to be reloaded.
    /// </summary>
    public void BtUnlockClickListener()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LUnlockChar_BtUnLock");
        MetaServices.ReloadRunBonus();
        Close();
    }

    /// <summary>
    /// Leaves the run bonus alone, since declining changes no skin.
    /// </summary>
    public void BtCloseClickListener()
    {
        MetaServices.Click();
        RunServices.current.ShowInterstitial("UI_LUnlockChar_BtNoThank");
        Close();
    }
}
