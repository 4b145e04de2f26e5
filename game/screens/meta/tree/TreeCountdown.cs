using System.Globalization;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Screens.Meta.Tree;

/// <summary>
/// A countdown label of whole seconds: "mm:ss" below an hour, "hh:mm:ss" from an hour up. It counts
/// on real time (so a paused game does not stop it), writes its text only when the shown second
/// changes, and reports the end once through <see cref="OnCountDownComplete"/>.
/// </summary>
public sealed class TreeCountdown : Behaviour
{
    public UIText? txtCountDown;
    /// <summary>The group shown with the countdown (the "countdown object").</summary>
    public UIElement? goCountdown;
    public Action? OnCountDownComplete;

    public float secondReal;
    public int seconds = -1;
    public bool isCountDone = true;

    public bool objectActive => goCountdown == null || goCountdown.active;

    /// <summary>Stops counting and shows the time (rounded up to whole seconds).</summary>
    public void SetSeconds(float secondTemp)
    {
        isCountDone = true;
        secondReal = secondTemp;
        int whole = (int)MathF.Ceiling(MathF.Max(0f, secondTemp));
        Show(whole);
    }

    public void StartCountDown()
    {
        if (secondReal < 0) secondReal = 0;
        isCountDone = false;
    }

    public void StopCountDown() => isCountDone = true;

    public float GetSeconds() => secondReal < 0 ? 0 : secondReal;

    protected override void Update()
    {
        if (isCountDone) return;
        secondReal -= Time.unscaledDeltaTime;
        int whole = (int)MathF.Ceiling(MathF.Max(0f, secondReal));
        if (whole != seconds) Show(whole);
        if (secondReal > 0) return;
        isCountDone = true;
        Listeners.InvokeEach(OnCountDownComplete, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("countdown end listener", Faults.Where(l), "the others still hear it", e));
    }

    void Show(int whole)
    {
        seconds = whole;
        if (txtCountDown != null) txtCountDown.text = Format(whole);
    }

    /// <summary>Texts already made, by whole seconds: a running countdown makes each one once.</summary>
    static readonly string?[] _texts = new string?[CACHED_SECONDS + 1];
    const int CACHED_SECONDS = 4 * 3600;

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour up.</summary>
    public static string Format(int totalSeconds)
    {
        if (totalSeconds < 0) totalSeconds = 0;
        if (totalSeconds <= CACHED_SECONDS) return _texts[totalSeconds] ??= Build(totalSeconds);
        return Build(totalSeconds);
    }

    static string Build(int totalSeconds)
    {
        int h = totalSeconds / 3600, m = totalSeconds / 60 % 60, s = totalSeconds % 60;
        var inv = CultureInfo.InvariantCulture;
        return h > 0
            ? string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", h, m, s)
            : string.Format(inv, "{0:D2}:{1:D2}", totalSeconds / 60, s);
    }
}
