// Stand-ins for the player-state module while it is being written on its own branch.
// They follow the names and rules that module publishes; this file is deleted when it lands.
using Tarsiel.Engine;

namespace Tarsiel.Game.State;

public enum BonusType { NONE = 0, HEART = 1, LEVEL_MAX = 2, EXP_X2 = 3, BOOM = 4, IMMORTAL = 5 }
public enum FrenzyType { NONE = 0, CRAZY_DINO = 1, METEOR_RAIN = 2, DINO_CIRCLE = 3, DINO_BOSS = 4 }

public class DataByPlayerLv
{
    public int lvMin, lvMax;
    public float value;
    public bool IsOK(int lv) => lvMin <= lv && lv <= lvMax;
}

public class DataBonusRate
{
    public BonusType bonusType;
    public float rate;
    public float time;
    public string desc = "";
}

public class DataCharactor
{
    public int id, quality, condition, levelMax, price;
    public string charName = "";
    public float bonusExpBase, kBonusExp, priceBase, kPrice, percentPer;
}

public class GamePlayData
{
    public float dTmax = 0.6f, dTmin = 0.1f, tFrenzy = 40f;
    public List<DataByPlayerLv> listT = new();
    public List<DataByPlayerLv> listK = new();
    public float streakGrowth = 0.1f, streakTStart = 3f, streakTMin = 1.2f, streakTGround = 0.2f;
    public float mPoint = 1.25f, startPoint = 10f, kKill = 1.1f, growthKill = 1.5f;
    public int startKill = 4, killRequireMax = 40, levelBoss = 5;
    public List<int> enemyIDs = new();
    public List<DataBonusRate> bonusRates = new();
    public List<FrenzyType> frenzies = new();
    public float expMeatPercentLv = 0.1f;
    public List<DataCharactor> dataChars = new();
    public int levelBonus = 30, minBonusCount = 8, maxBonusCount = 14, minBonus = 2, maxBonus = 8;

    public double GetEnemyPoint(int enemyLV, int streakCount) =>
        Math.Floor(Math.Pow(mPoint, enemyLV - 1) * startPoint * (double)(1f + streakGrowth * streakCount));

    public int GetKillRequire(int playerLV)
    {
        double v = Math.Floor(Math.Pow(playerLV - 1, kKill) * growthKill + startKill);
        int k = v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        return Math.Min(killRequireMax, k);
    }

    public float GetTimeSpwanNext(int playerLV)
    {
        foreach (var r in listT) if (r.IsOK(playerLV)) return r.value + Rand.Range(dTmin, dTmax);
        return 1f;
    }

    public int GetEnemyLevelSpwam(int playerLV, float timeFreenzy)
    {
        DataByPlayerLv? row = null;
        foreach (var r in listK) if (r.IsOK(playerLV)) { row = r; break; }
        if (row == null) return playerLV;
        float threshold = row.value * (timeFreenzy * 0.25f / tFrenzy + 0.75f);
        if (Rand.Range(0f, 100f) <= threshold) return Math.Max(1, playerLV + Rand.Range(-2, 1));
        return playerLV + Rand.Range(1, 6);
    }

    public int GetEnemyIdByLevel(int enemyLV)
    {
        if (enemyIDs.Count == 0) return 1001;
        int i = (enemyLV - 1) % enemyIDs.Count;
        if (i < 0) i += enemyIDs.Count;
        return enemyIDs[i];
    }

    public DataBonusRate? GetBonusType(bool isHeartMax, BonusType curBonusType)
    {
        var cands = new List<DataBonusRate>();
        foreach (var r in bonusRates)
        {
            if (r.time > 0 && curBonusType != BonusType.NONE) continue;
            if (isHeartMax && r.bonusType == BonusType.HEART) continue;
            cands.Add(r);
        }
        float total = 0;
        foreach (var c in cands) total += c.rate;
        float x = Rand.Range(0f, total), sum = 0;
        foreach (var c in cands) { sum += c.rate; if (x < sum) return c; }
        return null;
    }

    public DataBonusRate? GetBonusType(BonusType bonusType)
    {
        foreach (var r in bonusRates) if (r.bonusType == bonusType) return r;
        return null;
    }

    public DataCharactor? GetCharactorDataById(int id)
    {
        foreach (var c in dataChars) if (c.id == id) return c;
        return null;
    }
}

public static class GameConfig
{
    public const float TIME_IMMORTAL_REVIVE = 2f, TIME_BONUS_MIN = 10f, TIME_BONUS_MAX = 15f,
        SPECIAL_TARSIEL_SPEED = 2f, BONUS_MOVE_SPEED = 0.25f, GOLD_BREAKTHROUGH_RATE = 20f;
    public static void LogD1(string name, object[]? parameters = null) { }
    public static void LogKill(double oldTotalKill, double totalKill) { }
}

public class UserKill { public int level; public double kill; }
public class UserSkin { public int id, quality, level; public double percent, bonusExp; public bool isUse; }
public class StorageBonus { public int id, count; }
public class RankItem { public int point; public string name = ""; public string country = ""; public int rankPos; }

public class UserData
{
    public double gold;
    public List<UserKill> kills = new();
    public List<UserSkin> skins = new();
    public double totalKill;
    public int rank, stage, shadow = 1, countShowRate;
    public List<StorageBonus> bonusItems = new();

    public UserSkin? GetUserSkinById(int skinId)
    {
        foreach (var s in skins) if (s.id == skinId) return s;
        return null;
    }
}

public class DatabaseController : Behaviour
{
    public static UserData? _user;
    static DatabaseController? _instance;
    public static DatabaseController Instance => _instance ??= new GameObject("DatabaseController").AddComponent<DatabaseController>();

    public void UpdateGold(double add) { if (_user != null) _user.gold = Math.Max(0, _user.gold + add); }
    public void UpdateStage(int stage) { if (_user != null) _user.stage = stage; }
    public void UpdateKill(double totalKill, Dictionary<int, double> kills)
    {
        if (_user == null) return;
        _user.totalKill += totalKill;
        foreach (var kv in kills)
        {
            var k = _user.kills.Find(x => x.level == kv.Key);
            if (k != null) k.kill += kv.Value; else _user.kills.Add(new UserKill { level = kv.Key, kill = kv.Value });
        }
    }
    public void UpdateSkin(int skinId, double percent)
    {
        if (_user == null) return;
        var s = _user.GetUserSkinById(skinId);
        if (s != null) { if (s.percent >= 100) return; s.percent = Math.Min(100, s.percent + percent); }
        else _user.skins.Add(new UserSkin { id = skinId, percent = percent });
    }
    public void UpdateShowRate(int num) { if (_user != null) _user.countShowRate = num > 0 ? num : _user.countShowRate + 1; }
    public void InitCheckData(GamePlayData data) { }
    public double GetOfflineSeconds() => 0;
    public List<StorageBonus> GetStorageBonus() => _user?.bonusItems ?? new List<StorageBonus>();
    public int GetItemCount(BonusType type)
    {
        if (_user == null) return 0;
        foreach (var b in _user.bonusItems) if (b.id == (int)type) return b.count;
        return 0;
    }
    public RankItem GetFakePlayerRandom(bool isBoss, bool isBiger) => new RankItem { name = "Rex" };
}
