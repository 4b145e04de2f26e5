using System.Numerics;
using Game.Tests.Run;
using Tarsiel.Engine;
using Tarsiel.Game.Actors;

namespace Game.Tests.Actors;

[Collection("engine")]
public class WorldLabelTests
{
    static (Vector2 centre, Vector2 size) Box(UIWorldAnchor a) =>
        (a.element.anchoredPosition + new Vector2(0, a.labelCentre), a.labelSize);

    static bool Overlap(UIWorldAnchor a, UIWorldAnchor b)
    {
        var (p, s) = Box(a);
        var (q, t) = Box(b);
        return MathF.Abs(p.X - q.X) < (s.X + t.X) / 2 && MathF.Abs(p.Y - q.Y) < (s.Y + t.Y) / 2;
    }

    [Fact]
    public void LabelsOfCloseDinosaursStackInsteadOfOverlapping()
    {
        var h = RunHarness.Create();
        h.Quiet();
        // Three enemies (standing still) almost on one spot next to the player, and one far away.
        var a = h.Enemy(2, new Vector3(1.0f, 0, 0.1f), speedRate: 0.0001f);
        var b = h.Enemy(6, new Vector3(1.1f, 0, 0.0f), speedRate: 0.0001f);
        var c = h.Enemy(3, new Vector3(0.9f, 0, 0.05f), speedRate: 0.0001f);
        var far = h.Enemy(4, new Vector3(-4f, 0, -3f), speedRate: 0.0001f);
        h.b.Step(2);
        var labels = new[] { a, b, c, far }.Select(e => e.goLevel!.GetComponent<UIWorldAnchor>()!).ToList();
        var mine = h.me.goLevel!.GetComponent<UIWorldAnchor>()!;
        var all = labels.Append(mine).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(Overlap(all[i], all[j]), $"labels {i} and {j} overlap");

        // The player's label and a lone enemy's stay right over their dinosaurs.
        Vector2 Over(Transform t)
        {
            var s = Camera.main!.WorldToScreenPoint(t.position);
            return Tarsiel.Engine.UI.UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y));
        }
        Assert.Equal(Over(mine.transform), mine.element.anchoredPosition);
        Assert.Equal(Over(labels[3].transform), labels[3].element.anchoredPosition);
    }
}
