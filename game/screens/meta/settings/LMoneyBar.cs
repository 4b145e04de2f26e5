using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The gold counter above the menus. While it is open it follows every change of the gold balance through
/// the gold-changed event, and coins flown to the counter land on its coin icon.
/// </summary>
public sealed class LMoneyBar : MoxLayer
{
    public const string Key = "LMoneyBar";

    public UIText? txtGold;
    public UIImage? imgGold;
    readonly Action<double> _changeGold;

    /// <summary>The open bar, or null.</summary>
    public static LMoneyBar? Current { get; private set; }

    public LMoneyBar()
    {
        _changeGold = ShowGold;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, _changeGold);
        Current = this;
        // Coins won anywhere fly to this counter's icon.
        FlyItemController.Instance.transGold = imgGold;
        ShowGold(DatabaseController._user?.gold ?? 0);
        if (_pill != null) Tarsiel.Game.Actors.WorldUICanvas.current?.AddCover(_pill);
    }

    public override void HideLayer()
    {
        base.HideLayer();
        MoxEventDispatcher.RemoveNumberListener(MoxEventID.GOLD_CHANGED, _changeGold);
        if (Current == this) Current = null;
        var fly = FlyItemController.Existing;
        if (fly != null && fly.transGold == imgGold) fly.transGold = null;
        if (_pill != null) Tarsiel.Game.Actors.WorldUICanvas.current?.RemoveCover(_pill);
    }

    protected override void OnDestroy()
    {
        MoxEventDispatcher.RemoveNumberListener(MoxEventID.GOLD_CHANGED, _changeGold);
        if (Current == this) Current = null;
    }

    // The counter is opaque over the arena: the dinosaurs' labels keep out from under it.
    UIElement? _pill;

    /// <summary>Shows a balance; also the gold-changed event's listener.</summary>
    public void ShowGold(double gold)
    {
        if (txtGold == null) return;
        Span<char> chars = stackalloc char[MoxCommon.MoneyChars];
        gold.TryFormat(chars, out int n, "F0", CultureInfo.InvariantCulture);
        txtGold.SetText(chars[..n]);
    }

    /// <summary>Where coins land: the coin icon's centre in canvas units.</summary>
    public Vector2 goldTarget => imgGold?.canvasCenter ?? new Vector2(120, UICanvas.ReferenceResolution.Y - 90);

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LMoneyBar>(parent, Key, Position.Top, AnimType.None);
        var c = l.gContentAll!;
        var pill = ScreenLayout.PlaceMoney(UIKit.Pill(c, MenuArt.GoldIcon, "0", ScreenLayout.MoneyWidth));
        l.txtGold = pill.label;
        l.imgGold = pill.icon;
        l._pill = pill;
        return l;
    }
}
