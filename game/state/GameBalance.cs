using Mox.Engine;
using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>The game cannot start; the message is the one line to show.</summary>
public sealed class GameStartException : Exception
{
    public GameStartException(string message) : base(message) { }
}

/// <summary>
/// The balance data: loaded from "assets/data/balance.json" once at start-up and checked, so that a broken
/// file stops the start with one message naming the field instead of failing later in a run.
/// </summary>
public static class GameBalance
{
    /// <summary>Player levels that the level tables must answer.</summary>
    public const int CheckedLevels = 999;

    /// <summary>The loaded data; the run controller takes it as its _data.</summary>
    public static GamePlayData? Current { get; internal set; }

    /// <summary>The shipped file read and checked on a worker (see <see cref="PreloadShipped"/>), not yet taken.</summary>
    static Task<(GamePlayData? data, string? error)>? _shipped;

    /// <summary>
    /// Starts reading and checking the shipped file on a worker thread, so it is ready by the time the start-up
    /// registers its scenes (the window opens meanwhile). Only data is made there; <see cref="LoadFromAssets"/>
    /// takes it on the main thread.
    /// </summary>
    public static void PreloadShipped() => _shipped ??= StartupWork.Run("balance preload", ReadShipped);

    /// <summary>The shipped file checked, or the message that stops the start.</summary>
    static (GamePlayData? data, string? error) ReadShipped()
    {
        var path = GameAssets.PathOf(GameAssets.BalanceFile);
        var text = GameAssets.ReadText(GameAssets.BalanceFile);
        if (text == null) return (null, $"balance data {path} is missing or unreadable");
        return TryLoad(text, out var data, out var error) ? (data, null) : (null, $"balance data {path}: {error}");
    }

    /// <summary>Loads and checks the shipped file (or another balance file a designer gives) and makes it <see cref="Current"/>.</summary>
    public static GamePlayData LoadFromAssets(string? otherFile = null)
    {
        var path = otherFile != null ? Path.GetFullPath(otherFile) : GameAssets.PathOf(GameAssets.BalanceFile);
        GamePlayData? data;
        if (otherFile == null)
        {
            var shipped = Interlocked.Exchange(ref _shipped, null);
            var (read, problem) = shipped != null ? shipped.GetAwaiter().GetResult() : ReadShipped();
            if (read == null) throw new GameStartException(problem!);
            data = read;
        }
        else
        {
            var text = ReadOther(path);
            if (text == null) throw new GameStartException($"balance data {path} is missing or unreadable");
            if (!TryLoad(text, out data, out var error)) throw new GameStartException($"balance data {path}: {error}");
        }
        Current = data;
        if (AssetStaticController.Instance is { } assets) data!.AttachIcons(assets);
        Log.Info($"balance data loaded: {data!.dataChars.Count} characters, {data.listQuest.Count} quests, stage every {data.levelBoss} levels");
        return data;
    }

    /// <summary>Largest balance file read (the shipped one is about 11 KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    static string? ReadOther(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes) { Log.Warn($"balance file {path} is larger than {MaxFileBytes >> 10} KB; refused"); return null; }
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warn($"balance file {path} unreadable: {e.Message}");
            return null;
        }
    }

    public static bool TryLoad(string text, out GamePlayData? data, out string? error)
    {
        if (!Json.TryFromJson(text, out data, out error)) { data = null; return false; }
        if (data == null) { error = "not a balance object"; return false; }
        error = Validate(data);
        if (error != null) { data = null; return false; }
        return true;
    }

    /// <summary>The first problem found, naming its field, or null when the data is usable.</summary>
    public static string? Validate(GamePlayData d)
    {
        string? hole = Hole(d.listT, "listT") ?? Hole(d.listK, "listK") ?? Hole(d.bonusRates, "bonusRates") ?? Hole(d.dataChars, "dataChars")
            ?? Hole(d.listQuest, "listQuest") ?? Hole(d.dailyRewards, "dailyRewards") ?? Hole(d.dataShadows, "dataShadows");
        if (hole != null) return hole;
        if (d.enemyIDs == null || d.enemyIDs.Count == 0) return "field 'enemyIDs' is empty: at least one dinosaur is needed";
        for (int i = 0; i < d.enemyIDs.Count; i++)
            if (d.enemyIDs[i] <= 0) return $"field 'enemyIDs[{i}]' must be a positive dinosaur id";
        if (d.listT == null || d.listT.Count == 0) return "field 'listT' is empty";
        if (d.listK == null || d.listK.Count == 0) return "field 'listK' is empty";
        for (int lv = 1; lv <= CheckedLevels; lv++)
        {
            if (!Covers(d.listT, lv)) return $"field 'listT' does not answer player level {lv}";
            if (!Covers(d.listK, lv)) return $"field 'listK' does not answer player level {lv}";
        }
        foreach (var row in d.listT)
            if (row.value <= 0) return $"field 'listT' has a spawn interval of {row.value} s (must be above 0)";
        if (d.dTmin > d.dTmax) return "fields 'dTmin'/'dTmax': dTmin is above dTmax";
        if (d.dTmin < 0) return "field 'dTmin' is negative";
        if (!(d.tFrenzy > 0)) return "field 'tFrenzy' must be above 0";
        if (!(d.startPoint >= 1)) return "field 'startPoint' must be at least 1";
        if (!(d.mPoint >= 1)) return "field 'mPoint' must be at least 1";
        if (d.startKill < 1) return "field 'startKill' must be at least 1";
        if (d.killRequireMax < 1) return "field 'killRequireMax' must be at least 1";
        for (int lv = 1; lv <= CheckedLevels; lv++)
        {
            double need = d.GetExpRequire(lv, lv);
            if (!(need > 0) || double.IsInfinity(need)) return $"fields 'startPoint'/'mPoint'/'startKill': the experience to pass level {lv} is {need} (must be positive)";
        }
        if (d.levelBoss < 1) return "field 'levelBoss' must be at least 1";
        if (d.newPlayerKills < 0) return "field 'newPlayerKills' is negative";
        if (d.newPlayerHunterGap < 1 || d.newPlayerHunterGap > GamePlayData.HunterGap) return $"field 'newPlayerHunterGap' must be 1 to {GamePlayData.HunterGap}";
        if (!(d.streakTMin > 0) || d.streakTStart < d.streakTMin) return "fields 'streakTStart'/'streakTMin': the streak window must be positive";
        if (d.bonusRates == null || d.bonusRates.Count == 0) return "field 'bonusRates' is empty";
        for (int i = 0; i < d.bonusRates.Count; i++)
            if (d.bonusRates[i].bonusType == BonusType.NONE || !(d.bonusRates[i].rate >= 0)) return $"field 'bonusRates[{i}]' needs a bonus type and a rate of 0 or more";
        if (d.frenzies == null || d.frenzies.Count == 0) return "field 'frenzies' is empty";
        for (int i = 0; i < d.frenzies.Count; i++)
            if (d.frenzies[i] < FrenzyType.CRAZY_DINO || d.frenzies[i] > FrenzyType.DINO_BOSS) return $"field 'frenzies[{i}]' is not a frenzy";
        if (d.dataChars == null || d.dataChars.Count == 0) return "field 'dataChars' is empty";
        for (int i = 0; i < d.dataChars.Count; i++)
        {
            var c = d.dataChars[i];
            if (c.id != 1001 + i) return $"field 'dataChars[{i}].id' is {c.id}; characters are numbered from 1001 in order";
            if (c.quality < 1) return $"field 'dataChars[{i}].quality' must be 1 or more";
            if (c.levelMax < 1) return $"field 'dataChars[{i}].levelMax' must be 1 or more";
            if (!(c.percentPer > 0)) return $"field 'dataChars[{i}].percentPer' must be above 0";
        }
        var tree = d.treeDatas;
        if (tree == null) return "field 'treeDatas' is missing";
        if (tree.prices == null || tree.prices.Count == 0) return "field 'treeDatas.prices' is empty";
        if (tree.rewards == null || tree.rewards.Count == 0) return "field 'treeDatas.rewards' is empty";
        if (tree.times == null || tree.times.Count == 0) return "field 'treeDatas.times' is empty";
        if (d.listQuest == null || d.listQuest.Count == 0) return "field 'listQuest' is empty";
        if (d.dailyRewards == null || d.dailyRewards.Count == 0) return "field 'dailyRewards' is empty";
        if (d.dataShadows == null || d.dataShadows.Count == 0) return "field 'dataShadows' is empty";
        if (d.minBonusCount > d.maxBonusCount || d.minBonus > d.maxBonus) return "fields 'minBonusCount'/'maxBonusCount'/'minBonus'/'maxBonus' are out of order";
        if (d.levelBonus < 1) return "field 'levelBonus' must be at least 1";
        return null;
    }

    static string? Hole<T>(List<T>? list, string field) where T : class
    {
        if (list == null) return $"field '{field}' is missing";
        for (int i = 0; i < list.Count; i++) if (list[i] == null) return $"field '{field}[{i}]' is empty";
        return null;
    }

    static bool Covers(List<DataByPlayerLv> rows, int lv)
    {
        for (int i = 0; i < rows.Count; i++) if (rows[i] != null && rows[i].IsOK(lv)) return true;
        return false;
    }
}
