using System.Numerics;
using Game.Tests.Screens.Menu;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Layout;

/// <summary>
/// Every screen of the game, opened over the real menu, has each of its buttons pressed in turn; whatever screen a
/// press opens must come up as the top layer (overlays such as the money bar aside) and take the next click.
/// </summary>
[Collection("engine")]
public sealed class PopupLayeringTests
{
    /// <summary>Drawn over every screen on purpose; never the screen a press opened.</summary>
    static readonly HashSet<string> Overlays = new(StringComparer.Ordinal) { "LMoneyBar", "LDeveloper", "LMoney" };

    static MenuFixture Fixture()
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

    static List<string> GameScreens()
    {
        using var f = Fixture();
        return Resources.Paths(UIKit.LayerPath).Select(p => p[UIKit.LayerPath.Length..]).Where(k => !k.StartsWith("LDemo", StringComparison.Ordinal))
            .Prepend(LMainMenu.Key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    static IEnumerable<UIElement> Walk(UIElement e)
    {
        if (!e.active) yield break;
        yield return e;
        foreach (var c in e.Children)
            foreach (var x in Walk(c)) yield return x;
    }

    static bool Pressable(UIElement e) =>
        e.activeInHierarchy && e.raycastTarget && e.interactable && e is UIButton
        && !(e.size.X >= 0.9f * UICanvas.ReferenceResolution.X && e.size.Y >= 0.6f * UICanvas.ReferenceResolution.Y);

    static string PathOf(UIElement e)
    {
        var names = new List<string>();
        for (var x = e; x != null; x = x.parent) names.Add(x.name);
        names.Reverse();
        return string.Join("/", names);
    }

    static List<MoxLayer> OpenLayers(MoxLayerController m) =>
        m.layers.Values.SelectMany(s => s).Where(l => l != null && l.gameObject.activeInHierarchy).ToList();

    static UICanvas CanvasOf(UIElement e)
    {
        var root = e;
        while (root.parent != null) root = root.parent;
        return UISystem.Sorted.First(c => c.root == root);
    }

    /// <summary>Where a player would click the new screen: its popup frame, else its first button.</summary>
    static Vector2? ClickPoint(MoxLayer layer)
    {
        var root = layer.GetComponent<UICanvas>()!.root;
        var frame = Walk(root).OfType<KitPopup>().FirstOrDefault();
        return frame?.canvasCenter ?? Walk(root).FirstOrDefault(Pressable)?.canvasCenter;
    }

    /// <summary>The faults of every screen that the press of one button of <paramref name="key"/> opened.</summary>
    /// <summary>Fills the screens whose buttons show only once a caller has given them their data.</summary>
    static void Prepare(MoxLayer screen)
    {
        switch (screen)
        {
            case LGameOver over: over.Init(8, 0, 25, _ => { }); break;
            case IRankScreen rank: rank.RankNew(); break;
        }
    }

    static readonly List<(string screen, string button)> pressed = new();
    static IEnumerable<string> PressEach(string key)
    {
        var faults = new List<string>();
        for (int i = 0; ; i++)
        {
            using var f = Fixture();
            var screen = f.manager.GetLayer(key) ?? f.manager.ShowLayer(key);
            Assert.True(screen != null, key);
            Prepare(screen);
            f.b.StepSeconds(2.5f); // past the opening and any button shown late
            var buttons = Walk(screen.GetComponent<UICanvas>()!.root).Where(Pressable).ToList();
            if (i >= buttons.Count) break;
            var button = buttons[i];
            pressed.Add((key, PathOf(button)));
            var before = OpenLayers(f.manager);
            f.b.ClickCanvas(button.canvasCenter);
            f.b.StepSeconds(0.8f);
            var open = OpenLayers(f.manager);
            foreach (var opened in open.Except(before).Where(l => !Overlays.Contains(l.layerKey)))
            {
                string what = $"{key}: {PathOf(button)} opens {opened.layerKey}";
                var above = open.Where(l => l != opened && !Overlays.Contains(l.layerKey) && l.sortingOrder >= opened.sortingOrder).ToList();
                if (above.Count > 0)
                    faults.Add($"{what} under {string.Join(", ", above.Select(l => l.layerKey))}");
                var point = ClickPoint(opened);
                if (point == null) continue; // nothing to press on it (a toast-like screen)
                var hit = UIEventSystem.HitTest(point.Value);
                var ownCanvas = opened.GetComponent<UICanvas>()!;
                if (hit == null || CanvasOf(hit) != ownCanvas)
                    faults.Add($"{what}, but a click on it lands on {(hit == null ? "nothing" : PathOf(hit))}");
            }
        }
        return faults;
    }

    [Fact]
    public void Every_screen_a_press_opens_comes_up_on_top_and_takes_the_click()
    {
        var screens = GameScreens();
        Assert.True(screens.Count > 20, string.Join(", ", screens));
        var faults = screens.SelectMany(PressEach).ToList();
        var untried = screens.Except(Overlays).Except(pressed.Select(p => p.screen)).ToList();
        Assert.True(untried.Count == 0, "screens without a button pressed: " + string.Join(", ", untried));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
