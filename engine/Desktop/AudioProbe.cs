namespace Mox.Engine.Desktop;

/// <summary>
/// Looks for somewhere to play sound before the audio library is asked to open a device: on Linux, a sound
/// server (PulseAudio or PipeWire) or an ALSA playback device. Without one, opening the device only floods the
/// log with the sound library's errors, so the game plays silent instead. Other systems are left to the library.
/// </summary>
public static class AudioProbe
{
    /// <summary>Whether a playback device or sound server is there; explains in <paramref name="why"/> when not.</summary>
    public static bool HasPlaybackDevice(out string why) =>
        HasPlaybackDevice(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, "/dev/snd", out why);

    /// <summary>The same check over a given environment and device folder (tests).</summary>
    public static bool HasPlaybackDevice(bool linux, Func<string, string?> env, string soundDevices, out string why)
    {
        why = "";
        if (!linux) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        string? runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
        {
            try
            {
                if (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))) return true;
            }
            catch (Exception) { }
        }
        try
        {
            // ALSA names playback devices pcmC<card>D<device>p.
            if (Directory.Exists(soundDevices) && Directory.EnumerateFileSystemEntries(soundDevices, "pcmC*D*p").Any()) return true;
        }
        catch (Exception) { }
        why = "no sound server (PulseAudio, PipeWire) and no ALSA playback device";
        return false;
    }
}
