using System.Numerics;
using Game.Tests.Screens.Menu;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Screens.Meta.Daily;

namespace Game.Tests.Screens.Layout;

/// <summary>Opening every screen of the game over the real menu, and looking into what it shows.</summary>
static class ScreenWalk
{
    /// <summary>Drawn over every screen on purpose; never the screen a press opened.</summary>
    public static readonly HashSet<string> Overlays = new(StringComparer.Ordinal) { "LMoneyBar", "LDeveloper", "LMoney" };

    public static MenuFixture Fixture()
    {
        var user = new UserData { gold = 26500, totalKill = 850, rank = 187, stage = 3, country = "DE" };
        var f = new MenuFixture(arena: true, user: user);
        UpgradesModule.Register();
        TreeModule.Register();
        RankModule.Register();
        QuestsModule.Register();
        ShopModule.Register();
        UpdateModule.Register();
        RunScreensModule.RegisterTemplates();
        Tarsiel.Game.Screens.SdkShowcase.ShowcaseModule.RegisterTemplates();
        // Every daily quest reached today, so each claim button is there to press.
        string today = GameTime.DayText(GameTime.Now);
        foreach (int id in new[] { QuestInfo.ID_KILL, QuestInfo.ID_ADS })
        {
            var q = DatabaseController.GetQuestInfo(id);
            q.count = 999;
            q.timeUpdate = today;
        }
        f.b.StepSeconds(1f);
        return f;
    }

    public static List<string> GameScreens()
    {
        using var f = Fixture();
        return Resources.Paths(UIKit.LayerPath).Select(p => p[UIKit.LayerPath.Length..]).Where(k => !k.StartsWith("LDemo", StringComparison.Ordinal))
            .Prepend(LMainMenu.Key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    public static IEnumerable<UIElement> Walk(UIElement e)
    {
        if (!e.active) yield break;
        yield return e;
        foreach (var c in e.Children)
            foreach (var x in Walk(c)) yield return x;
    }

    public static bool Pressable(UIElement e) =>
        e.activeInHierarchy && e.raycastTarget && e.interactable && e is UIButton
        && !(e.size.X >= 0.9f * UICanvas.ReferenceResolution.X && e.size.Y >= 0.6f * UICanvas.ReferenceResolution.Y);

    public static string PathOf(UIElement e)
    {
        var names = new List<string>();
        for (var x = e; x != null; x = x.parent) names.Add(x.name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static List<MoxLayer> OpenLayers(MoxLayerController m) =>
        m.layers.Values.SelectMany(s => s).Where(l => l != null && l.gameObject.activeInHierarchy).ToList();

    public static UICanvas CanvasOf(UIElement e)
    {
        var root = e;
        while (root.parent != null) root = root.parent;
        return UISystem.Sorted.First(c => c.root == root);
    }

    /// <summary>Where a player would click the new screen: its popup frame, else its first button.</summary>
    public static Vector2? ClickPoint(MoxLayer layer)
    {
        var root = layer.GetComponent<UICanvas>()!.root;
        var frame = Walk(root).OfType<KitPopup>().FirstOrDefault();
        return frame?.canvasCenter ?? Walk(root).FirstOrDefault(Pressable)?.canvasCenter;
    }


    /// <summary>Fills the screens whose buttons show only once a caller has given them their data.</summary>
    public static void Prepare(MoxLayer screen)
    {
        switch (screen)
        {
            case LGameOver over: over.Init(8, 0, 25, _ => { }); break;
            case IRankScreen rank: rank.RankNew(); break;
            case LReward reward: reward.ShowReward(new List<RewardData> { new(BonusType.HEART, 2), new(BonusType.NONE, 300) }); break;
        }
    }


    /// <summary>How long a prepared screen takes until all of its buttons are up (a climb, cards coming in).</summary>
    public static float SettleSeconds(MoxLayer screen) => screen is LRank rank ? rank.lastClimbSeconds + 1f : 2.5f;
}
