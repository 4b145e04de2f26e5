using Tarsiel.Engine.Desktop;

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
}
