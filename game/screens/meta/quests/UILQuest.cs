/*
 * Shows one daily quest as a card and pays out its reward. The constructor lays out all the parts
 * once, then Init stores the table row and calls GetCount, which works out the progress, the texts
 * and which button or mark is visible from the player's record. A claim goes through Grant, which
 * updates the record, then sets isReceived and asks the owning list to sort again. That sort uses
 * CompareTo, which reads the active, isReceived and complete state left by those steps. The card
 * does not refresh its progress by itself between calls to GetCount.
 */
using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Meta.Quests;

/// <summary>
/// One quest card: the reward, the description with the progress, a bar, and the claim button (or the ad
/// button of a bonus quest), greyed while the quest is not complete and replaced by a mark once taken.
/// </summary>
public sealed class UILQuest : UIElement, IComparable<UILQuest>
{
    public const float WIDTH = 840, HEIGHT = 196;
    public const string BONUS_PREFIX = "[Bonus]";

    public KitButton btReceive, btAds;
    public KitButton goReceiveDisable, goAdsDisable;
    public KitProgressBar imgProgress;
    public UIImage imgIcon;
    public KitPanel imgBg;
    public UIText txtDes, txtReward;
    public UIElement goComplete;
    /// <summary>
    /// Blocks further claims on this card. GetCount sets it from the record for kill and ad quests
    /// but clears it for free gold, where only a claim on this card sets it.
    /// </summary>
    public bool isReceived;
    /// <summary>
    /// Stays true for a taken quest too, so a claimable card is one with complete set and
    /// isReceived clear.
    /// </summary>
    public bool complete;
    /// <summary>
    /// Null until Init; GetCount, Record and both claim handlers return early without it.
    /// </summary>
    public DataQuest? data;
    public LQuest? lQuest;

    /// <summary>Seconds after a card moved in the list during which a press on it is taken for one meant for the card that was there.</summary>
    public const float MOVED_GUARD = 0.3f;
    /// <summary>When the list last moved this card (unscaled seconds); presses within <see cref="MOVED_GUARD"/> of it are ignored.</summary>
    public float movedAt = float.NegativeInfinity;
    /// <summary>The card's place among its siblings before the list's last sort.</summary>
    internal int shownAt;

    /// <summary>
    /// A card moved at 12.0 ignores a press at 12.2 and accepts one at 12.4. The initial negative
    /// infinity makes the difference infinite, so a card that has not moved accepts presses at
    /// once.
    /// </summary>
    bool JustMoved => Time.unscaledTime - movedAt < MOVED_GUARD;

    public UILQuest() : base("UILQuest")
    {
        sizeDelta = new Vector2(WIDTH, HEIGHT);
        imgBg = Add(new KitPanel(UIColors.PanelInset, WIDTH, HEIGHT));
        imgBg.Stretch();
        var body = imgBg.body;

        var iconBack = body.Add(new UIImage("IconBack")
        {
            shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.65f), outlineColor = new Color(0.55f, 0.38f, 0.2f, 0.5f), outlineWidth = 4, raycastTarget = false,
        });
        iconBack.At(0, 0.5f, 100, 14, 130, 130);
        imgIcon = UIKit.Icon(body, UIIcons.Coin, 104);
        imgIcon.At(0, 0.5f, 100, 18, 104, 104);
        txtReward = UIKit.Text(body, "+0", UITextStyle.Number.WithSize(44));
        txtReward.At(0, 0.5f, 100, -56, 190, 56);

        txtDes = UIKit.Text(body, "", UITextStyle.Heading.WithSize(38), TextAnchor.MiddleLeft);
        txtDes.At(0, 0.5f, 385, 34, 380, 64);
        imgProgress = UIKit.ProgressBar(body, 380, 40, UIColors.BarGold);
        imgProgress.At(0, 0.5f, 385, -36, 380, 40);

        // The guard sits in the button's handler, not in the listener, so code that calls
        // BtReceivedClickListener directly is not held back by a recent move.
        btReceive = UIKit.SmallButton(body, "CLAIM", UIColors.Green, () => { if (!JustMoved) BtReceivedClickListener(); }, null, 200, 104);
        btAds = body.Add(new KitButton("CLAIM", UIColors.Purple, () => { if (!JustMoved) BtAdsClickListener(); }, UIIcons.Play, 200, 104, UITextStyle.Button.WithSize(36)));
        goReceiveDisable = UIKit.SmallButton(body, "CLAIM", UIColors.Grey, null, null, 200, 104);
        goReceiveDisable.enabled = false;
        goAdsDisable = body.Add(new KitButton("CLAIM", UIColors.Grey, null, UIIcons.Play, 200, 104, UITextStyle.Button.WithSize(36)));
        goAdsDisable.enabled = false;
        // All four buttons share one spot, so switching their active flags looks like one button
        // changing state; GetCount leaves at most one of them active.
        foreach (var b in new[] { btReceive, btAds, goReceiveDisable, goAdsDisable }) b.At(1, 0.5f, -130, 6, 200, 104);

        goComplete = body.Add(new UIElement("Complete") { raycastTarget = false });
        goComplete.At(1, 0.5f, -130, 4, 200, 120);
        var stamp = goComplete.Add(new UIImage("Stamp")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 30, color = new Color(0.2f, 0.62f, 0.3f, 0.14f),
            outlineColor = Color.Hex("#2E9E3E"), outlineWidth = 6, raycastTarget = false,
        });
        stamp.Stretch();
        stamp.rotation = -8;
        var check = UIKit.Icon(stamp, UIIcons.Check, 64);
        check.At(0, 0.5f, 44, 0, 64, 64);
        var done = UIKit.Text(stamp, "DONE", UITextStyle.Heading.WithSize(40).WithColor(Color.Hex("#2E9E3E")));
        done.At(0.5f, 0.5f, 28, 0, 120, 56);
        goComplete.active = false;
    }

    /// <summary>Fills the card from its table row and the record.</summary>
    public void Init(DataQuest row, LQuest.CardLooks sprBgs, LQuest.CardLooks sprProgresses, Sprite[] sprIcons, LQuest screen)
    {
        data = row;
        lQuest = screen;
        txtReward.text = "+" + row.count.ToString(CultureInfo.InvariantCulture);
        // Needs data set first, since both GetCount and Record read it.
        GetCount(sprBgs, sprProgresses);
        int t = (int)row.typeBonus;
        // A bonus type outside the array falls back to icon 0, and an empty array leaves the coin
        // set in the constructor.
        if (sprIcons.Length > 0) imgIcon.sprite = sprIcons[t >= 0 && t < sprIcons.Length ? t : 0];
    }

    /// <summary>The quest's own record: when its reward was last taken.</summary>
    UserQuest? Record()
    {
        var quests = DatabaseController._user?.quests;
        if (quests == null || data == null) return null;
        // The first entry with the same id wins; null entries are skipped.
        for (int i = 0; i < quests.Count; i++) if (quests[i] != null && quests[i].id == data.id) return quests[i];
        return null;
    }

    public void GetCount(LQuest.CardLooks sprBgs, LQuest.CardLooks sprProgresses)
    {
        if (data == null) return;
        string prefix = data.isAds ? BONUS_PREFIX : "";
        complete = false;
        var now = GameTime.Now;
        // The parsed time is used below only when hasTime is true.
        bool hasTime = GameTime.TryParseTime(Record()?.timeRecieved, out var when);
        switch (data.typeQuest)
        {
            case GameQuest.COIN_FREE:
            {
                isReceived = false;
                // Never taken (or an unreadable time) counts as long ago; a time ahead of the clock as just now.
                double m = hasTime ? Math.Max(0, (now - when).TotalMinutes) : double.MaxValue;
                // Taken 25.5 minutes ago gives "26m", as halves round to the even number, and a
                // bar at 0.425. A quest never taken has the largest double here, so it reads
                // "Success" and is complete.
                string x = m < 60 ? Math.Round(m, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "m" : "Success";
                txtDes.text = prefix + data.des + " (" + x + ")";
                complete = m > 60;
                goComplete.active = false;
                imgProgress.value = complete ? 1f : (float)(m / 60.0);
                break;
            }
            case GameQuest.TOTAL_KILL:
            case GameQuest.VIEW_ADS:
            {
                // Compares calendar dates, not elapsed hours: taken at 23:59, the quest is open
                // again at 00:01. A recorded time ahead of the clock gives a negative difference
                // and counts as taken.
                isReceived = hasTime && (now.Date - when.Date).TotalDays <= 0;
                double c = DatabaseController.GetQuestCountToday(data.typeQuest == GameQuest.TOTAL_KILL);
                txtDes.text = prefix + data.des + " (" + c.ToString(CultureInfo.InvariantCulture) + "/" + data.condition.ToString(CultureInfo.InvariantCulture) + ")";
                // A taken quest keeps the complete look and a full bar whatever the count says.
                if (isReceived) { complete = true; imgProgress.value = 1f; }
                else
                {
                    complete = c >= data.condition;
                    // With 64 of 100 the bar stands at 0.64. A condition of zero is already met by
                    // a count of zero, so the division is not reached.
                    imgProgress.value = complete ? 1f : (float)(c / data.condition);
                }
                goComplete.active = isReceived;
                break;
            }
        }
        var bg = sprBgs[complete ? 1 : 0];
        imgBg.body.color = bg.top; imgBg.body.gradientBottom = bg.bottom; imgBg.body.outlineColor = bg.outline;
        var bar = sprProgresses[complete ? 1 : 0];
        imgProgress.fill.color = bar.top; imgProgress.fill.gradientBottom = bar.bottom;
        // Must follow the switch, which settles isReceived and complete; the greyed buttons below
        // are then derived from these two.
        btReceive.active = !data.isAds && !isReceived && complete;
        btAds.active = data.isAds && !isReceived && complete;
        goReceiveDisable.active = !data.isAds && !btReceive.active;
        goAdsDisable.active = data.isAds && !btAds.active;
        // The mark of a taken quest sits where the buttons are.
        if (goComplete.active) { goReceiveDisable.active = false; goAdsDisable.active = false; }
    }

    /// <summary>
    /// Read during Grant, before the list sorts, so the coins leave from where the card stood when
    /// claimed.
    /// </summary>
    Vector2 CoinsFrom => imgIcon.canvasCenter;

    public void BtReceivedClickListener()
    {
        if (isReceived || data == null) return;
        MetaServices.Sound("sfx_reward");
        Grant(data);
        isReceived = true;
        // Free gold gets no mark because it can be taken again; its card only refuses presses
        // until GetCount clears isReceived.
        if (data.typeQuest != GameQuest.COIN_FREE) goComplete.active = true;
        // Comes last because the sort reads isReceived, and because the list checks whether a
        // reward popup is already up.
        lQuest?.SortWhenRewardCloses();
    }

    public void BtAdsClickListener()
    {
        MetaServices.Click();
        if (isReceived || data == null) return;
        var row = data;
        // The reward is decided in the callback, which may run after more presses, so isReceived
        // is tested again there. An advertisement that was not earned shows a message and leaves
        // the card claimable.
        RunServices.current.ShowRewarded("LQuest_Btx2Ad", earned =>
        {
            if (!earned) { MetaServices.Error(MetaServices.TOAST_ADS_LOADING); return; }
            // One reward per period, however many advertisements were started.
            if (isReceived) return;
            Grant(row);
            isReceived = true;
            MetaServices.Sound("sfx_reward");
            if (row.typeQuest != GameQuest.COIN_FREE) goComplete.active = true;
            MetaServices.Event("ad_x2_quest");
            lQuest?.SortWhenRewardCloses();
        });
    }

    void Grant(DataQuest row)
    {
        DatabaseController.ItemRecieved(row.typeBonus, row.count);
        // Goes by the row's id, the same key Record searches for.
        DatabaseController.QuestUpdate(row.id);
        // BonusType.NONE stands for gold. The 8 is only the number of coins flown; the amount
        // credited is row.count above.
        if (row.typeBonus != BonusType.NONE) MenuServices.current.ShowRewards(new[] { new RewardLine(row.typeBonus, row.count) });
        else MenuServices.current.FlyGold(CoinsFrom, 8);
    }

    /// <summary>The list order, ascending: the list shows the cards from the greatest down.</summary>
    public int CompareTo(UILQuest? other)
    {
        if (other == null) return 1;
        if (ReferenceEquals(this, other)) return 0;
        bool a = active, b = other.active;
        if (a && !b) return 1;
        if (!a && b) return -1;
        // Two inactive cards compare as equal, so the list's stable sort keeps their order.
        if (!a && !b) return 0;
        // Tested before complete, because a taken quest is also complete and would otherwise rank
        // with the claimable ones.
        if (isReceived && !other.isReceived) return -1;
        if (!isReceived && other.isReceived) return 1;
        if (complete && !other.complete) return 1;
        if (!complete && other.complete) return -1;
        bool bonus = data?.isAds ?? false, otherBonus = other.data?.isAds ?? false;
        if (!bonus && otherBonus) return 1;
        if (bonus && !otherBonus) return -1;
        // The lower id is the greater card: 2 against 5 gives 1. The list moves cards to the front
        // in ascending order, so the greatest is moved last and ends on top.
        return (data?.id ?? 0) <= (other.data?.id ?? 0) ? 1 : -1;
    }
}
