/*
 * Turns a Summary, or two to be compared, into tables for the terminal and into aligned plain
 * text. Overall, PerStage and CompareRows build rows of finished strings; Print and PrintCompare
 * put them into Spectre tables, while Text and CompareText lay them out with Plain. F, Pct and S
 * format the measured values in the invariant culture and show a dash where there is none. No file
 * is written here: the text goes back to the caller.
 */
using System.Globalization;
using System.Text;
using Spectre.Console;

namespace Tarsiel.Simulator;

/// <summary>The summary tables, for the terminal (Spectre.Console) and as plain text for summary.txt.</summary>
public static class Report
{
    /// <summary>
    /// NaN and infinity become a dash. With the default format 4.5 stays "4.5" and 4.0 becomes "4".
    /// </summary>
    static string F(double v, string format = "0.#") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "–";
    static string Pct(double share) => double.IsFinite(share) ? (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : "–";
    /// <summary>
    /// A median of 4.5 with p10 2.3 and p90 9.5 reads "4.5 (2.3–9.5)".
    /// </summary>
    static string S(Spread s) => s.count == 0 ? "–" : $"{F(s.median)} ({F(s.p10)}–{F(s.p90)})";

    /// <summary>Rows of the main table: what is measured, and its median with the 10th–90th percentile range.</summary>
    public static List<(string what, string value)> Overall(Summary s)
    {
        var rows = new List<(string, string)>
        {
            ("runs finished", s.runs.Count.ToString(CultureInfo.InvariantCulture)),
            ("level reached", S(s.level)),
            ("kills per run", S(s.kills)),
            ("gold per run", S(s.gold)),
            ("run length, s", S(s.time)),
            ("first level-up, s", S(s.firstLevelUp)),
            ("runs that level up", Pct(s.levelledUp)),
            ("first run of a session, s", S(s.firstRun)),
            ($"first runs of {Summary.FirstRunGoal:0} s or more", Pct(s.firstRunsLasting)),
        };
        // Names and shares are indexed by frenzy kind, 1 to 4. Without runs NaN is passed on, so
        // the cell shows a dash instead of a misleading 0%.
        for (int k = 1; k <= 4; k++) rows.Add(($"runs meeting {Summary.FrenzyNames[k]}", Pct(s.runs.Count == 0 ? double.NaN : s.frenzyShare[k])));
        rows.Add(("runs beating a boss", Pct(s.runs.Count == 0 ? double.NaN : s.bossBeaten)));
        return rows;
    }

    /// <summary>
    /// Must match the cells PerStage adds, in number and order: Plain reads as many cells from a
    /// row as the header has.
    /// </summary>
    static readonly string[] StageColumns = ["stage", "runs", "level", "kills", "gold", "time s", "1st lv-up s", "met crazy/meteor/circle/boss", "boss beaten"];

    /// <summary>Rows by stage reached; the terminal's narrow table shows medians only.</summary>
    public static List<string[]> PerStage(Summary s, bool spreads = true)
    {
        string Cell(Spread x) => spreads ? S(x) : x.count == 0 ? "–" : F(x.median);
        var rows = new List<string[]>();
        foreach (var (stage, runs) in s.ByStage())
        {
            // A double, so that the boss share below is not cut to 0 by integer division.
            double n = runs.Count;
            // One percent sign closes all four figures: with 4 runs, of which 3, 2, 0 and 1 met
            // the kinds, the cell is "75/50/0/25%". A run may meet several kinds, so they need not
            // add up to 100.
            string met = string.Join('/', Enumerable.Range(1, 4).Select(k => (runs.Count(r => r.Met(k)) * 100 / n).ToString("0", CultureInfo.InvariantCulture))) + "%";
            // Runs that never levelled up are left out of the first level-up cell, which may
            // therefore rest on fewer runs than the "runs" column says.
            rows.Add([
                stage.ToString(CultureInfo.InvariantCulture), runs.Count.ToString(CultureInfo.InvariantCulture),
                Cell(Spread.Of(runs.Select(r => (double)r.level))), Cell(Spread.Of(runs.Select(r => (double)r.kills))),
                Cell(Spread.Of(runs.Select(r => (double)r.gold))), Cell(Spread.Of(runs.Select(r => r.time))),
                Cell(Spread.Of(runs.Where(r => r.firstLevelUp != null).Select(r => r.firstLevelUp!.Value))),
                met, Pct(runs.Count(r => r.boss) / n),
            ]);
        }
        return rows;
    }

    /// <summary>
    /// Session count and first seed come from the summary and only the minutes from the options.
    /// Failed sessions are mentioned only when there are some.
    /// </summary>
    static string Header(Summary s, SimulationOptions o) =>
        $"{s.sessions} sessions × {o.minutes:0.##} simulated minutes from seed {s.firstSeed}; {s.runs.Count} finished runs, {s.unfinished} cut by the time limit"
        + (s.failedSessions > 0 ? $", {s.failedSessions} sessions failed" : "") + ". Median (10th–90th percentile).";

    public static void Print(Summary s, SimulationOptions o)
    {
        AnsiConsole.WriteLine(Header(s, o));
        var t = new Table().Border(TableBorder.Rounded).AddColumn("per run").AddColumn(new TableColumn("median (10th–90th)").RightAligned());
        // Spectre reads square brackets in cells as markup, hence the escaping; the header above
        // goes through WriteLine, which takes plain text.
        foreach (var (what, value) in Overall(s)) t.AddRow(Markup.Escape(what), Markup.Escape(value));
        AnsiConsole.Write(t);
        var st = new Table().Border(TableBorder.Rounded).Title("by stage reached (medians; summary.txt has the spreads)");
        foreach (var c in StageColumns) st.AddColumn(new TableColumn(c).RightAligned());
        foreach (var row in PerStage(s, spreads: false)) st.AddRow(row.Select(Markup.Escape).ToArray());
        AnsiConsole.Write(st);
    }

    /// <summary>
    /// Keeps PerStage's default, so the file shows the percentile ranges that the terminal's stage
    /// table leaves out.
    /// </summary>
    public static string Text(Summary s, SimulationOptions o)
    {
        var sb = new StringBuilder().AppendLine(Header(s, o)).AppendLine();
        Plain(sb, ["per run", "median (10th–90th)"], Overall(s).Select(r => new[] { r.what, r.value }));
        sb.AppendLine().AppendLine("by stage reached");
        Plain(sb, StageColumns, PerStage(s));
        return sb.ToString();
    }

    /// <summary>
    /// A column is as wide as its longest cell, header included. The first is aligned left and the
    /// others right, two spaces apart.
    /// </summary>
    static void Plain(StringBuilder sb, string[] header, IEnumerable<string[]> rows)
    {
        // Copying the rows into a list means a lazy sequence is run once, though the cells are
        // needed for both the widths and the output.
        var all = new List<string[]> { header };
        all.AddRange(rows);
        int cols = header.Length;
        var width = Enumerable.Range(0, cols).Select(c => all.Max(r => r[c].Length)).ToArray();
        foreach (var r in all)
            sb.AppendLine(string.Join("  ", Enumerable.Range(0, cols).Select(c => c == 0 ? r[c].PadRight(width[c]) : r[c].PadLeft(width[c]))).TrimEnd());
    }

    // ------------------------------------------------------------------ comparing two balance files

    static List<string[]> CompareRows(Summary a, Summary b)
    {
        var rows = new List<string[]>();
        // The last cell is B minus A, taken from the unrounded medians: 4.5 against 6 gives
        // "+1.5". If either side has no values there is no difference to show.
        void Row(string what, Spread x, Spread y) =>
            rows.Add([what, S(x), S(y), x.count == 0 || y.count == 0 ? "–" : Signed(y.median - x.median)]);
        // Shares differ in percentage points, not in percent: 0.5 against 0.75 gives "+25 pts".
        void Share(string what, double x, double y) => rows.Add([what, Pct(x), Pct(y), Signed((y - x) * 100, "0") + " pts"]);
        rows.Add(["runs finished", a.runs.Count.ToString(CultureInfo.InvariantCulture), b.runs.Count.ToString(CultureInfo.InvariantCulture), Signed(b.runs.Count - a.runs.Count, "0")]);
        Row("level reached", a.level, b.level);
        Row("kills per run", a.kills, b.kills);
        Row("gold per run", a.gold, b.gold);
        Row("run length, s", a.time, b.time);
        Row("first level-up, s", a.firstLevelUp, b.firstLevelUp);
        Share("runs that level up", a.levelledUp, b.levelledUp);
        Row("first run of a session, s", a.firstRun, b.firstRun);
        Share($"first runs of {Summary.FirstRunGoal:0} s or more", a.firstRunsLasting, b.firstRunsLasting);
        for (int k = 1; k <= 4; k++) Share($"runs meeting {Summary.FrenzyNames[k]}", a.frenzyShare[k], b.frenzyShare[k]);
        Share("runs beating a boss", a.bossBeaten, b.bossBeaten);
        // The union gives a row even to a stage that only one side reached; the other side then
        // shows 0%.
        var stages = a.ByStage().Select(g => g.stage).Union(b.ByStage().Select(g => g.stage)).Order();
        foreach (int st in stages)
        {
            // The cast avoids integer division, and the floor of 1 makes a side without runs 0%
            // instead of NaN.
            double na = a.runs.Count(r => r.stage == st) / (double)Math.Max(1, a.runs.Count);
            double nb = b.runs.Count(r => r.stage == st) / (double)Math.Max(1, b.runs.Count);
            Share($"runs ending in stage {st}", na, nb);
        }
        return rows;
    }

    /// <summary>
    /// Adds the plus sign, as F writes the minus itself: 1.5 gives "+1.5" and 0.04 gives "0". NaN
    /// is not above zero, so its dash stays unsigned.
    /// </summary>
    static string Signed(double d, string format = "0.#")
    {
        string text = F(d, format);
        if (text is "-0" or "0") return "0";   // a change that rounds away is none
        return (d > 0 ? "+" : "") + text;
    }

    public static void PrintCompare(Summary a, Summary b, string nameA, string nameB, SimulationOptions o)
    {
        AnsiConsole.WriteLine($"The same {o.sessions} seeds from {o.seed}, {o.minutes:0.##} simulated minutes each. Median (10th–90th percentile).");
        // Column titles are parsed as markup too, so the file names are escaped here, while
        // CompareText uses them as they are.
        var t = new Table().Border(TableBorder.Rounded).AddColumn("per run")
            .AddColumn(new TableColumn("A " + Markup.Escape(nameA)).RightAligned())
            .AddColumn(new TableColumn("B " + Markup.Escape(nameB)).RightAligned())
            .AddColumn(new TableColumn("B − A").RightAligned());
        foreach (var r in CompareRows(a, b)) t.AddRow(r.Select(Markup.Escape).ToArray());
        AnsiConsole.Write(t);
    }

    public static string CompareText(Summary a, Summary b, string nameA, string nameB, SimulationOptions o)
    {
        var sb = new StringBuilder($"The same {o.sessions} seeds from {o.seed}, {o.minutes:0.##} simulated minutes each. Median (10th–90th percentile).\n\n");
        // Four titles for the four cells of each row from CompareRows.
        Plain(sb, ["per run", "A " + nameA, "B " + nameB, "B − A"], CompareRows(a, b));
        return sb.ToString();
    }
}
