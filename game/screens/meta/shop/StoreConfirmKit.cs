/*
 * Builds the popup that asks the player to confirm a desktop store purchase. ShopModule hands Show
 * to the desktop store as its confirm step. Show returns as soon as the popup is built; the result
 * comes later through the StoreConfirmAnswer component, true from BUY and false from CANCEL or the
 * frame's own callback.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Platform.Store;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// The desktop store's confirm step in the game's own look: a popup over everything, the loading cover
/// included, with the package's picture, its price and the buy and cancel buttons.
/// </summary>
public static class StoreConfirmKit
{
    public static void Show(StoreProduct product, Action<bool> answer)
    {
        var go = new GameObject("StoreConfirm");
        // A scene change must not destroy the popup while the store is still waiting for its
        // answer.
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = StoreConfirmPopup.SORTING_ORDER;
        go.AddComponent<Mox.Sdk.UI.MoxCanvasScaler>();
        var guard = go.AddComponent<StoreConfirmAnswer>();
        // Set before the buttons exist, since their handlers answer through this component.
        guard.answer = answer;
        var root = canvas.root;
        UIKit.Backdrop(root);

        var frame = UIKit.PopupFrame(root, "Confirm", 820, 900, () => { MetaServices.Click(); guard.Answer(false); });
        frame.At(0.5f, 0.5f, 0, 0, 820, 960);
        var b = frame.body;
        // Null for a product outside the catalogue; the popup then has no picture and takes its
        // title from the store.
        var pack = ShopPackages.Of(product.id);
        var glow = MetaKit.Glow(b, 300, new Color(1f, 0.86f, 0.45f, 0.45f));
        glow.At(0.5f, 1, 0, -180, 300, 300);
        if (pack != null)
        {
            var pic = ShopArt.PackageIcon(b, pack, 230);
            pic.At(0.5f, 1, 0, -180, 230, 230);
        }
        // Prefers the package title, then the store's title, and falls back to the raw id when
        // that title is empty.
        string title = pack?.title ?? (product.localizedTitle.Length > 0 ? product.localizedTitle : product.id);
        MetaKit.Label(b, title, UITextStyle.Heading.WithSize(60), 0.5f, 1, 0, -360, 700, 80);
        MetaKit.Label(b, product.localizedPriceString, UITextStyle.Number.WithSize(84), 0.5f, 1, 0, -455, 600, 100);
        MetaKit.Label(b, "Desktop store: nothing is charged.", UITextStyle.Small.WithSize(34), 0.5f, 0, 0, 230, 700, 50);
        var buy = UIKit.BigButton(b, "BUY", UIColors.Green, () => { MetaServices.Click(); guard.Answer(true); }, UIIcons.Check, 330, 140);
        buy.At(0.5f, 0, 180, 90, 330, 140);
        var cancel = UIKit.BigButton(b, "CANCEL", UIColors.Red, () => { MetaServices.Click(); guard.Answer(false); }, null, 330, 140);
        cancel.At(0.5f, 0, -180, 90, 330, 140);
    }
}
