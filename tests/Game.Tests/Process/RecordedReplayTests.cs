using Mox.Engine.Replay;

namespace Game.Tests.Process;

/// <summary>
/// A bot session recorded once and kept with the tests: every later build must play it to the same checkpoints, run
/// lines and saved record, so moving code around cannot change what a seeded session does.
/// </summary>
public sealed class RecordedReplayTests : IDisposable
{
    readonly string _dir = GameProcess.TempDir("fixture-replay");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_kept_bot_session_with_a_death_and_a_second_run_replays_the_same()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Fixtures", "bot-seed1.replay");
        Assert.True(ReplayDocument.TryLoad(file, out var doc, out var error), error);
        string[] recorded = doc.lines.Where(l => l[0] == "run").Select(l => string.Join(' ', l[1..])).ToArray();
        Assert.Equal(2, recorded.Length);
        Assert.Contains("end=dead", recorded[0]);

        var r = GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "play")]);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal(recorded, GameProcess.RunLines(r.stdout));
        Assert.Contains("replay: the same in 9600 frames", r.stdout);
        Assert.Contains("2 run lines and the saved record", r.stdout);
    }
}
