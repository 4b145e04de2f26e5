namespace Tarsiel.Game.State;

/// <summary>
/// The saved player record. Fields are written to "user.dino" as JSON keys in this order,
/// so do not reorder or rename them.
/// </summary>
public sealed class UserData
{
    public double gold;
    public bool removeAds;
    public bool removeVideoAds;
    public List<UserKill>? kills = new();
    public List<UserSkin>? skins = new();
    public double totalKill;
    /// <summary>1-based ladder position; 0 = not yet placed.</summary>
    public int rank;
    public int stage;
    public int collection;
    public int shadow = 1;
    public string country = "US";
    public bool isShowRate;
    public int countShowRate;
    /// <summary>"yyyyMMddHHmmss", local time.</summary>
    public string lastSignin = "";
    /// <summary>"yyyyMMddHHmmss", local time.</summary>
    public string lastSignout = "";
    public UserTree? userTree = new();
    /// <summary>Absent (null) until the gameplay scene creates it from the quest table.</summary>
    public List<UserQuest>? quests;
    public List<QuestInfo>? questInfo = new();
    public List<StorageBonus>? bonusItems = new();

    /// <summary>The highest enemy level among the lifetime kills; 0 when there are none.</summary>
    public int UserKillLvMax()
    {
        int max = 0;
        if (kills == null) return 0;
        for (int i = 0; i < kills.Count; i++)
            if (kills[i] != null && kills[i].level > max) max = kills[i].level;
        return max;
    }

    public UserSkin? GetUserSkinById(int skinId)
    {
        if (skins == null) return null;
        for (int i = 0; i < skins.Count; i++)
            if (skins[i] != null && skins[i].id == skinId) return skins[i];
        return null;
    }
}

/// <summary>State of the idle gold tree.</summary>
public sealed class UserTree
{
    /// <summary>Harvests today; the row index into the tree table.</summary>
    public int index;
    public double gold;
    /// <summary>Growing time in seconds chosen at planting.</summary>
    public double time;
    /// <summary>Planting time, "yyyyMMddHHmmss"; "" when nothing is planted.</summary>
    public string lastPlant = "";
}

public sealed class UserKill
{
    public int level;
    public double kill;
}

public sealed class UserSkin
{
    public int id;
    public int quality;
    /// <summary>Unlock progress, 0 to 100 (a first grant may be stored above 100).</summary>
    public double percent;
    public double bonusExp;
    /// <summary>Upgrade level; 0 = locked, 1 = just unlocked.</summary>
    public int level;
    public bool isUse;
}

public sealed class UserQuest
{
    public int id;
    /// <summary>When the reward was last taken, "yyyyMMddHHmmss".</summary>
    public string timeRecieved = "";
}

/// <summary>A per-day counter. Ids: 1 = daily-reward claims, 2 = kills, 3 = rewarded ads watched.</summary>
public sealed class QuestInfo
{
    public const int ID_LOGIN = 1, ID_KILL = 2, ID_ADS = 3;

    public int id;
    public double count;
    /// <summary>The day the count belongs to, "yyyyMMdd".</summary>
    public string timeUpdate = GameTime.Yesterday().ToString(GameTime.DayFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds to today's count, or restarts it when the stored day is over.</summary>
    public void UpdateCount(double countToday)
    {
        var now = GameTime.Now;
        int days = GameTime.TryParseDay(timeUpdate, out var day) ? (int)(now - day).TotalDays : int.MaxValue;
        if (days <= 0) count += countToday;
        else count = countToday;
        SetDay(now);
    }

    /// <summary>The day stamp, made again only when the day changed.</summary>
    void SetDay(DateTime now)
    {
        Span<char> day = stackalloc char[16];
        if (timeUpdate != null && now.TryFormat(day, out int n, GameTime.DayFormat, System.Globalization.CultureInfo.InvariantCulture)
            && day[..n].SequenceEqual(timeUpdate)) return;
        timeUpdate = GameTime.DayText(now);
    }

    /// <summary>Counter 1: one more claim, never restarted by a new day.</summary>
    public void UpdateCountDailyQuest()
    {
        count += 1;
        timeUpdate = GameTime.DayText(GameTime.Now);
    }
}

/// <summary>Stored in-run bonus items of one type.</summary>
public sealed class StorageBonus
{
    /// <summary>A <see cref="BonusType"/> value.</summary>
    public int id;
    public int count;
}
