using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Content.UI;

/// <summary>
/// The layout rules every screen shares, in canvas units of the 1080×1920 view:
/// <list type="bullet">
/// <item>a screen's content lives in a frame that keeps out of the strips a banner takes
/// (<see cref="ScreenBands"/>), so nothing pressable ever lies under the banner;</item>
/// <item>the header row across the top holds the money bar on the left, the screen's close or settings button on
/// the right and the title between them, each in its own slot so they never touch.</item>
/// </list>
/// </summary>
public static class ScreenLayout
{
    /// <summary>Distance of the header row's slots from the screen edges.</summary>
    public const float HeaderMargin = 24f;
    /// <summary>Centre of the header row below the top edge, and its height.</summary>
    public const float HeaderY = 96f, HeaderHeight = 132f;
    /// <summary>The money bar's slot at the left of the header row.</summary>
    public const float MoneyWidth = 300f, MoneyHeight = 84f;
    /// <summary>The square button slot at the right of the header row.</summary>
    public const float HeaderButton = 112f;
    /// <summary>Space kept between neighbouring slots of the header row.</summary>
    public const float HeaderGap = 18f;

    /// <summary>Bottom of the header row, from the top edge: content below the header starts here.</summary>
    public const float HeaderBottom = HeaderY + HeaderHeight / 2f;

    /// <summary>Left and right edge of the title slot: between the money bar and the header button.</summary>
    public const float TitleLeft = HeaderMargin + MoneyWidth + HeaderGap;
    public const float TitleRight = 1080f - HeaderMargin - HeaderButton - HeaderGap;

    /// <summary>Places an element in the money bar's slot.</summary>
    public static T PlaceMoney<T>(T e) where T : UIElement
    {
        e.At(0f, 1f, HeaderMargin + MoneyWidth / 2f, -HeaderY, MoneyWidth, MoneyHeight);
        return e;
    }

    /// <summary>Places a button in the header row's right slot.</summary>
    public static T PlaceHeaderButton<T>(T e) where T : UIElement
    {
        e.At(1f, 1f, -(HeaderMargin + HeaderButton / 2f), -HeaderY, HeaderButton, HeaderButton);
        return e;
    }

    /// <summary>The round close button of a full screen, in the header's right slot.</summary>
    public static KitButton HeaderClose(UIElement parent, Action? onClose) =>
        PlaceHeaderButton(UIKit.CloseButton(parent, onClose, HeaderButton));

    /// <summary>
    /// A full screen's title ribbon in the header row: as wide as its text needs (measured with the UI font), no
    /// wider than the title slot, centred on the screen when that fits and otherwise pushed just far enough right.
    /// </summary>
    public static KitRibbon HeaderTitle(UIElement parent, string title)
    {
        const float fontSize = 64f;
        float text = TextMetrics.current.LineWidth(title, fontSize);
        float slot = TitleRight - TitleLeft;
        float visual = MathF.Min(slot, text + KitRibbon.TextPadding + KitRibbon.EndsExtent);
        float centre = Math.Clamp(540f, TitleLeft + visual / 2f, TitleRight - visual / 2f);
        float width = visual - KitRibbon.TailsOverhang;
        var ribbon = UIKit.Ribbon(parent, title, width);
        ribbon.At(0f, 1f, centre, -HeaderY, width, ribbon.sizeDelta.Y);
        return ribbon;
    }

    /// <summary>
    /// The frame under a layer's canvas root that its content is laid out in: the whole view minus the strips that
    /// are taken now. It follows the strips while the layer lives.
    /// </summary>
    public static UIElement AddFrame(GameObject layerObject, UIElement root)
    {
        var frame = root.Add(new UIElement("Frame") { raycastTarget = false });
        var keeper = layerObject.AddComponent<BandKeeper>();
        keeper.frame = frame;
        keeper.Apply();
        return frame;
    }
}

/// <summary>Keeps a layer's frame out of the taken screen bands; re-applies only when the bands change.</summary>
public sealed class BandKeeper : Behaviour
{
    public UIElement? frame;
    int _seen = -1;

    public void Apply()
    {
        _seen = ScreenBands.version;
        frame?.Stretch(0, 0, ScreenBands.bottom, ScreenBands.top);
    }

    protected override void OnEnable() { if (_seen != ScreenBands.version) Apply(); }

    protected override void LateUpdate() { if (_seen != ScreenBands.version) Apply(); }
}
