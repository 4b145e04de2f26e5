using System.Collections;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>
/// The "advertisement still loading" mark: while its object is enabled it looks once a second (real
/// time) whether a rewarded advertisement is ready and shows the mark exactly when none is. A mark whose
/// second child is named "Spin" (as <c>MetaKit.LoadingDots</c> makes it) turns while it shows.
/// </summary>
public sealed class AdsLoading : Behaviour
{
    public const float CHECK_SECONDS = 1f;

    /// <summary>The indicator; more may be added to <see cref="more"/> (one per ad button of a screen).</summary>
    public UIElement? goAdsLoading;
    public readonly List<UIElement> more = new();

    static readonly WaitForSecondsRealtime _wait = new(CHECK_SECONDS);
    Routine? _check;
    float _spin;

    protected override void OnEnable()
    {
        _check = StartCoroutine(Check());
    }

    protected override void OnDisable()
    {
        _check?.Stop();
        _check = null;
    }

    IEnumerator Check()
    {
        // The marks are wired after the component is added: look on the next frame, then once a second.
        yield return null;
        while (true)
        {
            Refresh();
            yield return _wait;
        }
    }

    /// <summary>Shows or hides the marks now.</summary>
    public void Refresh()
    {
        bool show;
        try { show = !MenuServices.current.isRewardedReady; }
        catch (Exception e) { Log.WarnOnce("ads-ready", $"rewarded readiness unknown ({e.Message})"); show = false; }
        if (goAdsLoading != null) goAdsLoading.active = show;
        for (int i = 0; i < more.Count; i++) more[i].active = show;
    }

    protected override void Update()
    {
        _spin += Time.unscaledDeltaTime;
        float angle = -MathF.Floor(_spin * 10f) * 45f;
        Turn(goAdsLoading, angle);
        for (int i = 0; i < more.Count; i++) Turn(more[i], angle);
    }

    static void Turn(UIElement? mark, float angle)
    {
        if (mark == null || !mark.active || mark.childCount < 2) return;
        var spin = mark.Children[1];
        if (spin.name == "Spin") spin.rotation = angle;
    }
}
