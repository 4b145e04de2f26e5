using System.Globalization;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Services.Connectivity;

/// <summary>
/// A small latency indicator: the value in milliseconds, an icon and a colour blended from good to bad, and an
/// optional warning badge once the latency crosses <see cref="valueChangeImage"/>. The text is rebuilt only
/// when the shown whole number changes.
/// </summary>
public sealed class MoxWifi : Behaviour
{
    /// <summary>The signal icon.</summary>
    public UIImage? imgWifi;
    /// <summary>The text with the measured time in milliseconds.</summary>
    public UIText? txtWifi;
    /// <summary>Index 0 = good, 1 = bad.</summary>
    public Sprite?[] sprWifis = Array.Empty<Sprite?>();
    /// <summary>The colour of a good connection.</summary>
    public Color cGood = Color.FromBytes(92, 214, 92);
    /// <summary>The colour of a bad connection.</summary>
    public Color cBad = Color.FromBytes(235, 72, 60);
    /// <summary>The warning shown from <see cref="valueChangeImage"/> on; null for none.</summary>
    public UIElement? goWifiBadNotify;
    /// <summary>Round-trip milliseconds at or below which the colour is fully the good one.</summary>
    public float valueGood = 80f;
    /// <summary>Round-trip milliseconds at or above which the colour is fully the bad one.</summary>
    public float valueBad = 300f;
    /// <summary>Round-trip milliseconds from which the weak icon and the warning show.</summary>
    public float valueChangeImage = 200f;

    double _shown = double.NaN;

    /// <inheritdoc/>
    protected override void Start() => ClearUI();

    /// <summary>
    /// Shows a measured round trip in milliseconds: the text, a colour between the good and the bad one, and the
    /// weak icon and the warning from <see cref="valueChangeImage"/> on.
    /// </summary>
    public void SetValue(float value)
    {
        if (float.IsNaN(value)) value = valueBad;
        float t = value <= valueGood ? 0f : value >= valueBad ? 1f : (value - valueGood) / (valueBad - valueGood);
        SetText(Math.Round(value, MidpointRounding.AwayFromZero));
        bool bad = value >= valueChangeImage;
        if (imgWifi != null && sprWifis.Length >= 2) imgWifi.sprite = sprWifis[bad ? 1 : 0];
        if (goWifiBadNotify != null) goWifiBadNotify.active = bad;
        var c = Color.Lerp(cGood, cBad, t);
        if (imgWifi != null) imgWifi.color = c;
        if (txtWifi != null) txtWifi.color = c;
    }

    /// <summary>Shows no measurement: empty text and no warning.</summary>
    public void ClearUI()
    {
        if (imgWifi != null)
        {
            imgWifi.color = cGood;
            if (sprWifis.Length >= 2) imgWifi.sprite = sprWifis[0];
        }
        if (txtWifi != null) txtWifi.color = cGood;
        SetText(Math.Round(valueGood, MidpointRounding.AwayFromZero));
        if (goWifiBadNotify != null) goWifiBadNotify.active = false;
    }

    void SetText(double whole)
    {
        if (txtWifi == null || whole.Equals(_shown)) return;
        _shown = whole;
        txtWifi.text = whole.ToString("F0", CultureInfo.InvariantCulture) + "ms";
    }
}
