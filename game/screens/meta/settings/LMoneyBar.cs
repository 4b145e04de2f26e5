using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The gold counter above the menus. While it is open it follows every change of the gold balance through
/// the gold-changed event; coins flown to it land on its coin icon.
/// </summary>
public sealed class LMoneyBar : MoxLayer
{
    public const string Key = "LMoneyBar";
    public const float COIN_FLIGHT = 0.6f, COIN_GAP = 0.05f;
    /// <summary>Sorting order of the flying coins: above the loading overlay and every layer, under the toasts.</summary>
    public const int FLIGHT_ORDER = 950;

    public UIText? txtGold;
    public UIImage? imgGold;
    public UIElement? goFlights;
    readonly List<UIImage> _coins = new();
    readonly Action<object?> _changeGold;
    readonly Action _coinArrived;

    /// <summary>The open bar, or null.</summary>
    public static LMoneyBar? Current { get; private set; }

    public LMoneyBar()
    {
        _changeGold = ChangeGold;
        _coinArrived = CoinArrived;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, _changeGold);
        Current = this;
        ShowGold(DatabaseController._user?.gold ?? 0);
    }

    public override void HideLayer()
    {
        base.HideLayer();
        MoxEventDispatcher.RemoveListener(MoxEventID.GOLD_CHANGED, _changeGold);
        if (Current == this) Current = null;
        for (int i = 0; i < _coins.Count; i++) { Tweens.Kill(_coins[i]); _coins[i].active = false; }
    }

    protected override void OnDestroy()
    {
        MoxEventDispatcher.RemoveListener(MoxEventID.GOLD_CHANGED, _changeGold);
        if (Current == this) Current = null;
    }

    public void ShowGold(double gold)
    {
        if (txtGold != null) txtGold.text = gold.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>The gold-changed event: its payload is the new balance.</summary>
    public void ChangeGold(object? payload)
    {
        double gold = payload switch
        {
            double d => d,
            float f => f,
            int i => i,
            long n => n,
            _ => DatabaseController._user?.gold ?? 0,
        };
        ShowGold(gold);
    }

    /// <summary>Where coins land: the coin icon's centre in canvas units.</summary>
    public Vector2 goldTarget => imgGold?.canvasCenter ?? new Vector2(120, UICanvas.ReferenceResolution.Y - 90);

    /// <summary>Flies coins from a canvas point to the open bar's coin icon; nothing when no bar is open.</summary>
    public static void FlyCoins(Vector2 from, int count)
    {
        var bar = Current;
        if (bar == null || !bar.gameObject.activeInHierarchy || bar.goFlights == null) return;
        count = Math.Clamp(count, 1, 20);
        var target = bar.goldTarget;
        for (int i = 0; i < count; i++)
        {
            var coin = bar.TakeCoin();
            var scatter = count == 1 ? Vector2.Zero : new Vector2(Rand.Range(-70f, 70f), Rand.Range(-70f, 70f));
            coin.anchoredPosition = from;
            coin.scale = new Vector2(0.4f, 0.4f);
            coin.active = true;
            float delay = i * COIN_GAP;
            Tweens.Scale(coin, Vector2.One, 0.18f).SetDelay(delay).SetEase(Ease.OutBack).SetUnscaled();
            Tweens.Move(coin, from + scatter, 0.22f).SetDelay(delay).SetEase(Ease.OutQuad).SetUnscaled();
            Tweens.Move(coin, target, COIN_FLIGHT).SetDelay(delay + 0.25f).SetEase(Ease.InQuad).SetUnscaled()
                .OnComplete(bar.HideCoinAction(coin));
        }
    }

    UIImage TakeCoin()
    {
        for (int i = 0; i < _coins.Count; i++) if (!_coins[i].active) return _coins[i];
        var c = goFlights!.Add(new UIImage("FlyCoin") { sprite = MenuArt.GoldIcon, shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        c.anchorMin = c.anchorMax = Vector2.Zero;
        c.sizeDelta = new Vector2(84, 84);
        _coins.Add(c);
        return c;
    }

    readonly Dictionary<UIImage, Action> _hideActions = new();

    Action HideCoinAction(UIImage coin)
    {
        if (_hideActions.TryGetValue(coin, out var a)) return a;
        a = () => { coin.active = false; _coinArrived(); };
        _hideActions[coin] = a;
        return a;
    }

    void CoinArrived()
    {
        MetaSound.Play("sfx_coinCollect");
        if (imgGold == null) return;
        Tweens.Kill(imgGold);
        imgGold.scale = new Vector2(1.25f, 1.25f);
        Tweens.Scale(imgGold, Vector2.One, 0.18f).SetUnscaled();
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LMoneyBar>(parent, Key, Position.Top, AnimType.None);
        var c = l.gContentAll!;
        var pill = UIKit.Pill(c, MenuArt.GoldIcon, "0", 340);
        pill.At(0f, 1f, 215, -92, 340, 84);
        l.txtGold = pill.label;
        l.imgGold = pill.icon;
        // Coins fly over every popup (a claimed card sits on one), under the toasts.
        var flights = new GameObject("Flights", l.transform);
        var fc = flights.AddComponent<UICanvas>();
        fc.sortingOrder = FLIGHT_ORDER;
        l.goFlights = fc.root.Add(new UIElement("Flights") { blocksRaycasts = false });
        l.goFlights.Stretch();
        return l;
    }
}
