using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run;

/// <summary>
/// Checks the balance data once when the arena is set up, so that holes show in the log at start
/// instead of as surprises deep into a run. The run copes with every hole it reports.
/// </summary>
public static class BalanceCheck
{
    /// <summary>Player levels the check covers: far beyond what a run reaches.</summary>
    public const int LevelsChecked = 60;

    /// <summary>The problems found, one line each; empty when the data is whole.</summary>
    public static List<string> Problems(GamePlayData data)
    {
        var problems = new List<string>();
        if (data.enemyIDs.Count == 0) problems.Add("no enemy models listed");
        for (int i = 0; i < data.enemyIDs.Count; i++)
        {
            int m = data.enemyIDs[i] + 1000;
            if (data.GetCharactorDataById(m) == null) problems.Add($"no character row for dinosaur {m}");
        }
        if (data.frenzies.Count == 0) problems.Add("no frenzies listed");
        if (data.levelBoss <= 0) problems.Add("levelBoss is not positive");
        for (int lv = 1; lv <= LevelsChecked; lv++)
        {
            if (!Covers(data.listT, lv)) { problems.Add($"no spawn interval row for level {lv}"); break; }
        }
        for (int lv = 1; lv <= LevelsChecked; lv++)
        {
            if (!Covers(data.listK, lv)) { problems.Add($"no enemy level row for level {lv}"); break; }
        }
        for (int lv = 1; lv <= LevelsChecked; lv++)
        {
            if (data.GetEnemyPoint(lv, 0) * data.GetKillRequire(lv) <= 0) { problems.Add($"level {lv} needs no experience"); break; }
        }
        return problems;
    }

    static bool Covers(List<DataByPlayerLv> rows, int lv)
    {
        for (int i = 0; i < rows.Count; i++) if (rows[i].IsOK(lv)) return true;
        return false;
    }

    public static void Check(GamePlayData data)
    {
        foreach (var p in Problems(data)) Log.Warn("balance data: " + p);
    }
}
