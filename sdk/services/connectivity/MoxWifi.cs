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
    public UIImage? imgWifi;
    public UIText? txtWifi;
    /// <summary>Index 0 = good, 1 = bad.</summary>
    public Sprite?[] sprWifis = Array.Empty<Sprite?>();
    public Color cGood = Color.FromBytes(92, 214, 92);
    public Color cBad = Color.FromBytes(235, 72, 60);
    public UIElement? goWifiBadNotify;
    public float valueGood = 80f;
    public float valueBad = 300f;
    public float valueChangeImage = 200f;

    double _shown = double.NaN;

    protected override void Start() => ClearUI();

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
