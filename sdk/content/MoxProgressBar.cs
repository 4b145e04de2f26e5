using System.Globalization;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Content;

/// <summary>
/// A download progress bar: an image whose fill amount shows the percentage and a label "NN%". A fake
/// progress can run towards 100 while the real figure is unknown. The owner builds the look and hands in
/// the image and the label.
/// </summary>
public class MoxProgressBar : UIElement
{
    /// <summary>The image whose fill shows the progress.</summary>
    public UIImage? imgProgress;
    /// <summary>The label showing "NN%".</summary>
    public UIText? txtProgress;
    /// <summary>The percentage shown, 0 to 100.</summary>
    public float currentPercent;
    bool _fakeRunning;

    /// <summary>A bar on a new scene object of that name.</summary>
    public MoxProgressBar(string name = "MoxProgressBar") : base(name) { }

    /// <summary>A fake progress is running.</summary>
    public bool isFakeRunning => _fakeRunning;

    /// <summary>Shows the percentage (clamped to 0..100) on the fill and the label.</summary>
    public void SetProgress(float percent)
    {
        if (float.IsNaN(percent)) percent = 0;
        currentPercent = percent;
        if (imgProgress != null) imgProgress.fillAmount = Math.Clamp(percent / 100f, 0f, 1f);
        if (txtProgress != null) txtProgress.text = Text(percent);
    }

    // The label changes at most 101 times a run; cache them so a filling bar allocates nothing.
    static readonly string[] Labels = MakeLabels();

    static string[] MakeLabels()
    {
        var l = new string[101];
        for (int i = 0; i <= 100; i++) l[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return l;
    }

    static string Text(float percent)
    {
        double r = Math.Round(percent, MidpointRounding.ToEven);
        return r is >= 0 and <= 100 ? Labels[(int)r] : percent.ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Moves steadily from the current value to 100 over what is left of <paramref name="second"/> seconds (real time).</summary>
    public void RunFakeProgress(float second)
    {
        StopFakeProgress();
        if (currentPercent >= 100) currentPercent = 99;
        float from = currentPercent;
        float duration = MathF.Max(0f, (100f - from) / 100f * second);
        _fakeRunning = true;
        Tweens.Value(this, from, 100f, duration, SetProgress).SetUnscaled().OnComplete(() => _fakeRunning = false);
    }

    /// <summary>Stops a running fake progress where it is.</summary>
    public void StopFakeProgress()
    {
        if (!_fakeRunning) return;
        _fakeRunning = false;
        Tweens.Kill(this);
    }
}
