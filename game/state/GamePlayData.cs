using System.Globalization;
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.State;

/// <summary>
/// Every tuning number of a run and every meta table, loaded from the balance data file at start-up
/// (see <see cref="GameBalance"/>). Field order follows the data file.
/// </summary>
public sealed class GamePlayData
{
    /// <summary>Upper end of the random extra added to each spawn interval, seconds.</summary>
    public float dTmax;
    /// <summary>Lower end of that random extra, seconds.</summary>
    public float dTmin;
    /// <summary>Length of the frenzy countdown, seconds; also scales the enemy-level draw.</summary>
    public float tFrenzy;
    /// <summary>Base spawn interval in seconds by player level.</summary>
    public List<DataByPlayerLv> listT = new();
    /// <summary>Percent chance that a spawned enemy is not above the player's level, by player level.</summary>
    public List<DataByPlayerLv> listK = new();
    public float streakGrowth;
    public float streakTStart;
    public float streakTMin;
    public float streakTGround;
    /// <summary>Growth factor of enemy points per enemy level.</summary>
    public float mPoint;
    /// <summary>Points of a level-1 enemy.</summary>
    public float startPoint;
    public float kKill;
    public int startKill;
    public float growthKill;
    public int killRequireMax;
    /// <summary>Player levels per stage.</summary>
    public int levelBoss;
    /// <summary>Dinosaur ids in level order; level L uses entry (L - 1) mod count.</summary>
    public List<int> enemyIDs = new();
    public List<DataBonusRate> bonusRates = new();
    /// <summary>Frenzy pool; entry 0 is a new player's first frenzy.</summary>
    public List<FrenzyType> frenzies = new();
    /// <summary>Share of the level's experience requirement that a meat pickup without its own value gives.</summary>
    public float expMeatPercentLv;
    public List<DataCharactor> dataChars = new();
    public DataTree treeDatas = new();
    public List<DataQuest> listQuest = new();
    public List<DataDailyReward> dailyRewards = new();
    /// <summary>Kills that trigger a gold shower.</summary>
    public int levelBonus;
    public int minBonusCount;
    public int maxBonusCount;
    public int minBonus;
    public int maxBonus;
    public List<DataShadow> dataShadows = new();
    /// <summary>
    /// A new player's first runs: while the player's kills over all runs are below this, a dinosaur that hunts the
    /// player comes at most <see cref="newPlayerHunterGap"/> levels above it, so one bite does not end a beginner's
    /// run. 0 leaves every player to the usual gap of up to 5.
    /// </summary>
    public int newPlayerKills;
    /// <summary>The most levels above the player a hunter comes during a new player's first runs (1 to 5).</summary>
    public int newPlayerHunterGap = HunterGap;

    /// <summary>The most levels above the player a hunter comes.</summary>
    public const int HunterGap = 5;

    [NonSerialized] readonly List<DataBonusRate> _candidates = new(8);

    /// <summary>Points (experience) of one enemy of that level at that streak.</summary>
    public double GetEnemyPoint(int enemyLV, int streakCount)
    {
        double pow = Math.Pow(mPoint, enemyLV - 1);
        float streak = 1f + streakGrowth * streakCount;
        return Math.Floor(pow * startPoint * (double)streak);
    }

    /// <summary>Kills of level-P enemies needed to pass level P, capped at killRequireMax.</summary>
    public int GetKillRequire(int playerLV)
    {
        if (playerLV < 1) playerLV = 1;
        double v = Math.Floor(Math.Pow(playerLV - 1, kKill) * growthKill + startKill);
        int n = double.IsNaN(v) ? startKill : v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        return Math.Min(killRequireMax, n);
    }

    public double GetExpRequire(int enemyLV, int playerLV) => GetEnemyPoint(enemyLV, 0) * GetKillRequire(playerLV);

    /// <summary>Seconds until the next spawn: the level's base interval plus a random extra; 1 s when no row applies.</summary>
    public float GetTimeSpwanNext(int playerLV)
    {
        var row = FindRow(listT, playerLV);
        if (row == null) return 1f;
        return row.value + Rand.Range(dTmin, dTmax);
    }

    /// <summary>Level of the next spawned enemy, given the run's frenzy countdown in seconds.</summary>
    /// <summary>
    /// The level of the next enemy: mostly one the player can eat (listK's share, more as the frenzy nears), else a
    /// hunter up to 5 levels above, or up to <see cref="newPlayerHunterGap"/> above for a new player.
    /// </summary>
    public int GetEnemyLevelSpwam(int playerLV, float timeFreenzy, bool newPlayer = false)
    {
        var row = FindRow(listK, playerLV);
        if (row == null) return playerLV;
        float factor = tFrenzy > 0 ? timeFreenzy * 0.25f / tFrenzy + 0.75f : 1f;
        float threshold = row.value * factor;
        float r = Rand.Range(0f, 100f);
        if (r <= threshold)
        {
            int level = playerLV + Rand.Range(-2, 1);
            return level < 1 ? 1 : level;
        }
        int gap = newPlayer ? Math.Clamp(newPlayerHunterGap, 1, HunterGap) : HunterGap;
        return playerLV + Rand.Range(1, gap + 1);
    }

    public int GetEnemyIdByLevel(int enemyLV)
    {
        int n = enemyIDs.Count;
        if (n == 0) return 0;
        int i = (enemyLV - 1) % n;
        if (i < 0) i += n;
        return enemyIDs[i];
    }

    /// <summary>How many times the model list has wrapped at that level.</summary>
    public int GetEnemyLoopNumber(int enemyLV)
    {
        int n = enemyIDs.Count;
        if (n == 0 || enemyLV < 1) return 0;
        return (enemyLV - 1) / n;
    }

    public float GetStreakTime(int streakCount) => MathF.Max(streakTMin, streakTStart - streakTGround * (streakCount - 1));

    public float GetStreakBonus(int streakCount) => streakGrowth * streakCount;

    /// <summary>
    /// A weighted random bonus row. No second timed bonus while one runs (cur not NONE),
    /// no HEART when the hearts are full. Null when nothing can be drawn; the caller retries later.
    /// </summary>
    public DataBonusRate? GetBonusType(bool isHeartMax, BonusType curBonusType)
    {
        _candidates.Clear();
        float total = 0;
        for (int i = 0; i < bonusRates.Count; i++)
        {
            var b = bonusRates[i];
            if (b == null) continue;
            if (curBonusType != BonusType.NONE && b.time > 0) continue;
            if (isHeartMax && b.bonusType == BonusType.HEART) continue;
            _candidates.Add(b);
            total += b.rate;
        }
        if (_candidates.Count == 0 || total <= 0) return null;
        float r = Rand.Range(0f, total);
        float sum = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            sum += _candidates[i].rate;
            if (r < sum) { var hit = _candidates[i]; _candidates.Clear(); return hit; }
        }
        _candidates.Clear();
        return null;
    }

    /// <summary>The first row of that bonus type, or null.</summary>
    public DataBonusRate? GetBonusType(BonusType bonusType)
    {
        for (int i = 0; i < bonusRates.Count; i++)
            if (bonusRates[i] != null && bonusRates[i].bonusType == bonusType) return bonusRates[i];
        return null;
    }

    public DataCharactor? GetCharactorDataById(int id)
    {
        for (int i = 0; i < dataChars.Count; i++)
            if (dataChars[i] != null && dataChars[i].id == id) return dataChars[i];
        return null;
    }

    /// <summary>
    /// Replaces the frenzy pool from a comma-separated list of frenzy numbers (remote configuration).
    /// Empty text, a piece that is not a number, or a number that is not a real frenzy (1 to 4) leaves it unchanged.
    /// </summary>
    public void SetFrenzyList(string? frenzyList)
    {
        if (string.IsNullOrEmpty(frenzyList)) return;
        var pieces = frenzyList.Split(',');
        var list = new List<FrenzyType>(pieces.Length);
        foreach (var p in pieces)
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return;
            if (v < (int)FrenzyType.CRAZY_DINO || v > (int)FrenzyType.DINO_BOSS) return;
            list.Add((FrenzyType)v);
        }
        frenzies = list;
    }

    /// <summary>Gives every character row its icon from the image registry.</summary>
    public void AttachIcons(AssetStaticController assets)
    {
        foreach (var c in dataChars)
            if (c != null) c.icon = assets.GetSpriteDino(c.id - 1000);
    }

    static DataByPlayerLv? FindRow(List<DataByPlayerLv> rows, int lv)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] != null && rows[i].IsOK(lv)) return rows[i];
        return null;
    }
}

/// <summary>A value for a range of player levels (both ends included).</summary>
public sealed class DataByPlayerLv
{
    public int lvMin;
    public int lvMax;
    public float value;

    public bool IsOK(int lv) => lvMin <= lv && lv <= lvMax;
}

public sealed class DataBonusRate
{
    public BonusType bonusType;
    /// <summary>Draw weight.</summary>
    public float rate;
    /// <summary>Seconds the bonus lasts; 0 or less = instant.</summary>
    public float time;
    /// <summary>Description; "{0}" stands for the duration.</summary>
    public string desc = "";

    // The description as shown, made again only when the row changes.
    [NonSerialized] string? _shown, _shownFrom;
    [NonSerialized] float _shownTime;

    public string GetDesc()
    {
        if (!(time > 0) || desc == null) return desc ?? "";
        if (_shown == null || !ReferenceEquals(_shownFrom, desc) || _shownTime != time)
        {
            _shown = desc.Replace("{0}", time.ToString("F0", CultureInfo.InvariantCulture));
            _shownFrom = desc;
            _shownTime = time;
        }
        return _shown;
    }
}

public sealed class DataCharactor
{
    /// <summary>Character id: 1001 and up, five per collection.</summary>
    public int id;
    /// <summary>Quality class, 1-based.</summary>
    public int quality;
    public int condition;
    public string charName = "";
    public int levelMax;
    /// <summary>The character's icon, attached from the image registry at start-up.</summary>
    [NonSerialized] public Sprite? icon;
    /// <summary>Experience bonus in percent at upgrade level 1.</summary>
    public float bonusExpBase;
    /// <summary>Experience bonus added per further level.</summary>
    public float kBonusExp;
    /// <summary>Gold price to unlock.</summary>
    public int price;
    public float priceBase;
    public float kPrice;
    /// <summary>Unlock progress in percent granted per unlock step.</summary>
    public float percentPer;

    public float GetExpBonus(int level) => bonusExpBase + kBonusExp * (level - 1);
    public float GetPriceUpgrade(int level) => priceBase + kPrice * level;
}

/// <summary>The gold-tree table, indexed by the tree's harvest count of the day.</summary>
public sealed class DataTree
{
    public List<float> prices = new();
    public List<float> rewards = new();
    public List<float> times = new();
    /// <summary>Multiplier of a harvest collected through a rewarded ad.</summary>
    public float bonus;

    public float GetPrice(int index) => Pick(prices, index);
    public float GetReward(int index) => Pick(rewards, index);
    public float GetTime(int index) => Pick(times, index);

    static float Pick(List<float> list, int i)
    {
        if (list == null || list.Count == 0) return 0;
        return i >= 0 && i < list.Count ? list[i] : list[^1];
    }
}

public sealed class DataQuest
{
    public int id;
    public GameQuest typeQuest;
    public string des = "";
    /// <summary>Target count.</summary>
    public int condition;
    /// <summary>Reward kind; NONE = gold.</summary>
    public BonusType typeBonus;
    /// <summary>Reward amount.</summary>
    public int count;
    public bool isAds;
}

public sealed class DataDailyReward
{
    public int id;
    /// <summary>A character id unlocked fully, or 0 for gold.</summary>
    public int reward;
    /// <summary>Gold when reward is 0.</summary>
    public int count;
}

public sealed class DataShadow
{
    public int id;
    /// <summary>The ladder position the player must reach, or better.</summary>
    public int rank;
    public Vector3 size;
    public Vector3 pos;
    public Vector3 rotate;
}
