using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Timers;

/// <summary>
/// The flip of one digit card, played by the trigger "Change": the outgoing digit folds away towards the
/// card's middle, then the incoming one unfolds from it; at the end the resting digit shows the new value.
/// </summary>
public sealed class MoxFlipAnimator : Behaviour
{
    /// <summary>The trigger that plays the flip.</summary>
    public const string TriggerChange = "Change";
    /// <summary>Seconds of one flip at speed 1.</summary>
    public float duration = 0.36f;
    /// <summary>The flip's speed: 1 takes <see cref="duration"/>, 2 half of it.</summary>
    public float speed = 1f;
    /// <summary>The digit at rest, the one folding away and the one unfolding.</summary>
    public UIText? resting, outgoing, incoming;
    float _t = -1;

    /// <summary>A flip is running.</summary>
    public bool isPlaying => _t >= 0;

    /// <summary>Plays the flip for the trigger "Change"; other triggers are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (trigger != TriggerChange) return;
        _t = 0;
        Apply();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_t < 0) return;
        _t += Time.deltaTime * MathF.Max(0.01f, speed) / MathF.Max(0.01f, duration);
        if (_t >= 1) { _t = -1; Finish(); return; }
        Apply();
    }

    void Apply()
    {
        if (resting != null) resting.active = false;
        if (_t < 0.5f)
        {
            if (outgoing != null) { outgoing.active = true; outgoing.scale = new Vector2(1, MathF.Cos(_t * MathF.PI)); }
            if (incoming != null) incoming.active = false;
        }
        else
        {
            if (outgoing != null) outgoing.active = false;
            if (incoming != null) { incoming.active = true; incoming.scale = new Vector2(1, -MathF.Cos(_t * MathF.PI)); }
        }
    }

    void Finish()
    {
        if (resting != null) resting.active = true;
        if (outgoing != null) { outgoing.active = false; outgoing.scale = Vector2.One; }
        if (incoming != null) { incoming.active = false; incoming.scale = Vector2.One; }
    }

    /// <summary>Ends a running flip at once, showing the resting digit.</summary>
    public void Stop() { if (_t >= 0) { _t = -1; Finish(); } }
}

/// <summary>One flip digit: a resting digit, and the outgoing and incoming digits of a flip.</summary>
public sealed class MoxClockItem : Behaviour
{
    /// <summary>The resting, outgoing and incoming digits.</summary>
    public UIText? txt1, txt2, txt3;
    /// <summary>The flip player; null shows changes at once.</summary>
    public MoxFlipAnimator? anim;
    /// <summary>The flip's speed.</summary>
    public float animSpeed = 1f;
    /// <summary>The digit shown.</summary>
    public int number;

    static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    static string Text(int n) => n is >= 0 and <= 9 ? Digits[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows the digit at once, without a flip.</summary>
    public void SetText(int n)
    {
        number = n;
        anim?.Stop();
        if (txt1 != null) { txt1.text = Text(n); txt1.active = true; }
        if (txt2 != null) txt2.active = false;
        if (txt3 != null) txt3.active = false;
    }

    /// <summary>Flips to the digit; the same digit does nothing.</summary>
    public void StartAminText(int n)
    {
        if (n == number) return;
        number = n;
        if (txt2 != null && txt1 != null) txt2.text = txt1.text;
        if (txt3 != null) txt3.text = Text(n);
        if (txt1 != null) txt1.text = Text(n);
        if (anim == null) return;
        anim.speed = animSpeed;
        anim.SetTrigger(MoxFlipAnimator.TriggerChange);
    }

    /// <summary>Colours all three digits.</summary>
    public void SetColor(Color color)
    {
        if (txt1 != null) txt1.color = color;
        if (txt2 != null) txt2.color = color;
        if (txt3 != null) txt3.color = color;
    }

    /// <summary>Writes a two-digit value into a (tens, units) pair, flipping or setting each digit.</summary>
    public static void WritePair(MoxClockItem[]? pair, int value, bool animate)
    {
        if (pair == null || pair.Length < 2) return;
        // Callers keep a unit below 100; a larger one shows its first two digits.
        int v = Math.Max(0, value);
        while (v >= 100) v /= 10;
        int tens = v / 10, units = v % 10;
        if (animate) { pair[0].StartAminText(tens); pair[1].StartAminText(units); }
        else { pair[0].SetText(tens); pair[1].SetText(units); }
    }
}
