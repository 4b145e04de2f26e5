/*
 * Builds the popup's elements, works out the gold for a number of seconds away, and pays it by one
 * of two routes. Build creates the layer and stores the elements that Init later fills in, so Init
 * has to follow Build before the texts mean anything. Init also starts a coroutine that keeps the
 * loading mark on the advertisement button until a rewarded advertisement is ready. The plain and
 * the advertisement collect share the collected flag, which keeps them from both paying. Both
 * routes close the layer, and HideLayer then moves the logout time and saves the user.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Tree;

/// <summary>
/// The welcome-back popup: gold for the time away (at least an hour, counted up to a cap of eight
/// hours), or a multiple of it through an advertisement. However it closes, the offline clock restarts.
/// </summary>
public sealed class LOfflineReward : MoxLayer, IOfflineRewardScreen, IBackKeyHandler
{
    public const string Key = "LOfflineReward";

    public UIText? txtMoney, txtAdBonus, txtTime;
    public UIElement? goLoadingAd;
    /// <summary>Coins fly from here.</summary>
    public UIElement? goIcon;
    /// <summary>Time away as a share of the cap.</summary>
    public KitProgressBar? imgProgress;

    /// <summary>Gold paid for a full cap.</summary>
    public float goldMax = 1000;
    /// <summary>Multiplier of the collect through an advertisement.</summary>
    public float kOfflineAd = 3;
    /// <summary>Cap of the time away, seconds.</summary>
    public float secondMax = 28800;

    /// <summary>
    /// Left unrounded, while the label shows whole gold: 5000 seconds away gives about 173.6 here
    /// and "174" on screen.
    /// </summary>
    public double money;
    /// <summary>
    /// Rounded down to whole gold in Init, so the label and the paid amount agree.
    /// </summary>
    public double moneyBonus;

    /// <summary>The reward of this opening was paid (it pays once, whichever way).</summary>
    public bool collected;
    UIText? _txtBonusMoney;
    /// <summary>
    /// The running wait for an advertisement, kept so that Init can replace it and HideLayer can
    /// end it.
    /// </summary>
    Routine? _waitAd;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LOfflineReward>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        // The null stands where LTreeGold passes its back click. The ways out wired here are the
        // two collect buttons and OnBackKey.
        var frame = UIKit.PopupFrame(l.gContentAll!, "Welcome Back!", 860, 1300, null);
        frame.At(0.5f, 0.5f, 0, 0, 860, 1360);
        var b = frame.body;

        var text = MetaKit.Label(b, "Your dinosaurs kept hunting while you were away!", UITextStyle.Body.WithSize(42), 0.5f, 1, 0, -80, 720, 110);
        text.wrap = true;

        var icon = b.Add(new UIElement("Icon") { raycastTarget = false });
        icon.At(0.5f, 1, 0, -330, 360, 300);
        var glow = MetaKit.Glow(icon, 360, new Color(1f, 0.86f, 0.35f, 0.45f));
        glow.At(0.5f, 0.5f, 0, 0, 360, 360);
        // Each entry is x, y and diameter around the icon's centre, listed from the bottom of the
        // pile to the top so the upper coins overlap the lower ones.
        foreach (var (x, y, d) in new[] { (-90f, -60f, 130f), (90f, -60f, 130f), (0f, -40f, 150f), (-45f, 30f, 140f), (50f, 40f, 140f), (0f, 95f, 150f) })
        {
            var c = UIKit.Icon(icon, UIIcons.Coin, d);
            c.At(0.5f, 0.5f, x, y, d, d);
        }
        l.goIcon = icon;
        l.txtMoney = MetaKit.Label(b, "0", UITextStyle.Number.WithSize(110), 0.5f, 1, 0, -560, 600, 130);

        var clock = b.Add(new UIElement("TimeAway") { raycastTarget = false });
        clock.At(0.5f, 1, 0, -690, 700, 70);
        l.imgProgress = UIKit.ProgressBar(clock, 620, 64, UIColors.BarBlue);
        l.imgProgress.At(0.5f, 0.5f, 30, 0, 620, 64);
        // The time text is the bar's own label, so Init writes both the share and the hours into
        // one element.
        l.txtTime = l.imgProgress.label;
        var face = MetaKit.Clock(clock, 92);
        face.At(0, 0.5f, 14, 0, 92, 92);

        var ad = MetaKit.AdButton(b, "X3", l.BtCollectAdClickListener, 560, 160);
        ad.At(0.5f, 0, 0, 270, 560, 160);
        // The "X3" given above is a placeholder until Init writes the real multiplier from
        // kOfflineAd.
        l.txtAdBonus = ad.label;
        var bonus = ad.face.Add(new UIImage("BonusMoney")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 26, color = new Color(0.1f, 0.04f, 0.2f, 0.55f), raycastTarget = false,
        });
        bonus.anchorMin = bonus.anchorMax = new Vector2(1, 0.5f);
        bonus.sizeDelta = new Vector2(200, 76); bonus.anchoredPosition = new Vector2(-120, 2);
        var bonusCoin = UIKit.Icon(bonus, UIIcons.Coin, 60);
        bonusCoin.At(0, 0.5f, 34, 0, 60, 60);
        l._txtBonusMoney = MetaKit.Label(bonus, "0", UITextStyle.Number.WithSize(42), 0.5f, 0.5f, 24, 0, 130, 60);
        // The bonus plate is 200 wide with its centre 120 from the button's right edge, so it
        // reaches 220 inwards. The inset of 220 keeps the label clear of it.
        if (ad.label != null) { ad.label.Stretch(150, 220, 10, 14); ad.label.fontSize = 60; }
        var dots = MetaKit.LoadingDots(ad, 64);
        dots.anchorMin = dots.anchorMax = new Vector2(1, 1);
        dots.anchoredPosition = new Vector2(-10, -10);
        l.goLoadingAd = dots;

        var collect = UIKit.BigButton(b, "COLLECT", UIColors.Green, l.BtCollectClickListener, UIIcons.Check, 420, 130);
        collect.At(0.5f, 0, 0, 90, 420, 130);
        return l;
    }

    /// <summary>Fills the popup for the seconds the player was away.</summary>
    public void Init(double seconds) => Init((float)seconds);

    /// <summary>
    /// Turns seconds into the time text, the bar and both amounts. With the defaults, 7200 seconds
    /// gives "2h/8h", a bar at 0.25, 250 gold and 750 through the advertisement. Beyond 28800
    /// seconds all of them stay at the full cap. It also clears collected, so calling it again
    /// makes the popup able to pay again.
    /// </summary>
    public void Init(float second)
    {
        collected = false;
        // Written as a negated comparison so that NaN is caught along with negative values; both
        // count as no time away.
        if (!(second >= 0)) second = 0;
        if (txtAdBonus != null) txtAdBonus.text = "X" + kOfflineAd.ToString("F0", CultureInfo.InvariantCulture);
        float hMax = secondMax / 3600f;
        float h = MathF.Min(second / 3600f, hMax);
        if (txtTime != null)
            txtTime.text = string.Format(CultureInfo.InvariantCulture, "{0:0.#}", h) + "h/" + string.Format(CultureInfo.InvariantCulture, "{0:0.#}", hMax) + "h";
        // A cap of zero would divide by zero here and in the gold below, so both fall back to 0.
        if (imgProgress != null) imgProgress.value = hMax > 0 ? h / hMax : 0;
        float m = secondMax > 0 ? MathF.Min(secondMax, second) / secondMax * goldMax : 0;
        money = m;
        moneyBonus = Math.Floor(money * kOfflineAd);
        if (txtMoney != null) txtMoney.text = money.ToString("F0", CultureInfo.InvariantCulture);
        if (_txtBonusMoney != null) _txtBonusMoney.text = moneyBonus.ToString("F0", CultureInfo.InvariantCulture);
        if (goLoadingAd != null)
        {
            goLoadingAd.active = true;
            // Ends the wait of an earlier Init, so two coroutines don't act on the same mark.
            _waitAd?.Stop();
            if (isActiveAndEnabled) _waitAd = StartCoroutine(HideLoadingWhenReady());
        }
    }

    /// <summary>
    /// Checks once a frame whether a rewarded advertisement is ready, then hides the mark and
    /// forgets the routine.
    /// </summary>
    IEnumerator HideLoadingWhenReady()
    {
        while (!MenuServices.current.isRewardedReady) yield return null;
        if (goLoadingAd != null) goLoadingAd.active = false;
        _waitAd = null;
    }

    protected override void Update()
    {
        // The loading mark turns while it shows.
        if (goLoadingAd == null || !goLoadingAd.active || goLoadingAd.childCount < 2) return;
        // Ten steps a second of 45 degrees make a full turn in 0.8 seconds. Unscaled time keeps it
        // turning when the game's time scale is zero. The child count is tested above because the
        // part that turns is the second child.
        goLoadingAd.Children[1].rotation = -MathF.Floor(Time.unscaledTime * 10f) * 45f;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        _waitAd?.Stop();
        _waitAd = null;
        // The next offline period starts now, and is saved at once so a quit cannot pay this one again.
        DatabaseController.UpdateLogoutTime();
        DatabaseController.SaveUser();
    }

    /// <summary>
    /// Falls back to a fixed canvas point when there is no icon to start from.
    /// </summary>
    Vector2 CoinsFrom => goIcon?.canvasCenter ?? new Vector2(540, 1100);

    /// <summary>Esc takes the plain reward, as the refusal of the advertisement's bonus.</summary>
    public bool OnBackKey()
    {
        // If the reward was already paid, the listener just returns, and the key still counts as
        // handled.
        BtCollectClickListener();
        return true;
    }

    public void BtCollectClickListener()
    {
        MetaServices.Click();
        if (collected) return;
        // Set before Close and the payment, so a second press while the popup is closing finds it
        // set and pays nothing.
        collected = true;
        Close();
        DatabaseController.UpdateLogoutTime();
        DatabaseController.UpdateGold(money);
        MenuServices.current.FlyGold(CoinsFrom, 8);
        MetaServices.Event("collect_offline_reward");
    }

    /// <summary>
    /// Leaves collected unset while the advertisement runs. If it isn't earned, the popup stays
    /// open and the player can try again or take the plain reward.
    /// </summary>
    public void BtCollectAdClickListener()
    {
        MetaServices.Click();
        if (collected) return;
        RunServices.current.ShowRewarded("LOfflineReeward_BtBonus", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING2); return; }
            // Tested again because the plain reward may have been taken between the press and this
            // callback.
            if (collected) return;
            collected = true;
            Close();
            DatabaseController.UpdateLogoutTime();
            DatabaseController.UpdateGold(moneyBonus);
            MenuServices.current.FlyGold(CoinsFrom, 16);
            MetaServices.Event("ad_offline_reward");
        });
    }
}
