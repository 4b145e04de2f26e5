/*
 * Shows the daily login calendar and pays out the day's reward. Build lays out the cards and two
 * stacked buttons; each ShowLayer then runs Init, which hands every card its balance row. A card
 * compares its row's id with the login quest record and, when it is today's, registers itself as
 * the layer's uiDaily. The claim button forwards to that card, which checks the record again,
 * updates it, pays and swaps the buttons. Progress lives in the login QuestInfo (claim count and
 * last date), so the cards hold only display state.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Daily;

/// <summary>
/// The seven-day login calendar: one card a calendar day, in order, each paying gold or unlocking a character.
/// Missing days does not reset it; after the seventh claim the menu hides its button for good.
/// </summary>
public sealed class LDailyReward : MoxLayer
{
    public const string Key = "LDailyReward";
    /// <summary>
    /// Coins in the flight animation, the same for any payout; the gold amount comes from the row's
    /// count.
    /// </summary>
    public const int COINS_FLOWN = 8;

    /// <summary>
    /// Filled by Build in day order; Init pairs card i with balance row i, so the order must stay
    /// the same.
    /// </summary>
    public readonly List<UILDaily> uiLDailies = new();
    /// <summary>The card that can be claimed today (or, after today's claim, the card just claimed).</summary>
    public UILDaily? uiDaily;
    public KitButton? btClaim;
    public KitButton? goClaimDisable;

    /// <summary>Whole calendar days from the last claim to today; an unreadable date counts as long ago.</summary>
    public static int ClaimableDays(QuestInfo q)
    {
        if (!GameTime.TryParseDay(q.timeUpdate, out var last))
        {
            // The date text is part of the key, so each different unreadable date is logged once.
            Log.WarnOnce("daily-date:" + q.timeUpdate, $"daily reward date '{q.timeUpdate}' is unreadable; today's reward is offered");
            // The largest int passes the callers' "more than 0 days" tests; the claim count still
            // decides which card is offered.
            return int.MaxValue;
        }
        // Both times are cut to midnight, so a claim at 23:50 and a visit at 00:10 are 1 day
        // apart. A last date later than today gives a negative number, which callers treat as not
        // claimable.
        return (int)(GameTime.Now.Date - last.Date).TotalDays;
    }

    /// <summary>
    /// The cards are refilled on each show, because the date or the record may have changed since
    /// the last one.
    /// </summary>
    public override void ShowLayer()
    {
        base.ShowLayer();
        Init();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        DatabaseController.UpdateLogoutTime();
    }

    public void Init()
    {
        var rows = MenuArt.Data?.dailyRewards;
        for (int i = 0; i < uiLDailies.Count; i++)
        {
            // A card without a balance row is hidden and skips its Init, so it can't become
            // today's card.
            var row = rows != null && i < rows.Count ? rows[i] : null;
            if (row == null) { uiLDailies[i].active = false; continue; }
            uiLDailies[i].active = true;
            uiLDailies[i].Init(row, this);
        }
        // After today's claim uiDaily still points to the card just claimed, so its claimed mark
        // has to be tested too. With no card registered the disabled button shows.
        bool canClaim = uiDaily != null && uiDaily.gRecieved != null && !uiDaily.gRecieved.active;
        if (btClaim != null) btClaim.active = canClaim;
        if (goClaimDisable != null) goClaimDisable.active = !canClaim;
    }

    public void ButtonClaimClickListener() => uiDaily?.BtReceiveClickListener();

    public void BtCollectClickListener()
    {
        MetaSound.Click();
        Close();
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDailyReward>(parent, Key, Position.Bootom, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Daily Reward", 980, 1380, l.BtCollectClickListener);
        frame.At(0.5f, 0.5f, 0, -30, 980, 1440);
        frame.close?.Named("BtCollect");
        var b = frame.body;
        var sub = UIKit.Text(b, "Come back every day for a gift!", UITextStyle.Body.WithSize(40));
        sub.At(0.5f, 1f, 0, -50, 860, 56);
        var data = MenuArt.Data;
        for (int i = 0; i < 7; i++)
        {
            var row = data != null && i < data.dailyRewards.Count ? data.dailyRewards[i] : null;
            var card = b.Add(new UILDaily(i + 1, row, i == 6));
            // The first six cards form three columns and two rows: i = 4 gives column 1, row 1, so
            // x = 0 and y = -250 - 312 = -562. The seventh takes the third row alone, and its 856
            // width equals three 272 cards plus two gaps of 20.
            if (i < 6) card.At(0.5f, 1f, (i % 3 - 1) * 292, -250 - (i / 3) * 312, 272, 292);
            else card.At(0.5f, 1f, 0, -250 - 2 * 312, 856, 292);
            l.uiLDailies.Add(card);
        }
        l.btClaim = UIKit.BigButton(b, "Claim", UIColors.Green, l.ButtonClaimClickListener, UIIcons.Check, 460, 150).Named("BtClaim");
        l.btClaim.At(0.5f, 0f, 0, 110, 460, 150);
        // Shares the claim button's rectangle, so only one of the two may be active at a time;
        // Init and the claim itself switch them.
        l.goClaimDisable = UIKit.BigButton(b, "Tomorrow", UIColors.Grey, null, null, 460, 150).Named("ClaimDisable");
        l.goClaimDisable.At(0.5f, 0f, 0, 110, 460, 150);
        l.goClaimDisable.enabled = false;
        l.goClaimDisable.active = false;
        return l;
    }
}

/// <summary>One day card of the calendar.</summary>
public sealed class UILDaily : UIElement
{
    public readonly UIText txtTitle, txtCount;
    public readonly UIImage imgIcon;
    public readonly Color color;
    /// <summary>The "reached" highlight: claimed, or claimable today.</summary>
    public readonly UIElement gSuccess;
    /// <summary>The "claimed" mark.</summary>
    public readonly UIElement gRecieved;
    public DataDailyReward? data;
    public LDailyReward? layer;
    readonly KitPanel _panel;
    /// <summary>The "Today!" tag over the card that can be claimed now.</summary>
    public readonly UIElement goToday;

    /// <summary>
    /// Picture and reward text are fixed here from the row; a later Init replaces only data and the
    /// marks. A null row gives a gold-style card with an empty count.
    /// </summary>
    public UILDaily(int day, DataDailyReward? row, bool wide) : base("Day" + day)
    {
        float w = wide ? 856 : 272;
        sizeDelta = new Vector2(w, 292);
        // A non-zero reward is a character id; zero means the row pays its count in gold.
        bool character = row != null && row.reward != 0;
        color = character ? Color.Hex("#FFE9A8") : Color.Hex("#FFF8E6");
        gSuccess = Add(new UIImage("Success") { shape = ImageShape.RoundedRect, cornerRadius = 66, color = Color.Hex("#FFD21F"), gradientBottom = Color.Hex("#FF9A1F"), outlineColor = Color.White, outlineWidth = 7, raycastTarget = false });
        // Negative insets push the highlight 16 to 18 units past the card, so it shows as a rim
        // around the panel.
        gSuccess.Stretch(-18, -18, -18, -16);
        _panel = UIKit.Panel(this, w, 292, character ? UIColors.Panel with { top = color } : UIColors.PanelInset);
        _panel.Stretch();
        txtTitle = UIKit.Text(_panel.body, "Day " + day.ToString(CultureInfo.InvariantCulture), UITextStyle.Heading.WithSize(44));
        txtTitle.At(0.5f, 1f, 0, -42, w - 40, 56);
        var glow = _panel.body.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1f, 0.95f, 0.7f, 0.8f), raycastTarget = false });
        glow.At(0.5f, 0.5f, 0, -4, 150, 150);
        Sprite? icon = character ? MenuArt.IconOf(row!.reward) : MenuArt.GoldIcon;
        imgIcon = UIKit.Icon(_panel.body, icon ?? UIIcons.Gift, character ? 170 : 130);
        imgIcon.At(0.5f, 0.5f, 0, -4, character ? 170 : 130, character ? 170 : 130);
        string count = row == null ? "" : character ? DinoModels.NameOf(row.reward) : row.count.ToString(CultureInfo.InvariantCulture);
        txtCount = UIKit.Text(_panel.body, count, character ? UITextStyle.Heading.WithSize(44) : UITextStyle.Number.WithSize(54));
        txtCount.At(0.5f, 0f, 0, 42, w - 30, 60);
        if (character) MetaKit.FitName(txtCount);
        gRecieved = _panel.body.Add(new UIImage("Recieved") { shape = ImageShape.RoundedRect, cornerRadius = 44, color = new Color(0.12f, 0.08f, 0.05f, 0.55f), raycastTarget = false });
        gRecieved.Stretch(4, 4, 4, 4);
        UIKit.Icon(gRecieved, UIIcons.Check, 150).At(0.5f, 0.5f, 0, 0, 150, 150);
        goToday = Add(new UIImage("Today") { shape = ImageShape.RoundedRect, cornerRadius = 24, color = UIColors.Red.top, gradientBottom = UIColors.Red.bottom, outlineColor = UIColors.Red.outline, outlineWidth = 5, raycastTarget = false });
        goToday.At(0.5f, 1f, 0, 8, 170, 52);
        UIKit.Text(goToday, "Today!", UITextStyle.Button.WithSize(34)).Stretch(6, 6, 4, 6);
        gSuccess.active = false;
        gRecieved.active = false;
        goToday.active = false;
    }

    /// <summary>
    /// Both fields must be set before IsRewardToday, which returns early without data and registers
    /// the card through layer.
    /// </summary>
    public void Init(DataDailyReward row, LDailyReward owner)
    {
        data = row;
        layer = owner;
        IsRewardToday();
    }

    /// <summary>Claimed cards show both marks; the day after the last claim, card count + 1 is today's.</summary>
    public void IsRewardToday()
    {
        if (data == null) return;
        var q = DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN);
        int days = LDailyReward.ClaimableDays(q);
        // Row ids are expected to count up from 1. With a count of 3, cards 1 to 3 are claimed and
        // card 4 is today's if at least one day has passed; with a count of 7 no card matches.
        bool claimed = q.count >= data.id;
        gSuccess.active = claimed;
        gRecieved.active = claimed;
        goToday.active = false;
        if (days > 0 && q.count + 1 == data.id)
        {
            gSuccess.active = true;
            goToday.active = true;
            if (layer != null) layer.uiDaily = this;
        }
    }

    /// <summary>Claims the card; only today's card, and only once.</summary>
    public void BtReceiveClickListener()
    {
        // The claimed mark set below makes a second press stop here.
        if (gRecieved.active || data == null || layer == null || layer.uiDaily != this) return;
        // Today's card must still be today's: the record may have moved on since the screen was filled in.
        var q = DatabaseController.GetQuestInfo(QuestInfo.ID_LOGIN);
        if (q.count + 1 != data.id || LDailyReward.ClaimableDays(q) <= 0) return;
        MetaSound.Play("sfx_reward");
        DatabaseController.LoginUpdate();
        // The marks and buttons are switched by hand because the layer's Init does not run again
        // after a claim.
        gRecieved.active = true;
        goToday.active = false;
        if (layer.btClaim != null) layer.btClaim.active = false;
        if (layer.goClaimDisable != null) layer.goClaimDisable.active = true;
        // 100 is the full unlock percentage; MetaServices.TotalBonusExp counts a character's bonus
        // only from 100 up.
        if (data.reward != 0) DatabaseController.UpdateSkin(data.reward, 100);
        else
        {
            DatabaseController.UpdateGold(data.count);
            // The gold is already added above; the flight starts at the card's icon and only shows
            // it.
            MenuServices.current.FlyGold(imgIcon.canvasCenter, LDailyReward.COINS_FLOWN);
        }
    }
}
