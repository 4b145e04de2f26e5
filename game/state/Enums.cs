namespace Tarsiel.Game.State;

/// <summary>In-run bonus kinds. NONE also stands for gold where a reward type is expected.</summary>
public enum BonusType
{
    NONE = 0,
    HEART = 1,
    LEVEL_MAX = 2,
    EXP_X2 = 3,
    BOOM = 4,
    IMMORTAL = 5,
}

public enum FrenzyType
{
    NONE = 0,
    CRAZY_DINO = 1,
    METEOR_RAIN = 2,
    DINO_CIRCLE = 3,
    DINO_BOSS = 4,
}

public enum GameQuest
{
    NONE = 0,
    COIN_FREE = 1,
    VIEW_ADS = 2,
    TOTAL_KILL = 3,
}

public static class BonusTypeNames
{
    static readonly string[] Lower = { "none", "heart", "level_max", "exp_x2", "boom", "immortal" };

    /// <summary>The member name in lower case, as analytics events want it (EXP_X2 gives "exp_x2").</summary>
    public static string ToLowerName(this BonusType t)
        => (uint)t < (uint)Lower.Length ? Lower[(int)t] : ((int)t).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
