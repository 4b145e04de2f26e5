using System.Collections;
using Mox.Sdk.UI;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.UI;
using TimeSource = Mox.Sdk.Services.MoxClock;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>
/// A countdown in pairs of flip digits (days, hours, minutes, seconds), counting on the game clock. It can stay
/// invisible until <see cref="timeShowCanvas"/> seconds are left and fade in then, and take a special colour in
/// its last <see cref="timeShowSpecial"/> seconds. The largest unit shown (<see cref="type"/>) carries all the
/// time above it.
/// </summary>
public sealed class MoxCountDown : Behaviour
{
    /// <summary>The flip digits of the seconds.</summary>
    public MoxClockItem[] itemSecs = Array.Empty<MoxClockItem>();
    /// <summary>The flip digits of the minutes.</summary>
    public MoxClockItem[] itemMins = Array.Empty<MoxClockItem>();
    /// <summary>The flip digits of the hours.</summary>
    public MoxClockItem[] itemHours = Array.Empty<MoxClockItem>();
    /// <summary>The flip digits of the days.</summary>
    public MoxClockItem[] itemDays = Array.Empty<MoxClockItem>();
    /// <summary>The largest unit shown; it carries all the time above it.</summary>
    public MoxCountDownType type = MoxCountDownType.SECONDS;
    /// <summary>The digits' colour before the last seconds, and in them.</summary>
    public Color colorNormal = Color.White, colorSpecial = new(1f, 0.35f, 0.3f);
    /// <summary>Seconds left at which the special colour begins; 0 for never.</summary>
    public int timeShowSpecial;
    /// <summary>The group faded in when <see cref="timeShowCanvas"/> is reached; null for none.</summary>
    public UIElement? canvasGroup;
    /// <summary>Seconds left at which the countdown fades in; 0 shows it from the start.</summary>
    public int timeShowCanvas;
    /// <summary>The special colour is on; the countdown has faded in.</summary>
    public bool isShowSpecial, isShowed;
    /// <summary>Raised once when the special colour begins.</summary>
    public event Action? OnShowSpecial;
    /// <summary>Raised once when the count reaches zero.</summary>
    public event Action? OnCountDownComplete;
    /// <summary>The time left split into the units shown.</summary>
    public int days, hours, minus, seconds;
    /// <summary>Seconds before the first step.</summary>
    public float delay;
    /// <summary>Seconds <see cref="Test"/> sets.</summary>
    public float countdownTest = 10f;
    /// <summary>The count has ended or is stopped; the count is running.</summary>
    public bool isCountDone, isCounDown;
    /// <summary>When the app went to the background (local time).</summary>
    public DateTime timePause;
    /// <summary>The exact seconds left.</summary>
    public float secondReal;

    Routine? _routine;
    MoxAwayTimer _away;

    /// <summary>Sets the seconds left and shows them, without starting.</summary>
    public void SetSeconds(float secondTemp)
    {
        // Stopping first also ends a fade still in progress, which would otherwise go on changing
        // the alpha set below.
        if (isActiveAndEnabled) StopCountDown();
        // NaN needs its own test because every comparison with it is false.
        if (float.IsNaN(secondTemp) || secondTemp < 0) secondTemp = 0;
        isCountDone = false;
        // A count set inside the special range gets the flag here without OnShowSpecial; Step
        // raises that event only when the flag turns from false to true.
        isShowSpecial = timeShowSpecial > 0 && secondTemp <= timeShowSpecial;
        isShowed = timeShowCanvas > 0 && secondTemp <= timeShowCanvas;
        if (canvasGroup != null) canvasGroup.alpha = isShowed || timeShowCanvas <= 0 ? 1 : 0;
        secondReal = secondTemp;
        days = hours = minus = 0;
        long whole = (long)MathF.Floor(MathF.Min(secondTemp, int.MaxValue));
        delay = secondTemp - whole;
        if (type != MoxCountDownType.SECONDS)
        {
            // The largest unit counted takes what is above it, so no time is lost to a unit not shown.
            long rest = whole;
            // The units are divided out from the top, which relies on the order of the enum
            // values. 90061 seconds give 1, 1, 1, 1 with DAYS, 25 hours 1 and 1 with HOURS, and
            // 1501 and 1 with MINUS.
            if (type == MoxCountDownType.DAYS) { days = (int)(rest / 86400); rest %= 86400; }
            if (type >= MoxCountDownType.HOURS) { hours = (int)(rest / 3600); rest %= 3600; }
            minus = (int)(rest / 60);
            whole = rest % 60;
        }
        seconds = (int)whole;
        // A started fraction is shown as a whole second, and Count uses it as a shorter first
        // wait: 10.4 shows 11 and turns to 10 after 0.4 seconds.
        if (delay > 0) seconds += 1;
        Show(false);
    }

    void Show(bool animate)
    {
        Write(itemDays, days, animate);
        Write(itemHours, hours, animate);
        Write(itemMins, minus, animate);
        Write(itemSecs, seconds, animate);
    }

    /// <summary>Writes a pair, in the special colour during the special phase (when there is one).</summary>
    void Write(MoxClockItem[]? pair, int value, bool animate)
    {
        if (pair == null) return;
        if (timeShowSpecial > 0)
        {
            var c = isShowSpecial ? colorSpecial : colorNormal;
            foreach (var item in pair) item.SetColor(c);
        }
        MoxClockItem.WritePair(pair, value, animate);
    }

    /// <summary>Starts counting from the time shown; a count already running starts over from there.</summary>
    public void StartCountDown()
    {
        if (!isActiveAndEnabled) return;
        // Two Count routines at once would each take seconds off the same digits.
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(Count());
    }

    IEnumerator Count()
    {
        isCounDown = true;
        float wait = delay > 0 ? delay : 1f;
        while (true)
        {
            // Yielding before the first read keeps the time of the starting frame out of the
            // count.
            yield return null;
            float dt = Time.deltaTime;
            wait -= dt;
            secondReal -= dt;
            // One long frame may cover several seconds. With wait at 1 and a frame of 2.5, wait
            // falls to -1.5, two steps run and 0.5 is left for the next one, so no time is lost.
            while (wait <= 0)
            {
                if (Step()) { _routine = null; yield break; }
                wait += 1f;
            }
        }
    }

    /// <summary>One second off; true when that completed the count.</summary>
    bool Step()
    {
        seconds -= 1;
        if (timeShowSpecial > 0 && !isShowSpecial && timeShowSpecial >= seconds)
        {
            isShowSpecial = true;
            OnShowSpecial?.Invoke();
        }
        if (canvasGroup != null && timeShowCanvas > 0 && !isShowed && timeShowCanvas >= seconds)
        {
            isShowed = true;
            var group = canvasGroup;
            Tweens.Kill(group);
            group.alpha = 0;
            Tweens.Alpha(group, 1f, 0.25f).SetTarget(group).OnComplete(() => group.alpha = 1f);
        }
        if (seconds < 0)
        {
            if (type == MoxCountDownType.SECONDS) return Complete();
            minus -= 1;
            if (minus < 0)
            {
                if (type == MoxCountDownType.MINUS) return Complete();
                hours -= 1;
                if (hours < 0)
                {
                    if (type == MoxCountDownType.HOURS) return Complete();
                    days -= 1;
                    if (days < 0) return Complete();
                    Write(itemDays, days, true);
                    hours = 23;
                }
                Write(itemHours, hours, true);
                minus = 59;
            }
            Write(itemMins, minus, true);
            seconds = 59;
        }
        Write(itemSecs, seconds, true);
        return false;
    }

    bool Complete()
    {
        // The display keeps its last digits.
        seconds = 0;
        // Both flags change before the event, so listeners already see a finished count.
        isCountDone = true;
        isCounDown = false;
        OnCountDownComplete?.Invoke();
        return true;
    }

    /// <summary>Stops counting; the time left is kept.</summary>
    public void StopCountDown()
    {
        Tweens.Kill(this);
        if (canvasGroup != null) Tweens.Kill(canvasGroup);
        StopAllCoroutines();
        _routine = null;
        isCounDown = false;
    }

    /// <summary>The exact seconds left, never below 0.</summary>
    public float GetSeconds() => secondReal > 0 ? secondReal : 0;

    /// <summary>Adds listeners for the end and for the special colour; null ones are skipped.</summary>
    public void AddListener(Action? actionDone, Action? actionSpecial)
    {
        if (actionDone != null) OnCountDownComplete += actionDone;
        if (actionSpecial != null) OnShowSpecial += actionSpecial;
    }

    /// <summary>Removes listeners added by <see cref="AddListener"/>.</summary>
    public void RemoveListener(Action? actionDone, Action? actionSpecial)
    {
        if (actionDone != null) OnCountDownComplete -= actionDone;
        if (actionSpecial != null) OnShowSpecial -= actionSpecial;
    }

    /// <summary>Sets <see cref="countdownTest"/> seconds (the showcase's button).</summary>
    public void Test() => SetSeconds(countdownTest);
    /// <summary>Starts counting (the showcase's button).</summary>
    public void StartTest() => StartCountDown();

    /// <summary>Time in the background is taken off on return, measured on a clock that only runs forward.</summary>
    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            timePause = TimeSource.Now;
            _away.Leave();
            return;
        }
        // TryReturn uses up the noted leave even if the count is idle, so it can't be charged to a
        // later count.
        if (!_away.TryReturn(out double away)) return;
        if (!isActiveAndEnabled || !isCounDown) return;
        isCounDown = false;
        // Built from the digits shown, in doubles so that many days can't overflow an int. A
        // display of 1:05 after 20 seconds away goes on from 45.
        float remaining = (float)Math.Max(0, days * 86400.0 + hours * 3600.0 + minus * 60.0 + seconds - away);
        SetSeconds(remaining);
        if (remaining > 0) StartCountDown();
        else
        {
            // SetSeconds has just cleared isCountDone and no routine runs to reach Complete, so
            // the end is reported here.
            isCountDone = true;
            OnCountDownComplete?.Invoke();
        }
    }
}
