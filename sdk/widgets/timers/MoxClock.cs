using System.Collections;
using Mox.Engine;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>A minutes-and-seconds flip clock that ticks down once a second of game time and stops at 00:00.</summary>
public sealed class MoxClock : Behaviour
{
    /// <summary>The two digits of the seconds (tens, units).</summary>
    public MoxClockItem[] itemSecs = Array.Empty<MoxClockItem>();
    /// <summary>The two digits of the minutes (tens, units).</summary>
    public MoxClockItem[] itemMins = Array.Empty<MoxClockItem>();
    /// <summary>Seconds left.</summary>
    public float countdown;
    /// <summary>Seconds <see cref="Test"/> starts with.</summary>
    public float countdownTest = 90f;

    /// <summary>
    /// Shows the time left, flipping the digits that change when <paramref name="isAnim"/> is set.
    /// </summary>
    public void ShowTime(bool isAnim)
    {
        // A fractional start ends below zero, as 0.5 does after a tick, and must still show 00:00.
        float c = MathF.Max(0, countdown);
        // Whole hours are dropped: 3725 leaves 125 seconds, shown as 02:05.
        float hoursPart = MathF.Floor(c / 3600f) * 3600f;
        int m = (int)((c - hoursPart) / 60f);
        int s = (int)(c - hoursPart - m * 60f);
        MoxClockItem.WritePair(itemMins, m, isAnim);
        MoxClockItem.WritePair(itemSecs, s, isAnim);
    }

    /// <summary>Sets the seconds left and starts ticking down.</summary>
    public void Setup(float seconds)
    {
        countdown = seconds;
        ShowTime(false);
        // Ends an earlier countdown, or two would tick together.
        StopAllCoroutines();
        if (isActiveAndEnabled) StartCoroutine(Tick());
    }

    static readonly WaitForSeconds OneSecond = new(1f);

    IEnumerator Tick()
    {
        while (countdown > 0)
        {
            yield return OneSecond;
            countdown -= 1;
            ShowTime(true);
        }
    }

    /// <summary>Starts a countdown of <see cref="countdownTest"/> seconds (the showcase's button).</summary>
    public void Test() => Setup(countdownTest);
}
