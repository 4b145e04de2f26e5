using Mox.Engine.Desktop;

namespace Engine.Tests;

public sealed class DesktopTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(false, "", "", true)]                               // another system: the sound library decides
    [InlineData(true, "", "", false)]                               // a bare container: no card, no server
    [InlineData(true, "controlC0,pcmC0D0c", "", false)]             // a capture device only
    [InlineData(true, "controlC0,pcmC0D0p,pcmC0D0c", "", true)]
    [InlineData(true, "", "pulse/native", true)]
    [InlineData(true, "", "pipewire-0", true)]
    [InlineData(true, "", "pulse-server", true)]                    // PULSE_SERVER names a server
    public void A_playback_device_or_a_sound_server_is_found_before_the_device_is_opened(bool linux, string devices, string runtime, bool found)
    {
        string dev = Path.Combine(_dir, "snd"), run = Path.Combine(_dir, "run");
        Directory.CreateDirectory(dev);
        Directory.CreateDirectory(run);
        foreach (var d in devices.Split(',', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(dev, d), "");
        if (runtime.Contains('/'))
        {
            Directory.CreateDirectory(Path.Combine(run, Path.GetDirectoryName(runtime)!));
            File.WriteAllText(Path.Combine(run, runtime), "");
        }
        else if (runtime == "pipewire-0") File.WriteAllText(Path.Combine(run, runtime), "");
        string? Env(string name) => name switch
        {
            "XDG_RUNTIME_DIR" => run,
            "PULSE_SERVER" => runtime == "pulse-server" ? "tcp:localhost" : null,
            _ => null,
        };
        Assert.Equal(found, AudioProbe.HasPlaybackDevice(linux, Env, dev, out var why));
        Assert.Equal(found, why.Length == 0);
    }

    static readonly WindowRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    [Theory]
    [InlineData("100,80,540,960", 100, 80, 540, 960)]          // as stored
    [InlineData("2100,100,700,1200", 2100, 100, 700, 1200)]    // on the second monitor
    [InlineData("100,80,3000,3000", 100, 0, 1920, 1080)]       // larger than its monitor: shrunk to it
    [InlineData("-450,80,540,960", -450, 80, 540, 960)]        // mostly off the left edge, a grip still on screen
    [InlineData("-500,80,540,960", 690, 60, 540, 960)]         // too little left to grab: centred on the first
    [InlineData("5000,80,540,960", 690, 60, 540, 960)]         // on a monitor unplugged since: centred on the first
    [InlineData("100,-300,540,960", 690, 60, 540, 960)]        // title bar above every monitor
    [InlineData("100,80,50,50", 100, 80, 180, 320)]            // below the smallest window
    public void A_kept_window_place_is_used_only_where_it_can_be_reached(string stored, int x, int y, int w, int h)
    {
        Assert.True(WindowPlacement.TryParse(stored, out var r));
        Assert.Equal(new WindowRect(x, y, w, h), WindowPlacement.Fit(r, new[] { Left, Right }));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    [InlineData("1,2,0,100")]
    [InlineData("1,2,-5,100")]
    [InlineData("1,2,3,4,5")]
    public void A_damaged_window_place_is_not_used(string stored)
    {
        Assert.False(WindowPlacement.TryParse(stored, out _));
        Assert.True(WindowPlacement.TryParse(new WindowRect(-10, 20, 540, 960).ToString(), out var back));
        Assert.Equal(new WindowRect(-10, 20, 540, 960), back);
        Assert.Null(WindowPlacement.Fit(back, Array.Empty<WindowRect>()));
    }
}
