using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarsiel.Simulator;

/// <summary>One finished run of a session, read from the game's run line.</summary>
public sealed record RunRow(
    int session, int run, int seed, int level, long kills, long gold, double time, int stage, string end,
    string frenzies, bool boss, double? firstLevelUp, double at)
{
    static readonly Regex Line = new(
        @"^run: level=(?<level>\d+) kills=(?<kills>\d+) gold=(?<gold>\d+) time=(?<time>\d+(\.\d+)?) stage=(?<stage>\d+) end=(?<end>[a-z]+) frenzies=(?<fr>none|\d+(\+\d+)*) boss=(?<boss>[01]) first=(?<first>-|\d+(\.\d+)?) at=(?<at>\d+(\.\d+)?)$",
        RegexOptions.CultureInvariant);

    public const string CsvHeader = "session,run,seed,level,kills,gold,time,stage,end,frenzies,boss,first_level_up,at";

    /// <summary>Reads a run line; null for any other line.</summary>
    public static RunRow? Parse(string line, int session, int run, int seed)
    {
        var m = Line.Match(line.TrimEnd('\r'));
        if (!m.Success) return null;
        static double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        return new RunRow(session, run, seed, int.Parse(m.Groups["level"].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups["kills"].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups["gold"].Value, CultureInfo.InvariantCulture),
            D(m.Groups["time"]), int.Parse(m.Groups["stage"].Value, CultureInfo.InvariantCulture), m.Groups["end"].Value,
            m.Groups["fr"].Value, m.Groups["boss"].Value == "1", m.Groups["first"].Value == "-" ? null : D(m.Groups["first"]), D(m.Groups["at"]));
    }

    /// <summary>Reads a row written by <see cref="ToCsv"/>; null when it is not one.</summary>
    public static RunRow? FromCsv(string csv)
    {
        var f = csv.TrimEnd('\r').Split(',');
        if (f.Length != 13) return null;
        var ic = CultureInfo.InvariantCulture;
        try
        {
            return new RunRow(int.Parse(f[0], ic), int.Parse(f[1], ic), int.Parse(f[2], ic), int.Parse(f[3], ic), long.Parse(f[4], ic),
                long.Parse(f[5], ic), double.Parse(f[6], ic), int.Parse(f[7], ic), f[8], f[9], f[10] == "1",
                f[11].Length == 0 ? null : double.Parse(f[11], ic), double.Parse(f[12], ic));
        }
        catch (FormatException) { return null; }
        catch (OverflowException) { return null; }
    }

    /// <summary>The frenzy kinds met (1 crazy dinos, 2 meteor rain, 3 dino circle, 4 boss).</summary>
    public bool Met(int frenzy) => frenzies != "none" && frenzies.Split('+').Contains(frenzy.ToString(CultureInfo.InvariantCulture));

    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{session},{run},{seed},{level},{kills},{gold},{time:0.0},{stage},{end},{frenzies},{(boss ? 1 : 0)},{(firstLevelUp is { } f ? f.ToString("0.0", CultureInfo.InvariantCulture) : "")},{at:0.0}");

    /// <summary>The run line this row was read from, rebuilt (a check that nothing was lost on the way).</summary>
    public string ToRunLine() => string.Create(CultureInfo.InvariantCulture,
        $"run: level={level} kills={kills} gold={gold} time={time:F1} stage={stage} end={end} frenzies={frenzies} boss={(boss ? 1 : 0)} first={(firstLevelUp is { } f ? f.ToString("F1", CultureInfo.InvariantCulture) : "-")} at={at:F1}");
}
