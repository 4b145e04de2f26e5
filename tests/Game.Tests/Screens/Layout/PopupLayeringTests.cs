using System.Numerics;
using Game.Tests.Screens.Menu;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.Screens.Meta.Shop;
using Tarsiel.Game.Screens.Meta.Tree;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Layout;

using static ScreenWalk;

/// <summary>
/// Every screen of the game, opened over the real menu, has each of its buttons pressed in turn; whatever screen a
/// press opens must come up as the top layer (overlays such as the money bar aside) and take the next click.
/// </summary>
[Collection("engine")]
public sealed class PopupLayeringTests
{
    static readonly List<(string screen, string button)> pressed = new();

    /// <summary>The faults of every screen that the press of one button of <paramref name="key"/> opened.</summary>
    static IEnumerable<string> PressEach(string key)
    {
        var faults = new List<string>();
        for (int i = 0; ; i++)
        {
            using var f = Fixture();
            var screen = f.manager.GetLayer(key) ?? f.manager.ShowLayer(key);
            Assert.True(screen != null, key);
            Prepare(screen);
            f.b.StepSeconds(SettleSeconds(screen)); // past the opening and any button shown late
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
