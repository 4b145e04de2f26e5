using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Menu;

/// <summary>
/// Start-up of the screens between runs: registers the templates of the main menu, the currency bar, the
/// settings, the rating popup, the developer panel, the coin burst, the daily reward, the lucky spin and the
/// reward popup, and binds the developer panel's hide switch to the arena's attack pad.
/// </summary>
internal sealed class MetaModule : IGameModule
{
    // Before the screen gallery, which may open any of these by key.
    public int order => 50;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("meta-preview", "STEPS", "drive the menu screens against the real save, e.g. `--meta-preview \"play+spin+daily+claim+reward+rate+money+settings+wait:1\"`; `rank` presses the menu's rank button, `quest` claims an item quest on the open quest list, `esc` presses the back key, any layer key opens that screen"),
    ];

    public void Register(GameStartup startup)
    {
        RegisterTemplates();
        var preview = startup.options.Value("meta-preview");
        if (!string.IsNullOrEmpty(preview)) MetaPreview.Install(preview);
    }

    public static void RegisterTemplates()
    {
        UIKit.RegisterLayer(LMainMenu.Key, LMainMenu.Build);
        UIKit.RegisterLayer(LMoneyBar.Key, LMoneyBar.Build);
        UIKit.RegisterLayer(LSetting.Key, LSetting.Build);
        UIKit.RegisterLayer(LPopupRate.Key, LPopupRate.Build);
        UIKit.RegisterLayer(LDeveloper.Key, LDeveloper.Build);
        UIKit.RegisterLayer(LMoney.Key, LMoney.Build);
        UIKit.RegisterLayer(Daily.LDailyReward.Key, Daily.LDailyReward.Build);
        UIKit.RegisterLayer(Daily.LReward.Key, Daily.LReward.Build);
        UIKit.RegisterLayer(Spin.LLuckySpin.Key, Spin.LLuckySpin.Build);
        UIAttackPad.interfaceHidden = static () => LDeveloper.isHide;
    }
}
