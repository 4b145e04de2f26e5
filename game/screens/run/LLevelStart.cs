using System.Globalization;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// After the lucky spin: start the next run directly at the level the wheel gave, for a rewarded
/// advertisement, instead of at the stage's first level. The dinosaur of that level runs on the showcase.
/// </summary>
public sealed class LLevelStart : RunPopup, ILevelStartScreen
{
    public const string Key = "LLevelStart";

    public UIText? txtLevel;
    public int level;

    public static MoxLayer Build(Transform? parent)
    {
        var l = NewPopup<LLevelStart>(parent, Key, spotlight: true);
        var c = l.gContentAll!;

        var ribbon = UIKit.Ribbon(c, "Lucky Start!", 700);
        ribbon.At(0.5f, 0.5f, 0, 640, 700, 124); // below the header row even when a banner shortens the frame

        var panel = UIKit.Panel(c, 900, 560);
        panel.At(0.5f, 0.5f, 0, -330, 900, 560);
        var body = panel.body;
        l.txtLevel = UIKit.Text(body, "Level 1", UITextStyle.Number.WithSize(100));
        l.txtLevel.At(0.5f, 1, 0, -95, 760, 120);
        var desc = UIKit.Text(body, "Start your run at this level!", UITextStyle.Body);
        desc.At(0.5f, 1, 0, -200, 800, 60);
        var ok = RunScreenArt.AdButton(body, "BtAds", "Start", UIColors.Green, l.BtOkClickListener, 560, 156);
        ok.At(0.5f, 0, 0, 110, 560, 156);
        var close = RunScreenArt.TextButton(c, "BtNoThank", "No, thanks", l.BtCloseClickListener, out _);
        l.backAction = l.BtCloseClickListener;
        close.At(0.5f, 0.5f, 0, -700, 560, 110);
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        RunServices.current.Vibrate();
    }

    public void Init(int level)
    {
        this.level = level;
        if (txtLevel != null) txtLevel.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        ShowFigure(level, "Run");
    }

    /// <summary>The offered level for a rewarded advertisement.</summary>
    public void BtOkClickListener()
    {
        if (!canAct) return;
        Click();
        RequestRewarded("LLevelStart_BtOK", new object?[] { "level_start", level }, () =>
        {
            CloseScreen();
            RunServices.current.PlaySound("sfx_win");
            RunServices.current.StartGame(level);
            RunServices.current.LogEvent("ad_levelstart");
        });
    }

    /// <summary>Refused: the normal run.</summary>
    public void BtCloseClickListener()
    {
        if (!TryAnswer()) return;
        Click();
        RunServices.current.ShowInterstitial("UI_LLevelStart_BtNoThank");
        CloseScreen();
        RunServices.current.StartGameLevel();
    }
}
