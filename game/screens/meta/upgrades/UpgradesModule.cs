/*
 * Registers the builders of the upgrade and unlock popups under their layer keys. At start-up the
 * Register overload that takes the start-up object calls the parameterless one first, then reads
 * the sample-record flags, and adds gallery calls only when a screen option was given. Those calls
 * fill the popups with fixed character ids.
 */
using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Upgrades;

/// <summary>Start-up of the character screens: their templates, and the gallery's sample record and calls.</summary>
internal sealed class UpgradesModule : IGameModule
{
    // After the player state (the balance data is loaded), before the gallery picks its scene.
    public int order => 50;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Choice("meta-user", "KIND", "install a sample player record (`fresh`, `mid`, `rich`) as the save in the data folder (it replaces the saved progress there), for looking at the meta screens — use a throw-away `--data-dir`", "fresh", "mid", "rich"),
    ];

    public void Register(GameStartup startup)
    {
        Register();
        MetaDemo.ReadFlags(startup);
        // The layers are registered by now, so leaving early skips only the gallery calls.
        if (startup.options.Value("screen") == null) return;
        MetaDemo.RegisterCall<LUpgrade>("LUpgradeLocked", LUpgrade.Build, l => Show(l, 1004));
        MetaDemo.RegisterCall<LUpgrade>("LUpgradeLevel", LUpgrade.Build, l => Show(l, 1002));
        MetaDemo.RegisterCall<LUnlockChar>("LUnlockCharDemo", LUnlockChar.Build, l =>
        {
            var row = MetaServices.data?.GetCharactorDataById(1004);
            if (row == null) return;
            // The skin record is updated before LoadChar, using the percentPer of the same balance
            // row.
            DatabaseController.UpdateSkin(1004, row.percentPer);
            l.LoadChar(1004, row);
        });
    }

    static void Show(LUpgrade l, int id)
    {
        // LoadChar() takes no id, so the character must be set on the layer first.
        l.idChar = id;
        l.LoadChar();
    }

    public static void Register()
    {
        UIKit.RegisterLayer(LUpgrade.Key, LUpgrade.Build);
        UIKit.RegisterLayer(LUnlockChar.Key, LUnlockChar.Build);
    }
}
