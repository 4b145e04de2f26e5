/*
 * Feeds latencies to MoxWifi and checks the text, colours, icon and badge it derives from two
 * colour limits and one icon limit, all set in the constructor, which also runs a frame before any
 * test body starts.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Connectivity;
using Mox.Engine;
using Mox.Engine.UI;

namespace Sdk.Tests.Connectivity;

[Collection("engine")]
public sealed class WifiIndicatorTests : IDisposable
{
    static readonly Sprite Good = new("wifi_good", 4, 4), Bad = new("wifi_bad", 4, 4);
    readonly MoxWifi _wifi;

    public WifiIndicatorTests()
    {
        Harness.Start();
        _wifi = new GameObject("wifi").AddComponent<MoxWifi>();
        _wifi.imgWifi = new UIImage();
        _wifi.txtWifi = new UIText();
        _wifi.goWifiBadNotify = new UIElement("bad");
        _wifi.sprWifis = new Sprite?[] { Good, Bad };
        _wifi.cGood = new Color(0, 1, 0);
        _wifi.cBad = new Color(1, 0, 0);
        (_wifi.valueGood, _wifi.valueBad, _wifi.valueChangeImage) = (100f, 300f, 250f);
        EngineLoop.RunFrame();   // starts cleared
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
    }

    [Theory]
    [InlineData(40f, "40ms", 0f, false)]
    [InlineData(200.4f, "200ms", 0.502f, false)]
    [InlineData(250f, "250ms", 0.75f, true)]
    [InlineData(900f, "900ms", 1f, true)]
    public void Value_sets_text_colour_icon_and_badge(float ms, string text, float t, bool bad)
    {
        _wifi.SetValue(ms);
        Assert.Equal(text, _wifi.txtWifi!.text);
        // Red follows the position between valueGood and valueBad: (200.4 - 100) / (300 - 100) =
        // 0.502. It is held within 0 and 1, so 40 gives 0 and 900 gives 1. Green runs the other
        // way.
        Assert.Equal(t, _wifi.imgWifi!.color.r, 2);
        Assert.Equal(1 - t, _wifi.txtWifi.color.g, 2);
        // Icon and badge switch together, and 250 itself already counts as bad.
        Assert.Same(bad ? Bad : Good, _wifi.imgWifi.sprite);
        Assert.Equal(bad, _wifi.goWifiBadNotify!.active);

        _wifi.ClearUI();
        // Clearing shows valueGood as the text, with the good icon and no badge.
        Assert.Equal(("100ms", Good, false), (_wifi.txtWifi.text, _wifi.imgWifi.sprite, _wifi.goWifiBadNotify.active));
        Assert.Equal(_wifi.cGood, _wifi.imgWifi.color);
    }
}
