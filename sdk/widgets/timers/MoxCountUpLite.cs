using System.Collections;
using Mox.Sdk.UI;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.UI;
using TimeSource = Mox.Sdk.Services.MoxClock;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>
/// A label that counts seconds up on the game clock until stopped, in the display patterns of the countdown
/// label. Time in the background is added on return.
/// </summary>
public sealed class MoxCountUpLite : Behaviour
{
    /// <summary>The label the time is written to.</summary>
    public UIText? txtCountDown;
    /// <summary>The unit the text shows when <see cref="autoChangeType"/> is off.</summary>
    public MoxCountDownType typeCountDown = MoxCountDownType.SECONDS;
    /// <summary>Unit letters instead of colons; the unit picked from the time counted.</summary>
    public bool showSecondText, autoChangeType;
    /// <summary>The count is stopped.</summary>
    public bool isCountDone = true;
    /// <summary>When the app went to the background (local time).</summary>
    public DateTime timePause;
    /// <summary>Whole seconds counted, as shown.</summary>
    public int seconds;
    /// <summary>The exact seconds counted, and the seconds before the first step.</summary>
    public float secondReal, delay;

    static readonly Dictionary<(MoxCountDownType, bool, int), string> _texts = new();
    Routine? _routine;
    MoxAwayTimer _away;
    /// <summary>
    /// ShowTime never shows a negative number, so this start value can't match and the first call
    /// writes the label.
    /// </summary>
    int _shown = int.MinValue;

    /// <summary>Sets the seconds counted and shows them.</summary>
    public void SetSeconds(float secondTemp)
    {
        StopRoutine();
        isCountDone = true;
        if (float.IsNaN(secondTemp)) secondTemp = 0;
        float whole = MathF.Floor(secondTemp);
        delay = secondTemp - whole;
        // The cap stays one below int.MaxValue, the same ceiling Count uses, so adding a second
        // can't wrap to a negative number.
        seconds = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole + (delay > 0 ? 1 : 0);
        secondReal = secondTemp;
        ShowTime();
    }

    /// <summary>Starts counting up from <see cref="secondReal"/>.</summary>
    public void StartCountUp()
    {
        // SetSeconds lets negative values through; the count itself starts no lower than zero.
        if (seconds < 0) { seconds = 0; secondReal = 0; }
        ShowTime();
        StopRoutine();
        if (isActiveAndEnabled) _routine = StartCoroutine(Count());
    }

    IEnumerator Count()
    {
        isCountDone = false;
        float wait = delay > 0 ? delay : 1f;
        while (true)
        {
            yield return null;
            float dt = Time.deltaTime;
            wait -= dt;
            secondReal += dt;
            // Catches up after a long frame, one pass for each whole second it covered, and
            // carries the remainder into the next wait.
            while (wait <= 0)
            {
                if (seconds < int.MaxValue - 1) seconds += 1;
                ShowTime();
                wait += 1f;
            }
        }
    }

    /// <summary>Stops counting; the time is kept.</summary>
    public void StopCountUp()
    {
        StopRoutine();
        isCountDone = true;
    }

    /// <summary>
    /// Called before each start and each new value, so at most one Count is running.
    /// </summary>
    void StopRoutine()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
    }

    /// <summary>The exact seconds counted, never below 0.</summary>
    public float GetSeconds() => secondReal > 0 ? secondReal : 0;

    /// <summary>Writes the time counted to the label.</summary>
    public void ShowTime()
    {
        if (txtCountDown == null) return;
        int s = Math.Max(0, seconds);
        // Skips the label while the second is unchanged, unless the label is still empty.
        if (s == _shown && txtCountDown.text.Length > 0) return;
        _shown = s;
        var unit = MoxCountDownLite.UnitFor(s, typeCountDown, autoChangeType);
        if (s >= 3600 || unit >= MoxCountDownType.HOURS) { txtCountDown.text = MoxCountDownLite.Compose(s, unit, showSecondText); return; }
        // Texts under an hour repeat from one count to the next: each is made once.
        var key = (unit, showSecondText, s);
        // Only values below 3600 get this far, which keeps the shared cache bounded. The unit and
        // the flag belong to the key because they change the text for the same second.
        if (!_texts.TryGetValue(key, out var text)) _texts[key] = text = MoxCountDownLite.Compose(s, unit, showSecondText);
        txtCountDown.text = text;
    }

    /// <inheritdoc/>
    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            timePause = TimeSource.Now;
            _away.Leave();
            return;
        }
        if (!_away.TryReturn(out double away)) return;
        // SetSeconds sets isCountDone again, so this test has to come before it.
        if (isCountDone) return;
        // Starts from the running float: 12 seconds counted and 30 away go on from 42.
        // StartCountUp must follow, since SetSeconds stops the routine.
        SetSeconds(secondReal + (float)away);
        StartCountUp();
    }
}
