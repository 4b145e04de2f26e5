using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Tree;

/// <summary>Start-up of the gold tree and the offline reward: their templates and the gallery's calls.</summary>
internal sealed class TreeModule : IGameModule
{
    public int order => 50;

    public void Register(GameStartup startup)
    {
        Register();
        if (startup.options.Value("screen") == null) return;
        MetaDemo.RegisterCall<LOfflineReward>("LOfflineRewardDemo", LOfflineReward.Build, l => l.Init(2.5 * 3600));
        MetaDemo.RegisterCall<LTreeGold>("LTreeGoldGrowing", LTreeGold.Build, l => Plant(l, 0.3));
        MetaDemo.RegisterCall<LTreeGold>("LTreeGoldRipe", LTreeGold.Build, l => Plant(l, 1.1));
    }

    /// <summary>Plants the offered tree as if a share of its growing time had passed.</summary>
    static void Plant(LTreeGold l, double grown)
    {
        if (DatabaseController._user == null) return;
        DatabaseController.TreeGoldPlant(l.gold, l.time);
        var t = DatabaseController._user.userTree!;
        t.lastPlant = GameTime.TimeText(GameTime.Now.AddSeconds(-l.time * grown));
        l.LoadTree();
    }

    public static void Register()
    {
        UIKit.RegisterLayer(LTreeGold.Key, LTreeGold.Build);
        UIKit.RegisterLayer(LOfflineReward.Key, LOfflineReward.Build);
    }
}
