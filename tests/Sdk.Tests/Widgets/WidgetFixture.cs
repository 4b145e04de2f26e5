using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Http;

namespace Sdk.Tests.Widgets;

/// <summary>A fresh headless engine, a data folder of its own, scripted HTTP, a clock the test moves and the log lines kept.</summary>
sealed class WidgetFixture : IDisposable
{
    public readonly HeadlessBackend engine = Harness.Start();
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tarsiel-widgets-" + Guid.NewGuid().ToString("N"));
    public readonly FakeHttp http = new();
    public readonly ManualClock clock = new(new DateTime(2026, 3, 1, 12, 0, 0));
    public readonly List<string> warnings = new();

    public WidgetFixture()
    {
        Directory.CreateDirectory(dir);
        DataPaths.root = dir;
        HttpService.current = http;
        MoxClock.Source = clock;
        // The lock lets several threads log at once; a test that reads the list while logging goes
        // on needs the same lock.
        Log.listener = (level, message) => { if (level != "info") lock (warnings) warnings.Add(message); };
    }

    /// <summary>A small picture of one colour, encoded.</summary>
    public static byte[] Png(byte r, byte g, byte b, int w = 4, int h = 3)
    {
        var s = new Sprite("p", w, h);
        // Four bytes per pixel with the last at 255, fully opaque; the default 4 × 3 picture takes
        // 48 bytes.
        for (int i = 0; i < s.pixels.Length; i += 4) { s.pixels[i] = r; s.pixels[i + 1] = g; s.pixels[i + 2] = b; s.pixels[i + 3] = 255; }
        return ImageEncoder.EncodePng(s);
    }

    public void Dispose()
    {
        Log.listener = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
