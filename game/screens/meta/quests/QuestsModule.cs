using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Quests;

/// <summary>Start-up of the daily quests: the template, and a gallery key with a day's progress.</summary>
internal sealed class QuestsModule : IGameModule
{
    public int order => 50;

    public void Register(GameStartup startup)
    {
        Register();
        if (startup.options.Value("screen") == null) return;
        UIKit.RegisterLayer("LQuestDemo", DemoDay);
        MetaDemo.RegisterCall<LQuest>("LQuestBottom", DemoDay, l => { if (l.scroll != null) l.scroll.verticalNormalizedPosition = 0; });
    }

    /// <summary>The quest screen over a day under way.</summary>
    static Mox.Sdk.UI.MoxLayer DemoDay(Mox.Engine.Transform? parent)
    {
        // A day under way: some kills and videos counted, the free gold taken a while ago, one quest claimed.
        if (DatabaseController._user != null)
        {
            DatabaseController.UpdateKill(64, null);
            for (int i = 0; i < 4; i++) DatabaseController.AdsUpdate();
            DatabaseController.QuestUpdate(3);
            var q = DatabaseController._user.quests?.Find(x => x.id == 1);
            if (q != null) q.timeRecieved = GameTime.TimeText(GameTime.Now.AddMinutes(-25.5));
        }
        return LQuest.Build(parent);
    }

    public static void Register() => UIKit.RegisterLayer(LQuest.Key, LQuest.Build);
}
