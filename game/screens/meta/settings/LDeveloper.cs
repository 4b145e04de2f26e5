using System.Numerics;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Menu;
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

    public UIText? txtState;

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
        if (txtState != null) txtState.text = isHide ? "Show UI" : "Hide UI";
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
                        catch (Exception e) { Log.Error($"layer {stack[i].layerKey} failed to hide its interface: {e}"); }
                    }
                }
        }
        GamePlayController.instance?._control?.ShowHideUI();
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LDeveloper>(parent, Key, Position.Top, AnimType.None);
        var c = l.gContentAll!;
        var bt = UIKit.IconButton(c, MenuIcons.Eye, UIColors.PanelDark, l.BtHideClickListener, 96).Named("BtHide");
        bt.At(1f, 0f, -70, 330, 96, 96);
        bt.alpha = 0.8f;
        l.txtState = UIKit.Text(c, "Hide UI", UITextStyle.Light.WithSize(28));
        l.txtState.At(1f, 0f, -70, 262, 150, 36);
        var sdk = UIKit.IconButton(c, UIIcons.Gear, UIColors.PanelDark, l.BtShowcaseClickListener, 96).Named("BtShowcase");
        sdk.At(1f, 0f, -70, 480, 96, 96);
        sdk.alpha = 0.8f;
        var sdkText = UIKit.Text(c, "SDK", UITextStyle.Light.WithSize(28));
        sdkText.At(1f, 0f, -70, 412, 150, 36);
        return l;
    }
}
