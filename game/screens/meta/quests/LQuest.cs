using System.Collections;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Quests;

/// <summary>
/// The daily quests: one card per row of the quest table (free gold once an hour, enemies eaten today,
/// rewarded advertisements watched today), claimable ones on top. Cards are built afresh from the record
/// on every opening.
/// </summary>
public sealed class LQuest : MoxLayer
{
    public const string Key = "LQuest";

    /// <summary>Two looks of a card part: index 0 for an incomplete quest, 1 for a complete one.</summary>
    public readonly record struct CardLooks(Swatch incomplete, Swatch complete)
    {
        public Swatch this[int i] => i == 0 ? incomplete : complete;
    }

    public UIElement? goContent;
    public KitScrollList? scroll;
    /// <summary>Makes one card (the card template).</summary>
    public Func<UILQuest> cardTemplate = static () => new UILQuest();
    public CardLooks sprBgs = new(UIColors.PanelInset, new Swatch(Color.Hex("#E4F8C8"), Color.Hex("#C4EC96"), Color.Hex("#5E9E3A"), Color.Hex("#5E9E3A")));
    public CardLooks sprProgresses = new(UIColors.BarGold, UIColors.BarGreen);
    /// <summary>Reward icons by <see cref="BonusType"/> (0 gold to 5).</summary>
    public Sprite[] sprIcons = Array.Empty<Sprite>();
    public List<UILQuest>? uiItems;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LQuest>(parent, Key, Position.Middle, AnimType.Popup, backdrop: true);
        // As tall as fits between the header row and a banner's strip.
        var frame = UIKit.PopupFrame(l.gContentAll!, "Daily Quests", 940, 1400, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, -70, 940, 1460);
        var b = frame.body;
        var hint = MetaKit.Label(b, "Complete quests to earn gold and boosters!", UITextStyle.Small.WithSize(38), 0.5f, 1, 0, -40, 820, 50);
        hint.wrap = true;
        var well = b.Add(new UIImage("Well")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 36, color = new Color(0.45f, 0.3f, 0.15f, 0.14f), raycastTarget = false,
        });
        well.Stretch(0, 0, 0, 90);
        l.scroll = UIKit.ScrollList(well, 860, 1280);
        l.scroll.Stretch(6, 6, 10, 10);
        l.scroll.spacing = 16;
        l.scroll.padding = 14;
        l.goContent = l.scroll.content;
        return l;
    }

    public override void StartLayer()
    {
        base.StartLayer();
        uiItems ??= new List<UILQuest>();
        if (sprIcons.Length == 0)
        {
            sprIcons = new Sprite[(int)BonusType.IMMORTAL + 1];
            for (int t = 0; t < sprIcons.Length; t++) sprIcons[t] = MetaKit.ItemIcon((BonusType)t);
        }
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        DatabaseController.RollOverDay();
        uiItems ??= new List<UILQuest>();
        // A new set of cards each opening: the previous ones go first, so every quest shows once.
        for (int i = 0; i < uiItems.Count; i++) uiItems[i].SetParent(null);
        uiItems.Clear();
        var rows = MetaServices.data?.listQuest;
        if (rows != null && goContent != null)
        {
            for (int i = 0; i < rows.Count; i++)
            {
                if (rows[i] == null) continue;
                var card = cardTemplate();
                if (scroll != null) scroll.AddItem(card);
                else goContent.Add(card);
                uiItems.Add(card);
                card.Init(rows[i], sprBgs, sprProgresses, sprIcons, this);
                card.active = true;
            }
        }
        SortItem();
        _sortPending = false;
        // A new list: no card has moved under the player's finger yet.
        for (int i = 0; i < uiItems.Count; i++) uiItems[i].movedAt = float.NegativeInfinity;
        if (scroll != null)
        {
            scroll.verticalNormalizedPosition = 1f;
            scroll.enabled = false;
            if (isActiveAndEnabled) StartCoroutine(EnableScrollAtEndOfFrame());
            else scroll.enabled = true;
        }
    }

    IEnumerator EnableScrollAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (scroll != null) scroll.enabled = true;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        if (scroll != null) scroll.enabled = false;
    }

    public void BtCloseClickListener()
    {
        MetaServices.Click();
        Close();
    }

    bool _sortPending;

    /// <summary>
    /// The order after a claim: at once, or, while the reward popup the claim opened is up, once it has closed,
    /// so no row moves under the popup and the player sees the list change.
    /// </summary>
    public void SortWhenRewardCloses()
    {
        if (RewardShowing()) _sortPending = true;
        else SortItem();
    }

    static bool RewardShowing()
    {
        var reward = MoxLayerController.Instance?.GetLayer(Daily.LReward.Key);
        return reward != null && reward.gameObject.activeInHierarchy;
    }

    protected override void Update()
    {
        base.Update();
        if (_sortPending && !RewardShowing())
        {
            _sortPending = false;
            SortItem();
        }
    }

    /// <summary>Orders the cards: claimable first, then in progress, then taken; plain before bonus, lower ids first.</summary>
    public void SortItem()
    {
        if (uiItems == null) return;
        // A stable insertion sort: the order of equal cards never depends on the sort's internals.
        for (int i = 1; i < uiItems.Count; i++)
        {
            var x = uiItems[i];
            int j = i - 1;
            while (j >= 0 && uiItems[j].CompareTo(x) > 0) { uiItems[j + 1] = uiItems[j]; j--; }
            uiItems[j + 1] = x;
        }
        for (int i = 0; i < uiItems.Count; i++) uiItems[i].shownAt = uiItems[i].GetSiblingIndex();
        for (int i = 0; i < uiItems.Count; i++) uiItems[i].SetAsFirstSibling();
        float now = Time.unscaledTime;
        for (int i = 0; i < uiItems.Count; i++)
            if (uiItems[i].GetSiblingIndex() != uiItems[i].shownAt) uiItems[i].movedAt = now;
        scroll?.Relayout();
    }
}
