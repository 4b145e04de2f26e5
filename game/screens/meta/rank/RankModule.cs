/*
 * Registers the two screens' Build methods under their keys and, when the start-up options carry a
 * "screen" value, adds three gallery calls that put a screen into a chosen state.
 */
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Rank;

/// <summary>Start-up of the ladder and the shadow collection: their templates and the gallery's calls.</summary>
internal sealed class RankModule : IGameModule
{
    public int order => 50;

    public void Register(GameStartup startup)
    {
        Register();
        if (startup.options.Value("screen") == null) return;
        MetaDemo.RegisterCall<LRank>("LRankNow", LRank.Build, l => l.RankNow());
        MetaDemo.RegisterCall<LShadow>("LShadowLocked", LShadow.Build, l => { l.curId = 7; l.LoadShadow(7); });
        MetaDemo.RegisterCall<LRank>("LRankClimb", LRank.Build, l =>
        {
            // Raises the loaded user's total before RankNew reads it, so the new place is worked
            // out from the larger number.
            if (DatabaseController._user != null) DatabaseController._user.totalKill += 6000;
            l.RankNew();
        });
    }

    public static void Register()
    {
        UIKit.RegisterLayer(LRank.Key, LRank.Build);
        UIKit.RegisterLayer(LShadow.Key, LShadow.Build);
    }
}
