/*
 * Checks where the labels over dinosaurs end up on the canvas: stacked clear of one another,
 * pushed out from under the HUD, and marked when an enemy outranks the player. Some tests step a
 * whole run through RunHarness and read the anchors afterwards; the crowd test builds bare anchors
 * and calls Separate itself, comparing the outcome with the slow Reference. Box, Overlap,
 * CanvasBox and Under hold the shared geometry, and Projected gives the place a label would take
 * if nothing pushed it. Engine state is global, so each test begins by building a fresh harness or
 * resetting the loop.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Actors;

namespace Game.Tests.Actors;

[Collection("engine")]
public class WorldLabelTests
{
    /// <summary>
    /// A label's box is not centred on its anchor: labelCentre shifts it vertically. An anchor at y
    /// 800 with labelCentre 12 has its box centred at 812.
    /// </summary>
    static (Vector2 centre, Vector2 size) Box(UIWorldAnchor a) =>
        (a.element.anchoredPosition + new Vector2(0, a.labelCentre), a.labelSize);

    static bool Overlap(UIWorldAnchor a, UIWorldAnchor b)
    {
        var (p, s) = Box(a);
        var (q, t) = Box(b);
        // Two boxes overlap when their centres are nearer than half the summed sizes on both axes.
        // The comparison is strict, so boxes that just touch pass: two labels 34 high with centres
        // 34 apart do not overlap.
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
        // The player's label joins the comparison, so the enemies' labels must keep clear of it as
        // well as of one another.
        var all = labels.Append(mine).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(Overlap(all[i], all[j]), $"labels {i} and {j} overlap");

        // The player's label and a lone enemy's stay right over their dinosaurs.
        Vector2 Over(Transform t)
        {
            var s = Camera.main!.WorldToScreenPoint(t.position);
            return Mox.Engine.UI.UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y));
        }
        // Equality is exact: a label that had nothing to avoid must not drift at all from its
        // projected point.
        Assert.Equal(Over(mine.transform), mine.element.anchoredPosition);
        Assert.Equal(Over(labels[3].transform), labels[3].element.anchoredPosition);
    }

    /// <summary>The stacking rule written plainly: from the lowest label up, move up past any placed label it overlaps until none.</summary>
    static Vector2[] Reference(IReadOnlyList<(Vector2 at, Vector2 size, float centre, bool fixedLabel)> labels, float gap)
    {
        // The fixed label is placed first, so the others have to work around it. The rest go from
        // the lowest up, and equal heights fall back to the index, which makes the order the same
        // on each run.
        var order = Enumerable.Range(0, labels.Count)
            .OrderBy(i => labels[i].fixedLabel ? 0 : 1).ThenBy(i => labels[i].at.Y).ThenBy(i => i).ToList();
        var at = labels.Select(l => l.at).ToArray();
        var placed = new List<int>();
        foreach (int i in order)
        {
            bool moved = true;
            // (bounded: a label moved onto a band's edge may still read as touching it by a rounding error)
            for (int pass = 0; moved && pass <= placed.Count; pass++)
            {
                moved = false;
                foreach (int j in placed)
                {
                    float w = (labels[i].size.X + labels[j].size.X) / 2 + gap, h = (labels[i].size.Y + labels[j].size.Y) / 2 + gap;
                    float ay = at[i].Y + labels[i].centre, by = at[j].Y + labels[j].centre;
                    // The heights compared are those of the box centres, not the anchors, because
                    // the player's box sits off its anchor.
                    if (MathF.Abs(at[i].X - at[j].X) >= w || MathF.Abs(ay - by) >= h) continue;
                    // The label lands exactly one clearance above the one it hit. With two 34-high
                    // labels and a gap of 4, h is 38, so a placed centre at 100 sends this one to
                    // 138; subtracting labelCentre turns that back into an anchor position.
                    at[i].Y = by + h - labels[i].centre;
                    moved = true;
                }
            }
            placed.Add(i);
        }
        return at;
    }

    [Theory]
    [InlineData(1, 12, 300f)]      // a few labels, widely spread
    [InlineData(2, 60, 120f)]      // a crowd on a small patch: tall stacks
    [InlineData(3, 400, 900f)]     // a big field: some stacks reach past the top of the view
    [InlineData(5, 1600, 1000f)]   // a huge crowd
    [InlineData(4, 40, 2f)]        // all on one spot
    public void A_crowd_of_labels_stacks_to_the_lowest_free_place_and_the_fixed_label_stays(int seed, int count, float spread)
    {
        EngineLoop.ResetAll();
        var canvas = new GameObject("WorldUI").AddComponent<WorldUICanvas>();
        // The seed makes each case repeat the same crowd, so a failure can be run again.
        var rng = new Random(seed);
        var labels = new List<(Vector2 at, Vector2 size, float centre, bool fixedLabel)>();
        var anchors = new List<UIWorldAnchor>();
        for (int i = 0; i < count; i++)
        {
            var a = new GameObject("Dino" + i).AddComponent<UIWorldAnchor>();
            // The fixed label sits in the middle of the list, so code that relies on it being
            // first or last would fail here.
            bool player = i == count / 2;
            // Positions fall within half the spread on either side of (500, 800): a spread of 300
            // gives x from 350 to 650 and y from 650 to 950. The player's label is larger and off
            // centre, which brings mixed sizes into the stacks.
            var l = (at: new Vector2(500 + (float)(rng.NextDouble() - 0.5) * spread, 800 + (float)(rng.NextDouble() - 0.5) * spread),
                     size: player ? new Vector2(136, 74) : new Vector2(96, 34), centre: player ? 12f : 0f, fixedLabel: player);
            a.labelSize = l.size;
            a.labelCentre = l.centre;
            a.labelFixed = l.fixedLabel;
            a.element.anchoredPosition = l.at;
            labels.Add(l);
            anchors.Add(a);
        }
        canvas.Separate();

        // Reference works from the positions saved in labels, because Separate has already moved
        // the anchors.
        var expected = Reference(labels, canvas.labelGap);
        // Sight is judged by the box's centre, so a label counts as out of sight once its centre
        // reaches the ceiling, even if its lower edge is still below it.
        bool InSight(UIWorldAnchor a) => a.element.anchoredPosition.Y + a.labelCentre < canvas.stackCeiling;
        for (int i = 0; i < count; i++)
        {
            var got = anchors[i].element.anchoredPosition;
            // Stacking is purely vertical; x must come through bit for bit.
            Assert.Equal(labels[i].at.X, got.X);
            Assert.True(got.Y >= labels[i].at.Y, $"label {i} moved down");
            // Below the ceiling the stacking is exact; a label pushed past it stops there, out of sight.
            if (expected[i].Y + labels[i].centre < canvas.stackCeiling) Assert.Equal(expected[i].Y, got.Y, 2);
            else Assert.False(InSight(anchors[i]), $"label {i} should be out of sight");
        }
        Assert.Equal(labels[count / 2].at, anchors[count / 2].element.anchoredPosition);

        // Stacking again (every frame does) allocates nothing once its buffers have grown.
        for (int i = 0; i < count; i++) anchors[i].element.anchoredPosition = labels[i].at;
        long before = GC.GetAllocatedBytesForCurrentThread();
        canvas.Separate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Labels stopped at the ceiling may lie on one another, so the pairwise check leaves out
        // any pair with a label there.
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                if (InSight(anchors[i]) && InSight(anchors[j]))
                    Assert.False(Overlap(anchors[i], anchors[j]), $"labels {i} and {j} overlap");
    }

    /// <summary>A quiet run with the real HUD over the arena.</summary>
    static (RunHarness h, Tarsiel.Game.Run.Hud.LGamePlay hud) RunWithHud(int level = 6)
    {
        // The HUD's layout and screen are registered in beforeStart because the run looks for its
        // HUD as it starts; the cast below relies on finding it.
        var h = RunHarness.Create(beforeStart: h =>
        {
            Tarsiel.Game.Run.Hud.LGamePlayLayout.Register();
            h.screens.Register(Tarsiel.Game.Run.Hud.LGamePlay.KEY, () => Mox.Sdk.UI.MoxLayerController.Instance!.ShowLayer(Tarsiel.Game.Run.Hud.LGamePlay.KEY));
        });
        h.Quiet();
        // The level is set on both the controller and the player's dinosaur, so the two agree
        // before enemies are added.
        h.gp.level = level;
        h.me.level = level;
        return (h, (Tarsiel.Game.Run.Hud.LGamePlay)h.gp.uiGamePlay!);
    }

    static (Vector2 min, Vector2 max) CanvasBox(Mox.Engine.UI.UIElement e)
    {
        // Opposite corners are converted and then sorted by Min and Max, so the result is a proper
        // box whichever way the element's local axes run.
        var a = e.LocalToCanvas(Vector2.Zero);
        var b = e.LocalToCanvas(e.size);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static Vector2 Projected(Transform t)
    {
        var s = Camera.main!.WorldToScreenPoint(t.position);
        return Mox.Engine.UI.UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// The comparison is strict on all four sides, so a label resting exactly against the HUD's
    /// edge does not count as under it.
    /// </summary>
    static bool Under((Vector2 centre, Vector2 size) box, (Vector2 min, Vector2 max) r) =>
        box.centre.X + box.size.X / 2 > r.min.X && box.centre.X - box.size.X / 2 < r.max.X
        && box.centre.Y + box.size.Y / 2 > r.min.Y && box.centre.Y - box.size.Y / 2 < r.max.Y;

    [Fact]
    public void A_label_under_the_hud_is_held_at_its_lower_edge_with_a_pointer_and_none_stays_under_it()
    {
        var (h, hud) = RunWithHud();
        hud.StreakShow(3);                       // the streak badge covers the top right too
        // The sign of screenUpZ tells which end of the z border is the top of the screen; up then
        // points beyond that border.
        float top = h.gp.screenUpZ > 0 ? h.gp.ySafeBorder.Y : h.gp.ySafeBorder.X;
        float up = h.gp.screenUpZ > 0 ? 1 : -1;
        var enemies = new List<Tarsiel.Game.Actors.DinoEnemy>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve enemies are spread evenly from one side border to the other (i / 11 runs from
            // 0 to 1), in three repeating rows 0.2, 0.7 and 1.2 beyond the top border, so some
            // labels meet the HUD and others miss it.
            float x = h.gp.xSafeBorder.X + (h.gp.xSafeBorder.Y - h.gp.xSafeBorder.X) * i / 11f;
            enemies.Add(h.Enemy(4 + i, new Vector3(x, 0, top + up * (0.2f + 0.5f * (i % 3))), speedRate: 0.0001f));
        }
        h.b.Step(3);
        // A cover counts while it is active and at least half opaque; these boxes are read after
        // the step, so they match the frame the labels were placed in.
        var covers = hud.labelCovers.Where(c => c.activeInHierarchy && c.effectiveAlpha >= 0.5f).Select(CanvasBox).ToList();
        Assert.NotEmpty(covers);
        int held = 0;
        foreach (var e in enemies)
        {
            var a = e.goLevel!.GetComponent<UIWorldAnchor>()!;
            var box = Box(a);
            Assert.DoesNotContain(covers, c => Under(box, c));
            // This is the box the label would have had without the HUD. Whether it meets a cover
            // decides what to expect: a pointer and a push, or the exact projected place.
            var natural = (Projected(a.transform) + new Vector2(0, a.labelCentre), a.labelSize);
            bool wasUnder = covers.Any(c => Under(natural, c));
            Assert.Equal(wasUnder, a.pointer.active);
            if (!wasUnder) { Assert.Equal(Projected(a.transform), a.element.anchoredPosition); continue; }
            held++;
            Assert.Equal(1, a.pushed);                                     // pushed down: the dinosaur is above
            Assert.Equal(0f, a.pointer.rotation);
            Assert.True(a.element.anchoredPosition.Y < Projected(a.transform).Y);
        }
        // Guards against an empty success: if the layout changed so that hardly any label met the
        // HUD, the checks above would prove little.
        Assert.True(held >= 3, $"only {held} labels met the HUD");
        // Held at the edge, they still do not sit on one another.
        var labels = enemies.Select(e => e.goLevel!.GetComponent<UIWorldAnchor>()!).Append(h.me.goLevel!.GetComponent<UIWorldAnchor>()!).ToList();
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(labels[i], labels[j]), $"labels {i} and {j} overlap");

        // With the HUD gone, the labels go back over their dinosaurs.
        hud.gameObject.SetActive(false);
        h.b.Step(2);
        foreach (var e in enemies)
        {
            var a = e.goLevel!.GetComponent<UIWorldAnchor>()!;
            Assert.False(a.pointer.active);
            Assert.Equal(Projected(a.transform), a.element.anchoredPosition);
        }
    }

    [Fact]
    public void An_enemy_above_the_players_level_carries_the_danger_mark_beside_its_text()
    {
        var (h, _) = RunWithHud(level: 6);
        var lower = h.Enemy(5, new Vector3(2, 0, 0), speedRate: 0.0001f);
        var same = h.Enemy(6, new Vector3(-2, 0, 0), speedRate: 0.0001f);
        var higher = h.Enemy(9, new Vector3(0, 0, -2), speedRate: 0.0001f);
        h.b.Step(2);
        Assert.False(lower.imgDanger!.active);
        Assert.False(same.imgDanger!.active);
        Assert.True(higher.imgDanger!.active);
        // Left of the text, not on it.
        float textLeft = higher.txtLevel!.anchoredPosition.X - Mox.Engine.UI.TextMetrics.current.LineWidth(higher.txtLevel.chars, higher.txtLevel.fontSize) / 2;
        Assert.True(higher.imgDanger.anchoredPosition.X + higher.imgDanger.sizeDelta.X / 2 <= textLeft);

        // The player outgrows it: the mark goes with the red.
        h.gp.level = 9;
        // The mark follows the level passed in: the level 9 enemy loses it at 9, since equal is
        // not above. Below, the level 5 enemy gains it at 4 although the controller's level is
        // still 9.
        higher.ChangeScale(9, -1);
        Assert.False(higher.imgDanger.active);
        lower.ChangeScale(4, -1);
        Assert.True(lower.imgDanger.active);
    }
}
