/*
 * Credits gold through the database controller at once and plays the coin burst purely as
 * decoration, so the balance does not wait for the animation. AddMoney is the entry point: it
 * shows the layer, stores the callback, and ShowMoney then sets the label and starts the tweens.
 * Landed coins are counted in count against max, and the landing that reaches max closes the layer
 * and runs the callback. Build must have created the content holder before a burst that needs new
 * coins.
 */
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// A full-screen coin burst that adds gold: coins pop up around the middle of the screen, then fly into the
/// gold counter; the screen closes and reports when the last one has arrived.
/// </summary>
public sealed class LMoney : MoxLayer
{
    public const string Key = "LMoney";

    public UIText? txtMoney;
    /// <summary>Where the coins fly to (the gold counter), in the coins' space; kept up to date when the bar is open.</summary>
    public Vector2 tranMoney = new(-420, 870);
    public UIElement? goTxt, goTxtMoney, goMoneyContent;
    /// <summary>
    /// Pool of coin images: landed or hidden coins are only deactivated, and a later burst reuses
    /// them from index 0.
    /// </summary>
    public List<UIImage>? goMoneys;
    /// <summary>
    /// Coins launched and coins landed; hiding the layer zeroes both, so the next burst counts from
    /// scratch.
    /// </summary>
    public int max, count;
    public Action? onDone;

    /// <summary>Adds the gold and shows it flying in; nothing for an amount of 0 or less.</summary>
    public static void AddMoney(double money, Action? callback)
    {
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // amounts.
        if (!(money > 0)) return;
        var layer = MoxLayerController.Instance?.ShowLayer(Key) as LMoney;
        DatabaseController.UpdateGold(money);
        if (layer == null)
        {
            Log.WarnOnce("lmoney-missing", "coin burst screen unavailable; the gold is added without it");
            callback?.Invoke();
            return;
        }
        layer.onDone = callback;
        layer.ShowMoney(money);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        goMoneys = new List<UIImage>();
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        count = 0;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // Killing the tweens keeps a half-flown coin from landing later and raising count in
        // another burst.
        if (goMoneys != null)
            for (int i = 0; i < goMoneys.Count; i++) { Tweens.Kill(goMoneys[i]); goMoneys[i].active = false; }
        if (goTxt != null) Tweens.Kill(goTxt);
        if (goTxtMoney != null) goTxtMoney.active = false;
        max = count = 0;
    }

    public void ShowMoney(double money)
    {
        if (txtMoney != null) txtMoney.text = "+" + MoxCommon.ConvertStringMoney(money, ".");
        if (goTxtMoney != null) goTxtMoney.active = money > 1;
        ShowEffect(money);
    }

    /// <summary>How many coins an amount shows: 15–24 above 25, 10–14 above 15, else the amount itself.</summary>
    public static int CoinsFor(double number)
    {
        // The upper bound is exclusive. The count is not monotonic: 15 gives 15 coins, 16 gives 10
        // to 14, 7.9 gives 7 and 0.5 gives none.
        if (number > 25) return Rand.Range(15, 25);
        if (number > 15) return Rand.Range(10, 15);
        return (int)Math.Truncate(Math.Max(0, number));
    }

    void ShowEffect(double number)
    {
        MetaSound.Play("sfx_reward");
        if (goTxt != null)
        {
            goTxt.scale = Vector2.Zero;
            var holder = goTxt;
            Tweens.Scale(holder, Vector2.One, 0.3f).SetDelay(0.5f).SetUnscaled()
                .OnComplete(() => Tweens.Scale(holder, Vector2.Zero, 0.25f).SetDelay(1.6f).SetUnscaled());
        }
        var bar = LMoneyBar.Current;
        // Turns the icon's canvas position into an offset from the coins' holder: an icon at (120,
        // 1830) and a centre at (540, 960) give (-420, 870). With no bar open the previous target
        // stays.
        if (bar != null && goMoneyContent != null) tranMoney = bar.goldTarget - goMoneyContent.canvasCenter;
        int n = CoinsFor(number);
        max += n;
        goMoneys ??= new List<UIImage>();
        for (int i = 0; i < n; i++)
        {
            UIImage coin;
            if (i < goMoneys.Count) coin = goMoneys[i];
            else
            {
                coin = goMoneyContent!.Add(new UIImage("Coin") { sprite = MenuArt.GoldIcon, shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
                coin.sizeDelta = new Vector2(110, 110);
                goMoneys.Add(coin);
            }
            coin.anchoredPosition = n == 1 ? new Vector2(0, -50) : new Vector2(Rand.Range(-160f, 160f), Rand.Range(-160f, 160f));
            coin.scale = Vector2.Zero;
            coin.active = true;
            float s = n == 1 ? Rand.Range(0.8f, 1.0f) : Rand.Range(0.8f, 1.4f);
            var c = coin;
            // With these random ranges a coin lands 1.6 to 2.1 seconds after the burst starts:
            // delay, growth, a 1 second hold, then 0.3 of flight.
            Tweens.Scale(c, new Vector2(s, s), Rand.Range(0.3f, 0.5f)).SetDelay(Rand.Range(0f, 0.3f)).SetUnscaled()
                .OnComplete(() => FlyIn(c));
        }
        // No coin means no landing to trigger the end, so an amount below 1 finishes here.
        if (n == 0) Finish();
    }

    void FlyIn(UIImage coin)
    {
        Tweens.Scale(coin, Vector2.Zero, 0.4f).SetDelay(1f).SetUnscaled();
        Tweens.Move(coin, tranMoney, 0.3f).SetDelay(1f).SetUnscaled().OnComplete(() =>
        {
            // The shrink lasts 0.4 seconds but the flight only 0.3, so the unfinished shrink is
            // stopped before the coin returns to the pool.
            Tweens.Kill(coin);
            coin.active = false;
            count++;
            if (count >= max) Finish();
        });
    }

    void Finish()
    {
        Close();
        var done = onDone;
        // Cleared before the call, so a callback that starts another burst keeps the new callback
        // it registers.
        onDone = null;
        Listeners.InvokeEach(done, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("coin burst callback", Faults.Where(l), "the burst ends", e));
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LMoney>(parent, Key, Position.Top, AnimType.None);
        var c = l.gContentAll!;
        l.goMoneyContent = c.Add(new UIElement("MoneyContent"));
        l.goMoneyContent.At(0.5f, 0.5f, 0, 0, 0, 0);
        l.goTxt = c.Add(new UIElement("TxtHolder"));
        l.goTxt.At(0.5f, 0.5f, 0, 260, 700, 160);
        var glow = l.goTxt.Add(new UIImage("Glow") { shape = ImageShape.RoundedRect, cornerRadius = 60, color = new Color(0.16f, 0.1f, 0.06f, 0.7f), raycastTarget = false });
        glow.Stretch(60, 60, 20, 20);
        l.txtMoney = UIKit.Text(l.goTxt, "+0", UITextStyle.Number.WithSize(110));
        l.txtMoney.Stretch();
        // Both fields name one element: goTxt is scaled by the tweens, goTxtMoney is switched on
        // or off by amount.
        l.goTxtMoney = l.goTxt;
        return l;
    }
}
