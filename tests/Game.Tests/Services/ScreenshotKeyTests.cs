/*
 * Checks that taking a screenshot picks a free file name, reports the result in a toast and
 * returns the path, or null on failure. The constructor swaps the static hooks of ScreenshotKey
 * for stubs, so Take runs against a temporary home folder, and the tests read what the stubs
 * collected in _toasts and _saved.
 */
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Services;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Game.Tests.Services;

[Collection("engine")]
public sealed class ScreenshotKeyTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "tarsiel-shots-" + Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, string> _env = new();
    readonly List<(string text, TypeNotify kind)> _toasts = new();
    readonly List<string> _saved = new();

    public ScreenshotKeyTests()
    {
        EngineLoop.ResetAll();
        Directory.CreateDirectory(_home);
        _env["HOME"] = _home;
        ScreenshotKey.env = name => _env.TryGetValue(name, out var v) ? v : null;
        ScreenshotKey.toast = (text, kind) => _toasts.Add((text, kind));
        // The frozen clock gives both shots the same second, which forces the name clash that the
        // " (2)" suffix settles.
        ScreenshotKey.now = () => new DateTime(2026, 12, 25, 14, 5, 30);
        ScreenshotKey.picturesFolder = () => Path.Combine(_home, "Pictures");
        // Writes a real file but creates no folder, so Take must have made Pictures before it
        // calls save.
        ScreenshotKey.save = path => { File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }); _saved.Add(path); return true; };
        Log.Quiet = true;
    }

    public void Dispose()
    {
        Log.Quiet = false;
        Directory.Delete(_home, true);
    }

    [Fact]
    public void F12_saves_a_png_in_the_pictures_folder_says_where_and_never_overwrites()
    {
        var first = ScreenshotKey.Take();
        var second = ScreenshotKey.Take();
        Assert.Equal(Path.Combine(_home, "Pictures", "Tarsiel 2026-12-25 14-05-30.png"), first);
        Assert.Equal(Path.Combine(_home, "Pictures", "Tarsiel 2026-12-25 14-05-30 (2).png"), second);
        Assert.Equal(new[] { first!, second! }, _saved);
        // The path starts with ~ because HOME points at _home.
        Assert.Equal(("Screenshot saved to ~/Pictures/Tarsiel 2026-12-25 14-05-30.png", TypeNotify.Success), _toasts[0]);

        ScreenshotKey.save = _ => false;                        // nothing drawn yet, or the disk refused it
        Assert.Null(ScreenshotKey.Take());
        Assert.Equal((ScreenshotKey.TOAST_FAILED, TypeNotify.Error), _toasts[^1]);
    }
}
