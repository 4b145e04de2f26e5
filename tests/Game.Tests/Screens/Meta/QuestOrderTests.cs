using Game.Tests.Screens.Layout;
using Mox.Engine.UI;
using Tarsiel.Game.Screens.Meta.Daily;
using Tarsiel.Game.Screens.Meta.Quests;
using Tarsiel.Game.State;

namespace Game.Tests.Screens.Meta;

/// <summary>The quest list over the real menu and reward popup: its rows stay put while the player's finger is on them.</summary>
[Collection("engine")]
public sealed class QuestOrderTests
{
    static List<int> Shown(LQuest l) => l.goContent!.Children.OfType<UILQuest>().Select(c => c.data!.id).ToList();
    static UILQuest Card(LQuest l, int id) => l.uiItems!.Single(c => c.data!.id == id);

    static bool IsWithin(UIElement? e, UIElement of)
    {
        for (; e != null; e = e.parent) if (e == of) return true;
        return false;
    }

    [Fact]
    public void The_list_re_sorts_when_the_reward_popup_closes_and_a_row_that_just_moved_ignores_a_press()
    {
        using var f = ScreenWalk.Fixture();
        var quests = f.Open<LQuest>(LQuest.Key);
        var order = Shown(quests);
        var item = order.Select(id => Card(quests, id)).First(c => c.btReceive.active && c.data!.typeBonus != BonusType.NONE);
        var place = item.btReceive.canvasCenter;

        f.b.ClickCanvas(place);
        f.b.StepSeconds(0.5f);
        var reward = f.manager.GetLayer<LReward>();
        Assert.NotNull(reward);
        Assert.Equal(order, Shown(quests));      // nothing moves under the popup

        f.b.StepSeconds(1f);                     // every card is up
        f.Click(reward!.btClose!);
        f.b.StepSeconds(0.1f);
        Assert.Null(f.manager.GetLayer<LReward>());
        var sorted = Shown(quests);
        Assert.NotEqual(order, sorted);
        Assert.Equal(item.data!.id, sorted.SkipWhile(id => !Card(quests, id).isReceived).First()); // first of the taken ones

        f.b.StepSeconds(0.5f);

        // A gold claim re-sorts at once (coins fly, no popup): a second tap at the same place finds another card
        // there, one that has just moved, and is ignored.
        var free = Shown(quests).Select(id => Card(quests, id)).First(c => c.btReceive.active && !c.isReceived && c.data!.typeBonus == BonusType.NONE);
        place = free.btReceive.canvasCenter;
        f.b.ClickCanvas(place);
        Assert.True(free.isReceived);
        var under = quests.uiItems!.Single(c => System.Numerics.Vector2.Distance(c.btReceive.canvasCenter, place) < 1);
        Assert.True(under.btReceive.active && !under.isReceived);
        Assert.NotSame(free, under);
        Assert.True(IsWithin(UIEventSystem.HitTest(place), under.btReceive));
        double gold = f.user.gold;
        f.b.ClickCanvas(place);
        Assert.False(under.isReceived);
        Assert.Equal(gold, f.user.gold);

        f.b.StepSeconds(0.35f);                  // once it has stood still, the press counts
        f.b.ClickCanvas(place);
        Assert.True(under.isReceived);
    }
}
