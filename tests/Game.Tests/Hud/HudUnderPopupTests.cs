/*
 * Checks that a popup opened over a run fades the HUD's visible pictures and texts, and that they
 * return once the popup is hidden. Run builds a harness whose layouts are registered before the
 * start. Walk lists a canvas's active elements, Showing keeps those a player could see, and Bounds
 * and Overlap compare their places with the popup's ribbons. The layer controller is one shared
 * instance, so the class joins the "engine" collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.UI;
using Mox.Sdk.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Spin;
using Tarsiel.Game.Screens.Run;

namespace Game.Tests.Hud;

/// <summary>The HUD under the popups that open over a run: it steps back with their dim and never shows through.</summary>
[Collection("engine")]
public sealed class HudUnderPopupTests
{
    static (RunHarness h, LGamePlay hud) Run()
    {
        // Registration comes before the start because the run opens its HUD through these
        // registrations, and the cast below needs a real LGamePlay.
        var h = RunHarness.Create(beforeStart: h =>
        {
            LGamePlayLayout.Register();
            RunScreensModule.RegisterTemplates();
            MetaModule.RegisterTemplates();
            h.screens.Register(LGamePlay.KEY, () => MoxLayerController.Instance!.ShowLayer(LGamePlay.KEY));
            ScriptedRunServices.Current.hideLayer = static key => MoxLayerController.Instance?.HideLayer(key);
        });
        h.Quiet();
        return (h, (LGamePlay)h.gp.uiGamePlay!);
    }

    /// <summary>
    /// Yields a parent before its children; an inactive element ends the walk there, so its whole
    /// subtree is left out.
    /// </summary>
    static IEnumerable<UIElement> Walk(UIElement e)
    {
        if (!e.active) yield break;
        yield return e;
        foreach (var c in e.Children)
            foreach (var x in Walk(c)) yield return x;
    }

    /// <summary>
    /// Converts two opposite corners and sorts them per axis, so min stays below max even if the
    /// canvas flips an axis.
    /// </summary>
    static (Vector2 min, Vector2 max) Bounds(UIElement e)
    {
        var a = e.LocalToCanvas(Vector2.Zero);
        var b = e.LocalToCanvas(e.size);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>What the HUD draws that a player can see: pictures and texts with some alpha left.</summary>
    static List<UIElement> Showing(LGamePlay hud) =>
        Walk(hud.GetComponent<UICanvas>()!.root).Where(e => (e is UIImage || e is UIText) && e.effectiveAlpha > 0.02f).ToList();

    [Theory]
    [InlineData(LBreakthrough.Key)]
    [InlineData(LGameOver.Key)]
    [InlineData(LBonusSelect.Key)]
    [InlineData(LLevelStart.Key)]
    [InlineData(LLuckySpin.Key)]
    public void A_popup_over_the_run_dims_the_whole_hud_and_its_title_sits_on_none_of_it(string key)
    {
        var (h, hud) = Run();
        hud.StreakShow(4);                                   // the badges that showed through
        Assert.NotEmpty(Showing(hud));

        var popup = MoxLayerController.Instance!.ShowLayer(key)!;
        // The dim fades in over simulated time, so it must bring alpha to 0.02 or less within this
        // wait.
        h.b.StepSeconds(0.8f);
        var showing = Showing(hud);
        Assert.True(showing.Count == 0, key + " leaves bright: " + string.Join(", ", showing.Select(e => e.name).Distinct()));
        var titles = Walk(popup.GetComponent<UICanvas>()!.root).OfType<KitRibbon>().Select(Bounds).ToList();
        Assert.NotEmpty(titles);
        Assert.DoesNotContain(showing, e => titles.Any(t => Overlap(t, Bounds(e))));

        MoxLayerController.Instance.HideLayer(popup);
        h.b.StepSeconds(0.8f);
        Assert.Contains(hud.txtStreakX!, Showing(hud));      // back once the popup has gone
    }
}
