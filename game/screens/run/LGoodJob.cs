using System.Collections;
using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// The level-complete screen after a run with kills: the level reached and the best streak, the run's gold,
/// and a multiplied payout for a rewarded advertisement picked by an arrow sweeping over a bar of
/// multipliers (2×, 3×, 4×, 5×, 4×, 3×, 2×) on real time. Either payout hands over to the rank climb.
/// </summary>
public sealed class LGoodJob : RunPopup, IGoodJobScreen
{
    public const string Key = "LGoodJob";
    /// <summary>Gold per level reached.</summary>
    public const double GOLD_PER_LEVEL = 5;
    public const float SPIN_TIME = 1.2f;
    public const float ARROW_LEFT = -220f, ARROW_SPAN = 440f;
    public const int COINS = 8, COINS_X = 16;

    public UIText? txtLevel, txtStreak, txtMoney, txtMoneyX;
    public UIElement? goWinArrow;
    public double money, moneyX;
    public float xLast = -1;
    public Tween ltSpin;

    public UIText? txtClaim;
    public UIElement? goBar;
    /// <summary>The multiplied payout was earned and waits for its short pause.</summary>
    bool _payPending;
    /// <summary>The payout's text for each multiplier, made once per opening so the sweep allocates nothing.</summary>
    static readonly WaitForSecondsRealtime _waitPay = new(0.5f);
    readonly Action<float> _onSpin;

    public LGoodJob() { _onSpin = OnSpin; }

    /// <summary>The multiplier under the arrow at sweep position v (0..1).</summary>
    public static int MultiplierAt(float v) =>
        v < 0.2f ? 2 : v < 0.35f ? 3 : v < 0.45f ? 4 : v < 0.55f ? 5 : v < 0.65f ? 4 : v < 0.8f ? 3 : 2;

    static readonly (float from, float to, int x)[] Bands =
    {
        (0f, 0.2f, 2), (0.2f, 0.35f, 3), (0.35f, 0.45f, 4), (0.45f, 0.55f, 5), (0.55f, 0.65f, 4), (0.65f, 0.8f, 3), (0.8f, 1f, 2),
    };

    static Swatch BandColor(int x) => x switch { 2 => UIColors.Blue, 3 => UIColors.Green, 4 => UIColors.Orange, _ => UIColors.Red };

    public static MoxLayer Build(Transform? parent)
    {
        var l = NewPopup<LGoodJob>(parent, Key, spotlight: true);
        var c = l.gContentAll!;

        var ribbon = UIKit.Ribbon(c, "Good Job!", 700);
        ribbon.At(0.5f, 0.5f, 0, 640, 700, 124); // below the header row even when a banner shortens the frame

        var panel = UIKit.Panel(c, 940, 740);
        panel.At(0.5f, 0.5f, 0, -370, 940, 740);
        var body = panel.body;

        // Level and best streak.
        var lvChip = RunScreenArt.Chip(body, 380, 130);
        lvChip.At(0.5f, 1, -205, -85, 380, 130);
        var lvCap = UIKit.Text(lvChip, "Level", UITextStyle.Small.WithSize(32));
        lvCap.At(0.5f, 1, 0, -26, 300, 40);
        l.txtLevel = UIKit.Text(lvChip, "Lv.1", UITextStyle.Heading.WithSize(58));
        l.txtLevel.At(0.5f, 0, 0, 40, 340, 70);
        var stChip = RunScreenArt.Chip(body, 380, 130);
        stChip.At(0.5f, 1, 205, -85, 380, 130);
        var stCap = UIKit.Text(stChip, "Best streak", UITextStyle.Small.WithSize(32));
        stCap.At(0.5f, 1, 0, -26, 300, 40);
        l.txtStreak = UIKit.Text(stChip, "0", UITextStyle.Heading.WithSize(58));
        l.txtStreak.At(0.5f, 0, 0, 40, 340, 70);

        // The run's gold.
        var coin = UIKit.Icon(body, UIIcons.Coin, 96);
        coin.At(0.5f, 1, -90, -222, 96, 96);
        l.txtMoney = UIKit.Text(body, "0", UITextStyle.Number.WithSize(84), TextAnchor.MiddleLeft);
        l.txtMoney.At(0.5f, 1, 70, -222, 220, 100);

        // The multiplier bar: 440 units across in its own space, shown larger.
        const float barScale = 1.8f;
        var bar = body.Add(new UIElement("MultiplierBar") { raycastTarget = false });
        bar.At(0.5f, 1, 0, -405, ARROW_SPAN, 50);
        bar.scale = new Vector2(barScale, barScale);
        l.goBar = bar;
        var track = bar.Add(new UIImage("Track") { shape = ImageShape.RoundedRect, cornerRadius = 18, color = UIColors.Ink, raycastTarget = false });
        track.Stretch(-5, -5, -5, -5);
        foreach (var (from, to, x) in Bands)
        {
            var s = BandColor(x);
            var seg = bar.Add(new UIImage("X" + x) { shape = ImageShape.RoundedRect, cornerRadius = 10, color = s.top, gradientBottom = s.bottom, raycastTarget = false });
            seg.anchorMin = new Vector2(from, 0); seg.anchorMax = new Vector2(to, 1);
            seg.sizeDelta = new Vector2(-2.5f, -2);
            seg.anchoredPosition = Vector2.Zero;
            var t = UIKit.Text(seg, "x" + x.ToString(CultureInfo.InvariantCulture), UITextStyle.Button.WithSize(20));
            t.outlineWidth = 2.5f;
            t.shadowOffset = new Vector2(0, -2);
            t.outlineColor = s.outline;
            t.Stretch(1, 1, 1, 1);
        }
        var arrowHolder = bar.Add(new UIElement("ArrowTrack") { raycastTarget = false });
        arrowHolder.At(0.5f, 1, 0, 20, 0, 0);
        var arrow = arrowHolder.Add(new UIImage("WinArrow") { sprite = RunScreenArt.Arrow, shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        arrow.At(0.5f, 0.5f, 0, 0, 30, 34);
        l.goWinArrow = arrow;

        // The multiplied payout for an advertisement.
        var getMore = RunScreenArt.AdButton(body, "BtX", "0", UIColors.Green, l.BtReviveClickListener, 620, 160);
        getMore.At(0.5f, 0, 0, 110, 620, 160);
        l.txtMoneyX = getMore.label;
        if (l.txtMoneyX != null)
        {
            l.txtMoneyX.Stretch(150, 120, 10, 14);
            var coinX = UIKit.Icon(getMore.face, UIIcons.Coin, 84);
            coinX.anchorMin = coinX.anchorMax = new Vector2(1, 0.5f);
            coinX.anchoredPosition = new Vector2(-78, 2);
        }

        var claim = RunScreenArt.TextButton(c, "BtClaim", "Claim 0", l.BtCloseClickListener, out var claimText);
        l.backAction = l.BtCloseClickListener;
        claim.At(0.5f, 0.5f, 0, -810, 560, 100);
        l.txtClaim = claimText;
        // The payout texts are set from characters at every run end.
        foreach (var t in new[] { l.txtStreak, l.txtMoney, l.txtMoneyX, l.txtClaim }) t?.ReserveChars(32);
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        HoldPause();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        StopSpin();
        // Closed by someone else while the earned payout waited: it is still paid.
        if (_payPending) PayX(false);
    }

    /// <summary>Pays for a run that reached levelMax; streakCountMax is the run's best kill streak.</summary>
    public void Init(int levelMax, int streakCountMax)
    {
        if (RunServices.lockInter) RunServices.lockInter = false;
        _payPending = false;
        money = GOLD_PER_LEVEL * levelMax;
        if (txtLevel != null) txtLevel.text = Tarsiel.Game.Actors.DinoBase.LevelLabel(levelMax);
        Span<char> chars = stackalloc char[MoxCommon.MoneyChars];
        if (txtStreak != null) SetNumber(txtStreak, chars, "", streakCountMax);
        ShowFigure(levelMax, "Idle");

        if (goWinArrow != null) goWinArrow.anchoredPosition = Vector2.Zero;
        moneyX = money * 2;
        if (txtMoney != null) SetNumber(txtMoney, chars, "", money);
        if (txtMoneyX != null) SetNumber(txtMoneyX, chars, "", moneyX);
        if (txtClaim != null) SetNumber(txtClaim, chars, "Claim ", money);
        xLast = -1;
        StopSpin();
        ltSpin = Tweens.Value(this, 0f, 1f, SPIN_TIME, _onSpin).SetLoops(-1, LoopType.PingPong).SetUnscaled();
    }

    /// <summary>prefix + the number with no decimals, set from characters.</summary>
    static void SetNumber(UIText text, Span<char> chars, string prefix, double value)
    {
        var b = new CharBuilder(chars);
        b.Add(prefix);
        b.Add(value, "F0");
        text.SetText(b.Written);
    }

    void StopSpin()
    {
        if (ltSpin.isActive) ltSpin.Kill();
        ltSpin = default;
    }

    void OnSpin(float v)
    {
        if (goWinArrow != null) goWinArrow.anchoredPosition = new Vector2(ARROW_LEFT + ARROW_SPAN * v, 0);
        int m = MultiplierAt(v);
        if (m == xLast) return;
        moneyX = money * m;
        if (txtMoneyX != null)
        {
            Span<char> chars = stackalloc char[MoxCommon.MoneyChars];
            txtMoneyX.SetText(chars[..MoxCommon.FormatMoney(chars, money * m, ".")]);
        }
        xLast = m;
    }

    /// <summary>Takes the plain payout.</summary>
    public void BtCloseClickListener()
    {
        if (!TryAnswer()) return;
        RunServices.current.PlaySound("sfx_reward");
        StopSpin();
        var from = FlyStart(txtMoney);
        CloseScreen();
        RunServices.current.OpenRank();
        DatabaseController.UpdateGold(money);
        RunServices.current.FlyGold(from, COINS);
    }

    /// <summary>The multiplied payout for a rewarded advertisement, at the multiplier under the arrow now.</summary>
    public void BtReviveClickListener()
    {
        if (!canAct) return;
        Click();
        if (ltSpin.isActive) ltSpin.Pause();
        RequestRewarded("LGoodJob_BtGetMore", null, () =>
        {
            RunServices.current.PlaySound("sfx_reward");
            StopSpin();
            RunServices.current.LogEvent("ad_bonusgold");
            SetGraphicRaycaster(false);
            _payPending = true;
            StartCoroutine(PayMultiplied());
        }, () =>
        {
            if (ltSpin.isActive) ltSpin.Resume();
        });
    }

    IEnumerator PayMultiplied()
    {
        yield return _waitPay;
        if (_payPending) PayX(true);
    }

    void PayX(bool close)
    {
        _payPending = false;
        var from = FlyStart(txtMoneyX);
        if (close)
        {
            CloseScreen();
            RunServices.current.OpenRank();
        }
        DatabaseController.UpdateGold(moneyX);
        RunServices.current.FlyGold(from, COINS_X);
    }

    /// <summary>Where the coins leave from: the label's place on the interface.</summary>
    static Vector2 FlyStart(UIElement? e) => e != null ? e.canvasCenter : UICanvas.ReferenceResolution / 2;
}
