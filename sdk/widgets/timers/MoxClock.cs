using System.Collections;
using Mox.Engine;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>A minutes-and-seconds flip clock that ticks down once a second of game time and stops at 00:00.</summary>
public sealed class MoxClock : Behaviour
{
    public MoxClockItem[] itemSecs = Array.Empty<MoxClockItem>();
    public MoxClockItem[] itemMins = Array.Empty<MoxClockItem>();
    public float countdown;
    public float countdownTest = 90f;

    public void ShowTime(bool isAnim)
    {
        float c = MathF.Max(0, countdown);
        float hoursPart = MathF.Floor(c / 3600f) * 3600f;
        int m = (int)((c - hoursPart) / 60f);
        int s = (int)(c - hoursPart - m * 60f);
        MoxClockItem.WritePair(itemMins, m, isAnim);
        MoxClockItem.WritePair(itemSecs, s, isAnim);
    }

    public void Setup(float seconds)
    {
        countdown = seconds;
        ShowTime(false);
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

    public void Test() => Setup(countdownTest);
}
