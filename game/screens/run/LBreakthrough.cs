/*
 * Offers a jump to a higher level in place of the one just earned and reports the choice through a
 * callback. Init sets the target level, its gold price and the callback, so it has to run before
 * the buttons are used. The advertisement path answers true once the reward arrives, the gold path
 * answers true after taking the price, and refusing answers false. Each path closes the popup
 * before it answers.
 */
using System.Globalization;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// The level-up popup: instead of the single level just earned, jump three levels further for a rewarded
/// advertisement or for gold. The dinosaur of the offered level runs on the showcase. The game is paused
/// while it is open.
/// </summary>
public sealed class LBreakthrough : RunPopup, IBreakthroughScreen
{
    public const string Key = "LBreakthrough";
    public const string NOT_ENOUGH_GOLD = "Not enought Gold";

    public UIText? txtLevel;
    public UIText? txtGoldPrice;
    public int levelMax;
    /// <summary>
    /// Set by Init and used for the label, the balance check and the deduction alike, so the price
    /// shown and the price paid come from one value.
    /// </summary>
    public double goldPrice;

    public static MoxLayer Build(Transform? parent)
    {
        var l = NewPopup<LBreakthrough>(parent, Key, spotlight: true);
        var c = l.gContentAll!;

        var ribbon = UIKit.Ribbon(c, "Level Up!", 700);
        ribbon.At(0.5f, 0.5f, 0, 640, 700, 124); // below the header row even when a banner shortens the frame

        var panel = UIKit.Panel(c, 920, 600);
        panel.At(0.5f, 0.5f, 0, -330, 920, 600);
        var body = panel.body;
        var chip = RunScreenArt.Chip(body, 700, 120);
        chip.At(0.5f, 1, 0, -90, 700, 120);
        // Sample text only; Init overwrites it with the real levels.
        l.txtLevel = UIKit.Text(chip, "LV.1  →  LV.4", UITextStyle.Number.WithSize(70));
        l.txtLevel.Stretch(20, 20, 8, 8);
        var desc = UIKit.Text(body, "Skip ahead three levels at once!", UITextStyle.Body);
        desc.At(0.5f, 1, 0, -205, 820, 60);

        var ad = RunScreenArt.AdButton(body, "BtAds", "Free", UIColors.Green, l.BtOkClickListener, 380, 156);
        // Offsets of -205 and 205 with widths of 380 leave a gap of 30 units between the two
        // buttons.
        ad.At(0.5f, 0, -205, 120, 380, 156);
        var gold = UIKit.BigButton(body, "0", UIColors.Orange, l.BtGoldClickListener, UIIcons.Coin, 380, 156);
        gold.name = "BtGold";
        gold.At(0.5f, 0, 205, 120, 380, 156);
        // The price is written into the gold button's own label, so Init needs no separate text
        // element.
        l.txtGoldPrice = gold.label;

        var close = RunScreenArt.TextButton(c, "BtNoThank", "No, thanks", l.BtCloseClickListener, out _);
        l.backAction = l.BtCloseClickListener;
        close.At(0.5f, 0.5f, 0, -730, 560, 110);
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        HoldPause();
        RunServices.current.Vibrate();
        RunServices.current.PlaySound("sfx_dinoup");
    }

    /// <summary>Offers levelMax (the run passes the new level and three more) instead of levelCur.</summary>
    public void Init(int levelCur, int levelMax, Action<bool> callback)
    {
        onCallback = callback;
        this.levelMax = levelMax;
        // The price grows with the target level, not with the number of levels skipped: a jump to
        // level 7 costs seven times the rate.
        goldPrice = (double)(GameConfig.GOLD_BREAKTHROUGH_RATE * levelMax);
        // One stack buffer serves both texts. The second builder writes over the first, so the
        // level text must reach SetText before the price is built.
        Span<char> chars = stackalloc char[48];
        if (txtLevel != null)
        {
            var b = new CharBuilder(chars);
            b.Add("LV.");
            b.Add(levelCur);
            b.Add("  →  LV.");
            b.Add(levelMax);
            txtLevel.SetText(b.Written);
        }
        if (txtGoldPrice != null)
        {
            var b = new CharBuilder(chars);
            b.Add(goldPrice, "F0");
            txtGoldPrice.SetText(b.Written);
        }
        ShowFigure(levelMax, "Run");
    }

    /// <summary>The jump for a rewarded advertisement.</summary>
    public void BtOkClickListener()
    {
        if (!canAct) return;
        Click();
        RequestRewarded("UI_LBreakthrough_BtOk", new object?[] { "level_breakthrough", levelMax }, () =>
        {
            // Runs only when the reward is granted; until then the popup stays open and the run
            // has no answer.
            CloseScreen();
            Answer(true);
            RunServices.current.LogEvent("ad_breakthrough");
        });
    }

    /// <summary>The jump for gold.</summary>
    public void BtGoldClickListener()
    {
        if (!canAct) return;
        Click();
        // Without a player record the balance counts as 0, so a positive price is refused.
        double gold = DatabaseController._user?.gold ?? 0;
        // A balance equal to the price is enough: 700 gold buys a jump priced at 700.
        if (gold < goldPrice)
        {
            RunServices.current.ToastError(NOT_ENOUGH_GOLD);
            // Leaves before the answer is claimed, so the player can still choose the
            // advertisement or refuse.
            return;
        }
        // Claimed before the gold is taken, so a second press cannot charge twice.
        if (!TryAnswer()) return;
        DatabaseController.UpdateGold(-goldPrice);
        CloseScreen();
        Answer(true);
        RunServices.current.LogEvent("gold_breakthrough");
    }

    /// <summary>Takes the single level-up.</summary>
    public void BtCloseClickListener()
    {
        // Also reached through the back action; once an answer has been claimed it does nothing.
        if (!TryAnswer()) return;
        Click();
        RunServices.current.ShowInterstitial("UI_LBreakthrough_BtNoThank");
        CloseScreen();
        Answer(false);
    }
}
