namespace Tarsiel.Game.State;

/// <summary>
/// Built-in balance values for an arena started without the balance data file (development builds
/// and tools). They pass the same checks as the shipped file.
/// </summary>
public static class DefaultBalance
{
    public static GamePlayData Create()
    {
        var d = new GamePlayData
        {
            dTmax = 0.5f, dTmin = 0f, tFrenzy = 45f,
            streakGrowth = 0.1f, streakTStart = 3f, streakTMin = 1.2f, streakTGround = 0.25f,
            mPoint = 1.3f, startPoint = 10f, kKill = 1.15f, startKill = 5, growthKill = 1.4f, killRequireMax = 45,
            levelBoss = 5, expMeatPercentLv = 0.08f,
            levelBonus = 25, minBonusCount = 8, maxBonusCount = 14, minBonus = 2, maxBonus = 8,
        };
        d.listT.Add(new DataByPlayerLv { lvMin = 1, lvMax = 3, value = 1.2f });
        d.listT.Add(new DataByPlayerLv { lvMin = 4, lvMax = 10, value = 0.9f });
        d.listT.Add(new DataByPlayerLv { lvMin = 11, lvMax = 9999, value = 0.7f });
        d.listK.Add(new DataByPlayerLv { lvMin = 1, lvMax = 5, value = 80f });
        d.listK.Add(new DataByPlayerLv { lvMin = 6, lvMax = 9999, value = 70f });
        for (int i = 1; i <= 10; i++) d.enemyIDs.Add(i);
        d.bonusRates.Add(new DataBonusRate { bonusType = BonusType.HEART, rate = 20, time = 0, desc = "Refill your hearts" });
        d.bonusRates.Add(new DataBonusRate { bonusType = BonusType.LEVEL_MAX, rate = 20, time = 8, desc = "Eat anything for {0}s" });
        d.bonusRates.Add(new DataBonusRate { bonusType = BonusType.EXP_X2, rate = 25, time = 12, desc = "Double experience for {0}s" });
        d.bonusRates.Add(new DataBonusRate { bonusType = BonusType.BOOM, rate = 15, time = 0, desc = "Blast every dinosaur" });
        d.bonusRates.Add(new DataBonusRate { bonusType = BonusType.IMMORTAL, rate = 20, time = 8, desc = "Shielded for {0}s" });
        d.frenzies.Add(FrenzyType.CRAZY_DINO);
        d.frenzies.Add(FrenzyType.DINO_CIRCLE);
        d.frenzies.Add(FrenzyType.METEOR_RAIN);
        d.frenzies.Add(FrenzyType.DINO_BOSS);
        for (int i = 0; i < 10; i++)
            d.dataChars.Add(new DataCharactor
            {
                id = 1001 + i, quality = 1 + i / 3, levelMax = 10, charName = "Dino" + (i + 1),
                bonusExpBase = 2 + i, kBonusExp = 1, price = 500 * (i + 1), priceBase = 200, kPrice = 150, percentPer = 10,
            });
        d.treeDatas.prices.Add(100); d.treeDatas.rewards.Add(300); d.treeDatas.times.Add(600); d.treeDatas.bonus = 2;
        d.listQuest.Add(new DataQuest { id = 1, typeQuest = GameQuest.TOTAL_KILL, des = "Eat 50 dinosaurs", condition = 50, count = 200 });
        d.dailyRewards.Add(new DataDailyReward { id = 1, reward = 0, count = 100 });
        d.dataShadows.Add(new DataShadow { id = 1, rank = 9999 });
        return d;
    }
}
