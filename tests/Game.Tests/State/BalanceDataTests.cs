/*
 * Checks the balance rules twice: on a small hand-made table whose results can be worked out by
 * hand, and on the shipped balance file. Random draws go through a scripted source, so a test
 * fixes a draw at the low end, the top or an exact number before it calls a rule. Later tests
 * break the shipped text one field at a time and expect the loader, and the game start, to name
 * that field. The last one checks the ladder against the name list and the flag codes.
 */
using System.Text.RegularExpressions;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.State;
using Tarsiel.Game;
using Tarsiel.Game.Startup;

namespace Game.Tests.State;

sealed class RecordingAnalytics : IGameAnalytics
{
    public readonly List<string> events = new();
    /// <summary>
    /// Play time in seconds, set by the test to stand before or after the first day.
    /// </summary>
    public float playTime;
    public void Log(string eventName, object?[]? parameters) => events.Add(eventName);
    public float GetTimePlay() => playTime;
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the engine, random
/// source, analytics and current balance are static.
/// </summary>
[Collection("engine")]
public sealed class BalanceDataTests : IDisposable
{
    readonly ScriptedRandom _random = new();
    public BalanceDataTests() { EngineLoop.ResetAll(); Rand.Source = _random; Log.Quiet = true; }
    public void Dispose() => Log.Quiet = false;

    /// <summary>
    /// Read once and shared. Strings cannot change, so each test that breaks the text works on its
    /// own copy.
    /// </summary>
    static readonly string AssetText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameAssets.BalanceFile));

    /// <summary>
    /// Builds a new table on each call, so a test may change it freely. Rows cover levels 1 to 10
    /// only, which lets tests step past the end. The braces after the list names add to lists the
    /// object already holds; they do not create new ones.
    /// </summary>
    static GamePlayData Small() => new()
    {
        dTmin = 0.2f, dTmax = 0.8f, tFrenzy = 40,
        listT = { new DataByPlayerLv { lvMin = 1, lvMax = 10, value = 1.5f } },
        listK = { new DataByPlayerLv { lvMin = 1, lvMax = 10, value = 80 } },
        streakGrowth = 0.1f, streakTStart = 3, streakTMin = 1, streakTGround = 0.5f,
        mPoint = 1.5f, startPoint = 10.7f, kKill = 1.2f, startKill = 5, growthKill = 2, killRequireMax = 40,
        enemyIDs = { 1, 2, 3 },
        bonusRates =
        {
            new DataBonusRate { bonusType = BonusType.HEART, rate = 10, time = 0 },
            new DataBonusRate { bonusType = BonusType.EXP_X2, rate = 30, time = 15, desc = "x2 for {0}s" },
            new DataBonusRate { bonusType = BonusType.BOOM, rate = 20, time = 0 },
        },
        frenzies = { FrenzyType.CRAZY_DINO },
        treeDatas = new DataTree { prices = { 1, 2, 3 }, rewards = { 10, 20, 30 }, times = { 60, 120, 180 } },
    };

    [Fact]
    public void Points_and_kill_requirements_follow_their_curves_and_caps()
    {
        var d = Small();
        // The first level with no streak has no growth: 10.7 rounds down to 10.
        Assert.Equal(10, d.GetEnemyPoint(1, 0));
        Assert.Equal(33, d.GetEnemyPoint(3, 4));   // floor(1.5² × 10.7 × 1.4) = floor(33.705)
        Assert.Equal(5, d.GetKillRequire(1));
        Assert.Equal(7, d.GetKillRequire(2));
        // The curve is far above the limit here, so killRequireMax holds it at 40. Level 0 below
        // gets the same 5 as level 1.
        Assert.Equal(40, d.GetKillRequire(100000));
        Assert.Equal(5, d.GetKillRequire(0));
        Assert.Equal(144, d.GetExpRequire(2, 3));  // 16 points (floor 16.05) × 9 kills (floor(2^1.2 × 2 + 5) = floor 9.59)
        Assert.Equal(3f, d.GetStreakTime(1));
        // Falling 0.5 s per streak step from 3 s would go below zero by 10, so streakTMin holds it
        // at 1 s.
        Assert.Equal(1f, d.GetStreakTime(10));
        // The value is a float, so it is compared to six decimals.
        Assert.Equal(0.3, d.GetStreakBonus(3), 6);
    }

    [Fact]
    public void Spawn_timing_and_enemy_levels_stay_in_their_ranges()
    {
        var d = Small();
        _random.floats = (a, b) => b;
        Assert.Equal(2.3, d.GetTimeSpwanNext(4), 5);   // the row's 1.5 s plus the top of the 0.2-0.8 s draw
        // Level 11 has no row and answers exactly 1 s, even with the draw at its top.
        Assert.Equal(1f, d.GetTimeSpwanNext(11));

        _random.floats = (a, b) => 60f;   // threshold is 60 with the countdown at 0
        _random.ints = (a, _) => a;
        // The low end of the weaker range is two levels down, 5 - 2 = 3, but for level 1 it stops
        // at 1.
        Assert.Equal(1, d.GetEnemyLevelSpwam(1, 0));
        Assert.Equal(3, d.GetEnemyLevelSpwam(5, 0));
        _random.floats = (a, b) => 60.01f;
        // Just over the threshold the enemy is stronger than the player, starting one level up: 5
        // + 1 = 6.
        Assert.Equal(6, d.GetEnemyLevelSpwam(5, 0));
        Assert.Equal(3, d.GetEnemyLevelSpwam(5, 40)); // a full countdown raises the threshold to 80
        // Level 42 lies outside the listK rows, so the enemy gets the player's own level.
        Assert.Equal(42, d.GetEnemyLevelSpwam(42, 0));
        _random.ints = (_, b) => b - 1;
        _random.floats = (a, b) => 100f;
        // The top of the stronger range is five levels up, 5 + 5 = 10; the new-player gap of 2
        // cuts that to 7.
        Assert.Equal(10, d.GetEnemyLevelSpwam(5, 0));
        // A new player's hunters come at most newPlayerHunterGap levels above.
        d.newPlayerHunterGap = 2;
        Assert.Equal(10, d.GetEnemyLevelSpwam(5, 0));
        Assert.Equal(7, d.GetEnemyLevelSpwam(5, 0, newPlayer: true));

        // Three ids repeat over the levels. Level 4 wraps to the first id with loop number 1,
        // while level 3 is still the last id of loop 0.
        Assert.Equal(1, d.GetEnemyIdByLevel(4));
        Assert.Equal(3, d.GetEnemyIdByLevel(3));
        Assert.Equal(1, d.GetEnemyLoopNumber(4));
        Assert.Equal(0, d.GetEnemyLoopNumber(3));
    }

    [Fact]
    public void The_bonus_draw_leaves_out_hearts_when_full_and_timed_bonuses_while_one_runs()
    {
        var d = Small();
        var seen = new HashSet<BonusType>();
        // Sweeps the draw from the bottom to the top of its range in 101 steps, so that each row
        // gets its turn. Null is allowed, since a draw may land past the rows.
        for (int i = 0; i <= 100; i++)
        {
            float k = i / 100f;
            _random.floats = (a, b) => a + (b - a) * k;
            var full = d.GetBonusType(true, BonusType.NONE);
            if (full != null) { Assert.NotEqual(BonusType.HEART, full.bonusType); seen.Add(full.bonusType); }
            var running = d.GetBonusType(false, BonusType.LEVEL_MAX);
            if (running != null) Assert.True(running.time <= 0);
        }
        // Proves that the sweep really reached both remaining bonuses, and that the checks above
        // did not pass on nulls alone.
        Assert.Equal(new HashSet<BonusType> { BonusType.EXP_X2, BonusType.BOOM }, seen);

        _random.floats = (a, b) => b;
        // The rates add up to 60, and a draw at the top of the range falls beyond them, so there
        // is no bonus.
        Assert.Null(d.GetBonusType(false, BonusType.NONE));
        _random.floats = (a, b) => a;
        Assert.Equal(BonusType.HEART, d.GetBonusType(false, BonusType.NONE)!.bonusType);
        Assert.Equal("x2 for 15s", d.GetBonusType(BonusType.EXP_X2)!.GetDesc());
        Assert.Null(d.GetBonusType(BonusType.IMMORTAL));
    }

    /// <summary>
    /// One bad entry spoils the whole text: "1,,2" ends as 1 alone, not 1 and 2. Spaces around
    /// numbers and repeats are accepted, while 0 and 5 are refused.
    /// </summary>
    [Theory]
    [InlineData("4,3,2,1", new[] { 4, 3, 2, 1 })]
    [InlineData(" 2, 2 ", new[] { 2, 2 })]
    [InlineData("1,x", new[] { 1 })]
    [InlineData("", new[] { 1 })]
    [InlineData("0,1", new[] { 1 })]
    [InlineData("5", new[] { 1 })]
    [InlineData("1,,2", new[] { 1 })]
    public void The_frenzy_pool_takes_only_lists_of_real_frenzies(string text, int[] expected)
    {
        var d = Small();
        d.SetFrenzyList(text);
        Assert.Equal(expected, d.frenzies.Select(f => (int)f));
    }

    [Fact]
    public void Table_rows_answer_their_last_entry_past_the_end()
    {
        var d = Small();
        Assert.Equal(180, d.treeDatas.GetTime(99));
        // A negative index also answers the last entry, not the first. Valid indexes count from 0,
        // so reward 1 is 20.
        Assert.Equal(3, d.treeDatas.GetPrice(-1));
        Assert.Equal(20, d.treeDatas.GetReward(1));
        var c = new DataCharactor { bonusExpBase = 5, kBonusExp = 1.5f, priceBase = 200, kPrice = 150 };
        // The bonus grows from the level before, 5 + 1.5 × 2 = 8, while the price below counts the
        // full level, 200 + 150 × 3 = 650.
        Assert.Equal(8f, c.GetExpBonus(3));
        Assert.Equal(650f, c.GetPriceUpgrade(3));
    }

    /// <summary>
    /// The cases sit on both sides of the points where the step width changes. From 1999 to 2000
    /// kills the index goes from 43 straight to 50.
    /// </summary>
    [Theory]
    [InlineData(99, 9)]
    [InlineData(100, 10)]
    [InlineData(299, 19)]
    [InlineData(300, 20)]
    [InlineData(999, 33)]
    [InlineData(1000, 34)]
    [InlineData(1999, 43)]
    [InlineData(2000, 50)]
    public void Kill_milestones_map_lifetime_kills_to_indexes(int kills, int index) => Assert.Equal(index, GameConfig.GetK(kills));

    [Fact]
    public void Crossing_milestones_logs_each_once_and_first_day_events_stop_after_a_day()
    {
        var a = new RecordingAnalytics { playTime = 100 };
        GameConfig.analytics = a;
        GameConfig.LogKill(1990, 2005);
        // Going from 1990 to 2005 kills moves the index from 43 to 50, and the seven indexes 44 to
        // 50 are each logged, the first-day event ahead of the plain one.
        Assert.Equal(Enumerable.Range(44, 7).SelectMany(i => new[] { $"kill_{i}_d1", $"kill_{i}" }), a.events);
        a.events.Clear();
        // An unchanged count crosses nothing and must add no event, which the final list confirms.
        GameConfig.LogKill(50, 50);
        // One second past a day of 86400 s, so kill_1 comes without its _d1 twin.
        a.playTime = 86401;
        GameConfig.LogKill(5, 12);
        Assert.Equal(new[] { "kill_1" }, a.events);
    }

    [Fact]
    public void The_shipped_balance_data_loads_and_plays_well()
    {
        Assert.True(GameBalance.TryLoad(AssetText, out var d, out var err), err);
        // A new player passes level 1 within about 15 seconds: startKill kills at the level-1 spawn pace.
        float pace = d!.listT[0].value + (d.dTmin + d.dTmax) / 2;
        Assert.InRange(d.GetKillRequire(1) * pace, 6, 15);
        // Each level asks a little more than the one before, and stages are a handful of levels.
        for (int lv = 1; lv < 60; lv++) Assert.True(d.GetExpRequire(lv + 1, lv + 1) > d.GetExpRequire(lv, lv));
        Assert.InRange(d.levelBoss, 3, 10);
        Assert.Equal(SpeciesPalette.All.Length, d.enemyIDs.Count);
        Assert.Equal(SpeciesPalette.All.Select(s => s.name), d.dataChars.Select(c => c.charName));
        Assert.Equal(FrenzyType.CRAZY_DINO, d.frenzies[0]);
        Assert.Equal(7, d.dailyRewards.Count);
        // A reward of 0 stands for no character and is skipped; other values must be the id of a
        // known one.
        Assert.All(d.dailyRewards.Where(r => r.reward != 0), r => Assert.NotNull(d.GetCharactorDataById(r.reward)));
        Assert.Equal(10, d.dataShadows.Count);
        // A leftover {0} would mean that the time was never filled into the description.
        Assert.All(d.bonusRates.Where(b => b.time > 0), b => Assert.DoesNotContain("{0}", b.GetDesc()));
    }

    /// <summary>
    /// Each case edits the shipped text by pattern, then names the field the message must contain.
    /// They cover empty lists, a level range cut short, numbers out of range, a wrong type, a null
    /// entry, a bonus name used as a frenzy, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("\"enemyIDs\": \\[[^\\]]*\\]", "\"enemyIDs\": []", "enemyIDs")]
    [InlineData("\"lvMax\": 99999,\\s*\"value\": 74", "\"lvMax\": 56, \"value\": 74", "listK")]
    [InlineData("\"startKill\": 5", "\"startKill\": 0", "startKill")]
    [InlineData("\"times\": \\[[^\\]]*\\]", "\"times\": []", "treeDatas.times")]
    [InlineData("\"levelBoss\": 5", "\"levelBoss\": \"five\"", "levelBoss")]
    [InlineData("\"frenzies\": \\[", "\"frenzies\": [\"HEART\",", "frenzies")]
    [InlineData("\"listQuest\": \\[", "\"listQuest\": [null,", "listQuest")]
    [InlineData("\"newPlayerHunterGap\": 2", "\"newPlayerHunterGap\": 0", "newPlayerHunterGap")]
    [InlineData("\"newPlayerKills\": 100", "\"newPlayerKills\": -1", "newPlayerKills")]
    [InlineData("^\\{", "{ oops", "")]
    public void A_broken_balance_file_is_refused_with_a_message_naming_the_field(string pattern, string replacement, string field)
    {
        var broken = Regex.Replace(AssetText, pattern, replacement);
        // Catches a pattern that no longer matches the shipped file, since the case would then
        // test unbroken data.
        Assert.NotEqual(AssetText, broken);
        Assert.False(GameBalance.TryLoad(broken, out var d, out var err));
        Assert.Null(d);
        Assert.Contains(field, err);
    }

    [Fact]
    public void A_broken_balance_file_stops_the_start_on_a_screen_that_names_the_field()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarsiel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, GameAssets.BalanceFile), AssetText.Replace("\"levelBoss\": 5", "\"levelBoss\": 0"));
        // Root and current balance are static, so both are kept here and put back in the finally
        // block even when an assert fails.
        var oldRoot = GameAssets.root;
        var oldData = GameBalance.Current;
        try
        {
            EngineLoop.ResetAll();
            GameAssets.root = dir;
            var startup = new GameStartup(new GameOptions { headless = true, flags = GameModules.AllFlags }, new Mox.Engine.Headless.HeadlessBackend());
            // Register does not throw on bad data; it points the start scene at the error screen
            // instead.
            new StateModule().Register(startup);
            Assert.Equal(StateModule.StartErrorScene, startup.startScene);
            SceneManager.LoadScene(startup.startScene);
            // Single fails unless exactly one text named "Message" sits directly under the canvas
            // root.
            var message = GameObject.FindObjectOfType<Mox.Engine.UI.UICanvas>()!.root.Children
                .OfType<Mox.Engine.UI.UIText>().Single(t => t.name == "Message").text;
            Assert.Contains("levelBoss", message);
        }
        finally
        {
            GameAssets.root = oldRoot;
            GameBalance.Current = oldData;
            EngineLoop.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_ladder_has_hundreds_of_named_players_from_every_flagged_country_with_points_rising_to_the_last_line()
    {
        var names = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameAssets.PlayerNamesFile)).Split('|').ToHashSet();
        var rank = RankData.Parse(StateFixture.Ladder);
        Assert.True(rank.datas.Count >= 300);
        Assert.All(rank.datas, r => Assert.Contains(r.name, names));
        Assert.All(rank.datas, r => Assert.Contains(r.country, FlagPainter.Codes));
        // Each entry must have strictly more points than the next, so the parsed list runs from
        // highest to lowest and ties fail.
        for (int i = 1; i < rank.datas.Count; i++) Assert.True(rank.datas[i - 1].point > rank.datas[i].point);
        Assert.True(rank.datas.Select(r => r.country).Distinct().Count() >= 30);
        // Applies to the whole name list, not just to the names used on the ladder; an empty name
        // between two bars would fail here.
        Assert.All(names, n => Assert.Matches("^[A-Za-z0-9_.]{3,16}$", n));
    }
}
