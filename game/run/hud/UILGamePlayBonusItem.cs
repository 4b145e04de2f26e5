using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// One offer slot of the HUD: a parked bonus (a stored item from the shop or a missed pickup) that the
/// player can take by tapping it, from the stored items first, else through a rewarded advertisement.
/// The slot is free while its button is hidden.
/// </summary>
public sealed class UILGamePlayBonusItem
{
    public const string PLACEMENT = "UI_LGamePlay_BonusItem";

    public readonly LGamePlay owner;
    /// <summary>The slot's button; hidden while the slot is free.</summary>
    public readonly UIButton go;
    public UIImage? imgBonus;
    public UIElement? goBonusX2;
    public UIText? txtCount;
    /// <summary>The badge behind the count; shown with it.</summary>
    public UIElement? goCount;
    /// <summary>The mark that a tap asks for an advertisement.</summary>
    public UIElement? goAd;
    public DataBonusRate? dataBonus;
    public int countStorage;
    bool _waitingAd;

    public UILGamePlayBonusItem(LGamePlay owner, UIButton button)
    {
        this.owner = owner;
        go = button;
        go.onClick = BtBonusClickListener;
        go.active = false;
    }

    public bool isActive => go.active;

    public void ShowBonus(DataBonusRate dBonus)
    {
        dataBonus = dBonus;
        if (imgBonus != null) imgBonus.overrideSprite = LGamePlay.BonusSprite(dBonus.bonusType);
        if (goBonusX2 != null) goBonusX2.active = dBonus.bonusType == BonusType.EXP_X2;
        countStorage = DatabaseController.GetItemCount(dBonus.bonusType);
        RefreshCount();
        var badge = goCount ?? txtCount;
        if (badge != null) badge.active = countStorage > 0;
        _waitingAd = false;
        go.active = true;
        go.scale = System.Numerics.Vector2.One;
    }

    public void HideBonus()
    {
        dataBonus = null;
        _waitingAd = false;
        go.active = false;
    }

    void RefreshCount()
    {
        if (txtCount != null) txtCount.text = LGamePlay.XText(countStorage);
        if (goAd != null) goAd.active = countStorage <= 0;
    }

    /// <summary>A tap: a stored item is used at once; otherwise the bonus is bought with a rewarded advertisement.</summary>
    public void BtBonusClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        var row = dataBonus;
        if (row == null || !isActive || _waitingAd) return;
        if (owner.goBonus != null && owner.goBonus.active) return;
        var gp = GamePlayController.instance;
        if (gp == null || !GamePlayController.isPlaying) return;
        if (countStorage > 0)
        {
            DatabaseController.ItemUpdate(row.bonusType, -1);
            countStorage -= 1;
            RefreshCount();
            gp.EatBonus(row);
            return;
        }
        _waitingAd = true;
        LGamePlay.showRewarded(PLACEMENT, "bonus_type", LGamePlay.TypeName(row.bonusType), ok => OnAdAnswer(row, ok));
    }

    void OnAdAnswer(DataBonusRate row, bool ok)
    {
        _waitingAd = false;
        if (!ok)
        {
            RunServices.current.ToastError(LGamePlay.ADS_LOADING);
            return;
        }
        // The run may have ended while the advertisement played: then there is nothing to apply it to.
        var gp = GamePlayController.instance;
        if (gp == null || !GamePlayController.isPlaying) return;
        if (dataBonus == row) owner.RemoveBonusAd(this);
        gp.EatBonus(row);
        RunServices.current.LogEvent("ad_bonus_gameplay_" + LGamePlay.TypeName(row.bonusType));
    }
}
