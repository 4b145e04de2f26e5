using System.Globalization;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>The smallest unit a countdown shows. <c>MINUS</c> is minutes (the toolkit spells it so).</summary>
public enum MoxCountDownType
{
    /// <summary>Seconds only.</summary>
    SECONDS = 0,
    /// <summary>Minutes and seconds.</summary>
    MINUS = 1,
    /// <summary>Hours, minutes and seconds.</summary>
    HOURS = 2,
    /// <summary>Days and hours.</summary>
    DAYS = 3
}

/// <summary>
/// A label that counts whole seconds down to zero, one step a second on the game clock (so it stands still
/// while the time scale is 0). The text adapts to the time left (seconds, minutes, hours, days), turns the
/// special colour in its last seconds, and reports every step and the end. With <see cref="reloadAffterPause"/>
/// the time spent in the background is taken off when the app comes back, measured on the monotonic clock so
/// that setting the wall clock while away neither adds nor removes time.
/// </summary>
public sealed class MoxCountDownLite : Behaviour
{
    /// <summary>Days format: days, hours, minutes, seconds, then the word for days.</summary>
    public const string FORMAT_DAY = "{0:D2} {4}, {1:D2}:{2:D2}:{3:D2}";
    /// <summary>Hours format: hours, minutes, seconds.</summary>
    public const string FORMAT_HOUR = "{0:D2}:{1:D2}:{2:D2}";
    /// <summary>Minutes format: minutes, seconds.</summary>
    public const string FORMAT_MIN = "{0:D2}:{1:D2}";
    /// <summary>Days format with unit letters (02 days, 03h 04m 05s).</summary>
    public const string FORMAT_DAY_HMS = "{0:D2} {4}, {1:D2}h {2:D2}m {3:D2}s";
    /// <summary>Hours format with unit letters (03h 04m 05s).</summary>
    public const string FORMAT_HOUR_HMS = "{0:D2}h {1:D2}m {2:D2}s";
    /// <summary>Minutes format with unit letters (04m 05s).</summary>
    public const string FORMAT_MIN_HMS = "{0:D2}m {1:D2}s";

    // Set up by the screen that owns the label.
    /// <summary>The label the time is written to.</summary>
    public UIText? txtCountDown;
    /// <summary>The unit the text shows when <see cref="autoChangeType"/> is off.</summary>
    public MoxCountDownType typeCountDown = MoxCountDownType.SECONDS;
    /// <summary>Picks the unit from the time left (days, hours, minutes or seconds).</summary>
    public bool autoChangeType;
    /// <summary>Writes unit letters (h, m, s) instead of colons.</summary>
    public bool showSecondText;
    /// <summary>The text colour before the last seconds.</summary>
    public Color colorNormal = Color.White;
    /// <summary>The text colour in the last seconds.</summary>
    public Color colorSpecial = new(1f, 0.3f, 0.25f);
    /// <summary>From this many seconds left on, the label takes the special colour; 0 = never.</summary>
    public int timeShowSpecial;
    /// <summary>Takes the time spent in the background off when the app comes back.</summary>
    public bool reloadAffterPause;

    /// <summary>Raised once when the count reaches zero.</summary>
    public Action? OnCountDownComplete;
    /// <summary>Raised once when the last seconds begin and the text turns the special colour.</summary>
    public Action? OnShowSpecial;
    /// <summary>Each one-second step, with the whole seconds now shown.</summary>
    public Action<int>? OnChangeNumber;

    // Run-time state.
    /// <summary>Whole seconds left, as shown.</summary>
    public int seconds;
    /// <summary>The exact seconds left.</summary>
    public float secondReal;
    /// <summary>Seconds before the first step.</summary>
    public float delay;
    /// <summary>The count is stopped (ended, stopped or paused).</summary>
    public bool isCountDone = true;
    /// <summary>The text is in the special colour.</summary>
    public bool isShowSpecial;
    /// <summary>When the app last went to the background (wall clock, for display; the time away is measured apart).</summary>
    public DateTime timePause;
    MoxAwayTimer _away;

    /// <summary>The formats used for days, hours and minutes; the defaults are the FORMAT_ constants.</summary>
    public string formatDay = FORMAT_DAY, formatHour = FORMAT_HOUR, formatMin = FORMAT_MIN;
    bool _showHms;

    /// <summary>Time left before the next one-second step.</summary>
    float _wait;
    int _startFrame = -1;

    /// <summary>Unit letters ("01h 02m 03s") instead of colons; choosing it picks the display patterns.</summary>
    public bool showHms
    {
        get => _showHms;
        set
        {
            _showHms = value;
            formatDay = value ? FORMAT_DAY_HMS : FORMAT_DAY;
            formatHour = value ? FORMAT_HOUR_HMS : FORMAT_HOUR;
            formatMin = value ? FORMAT_MIN_HMS : FORMAT_MIN;
        }
    }

    /// <summary>Stops counting and shows the time (whole seconds, rounded up; a negative or broken time shows 0).</summary>
    public void SetSeconds(float secondTemp)
    {
        isCountDone = true;
        if (isShowSpecial) SetNormal();
        if (!(secondTemp > 0)) // negative, zero or NaN
        {
            seconds = 0;
            delay = 0;
            secondReal = float.IsNaN(secondTemp) ? 0 : secondTemp;
        }
        else
        {
            float whole = MathF.Floor(secondTemp);
            float frac = secondTemp - whole;
            seconds = whole >= int.MaxValue ? int.MaxValue : (int)whole + (frac > 0 ? 1 : 0);
            secondReal = secondTemp;
            delay = frac;
        }
        ShowTime();
    }

    /// <summary>Starts counting from the time shown.</summary>
    public void StartCountDown()
    {
        if (seconds < 0) { seconds = 0; secondReal = 0; }
        if (isShowSpecial) SetNormal();
        ShowTime();
        isCountDone = false;
        _wait = delay > 0 ? delay : 1f;
        // The frame that starts the count does not count toward its first wait.
        _startFrame = Time.frameCount;
    }

    /// <summary>The exact time left, never below 0.</summary>
    public float GetSeconds() => secondReal < 0 ? 0 : secondReal;

    /// <summary>Stops counting; the time left is kept.</summary>
    public void StopCountDown() => isCountDone = true;
    /// <summary>Pauses counting; <see cref="ContinueCountDown"/> goes on from the time left.</summary>
    public void PauseCountDown() => isCountDone = true;

    /// <summary>Goes on counting from the time left.</summary>
    public void ContinueCountDown()
    {
        SetSeconds(secondReal);
        StartCountDown();
    }

    /// <summary>Stops, zeroes the time and shows a text in the special or the normal colour.</summary>
    public void ShowTextOnly(string str, bool isSpecial)
    {
        StopAndZero();
        isShowSpecial = isSpecial;
        if (txtCountDown != null)
        {
            txtCountDown.color = isSpecial ? colorSpecial : colorNormal;
            txtCountDown.text = str;
        }
    }

    /// <summary>Stops, zeroes the time and shows a text in a colour of its own (counted as special).</summary>
    public void ShowTextOnly(string str, Color cText)
    {
        StopAndZero();
        isShowSpecial = true;
        if (txtCountDown != null)
        {
            txtCountDown.color = cText;
            txtCountDown.text = str;
        }
    }

    /// <summary>Sets the label's colour; any colour but the normal one counts as special.</summary>
    public void SetColor(Color cText, bool stopAll)
    {
        if (stopAll) StopAndZero();
        isShowSpecial = cText != colorNormal;
        if (txtCountDown != null) txtCountDown.color = cText;
    }

    void StopAndZero()
    {
        isCountDone = true;
        seconds = 0;
        secondReal = 0;
        delay = 0;
    }

    void SetNormal()
    {
        isShowSpecial = false;
        if (txtCountDown != null) txtCountDown.color = colorNormal;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (isCountDone || _startFrame == Time.frameCount) return;
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        secondReal -= dt;
        _wait -= dt;
        while (_wait <= 0 && !isCountDone)
        {
            Step();
            // The part of the frame past the step counts toward the next one, so the label keeps in step with the time.
            _wait += 1f;
        }
    }

    void Step()
    {
        seconds = Math.Max(seconds - 1, 0);
        Listeners.InvokeEach(OnChangeNumber, seconds, static (l, s) => l(s), static (l, _, e) => Reported("countdown step listener", l, e));
        ShowTime();
        if (seconds > 0) return;
        isCountDone = true;
        Ended();
    }

    void Ended() => Listeners.InvokeEach(OnCountDownComplete, 0, static (l, _) => l(), static (l, _, e) => Reported("countdown end listener", l, e));

    static void Reported(string phase, Delegate listener, Exception e) => Faults.Report(phase, Faults.Where(listener), "the others still hear it", e);

    /// <summary>The unit for a time left: with <see cref="autoChangeType"/> the largest that fits, never below <see cref="typeCountDown"/>.</summary>
    public MoxCountDownType UnitFor(int secondsLeft) => UnitFor(secondsLeft, typeCountDown, autoChangeType);

    /// <summary>The unit for a time left: with auto the largest that fits, never below the given one.</summary>
    public static MoxCountDownType UnitFor(int secondsLeft, MoxCountDownType type, bool auto)
    {
        if (!auto) return type;
        var unit = secondsLeft >= 86400 ? MoxCountDownType.DAYS
            : secondsLeft >= 3600 ? MoxCountDownType.HOURS
            : secondsLeft >= 60 ? MoxCountDownType.MINUS
            : MoxCountDownType.SECONDS;
        return unit < type ? type : unit;
    }

    // Texts under an hour repeat from one countdown to the next: each is made once.
    static readonly Dictionary<(string pattern, MoxCountDownType unit, bool suffix, int seconds), string> _texts = new();

    /// <summary>The text for a number of whole seconds, as the label would show it.</summary>
    public string Format(int secondsLeft)
    {
        if (secondsLeft < 0) secondsLeft = 0;
        var unit = UnitFor(secondsLeft);
        if (secondsLeft >= 3600 || unit >= MoxCountDownType.HOURS) return Compose(secondsLeft);
        var key = (unit == MoxCountDownType.MINUS ? formatMin : "", unit, showSecondText, secondsLeft);
        if (!_texts.TryGetValue(key, out var text))
        {
            text = Compose(secondsLeft);
            _texts[key] = text;
        }
        return text;
    }

    string Compose(int secondsLeft) => Compose(secondsLeft, UnitFor(secondsLeft), showSecondText, formatDay, formatHour, formatMin);

    /// <summary>A number of whole seconds in the patterns of a unit, with the translated day word and an optional "s".</summary>
    public static string Compose(int secondsLeft, MoxCountDownType unit, bool showSecondText,
                                 string formatDay = FORMAT_DAY, string formatHour = FORMAT_HOUR, string formatMin = FORMAT_MIN)
    {
        var t = TimeSpan.FromSeconds(secondsLeft);
        string text;
        var inv = CultureInfo.InvariantCulture;
        switch (unit)
        {
            case MoxCountDownType.MINUS:
                text = string.Format(inv, formatMin, (int)t.TotalMinutes, t.Seconds);
                break;
            case MoxCountDownType.HOURS:
                text = string.Format(inv, formatHour, (int)t.TotalHours, t.Minutes, t.Seconds);
                break;
            case MoxCountDownType.DAYS:
                string term = PlatformServices.localization.Translate(t.Days > 1 ? "DAYS" : "DAY").ToLowerInvariant();
                text = string.Format(inv, formatDay, t.Days, t.Hours, t.Minutes, t.Seconds, term);
                break;
            default:
                text = secondsLeft.ToString("D2", inv);
                break;
        }
        return showSecondText ? text + "s" : text;
    }

    void ShowTime()
    {
        if (timeShowSpecial > 0 && !isShowSpecial && seconds <= timeShowSpecial)
        {
            isShowSpecial = true;
            if (txtCountDown != null) txtCountDown.color = colorSpecial;
            Listeners.InvokeEach(OnShowSpecial, 0, static (l, _) => l(), static (l, _, e) => Reported("countdown colour listener", l, e));
        }
        if (txtCountDown != null) txtCountDown.text = Format(seconds);
    }

    /// <inheritdoc/>
    public override void OnApplicationPause(bool paused)
    {
        if (!reloadAffterPause) return;
        if (paused)
        {
            timePause = MoxClock.Now;
            _away.Leave();
            return;
        }
        if (!_away.TryReturn(out double away) || isCountDone) return;
        float remaining = (float)Math.Max(0, secondReal - away);
        SetSeconds(remaining);
        if (remaining > 0) StartCountDown();
        else
        {
            Ended();
        }
    }
}
