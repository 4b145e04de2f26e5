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
    [InlineData("100,80,3000,3000", 690, 80, 540, 960)]        // larger than its monitor: placed anew there
    [InlineData("-450,80,540,960", -450, 80, 540, 960)]        // mostly off the left edge, a grip still on screen
    [InlineData("-500,80,540,960", 690, 80, 540, 960)]         // too little left to grab: centred on the first
    [InlineData("5000,80,540,960", 690, 80, 540, 960)]         // on a monitor unplugged since: centred on the first
    [InlineData("100,-300,540,960", 690, 80, 540, 960)]        // title bar above every monitor
    [InlineData("2100,100,700,1500", 2930, 260, 540, 960)]     // taller than the second monitor: placed anew there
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

    [Theory]
    [InlineData(0, 0, 1366, 768, 478, 40, 409, 728)]          // a common laptop: as tall as fits below the title bar
    [InlineData(0, 0, 1280, 720, 449, 40, 382, 680)]
    [InlineData(0, 0, 1920, 1080, 690, 80, 540, 960)]         // room to spare: the reference size, centred
    [InlineData(0, 0, 3840, 2160, 1650, 620, 540, 960)]
    [InlineData(0, 0, 1080, 1920, 270, 500, 540, 960)]        // a portrait monitor
    [InlineData(0, 27, 1366, 741, 486, 67, 394, 701)]         // a top panel takes 27 px of the work area
    [InlineData(0, 0, 300, 1000, 0, 253, 300, 533)]           // a narrow strip: as wide as it is
    [InlineData(1920, 0, 160, 300, 1910, 40, 180, 320)]       // smaller than the smallest window: the smallest
    public void A_first_window_takes_the_largest_portrait_size_that_fits_the_work_area(
        int ax, int ay, int aw, int ah, int x, int y, int w, int h)
    {
        var place = WindowPlacement.FirstPlace(new WindowRect(ax, ay, aw, ah));
        Assert.Equal(new WindowRect(x, y, w, h), place);
        if (aw >= WindowPlacement.MinWidth && ah >= WindowPlacement.MinHeight + WindowPlacement.FrameAllowance)
        {
            Assert.True(place.x >= ax && place.x + place.width <= ax + aw, "inside the work area across");
            Assert.True(place.y - WindowPlacement.FrameAllowance >= ay && place.y + place.height <= ay + ah, "inside the work area, title bar included");
        }
    }

    [Fact]
    public void The_work_area_trims_each_monitor_to_what_the_panels_leave()
    {
        var work = new WindowRect(0, 27, 4480, 1413);   // one panel along the top of both monitors
        Assert.Equal(new WindowRect(0, 27, 1920, 1053), WindowPlacement.Within(Left, work));
        Assert.Equal(new WindowRect(1920, 27, 2560, 1413), WindowPlacement.Within(Right, work));
        Assert.Equal(Left, WindowPlacement.Within(Left, new WindowRect(5000, 0, 100, 100)));
    }

    [Theory]
    [InlineData(":0", null, null, null)]                                 // an X server that answers
    [InlineData(":0", "wayland-0", null, null)]                          // Wayland with XWayland
    [InlineData(":1", "wayland-0", "no connection", "DISPLAY=:1")]       // XWayland named but not answering
    [InlineData(null, "wayland-0", null, "WAYLAND_DISPLAY is set")]      // Wayland only
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    public void A_window_needs_an_X_server_that_answers(string? display, string? wayland, string? unreachable, string? expected)
    {
        bool asked = false;
        string? Env(string n) => n == "DISPLAY" ? display : n == "WAYLAND_DISPLAY" ? wayland : null;
        var problem = WindowBackend.DisplayProblem(Env, () => { asked = true; return unreachable; });
        Assert.Equal(display != null, asked);
        if (expected == null) { Assert.Null(problem); return; }
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        if (wayland != null) Assert.StartsWith("Tarsiel needs an X11 display; on Wayland it runs through XWayland", problem);
    }
}
