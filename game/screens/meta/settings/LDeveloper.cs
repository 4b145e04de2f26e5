using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The developer panel of developer builds: a button that hides the decorative interface of the menu, the
/// run's HUD and the attack pad's hint for clean screen recordings, and shows it again; and one that opens the
/// SDK showcase.
/// </summary>
public sealed class LDeveloper : MoxLayer
{
    public const string Key = "LDeveloper";

    /// <summary>The decorations are hidden; kept in memory only.</summary>
    public static bool isHide { get; internal set; }
    static LDeveloper() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => isHide = false);

    public KitButton? btHide;

    public void BtHideClickListener()
    {
        MetaSound.Click();
        isHide = !isHide;
        ShowHideUI();
        Paint();
    }

    /// <summary>Opens the SDK showcase, where the toolkit's unplaced parts can be tried.</summary>
    public void BtShowcaseClickListener()
    {
        MetaSound.Click();
        Tarsiel.Game.Screens.SdkShowcase.LSdkShowcase.Open();
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        Paint();
    }

    void Paint()
    {
        if (btHide != null) btHide.text = isHide ? "Show UI" : "Hide UI";
    }

    /// <summary>Applies the switch to the open menu and HUD (every open screen that takes it) and to the attack pad.</summary>
    public static void ShowHideUI()
    {
        var m = MoxLayerController.Instance;
        if (m != null)
        {
            foreach (var stack in m.layers.Values)
                for (int i = 0; i < stack.Count; i++)
                {
                    if (stack[i] is IShowHideUI s)
                    {
                        try { s.ShowHideUI(); }
                        catch (Exception e) { Faults.Report("ShowHideUI", $"layer {stack[i].layerKey}", "the other layers go on", e); }
                    }
                }
        }
        GamePlayController.instance?._control?.ShowHideUI();
    }

    /// <summary>Size of the panel's two buttons and their height above the bottom of the content frame.</summary>
    const float ButtonW = 210, ButtonH = 76, ButtonY = 50;

    /// <summary>
    /// The panel floats over every screen and over the run, so its two labelled buttons sit side by side in the
    /// strip just above the bottom of the content frame (above the banner's band), which the menu, the HUD and the
    /// full screens leave free.
    /// </summary>
    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDeveloper>(parent, Key, Position.Top, AnimType.None);
        var c = l.gContentAll!;
        var style = UITextStyle.Button.WithSize(30);
        var sdk = c.Add(new KitButton("SDK", UIColors.PanelDark, l.BtShowcaseClickListener, UIIcons.Gear, ButtonW, ButtonH, style)).Named("BtShowcase");
        sdk.At(0.5f, 0f, -(ButtonW / 2 + 12), ButtonY, ButtonW, ButtonH);
        sdk.alpha = 0.85f;
        var bt = c.Add(new KitButton("Hide UI", UIColors.PanelDark, l.BtHideClickListener, MenuIcons.Eye, ButtonW, ButtonH, style)).Named("BtHide");
        bt.At(0.5f, 0f, ButtonW / 2 + 12, ButtonY, ButtonW, ButtonH);
        bt.alpha = 0.85f;
        l.btHide = bt;
        return l;
    }
}
