using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Daily;

/// <summary>One reward: a bonus type (NONE = gold) and a quantity.</summary>
public sealed class RewardData
{
    public BonusType type;
    public int quantity;

    public RewardData() { }
    public RewardData(BonusType type, int quantity) { this.type = type; this.quantity = quantity; }

    public override string ToString() => type + " x" + quantity.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The reward popup: shows a list of rewards card by card, a tenth of a second apart, and lets the player
/// close it only once every card is up. It shows rewards only; granting them is the caller's job.
/// </summary>
public sealed class LReward : MoxLayer, IBackKeyHandler, IRewardPopup
{
    public const string Key = "LReward";
    /// <summary>
    /// Both are in seconds of real time: the step between cards, and the extra wait after the last
    /// card before the popup can be closed.
    /// </summary>
    public const float CARD_GAP = 0.1f, CLOSE_AFTER = 0.5f;
    const int PerRow = 4;

    /// <summary>
    /// Build points goClose at this same button. ShowReward locks it by making the face
    /// non-interactable and hiding the element, and its last timer undoes both.
    /// </summary>
    public KitButton? btClose;
    public UIElement? goClose;
    public UIElement? goRewardContent;
    /// <summary>
    /// Cards are kept for reuse: ShowReward and HideLayer deactivate them but do not remove them.
    /// </summary>
    public List<CellReward>? uiItems;
    /// <summary>
    /// Timers started since the last StopPending. Finished ones stay listed until the next clear.
    /// </summary>
    readonly List<Routine> _pending = new();

    public override void StartLayer()
    {
        base.StartLayer();
        uiItems = new List<CellReward>();
        // Build creates the button without a press action, so this line is what makes Collect
        // close the popup.
        if (btClose != null) btClose.onPress = BtCloseClick;
    }

    public void ShowRewards(IReadOnlyList<RewardLine> rewards)
    {
        var list = new List<RewardData>(rewards.Count);
        for (int i = 0; i < rewards.Count; i++) list.Add(new RewardData(rewards[i].type, rewards[i].quantity));
        ShowReward(list);
    }

    /// <summary>Lays the rewards out and brings the cards in one by one; the close button comes last.</summary>
    public void ShowReward(List<RewardData>? rewards)
    {
        uiItems ??= new List<CellReward>();
        // Without this, the close timer of an earlier call could unlock the button while the new
        // cards are still coming in.
        StopPending();
        if (btClose != null) btClose.face.interactable = false;
        if (goClose != null) goClose.active = false;
        // Hides the old cards first, so a list shorter than the previous one leaves no extra cards
        // on screen.
        for (int i = 0; i < uiItems.Count; i++) uiItems[i].active = false;
        // A null or empty list is allowed: no card appears and the close button comes after half a
        // second.
        int n = rewards?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            var cell = uiItems.GetUIItem(static () => new CellReward(), goRewardContent!);
            // The card is placed and filled now but stays transparent until its timer sets alpha
            // back to 1.
            cell.alpha = 0;
            cell.Load(rewards![i]);
            Place(cell, i, n);
            var c = cell;
            Delay((i + 1) * CARD_GAP, () => { c.alpha = 1; c.PlayEntry(); });
        }
        // With three rewards the cards appear at 0.1, 0.2 and 0.3 seconds and the button at 3 *
        // 0.1 + 0.5 = 0.8 seconds.
        Delay(n * CARD_GAP + CLOSE_AFTER, () =>
        {
            if (btClose != null) btClose.face.interactable = true;
            if (goClose != null) goClose.active = true;
        });
    }

    void Delay(float seconds, Action action)
    {
        // Real time: the popup must be closable even if something holds the game clock.
        var r = this.StartDelayIgnoreUnscaleAction(seconds, action);
        // If no routine could be started the action runs at once, so a card or the close button is
        // not lost for lack of a timer.
        if (r != null) _pending.Add(r);
        else action();
    }

    void StopPending()
    {
        for (int i = 0; i < _pending.Count; i++) StopCoroutine(_pending[i]);
        _pending.Clear();
    }

    /// <summary>
    /// Centres each row by itself, up to four cards wide. For n = 6 there are (6 + 3) / 4 = 2 rows:
    /// the upper one has x = -330, -110, 110, 330 at y = 135, the lower one x = -110, 110 at y =
    /// -135.
    /// </summary>
    static void Place(CellReward cell, int i, int n)
    {
        int rows = (n + PerRow - 1) / PerRow;
        int row = i / PerRow;
        // The last row may be partly filled, and its real card count is what keeps it centred.
        int inRow = row == rows - 1 ? n - row * PerRow : PerRow;
        int col = i % PerRow;
        float x = (col - (inRow - 1) / 2f) * 220f;
        float y = ((rows - 1) / 2f - row) * 270f;
        cell.At(0.5f, 0.5f, x, y, 200, 250);
    }

    /// <summary>Esc is Collect once every card is up; before that the press is spent.</summary>
    public bool OnBackKey()
    {
        if (btClose != null && btClose.face.interactable) BtCloseClick();
        return true;
    }

    public void BtCloseClick()
    {
        MetaSound.Click();
        Close();
    }

    /// <summary>
    /// Stops the timers as well as hiding the cards; otherwise a late timer would start an entry
    /// animation on a hidden popup.
    /// </summary>
    public override void HideLayer()
    {
        base.HideLayer();
        StopPending();
        if (uiItems != null)
            for (int i = 0; i < uiItems.Count; i++) { Tweens.Kill(uiItems[i]); uiItems[i].active = false; }
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LReward>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Reward!", 920, 960, null);
        frame.At(0.5f, 0.5f, 0, 20, 920, 1020);
        var b = frame.body;
        var glow = b.Add(new UIImage("Rays") { shape = ImageShape.Circle, color = new Color(1f, 0.9f, 0.5f, 0.35f), raycastTarget = false });
        glow.At(0.5f, 0.5f, 0, 80, 700, 560);
        l.goRewardContent = b.Add(new UIElement("RewardContent"));
        l.goRewardContent.At(0.5f, 0.5f, 0, 80, 880, 560);
        l.btClose = UIKit.BigButton(b, "Collect", UIColors.Green, null, UIIcons.Check, 440, 140).Named("BtCollect");
        l.btClose.At(0.5f, 0f, 0, 100, 440, 140);
        l.goClose = l.btClose;
        return l;
    }
}

/// <summary>One reward card: the item's icon and its quantity, popping in when it appears.</summary>
public sealed class CellReward : UIElement
{
    public readonly UIImage imgIcon;
    public readonly UIText txtQuantity;
    readonly KitPanel _panel;

    /// <summary>
    /// The coin and "0" are placeholders that Load replaces before the card is shown.
    /// </summary>
    public CellReward() : base("CellReward")
    {
        sizeDelta = new Vector2(200, 250);
        _panel = UIKit.Panel(this, 200, 250, UIColors.PanelInset);
        _panel.Stretch();
        imgIcon = UIKit.Icon(_panel.body, UIIcons.Coin, 128);
        imgIcon.At(0.5f, 0.5f, 0, 26, 128, 128);
        txtQuantity = UIKit.Text(_panel.body, "0", UITextStyle.Number.WithSize(56));
        txtQuantity.At(0.5f, 0f, 0, 46, 180, 64);
    }

    /// <summary>The element's own alpha is the card's canvas group.</summary>
    public UIElement canvasGroup => this;

    public void Load(RewardData r) => Load(r.type, r.quantity);

    public void Load(BonusType type, int quantity)
    {
        txtQuantity.text = quantity.ToString(CultureInfo.InvariantCulture);
        var icon = MenuArt.ItemIcon(type);
        imgIcon.sprite = icon;
        // A type without an icon is drawn as a plain circle, keeping the size the image already
        // had.
        imgIcon.shape = icon != null ? ImageShape.Sprite : ImageShape.Circle;
        // Caps width and height separately at 150: an icon of 200 by 100 is given 150 by 100, and
        // smaller icons keep their own size.
        if (icon != null) imgIcon.sizeDelta = new Vector2(Math.Min(icon.width, 150), Math.Min(icon.height, 150));
        // Reused cards were deactivated by the popup, so loading has to switch them on again.
        active = true;
    }

    public void PlayEntry()
    {
        // Ends a tween left from the card's previous use, so that two tweens do not drive the
        // scale together. The new one runs on unscaled time, like the timers that start it.
        Tweens.Kill(this);
        scale = new Vector2(0.3f, 0.3f);
        Tweens.Scale(this, Vector2.One, 0.3f).SetEase(Ease.OutBack).SetUnscaled();
    }
}
