/*
 * Puts enemies, bosses and meteors on or near the player and checks the outcome of the contact,
 * mostly after a single step. AtLevel prepares a quiet run at a chosen level; the player stands at
 * the origin with 3 hearts, so anything placed at zero touches it at once. Level decides against
 * enemies, while bosses and meteors kill whatever the level unless the player is immortal, and
 * level max turns the contact with a boss into its defeat.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;

namespace Game.Tests.Actors;

[Collection("engine")]
public class ContactTests
{
    /// <summary>
    /// A run starts at level 1, so LevelUp is called only for higher levels. Coins from the setup
    /// go back to their pool, so they take no part in the contacts.
    /// </summary>
    static RunHarness AtLevel(int level)
    {
        var h = RunHarness.Create();
        h.Quiet();
        if (level > 1) h.gp.LevelUp(level);
        h.gp._goldPool!.GiveBackAll();
        return h;
    }

    [Fact]
    public void EqualLevelIsEaten()
    {
        var h = AtLevel(3);
        var e = h.Enemy(3, Vector3.Zero);
        // The overlap is resolved during a step, so nothing has happened to the enemy before this
        // line.
        h.b.Step();
        Assert.False(e.isLive);
        Assert.False(e.gameObject.activeSelf);
        Assert.DoesNotContain(e, h.gp.enemies);
        Assert.Equal(1, h.gp.totalKill);
        Assert.Equal(3, h.me.hp);
        Assert.Contains("sfx_attackenemy", h.sounds);
        Assert.Contains(new HapticPattern(0.08f, 0f, 0.03f), h.haptics.patterns);
    }

    /// <summary>
    /// With heartByLevel the loss is the level gap: 3 against 6 takes all 3 hearts, and 2 against 4
    /// takes 2 and leaves 1. Without it the same 3 against 6 costs one heart.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true, 2)]
    [InlineData(3, 6, true, 0)]
    [InlineData(3, 6, false, 2)]
    [InlineData(2, 4, true, 1)]
    public void BiggerEnemyHurtsByOneOrByTheLevelGap(int playerLevel, int enemyLevel, bool heartByLevel, int hpAfter)
    {
        var h = AtLevel(playerLevel);
        RunServices.tuning.heartByLevel = heartByLevel;
        var e = h.Enemy(enemyLevel, Vector3.Zero);
        h.b.Step();
        Assert.Equal(hpAfter, h.me.hp);
        Assert.True(e.isLive);
        Assert.Equal(0, h.gp.totalKill);
        Assert.Contains("sfx_attackme", h.sounds);
        Assert.Contains("AttackedShow", h.hud.log);
        Assert.True(h.gp._cameraShake!.isRunning);
        // Losing the last heart ends the run as well as the player; with any heart left, play goes
        // on.
        Assert.Equal(hpAfter == 0, !GamePlayController.isPlaying);
        Assert.Equal(hpAfter > 0, h.me.isLive);
    }

    [Fact]
    public void ImmortalPlayerNeitherEatsNorIsHurtByABiggerEnemy()
    {
        var h = AtLevel(2);
        h.gp.PlayerImmortal(5);
        var e = h.Enemy(6, Vector3.Zero);
        var before = e.transform.position;
        h.b.Step(3);
        Assert.Equal(3, h.me.hp);
        Assert.True(e.isLive);
        // The enemy walks on through the player towards positive X, so the contact does not stop
        // it either.
        Assert.True(e.transform.position.X > before.X);
        Assert.Empty(h.sounds.FindAll(s => s == "sfx_attackme" || s == "sfx_attackenemy"));
    }

    [Fact]
    public void LevelMaxEatsABiggerEnemy()
    {
        var h = AtLevel(2);
        h.me.SetLevelMax();
        Assert.Equal("Lv.MAX", h.me.txtLevel!.text);
        var e = h.Enemy(9, Vector3.Zero);
        h.b.Step();
        Assert.False(e.isLive);
        Assert.Equal(1, h.gp.totalKill);
        Assert.Equal(3, h.me.hp);
    }

    [Fact]
    public void DeadPlayerTouchesNothing()
    {
        var h = AtLevel(2);
        h.me.isLive = false;
        // A level 1 enemy would be eaten by a living level 2 player, so only the dead state
        // explains its survival.
        var e = h.Enemy(1, Vector3.Zero);
        h.b.Step();
        Assert.True(e.isLive);
        Assert.Equal(0, h.gp.totalKill);
    }

    /// <summary>
    /// A minimal boss that counts how often it is ended. The empty methods only satisfy the
    /// interface.
    /// </summary>
    sealed class FakeBoss : Behaviour, IBossActor
    {
        public bool live = true;
        public int ended;
        public bool isLive => live;
        public void Init(Vector2 xBorder, Vector2 yBorder) { }
        public void StartGame(List<Vector3> specialPos5, Vector2 xBorder) { }
        public void EndBoss() { ended++; live = false; }
        public void EndGame(bool remove) { }
    }

    /// <summary>
    /// The contact code sees the tag and the collider, so both must be set. The object stays at the
    /// origin, on the player.
    /// </summary>
    static FakeBoss Boss()
    {
        var go = new GameObject("Boss") { tag = ArenaTags.Boss };
        var c = go.AddComponent<Collider>();
        c.radius = 0.8f;
        c.center = new Vector3(0, 0.6f, 0);
        return go.AddComponent<FakeBoss>();
    }

    /// <summary>
    /// An unprotected player falls from 3 hearts to 0 in one contact, not by one heart. Immortality
    /// saves the player but leaves the boss alone; only level max ends it, and just once.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 3, 1)]
    [InlineData(false, true, 3, 0)]
    public void BossKillsAtOnceUnlessLevelMaxDefeatsIt(bool levelMax, bool immortal, int hpAfter, int bossEnded)
    {
        var h = AtLevel(2);
        if (levelMax) h.me.SetLevelMax();
        if (immortal) h.gp.PlayerImmortal(5);
        var boss = Boss();
        h.b.Step();
        Assert.Equal(hpAfter, h.me.hp);
        Assert.Equal(bossEnded, boss.ended);
    }

    static AttackArea Meteor(Vector3 at)
    {
        var go = new GameObject("Impact");
        go.transform.position = at;
        var c = go.AddComponent<Collider>();
        c.radius = 0.8f;
        c.center = new Vector3(0, 0.6f, 0);
        return go.AddComponent<AttackArea>();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void MeteorKillsThePlayerUnlessImmortal(bool immortal, int hpAfter)
    {
        var h = AtLevel(5);
        if (immortal) h.gp.PlayerImmortal(5);
        Meteor(Vector3.Zero);
        h.b.Step();
        Assert.Equal(hpAfter, h.me.hp);
    }

    [Fact]
    public void MeteorDestroysEnemiesIntoMeatWithoutCountingAKill()
    {
        var h = AtLevel(2);
        h.gp.AddStreakCount(1);
        int streak = h.gp.streakCount;
        // About 2.8 units from the player, well beyond the impact's 0.8 radius, so only the enemy
        // is hit.
        var at = new Vector3(2, 0, 2);
        var e = h.Enemy(4, at);
        // Stops the enemy from walking, so the meat can be measured against a known place.
        e.direction = Vector3.Zero;
        Meteor(at);
        h.b.Step();
        Assert.False(e.isLive);
        Assert.Equal(0, h.gp.totalKill);
        Assert.Equal(0, h.gp.countBonus);
        Assert.Equal(streak, h.gp.streakCount);
        Assert.Equal(0, h.gp.pendingCoinCount);
        var meat = h.gp.expPool!.pool.Find(p => p.isUsing)!.GetComponent<ExpItem>()!;
        // The meat is still worth the enemy's points at the current streak, although the kill
        // counter, bonus counter, streak and coins stay untouched.
        Assert.Equal(h.gp._data.GetEnemyPoint(4, streak), meat.exp);
        // It lands within 0.4 of the enemy after its half-second arc.
        h.b.StepSeconds(0.6f);
        // An offset of up to 0.4 on both ground axes gives at most 0.4 × √2 ≈ 0.566, hence the
        // limit 0.58.
        Assert.InRange(Vector3.Distance(meat.transform.position, at), 0, 0.58f);
    }
}
