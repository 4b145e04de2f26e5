namespace Tarsiel.Simulator;

/// <summary>Median and spread of a set of numbers.</summary>
public readonly record struct Spread(int count, double median, double p10, double p90)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (v.Length == 0) return new Spread(0, double.NaN, double.NaN, double.NaN);
        return new Spread(v.Length, Percentile(v, 0.5), Percentile(v, 0.1), Percentile(v, 0.9));
    }

    /// <summary>The p-quantile of sorted values, interpolated between neighbours.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 1) return sorted[0];
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}

/// <summary>The figures a designer reads off a simulation.</summary>
public sealed class Summary
{
    public static readonly string[] FrenzyNames = ["", "crazy dinos", "meteor rain", "dino circle", "boss"];

    public readonly List<RunRow> runs;
    public readonly int sessions, unfinished, failedSessions;
    /// <summary>The lowest seed played (a shard's sessions start part-way through the sweep).</summary>
    public readonly int firstSeed;
    public readonly Spread level, kills, gold, time, firstLevelUp;
    /// <summary>Share of runs that met each frenzy kind (index 1..4), and that beat a boss.</summary>
    public readonly double[] frenzyShare = new double[5];
    public readonly double bossBeaten;
    /// <summary>Share of runs that levelled up at all.</summary>
    public readonly double levelledUp;
    /// <summary>
    /// Each session's first run: its length (a session still in it at the time limit counts with the time it had
    /// played, a lower bound), and the share of sessions whose first run lasted <see cref="FirstRunGoal"/> or more.
    /// </summary>
    public readonly Spread firstRun;
    public readonly double firstRunsLasting;
    /// <summary>Seconds a new player's first run should last.</summary>
    public const double FirstRunGoal = 60;

    public Summary(IReadOnlyList<SessionResult> results)
    {
        runs = results.SelectMany(r => r.runs).ToList();
        sessions = results.Count;
        firstSeed = results.Count > 0 ? results.Min(r => r.seed) : 0;
        unfinished = results.Count(r => r.unfinished != null);
        failedSessions = results.Count(r => r.exitCode != 0);
        level = Spread.Of(runs.Select(r => (double)r.level));
        kills = Spread.Of(runs.Select(r => (double)r.kills));
        gold = Spread.Of(runs.Select(r => (double)r.gold));
        time = Spread.Of(runs.Select(r => r.time));
        firstLevelUp = Spread.Of(runs.Where(r => r.firstLevelUp != null).Select(r => r.firstLevelUp!.Value));
        var firsts = results.Select(r => r.runs.Count > 0 ? r.runs[0] : r.unfinished).Where(r => r != null).Select(r => r!.time).ToList();
        firstRun = Spread.Of(firsts);
        firstRunsLasting = firsts.Count == 0 ? double.NaN : firsts.Count(t => t >= FirstRunGoal) / (double)firsts.Count;
        if (runs.Count == 0) return;
        for (int k = 1; k <= 4; k++) frenzyShare[k] = runs.Count(r => r.Met(k)) / (double)runs.Count;
        bossBeaten = runs.Count(r => r.boss) / (double)runs.Count;
        levelledUp = runs.Count(r => r.firstLevelUp != null) / (double)runs.Count;
    }

    /// <summary>The finished runs grouped by the stage they reached.</summary>
    public IEnumerable<(int stage, List<RunRow> runs)> ByStage() =>
        runs.GroupBy(r => r.stage).OrderBy(g => g.Key).Select(g => (g.Key, g.ToList()));
}
