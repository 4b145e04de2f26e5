/*
 * Holds the simulator against what it should reproduce: sessions from Simulation.RunAsync against
 * the game's own output, shards against the whole sweep, and a Summary against figures worked by
 * hand. The first two tests play real sessions, so they need a game executable where
 * SimulationOptions points by default. Files go to a temp folder that the constructor makes and
 * Dispose removes; xUnit builds a new instance for each test case, so cases do not share it.
 */
using System.Diagnostics;
using Tarsiel.Simulator;

namespace Tools.Tests;

public sealed class SimulatorTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-simtest-" + Guid.NewGuid().ToString("N"));

    public SimulatorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open raises IOException; it is swallowed so that cleaning up cannot
        // fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The run lines of one session played directly by the game, with the simulator's command line.</summary>
    static string[] PlayDirectly(SimulationOptions o, int session, string dataDir)
    {
        var psi = new ProcessStartInfo(o.game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in Simulation.Arguments(o, session, dataDir)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; read one after the other, a
        // full stderr pipe would block the game and stdout would never end.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, err.Result);
        return output.Split('\n').Where(l => l.StartsWith("run: ", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public async Task Two_sessions_write_a_csv_whose_rows_are_the_run_lines_of_those_sessions()
    {
        var o = new SimulationOptions { sessions = 2, jobs = 2, minutes = 6, seed = 40 };
        var results = await Simulation.RunAsync(o);
        string csv = Path.Combine(_dir, "runs.csv");
        Simulation.WriteCsv(csv, results);
        var rows = File.ReadAllLines(csv);
        Assert.Equal(RunRow.CsvHeader, rows[0]);

        // Counts the CSV rows used by earlier sessions. After a first session with 3 runs, the
        // second one's first row is rows[1 + 3 + 0], the 1 being the header.
        int expected = 0;
        foreach (var r in results)
        {
            Assert.Equal(0, r.exitCode);
            var lines = PlayDirectly(o, r.session, Path.Combine(_dir, "direct-" + r.session));
            var finished = lines.Where(l => l.Contains(" end=dead ")).ToArray();
            Assert.Equal(finished, r.runs.Select(x => x.ToRunLine()).ToArray());
            // The last run line must be the run cut off by the time limit, so a session without
            // one fails here.
            Assert.Equal(lines.Last(), r.unfinished?.ToRunLine());
            for (int i = 0; i < r.runs.Count; i++)
            {
                var fields = rows[1 + expected + i].Split(',');
                // Sessions and runs count from 1, while SeedOf takes an index from 0.
                Assert.Equal([r.session.ToString(), (i + 1).ToString(), o.SeedOf(r.session - 1).ToString()], fields[..3]);
                Assert.Equal(r.runs[i].ToCsv(), rows[1 + expected + i]);
            }
            expected += r.runs.Count;
        }
        Assert.Equal(1 + expected, rows.Length);
        // With no finished run the loops above would compare nothing and still pass.
        Assert.True(expected >= 1, "at least one run finished in the sessions");
    }

    [Fact]
    public async Task Shards_of_a_sweep_merge_into_the_same_runs_as_the_whole_sweep()
    {
        // The shards below repeat these sessions, minutes and seed but use 2 jobs instead of 3, so
        // the runs must not depend on the number of jobs either.
        var whole = new SimulationOptions { sessions = 3, jobs = 3, minutes = 5, seed = 40 };
        var all = await Simulation.RunAsync(whole);
        Assert.True(all.Sum(r => r.runs.Count) >= 1, "at least one run finished in the sessions");

        var dirs = new List<string>();
        var played = new List<int>();
        for (int shard = 1; shard <= 2; shard++)
        {
            var part = new SimulationOptions { sessions = 3, jobs = 2, minutes = 5, seed = 40, shard = shard, shards = 2 };
            var results = await Simulation.RunAsync(part);
            played.AddRange(results.Select(r => r.session));
            string dir = Path.Combine(_dir, "shard" + shard);
            Directory.CreateDirectory(dir);
            Simulation.WriteCsv(Path.Combine(dir, "runs.csv"), results);
            Simulation.WriteSessions(dir, results, part.minutes);
            dirs.Add(dir);
        }
        Assert.Equal([1, 2, 3], played.Order());

        var (merged, minutes) = Simulation.Merge(dirs);
        Assert.Equal(5, minutes);
        Assert.Equal(all.Select(r => (r.session, r.seed)), merged.Select(r => (r.session, r.seed)));
        Assert.Equal(all.SelectMany(r => r.runs).Select(r => r.ToCsv()), merged.SelectMany(r => r.runs).Select(r => r.ToCsv()));
        Assert.Equal(all.Select(r => r.unfinished?.ToCsv()), merged.Select(r => r.unfinished?.ToCsv()));
        Assert.Equal(new Summary(all).level, new Summary(merged).level);

        // The first shard's folder is given twice, so its session 1 turns up twice and the merge
        // must refuse it by name.
        var clash = Assert.Throws<FormatException>(() => Simulation.Merge([dirs[0], dirs[1], dirs[0]]));
        Assert.Contains("session 1", clash.Message);
    }

    /// <summary>
    /// Ten sessions do not divide by three: the shards get 3, 3 and 4, with both ends of a range
    /// included and no gap between ranges.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 3, 1, 3)]
    [InlineData(10, 2, 3, 4, 6)]
    [InlineData(10, 3, 3, 7, 10)]
    [InlineData(1, 1, 1, 1, 1)]
    public void A_shard_plays_its_own_consecutive_sessions(int sessions, int shard, int shards, int first, int last) =>
        Assert.Equal((first, last), new SimulationOptions { sessions = sessions, shard = shard, shards = shards }.ShardRange());

    [Fact]
    public void The_summary_takes_medians_and_spreads_per_run_and_stage()
    {
        RunRow Row(int run, int level, int stage, string fr, bool boss, double? first) =>
            new(1, run, 7, level, level * 10, level * 100, 60 * run, stage, "dead", fr, boss, first, 70 * run);
        var result = new SessionResult(1, 7, [
            Row(1, 3, 0, "1", false, 12), Row(2, 6, 1, "1+2", false, 9), Row(3, 11, 2, "1+2+4", true, 8), Row(4, 2, 0, "none", false, null),
        ], null, 0, "");
        var s = new Summary([result]);
        // The levels in order are 2, 3, 6, 11. The median lies midway between 3 and 6; p10 lies
        // 0.3 of the way from 2 to 3, as 0.1 × 3 steps = 0.3.
        Assert.Equal(4.5, s.level.median);
        Assert.Equal(2.3, s.level.p10, 6);
        // The run that never levelled up is left out, which leaves 8, 9 and 12.
        Assert.Equal(3, s.firstLevelUp.count);
        Assert.Equal(9, s.firstLevelUp.median);
        // Indexed by frenzy kind, with slot 0 unused: kind 1 was met in 3 of 4 runs, kind 2 in 2,
        // kind 3 in none, kind 4 in 1.
        Assert.Equal([0, 0.75, 0.5, 0, 0.25], s.frenzyShare);
        Assert.Equal(0.25, s.bossBeaten);
        Assert.Equal(0.75, s.levelledUp);
        Assert.Equal([0, 1, 2], s.ByStage().Select(g => g.stage));

        string png = Path.Combine(_dir, "chart.png");
        Chart.Write(png, s, "test", 900, 300);
        var head = File.ReadAllBytes(png)[..8];
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head);
    }

    /// <summary>
    /// The refused lines lack the later fields, carry text before "run:", or have a level that is
    /// not digits.
    /// </summary>
    [Theory]
    [InlineData("run: level=3 kills=18 gold=131 time=43.7 stage=0 end=dead frenzies=1+3 boss=0 first=7.2 at=101.5", true)]
    [InlineData("run: level=3 kills=18 gold=131 time=43.7", false)]
    [InlineData("[info] run: level=3", false)]
    [InlineData("run: level=x kills=18 gold=131 time=43.7 stage=0 end=dead frenzies=1 boss=0 first=- at=1.0", false)]
    public void Only_whole_run_lines_become_rows(string line, bool row)
    {
        var r = RunRow.Parse(line, 1, 1, 1);
        Assert.Equal(row, r != null);
        if (r != null) Assert.Equal(line, r.ToRunLine());
    }
}
