/*
 * Plays kills, coins, meat and level-ups and checks what they do to experience, level, floor size,
 * gold and the player record. Arena starts a quiet run, if wanted with fake popups registered
 * under the keys the game opens. Tests either put an enemy within the player's reach and step a
 * frame, so that the kill comes from normal play, or call the run's methods directly. A fake level
 * offer just keeps its callback; the level does not rise until the test calls it. The record and
 * services are static, hence the "engine" collection.
 */
using System.Numerics;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

[Collection("engine")]
public class KillsAndLevelsTests
{
    /// <summary>
    /// Stores what the run passes in and answers nothing by itself, so a test can inspect the state
    /// while the offer is open. The counter shows when the same object is opened again.
    /// </summary>
    sealed class Breakthrough : IBreakthroughScreen
    {
        public int levelNew, levelAds, opened;
        public Action<bool>? callback;
        public void Init(int levelNew, int levelAds, Action<bool> callback) { this.levelNew = levelNew; this.levelAds = levelAds; this.callback = callback; opened++; }
    }

    /// <summary>
    /// Records that it was opened and with which row; its callback is never called, so the offer
    /// stays unanswered.
    /// </summary>
    sealed class BonusSelect : IBonusSelectScreen
    {
        public int opened;
        public DataBonusRate? row;
        public void Init(DataBonusRate dataBonus, Action<bool> callback) { opened++; row = dataBonus; }
        public void Withdraw() { }
    }

    /// <summary>
    /// The fakes are registered before the start, and only those a test passes in, so the run finds
    /// them when it first opens a popup.
    /// </summary>
    static RunHarness Arena(Breakthrough? offer = null, BonusSelect? select = null, UserData? user = null)
    {
        var h = RunHarness.Create(user: user, beforeStart: x =>
        {
            if (offer != null) x.screens.Register("LBreakthrough", () => offer);
            if (select != null) x.screens.Register("LBonusSelect", () => select);
        });
        h.Quiet();
        return h;
    }

    [Fact]
    public void EatingGivesThePointsOfTheStreakBeforeTheKill()
    {
        var h = Arena();
        h.gp.LevelUp(3);
        // The kill itself raises the streak to 5, yet its points use these four: 1.3 × 10 × 1.4 =
        // 18.2, floored to 18.
        for (int i = 0; i < 4; i++) h.gp.AddStreakCount(1);
        double before = h.gp.expCollected;
        h.Enemy(2, Vector3.Zero);
        h.b.Step();
        Assert.Equal(18, h.gp.expCollected - before);   // floor(1.3 × 10 × 1.4) at a streak of 4
        Assert.Equal(5, h.gp.streakCount);
        Assert.Equal(1, h.gp.kills[2]);
    }

    [Fact]
    public void CoinDropsHalfASecondAfterTheKill()
    {
        var h = Arena();
        var at = new Vector3(1, 0, 1);
        h.me.SetPosition(at);
        h.Enemy(1, at);
        h.b.Step();
        // Moves the player off before the coin appears, otherwise it could be eaten at once and
        // the pool would look empty.
        h.me.SetPosition(new Vector3(-4, 0, -4));
        Assert.Equal(1, h.gp.pendingCoinCount);
        // The checks fall at 0.4 s and 0.55 s, on either side of the half second.
        h.b.StepSeconds(0.4f);
        Assert.Equal(0, h.gp._goldPool!.CountInUse());
        h.b.StepSeconds(0.15f);
        var coin = h.gp._goldPool.pool.Find(p => p.isUsing)!.GetComponent<GoldItem>()!;
        // The amount may vary between kills, so the payment below is compared with this coin's own
        // gold.
        Assert.InRange(coin.gold, 1, 9);
        // Where the enemy was eaten (it had walked one frame).
        Assert.InRange(coin.transform.position.X - at.X, 0, 0.05f);
        Assert.Equal(at.Z, coin.transform.position.Z, 3);

        // Touching it pays the gold and gives it back.
        double gold = DatabaseController._user!.gold;
        h.me.SetPosition(at);
        h.b.Step();
        Assert.Equal(gold + coin.gold, DatabaseController._user.gold);
        Assert.False(coin.isUsing);
        Assert.Contains("sfx_coinEat", h.sounds);
    }

    [Fact]
    public void StreakIsShownFromTheThirdKill()
    {
        var h = Arena();
        for (int i = 1; i <= 4; i++)
        {
            h.Enemy(1, Vector3.Zero);
            h.b.Step();
            // One comparison covers both sides: kills 1 and 2 must leave no entry, kills 3 and 4
            // must.
            Assert.Equal(i >= 3, h.hud.log.Contains("StreakShow " + i));
        }
        Assert.DoesNotContain("StreakShow 1", h.hud.log);
        Assert.DoesNotContain("StreakShow 2", h.hud.log);
    }

    [Fact]
    public void HazardKillDropsMeatAndCountsNothing()
    {
        var h = Arena();
        var e = h.Enemy(2, new Vector3(2, 0, 2));
        // Calling this directly stands for a death without the player: the meat drops, while
        // kills, bonus count, streak and coins stay at zero.
        h.gp.EnemyDestroyed(e);
        Assert.False(e.isLive);
        Assert.Equal(0, h.gp.totalKill);
        Assert.Equal(0, h.gp.countBonus);
        Assert.Equal(0, h.gp.streakCount);
        Assert.Equal(0, h.gp.pendingCoinCount);
        Assert.Equal(1, h.gp.expPool!.CountInUse());

        // On or outside the safe arena nothing is dropped.
        var edge = h.Enemy(2, new Vector3(h.gp.xSafeBorder.Y + 1, 0, 0));
        h.gp.EnemyDestroyed(edge);
        // The enemy stood one unit past the upper x limit. The count of 1 is the meat of the first
        // enemy, still lying there.
        Assert.Equal(1, h.gp.expPool.CountInUse());
    }

    [Fact]
    public void MeatIsWorthAShareOfTheLevel()
    {
        var h = Arena();
        var meat = h.gp.CreateExpDrop(new Vector3(3, 0, 3), new Vector3(3, 0, 3), -1)!;
        // Lets the meat finish its flight before the player touches it.
        h.b.StepSeconds(0.6f);
        // The meat was created with −1, yet pays this share of the current bar. It is worked out
        // before the touch, so the expected value cannot shift with the experience gained.
        double share = h.gp.expMax * h.gp._data.expMeatPercentLv;
        h.me.SetPosition(new Vector3(3, 0, 3));
        h.b.Step();
        Assert.Equal(share, h.gp.expCollected, 6);
        Assert.False(meat.isUsing);
    }

    /// <summary>
    /// The gain fills three bars with 5 left over, so level 1 becomes 4. Taking the ad gives three
    /// levels more, 7, and starts that bar at 0; declining keeps the 5.
    /// </summary>
    [Theory]
    [InlineData(true, 7, 0)]
    [InlineData(false, 4, 5)]
    public void ExperienceAcrossSeveralLevelsOpensOneOffer(bool tookAd, int levelAfter, double expAfter)
    {
        var offer = new Breakthrough();
        var h = Arena(offer);
        var g = h.gp;
        double gain = g.ExpMax(1) + g.ExpMax(2) + g.ExpMax(3) + 5;
        g.ExpAdd(gain);
        Assert.Equal(1, offer.opened);
        Assert.Equal(4, offer.levelNew);
        Assert.Equal(7, offer.levelAds);
        // Until the offer is answered the level stays as it was, and only the pending flag shows
        // that a rise is due.
        Assert.Equal(1, g.level);
        Assert.True(g.levelUpPending);

        offer.callback!(tookAd);
        Assert.Equal(levelAfter, g.level);
        Assert.Equal(levelAfter, h.me.level);
        Assert.Equal(expAfter, g.exp, 6);
        Assert.Equal(g.ExpMax(levelAfter), g.expMax);
        // The total counts experience actually earned, so the levels given by the ad do not add to
        // it.
        Assert.Equal(gain, g.expCollected, 6);
        Assert.Equal(levelAfter, h.hud.level);
        Assert.Equal(tookAd, h.hud.log.Contains("HideLevelUpAd"));
        // Declining leaves the ad on offer in the HUD, still for level 7.
        Assert.Equal(!tookAd, h.hud.log.Contains("ShowLevelUpAd 7"));
        Assert.Contains(tookAd ? "sfx_dino" : "sfx_reward", h.sounds);
    }

    [Fact]
    public void KillThatOpensTheLevelUpOfferDoesNotOpenTheBonusOffer()
    {
        var offer = new Breakthrough();
        var select = new BonusSelect();
        var h = Arena(offer, select);
        // These settings make the bonus offer due at the next kill, and one missing point lets
        // that kill fill the bar as well, so both offers compete on one frame.
        RunServices.tuning.enableShowInGame = true;
        h.gp.adInGameTime = 0;
        h.gp.exp = h.gp.expMax - 1;
        h.Enemy(1, Vector3.Zero);
        h.b.Step();
        Assert.Equal(1, offer.opened);
        Assert.Equal(0, select.opened);

        // Once answered, the next kill gets the bonus offer.
        offer.callback!(false);
        h.Enemy(1, Vector3.Zero);
        h.b.Step();
        Assert.Equal(1, select.opened);
        Assert.Equal(BonusType.LEVEL_MAX, select.row!.bonusType);
    }

    [Fact]
    public void ExperienceArrivingWhileTheOfferIsOpenIsKeptForTheNextBar()
    {
        var offer = new Breakthrough();
        var h = Arena(offer);
        var g = h.gp;
        g.ExpAdd(g.ExpMax(1));
        // Arrives while the first offer is open, so no second one may open yet. After the answer,
        // level 2's bar is filled with 1 to spare, and the offer for level 3 opens within the
        // callback.
        g.ExpAdd(g.ExpMax(2) + 1);
        Assert.Equal(1, offer.opened);
        offer.callback!(false);
        Assert.Equal(2, g.level);
        Assert.Equal(2, offer.opened);
        Assert.Equal(3, offer.levelNew);
    }

    /// <summary>
    /// The scale loses 0.05 per level above 1: level 5 gives 1 − 4 × 0.05 = 0.8 and level 19 gives
    /// 0.1. Level 21 would reach 0, so it shows the lower limit of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(5, 0.8f)]
    [InlineData(19, 0.1f)]
    [InlineData(21, 0.1f)]
    public void FloorShrinksWithTheLevel(int level, float scale)
    {
        var h = Arena();
        if (level > 1) h.gp.LevelUp(level);
        // The floor shrinks over time after a level-up, so the scale is read once that has ended.
        h.b.StepSeconds(0.55f);
        Assert.Equal(scale, h.gp.goGround!.transform.localScale.X, 3);
        Assert.Equal(scale, h.gp.goGround.transform.localScale.Z, 3);
    }

    [Fact]
    public void AuthoredGroundStillFillsTheWallAfterLevelUpsWithAFinerPattern()
    {
        var h = Arena();
        h.b.Step(1);
        var ground = h.gp.goGround!.transform;
        var fit = ground.parent!;
        var quad = ground.Find("GroundQuad")!;
        var mr = quad.gameObject.GetComponent<Mox.Engine.MeshRenderer>()!;
        Assert.NotNull(mr.texture);
        // Taken before the level-up, as the finer pattern is measured against it.
        var baseUv = mr.uvScale;
        var wall = fit.Find("Wall");
        Assert.NotNull(wall);
        // Wall and environment hang under the fitted parent, not under the ground, so shrinking
        // the ground does not shrink them.
        Assert.Null(ground.Find("Wall"));
        var env = h.gp.goEnvironments[0].transform;
        Assert.Same(fit, env.parent);

        h.gp.LevelUp(11);
        h.b.StepSeconds(0.6f);
        Assert.Equal(0.5f, ground.localScale.X, 3);
        // The quad's corners land on the fitted floor's corners: the lawn meets the wall at every level.
        var hw = Tarsiel.Game.Content.Models.ArenaModels.FloorWidth * 0.5f;
        var hd = Tarsiel.Game.Content.Models.ArenaModels.FloorDepth * 0.5f;
        // The signs of a vertex's x and z choose the floor corner it must meet. At ground scale
        // 0.5 the quad has to make up a factor of 2 to stay there.
        foreach (var v in mr.mesh!.vertices)
        {
            var got = Vector3.Transform(v, quad.localToWorldMatrix);
            var want = Vector3.Transform(new Vector3(MathF.Sign(v.X) * hw, 0, MathF.Sign(v.Z) * hd), fit.localToWorldMatrix);
            Assert.True(Vector3.Distance(got, want) < 1e-3f, $"corner {got} should be {want}");
        }
        // The pattern repeats 1 / 0.5 = 2 times as often, which keeps its size in step with the
        // ground's scale.
        Assert.Equal(baseUv.X * 2f, mr.uvScale.X, 3);
        Assert.Equal(baseUv.Y * 2f, mr.uvScale.Y, 3);
        Assert.Equal(Vector3.One, wall!.localScale);
    }

    [Fact]
    public void RunStartedAboveLevelOneShowsTheFloorAtThatSize()
    {
        var h = Arena();
        h.gp.StartGame(11);
        // Read without stepping a frame: a run's starting size is set at once, not animated as
        // after a level-up.
        Assert.Equal(0.5f, h.gp.goGround!.transform.localScale.X, 3);
    }

    [Fact]
    public void LevelUpRescalesEveryEnemyAndDropsACoin()
    {
        var h = Arena();
        var e = h.Enemy(3, new Vector3(-4, 0, 4));
        Assert.Equal(1.3f, e.transform.localScale.X, 3);
        h.gp.LevelUp(5);
        h.b.StepSeconds(0.55f);
        // The enemy is still level 3, so its size follows the player's level as well as its own.
        Assert.Equal(0.7f, e.transform.localScale.X, 3);
        // A coin of 10 next to the player: on the floor, or already picked up.
        Assert.True(h.gp._goldPool!.CountInUse() == 1 || DatabaseController._user!.gold == 10);
    }

    [Fact]
    public void StageIsRecordedWhenItRises()
    {
        var events = new List<string>();
        var h = Arena(user: new UserData());
        ScriptedRunServices.Current.logEvent = events.Add;
        // Levels 4, 5, 6 and 10 give stages 0, 1, 1 and 2, which fits level / 5 in whole numbers.
        // Level 6 stays in stage 1 and must log no event.
        h.gp.LevelUp(4);
        Assert.Equal(0, DatabaseController._user!.stage);
        h.gp.LevelUp(5);
        Assert.Equal(1, h.gp.stage);
        Assert.Equal(1, DatabaseController._user.stage);
        h.gp.LevelUp(6);
        h.gp.LevelUp(10);
        Assert.Equal(2, DatabaseController._user.stage);
        Assert.Equal(new[] { "stage_1", "stage_2" }, events);
    }

    [Fact]
    public void LowerStageThanTheRecordIsNotSavedOverIt()
    {
        var h = Arena(user: new UserData { stage = 3 });
        // The run's own stage is still under 3 here, and the record keeps the highest one reached.
        h.gp.LevelUp(h.gp.level + 1);
        Assert.Equal(3, DatabaseController._user!.stage);
    }

    [Fact]
    public void FirstInterstitialUnlocksAfterFifteenKillsOfTheRun()
    {
        var h = Arena();
        Assert.True(RunServices.lockInter);
        // Kills are counted directly, without enemies: fourteen must keep the lock and the
        // fifteenth opens it.
        for (int i = 0; i < 14; i++) h.gp.UpdateKill(1, 1);
        Assert.True(RunServices.lockInter);
        h.gp.UpdateKill(1, 1);
        Assert.False(RunServices.lockInter);
    }
}
