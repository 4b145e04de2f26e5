using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>The placeholder purchase popup: it offers nothing; its OK and close buttons both close it.</summary>
public sealed class LInAppPurchase : MoxLayer
{
    public const string Key = "LInAppPurchase";

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LInAppPurchase>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Special Offer", 820, 760, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, 0, 820, 820);
        var b = frame.body;
        var glow = MetaKit.Glow(b, 300, new Color(1f, 0.85f, 0.5f, 0.45f));
        glow.At(0.5f, 1, 0, -180, 300, 300);
        var gift = UIKit.Icon(b, UIIcons.Gift, 220);
        gift.At(0.5f, 1, 0, -180, 220, 220);
        var text = MetaKit.Label(b, "New offers are on the way. Check back soon!", UITextStyle.Body.WithSize(44), 0.5f, 1, 0, -380, 680, 120);
        text.wrap = true;
        var ok = UIKit.BigButton(b, "OK", UIColors.Green, l.BtOkClickListener, UIIcons.Check, 360, 140);
        ok.At(0.5f, 0, 0, 110, 360, 140);
        return l;
    }

    public void BtCloseClickListener()
    {
        MetaServices.Click();
        Close();
    }

    /// <summary>OK acknowledges the notice: the popup closes, as its close button does.</summary>
    public void BtOkClickListener() => BtCloseClickListener();
}
