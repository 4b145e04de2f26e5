namespace Game.Tests.Process;

/// <summary>Headless runs with one seed repeat exactly, whatever the machine's clock or time zone say.</summary>
public sealed class RepeatableRunTests : IDisposable
{
    readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    (string[] runs, Dictionary<string, byte[]> files) Play(string timeZone, params string[] extra)
    {
        string dir = GameProcess.TempDir("repeat");
        _dirs.Add(dir);
        var r = GameProcess.Run(["--headless", "--bot", "--seed", "11", "--frames", "2400", "--data-dir", dir, .. extra],
            new Dictionary<string, string> { ["TZ"] = timeZone });
        Assert.True(r.exitCode == 0, r.stderr);
        // Everything the game keeps, except the diagnostics log (it names the folder and timings).
        var files = Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != "tarsiel.log")
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        return (GameProcess.RunLines(r.stdout), files);
    }

    [Fact]
    public void Two_processes_hours_apart_play_the_same_runs_and_write_the_same_files()
    {
        // Fourteen hours between the two local clocks, and the seconds between the two starts.
        var a = Play("UTC");
        var b = Play("Pacific/Kiritimati");
        Assert.NotEmpty(a.runs);
        Assert.Equal(a.runs, b.runs);
        Assert.Contains("user.dino", a.files.Keys);
        Assert.Equal(a.files.Keys.Order(), b.files.Keys.Order());
        foreach (var (name, bytes) in a.files) Assert.True(bytes.AsSpan().SequenceEqual(b.files[name]), $"{name} differs");
        // The stored times come from the simulated clock's fixed start.
        Assert.Contains("\"lastSignin\":\"20260105", System.Text.Encoding.UTF8.GetString(a.files["user.dino"]));
    }

    [Fact]
    public void The_simulated_clock_starts_where_the_flag_says()
    {
        var r = Play("UTC", "--clock-start", "2027-03-04T22:30:00");
        Assert.Contains("\"lastSignin\":\"20270304223", System.Text.Encoding.UTF8.GetString(r.files["user.dino"]));
    }
}
