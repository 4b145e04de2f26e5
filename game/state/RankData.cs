using System.Globalization;

namespace Tarsiel.Game.State;

/// <summary>One fake ranked player.</summary>
public sealed class RankItem
{
    public int point;
    public string name = "";
    public string country = "";
    /// <summary>0-based ladder index, filled in when handed out as an opponent.</summary>
    public int rankPos;
}

/// <summary>The read-only ladder: datas[0] is rank 1, points fall as the index grows.</summary>
public sealed class RankData
{
    public List<RankItem> datas = new();

    /// <summary>
    /// Builds the ladder from its text: one "name,country,points" line per player, the last line being rank 1.
    /// Blank lines (a trailing newline) are skipped; a damaged line is skipped and reported once.
    /// </summary>
    public static RankData Parse(string? text)
    {
        var rank = new RankData();
        if (string.IsNullOrEmpty(text)) return rank;
        var lines = text.Split('\n');
        int bad = 0;
        string? firstBad = null;
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var line = lines[i];
            if (string.IsNullOrWhiteSpace(line)) continue;
            var f = line.Split(',');
            if (f.Length < 3 || !int.TryParse(f[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int point))
            {
                bad++;
                firstBad ??= $"line {i + 1}";
                continue;
            }
            rank.datas.Add(new RankItem { name = f[0].Trim(), country = f[1].Trim(), point = point });
        }
        if (bad > 0) Mox.Engine.Log.Warn($"rank ladder: {bad} damaged line(s) skipped (first at {firstBad})");
        return rank;
    }
}
