using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run;

// Spawning, kills, experience and levels.
public sealed partial class GamePlayController
{
    // Arena geometry, computed once per scene from the screen markers.
    public readonly List<Vector3> special5Pos = new(5);
    public readonly List<Vector3> dropPos = new(3);
    public float dropEndPos { get; private set; }
    public Vector2 xBorder { get; internal set; }
    public Vector2 yBorder { get; internal set; }
    public Vector2 xSafeBorder { get; private set; }
    public Vector2 ySafeBorder { get; private set; }
    /// <summary>Spawn point indices in their working order, used to avoid repeats.</summary>
    public readonly List<int> goSpwamCache = new();
    /// <summary>+1 when the top of the screen looks toward +z on the floor, −1 when toward −z.</summary>
    public float screenUpZ { get; private set; } = 1f;

    struct CoinDrop { public int gold; public Vector3 pos; public float left; }
    readonly List<CoinDrop> _coinDrops = new(32);

    Vector3 Project(UIElement? marker) => marker != null && _camera != null ? _camera.ScreenUIPointToRay(marker) : Vector3.Zero;

    /// <summary>Lays out spawn rows, bonus points, borders, drop points and the five special points.</summary>
    public void LoadSpwamPosition()
    {
        int n = goSpwamUIPos.Count;
        goSpwamPos.Clear();
        for (int i = 0; i < 2 * n; i++) goSpwamPos.Add(Vector3.Zero);
        for (int i = 0; i < n; i++)
        {
            var v = Project(goSpwamUIPos[i]);
            float a = v.X - 1.5f;
            goSpwamPos[i] = new Vector3(a, 0, v.Z);
            goSpwamPos[i + n] = new Vector3(-a, 0, v.Z);
        }
        goSpwamCache.Clear();
        for (int i = 0; i < goSpwamPos.Count; i++) goSpwamCache.Add(i);

        if (goSpwamPos.Count >= 2)
        {
            float z0 = goSpwamPos[0].Z;
            float d = z0 - goSpwamPos[1].Z;
            for (int i = 0; i < goSpwamBonusPos.Count; i++)
                goSpwamBonusPos[i] = new Vector3(goSpwamPos[0].X, 0, z0 - 0.5f * d - i * d);
        }

        var rt = Project(goUIBorderRightTop);
        var lb = Project(goUIBorderLeftBottom);
        screenUpZ = rt.Z >= lb.Z ? 1f : -1f;
        xBorder = new Vector2(MathF.Min(lb.X, rt.X), MathF.Max(lb.X, rt.X));
        yBorder = new Vector2(MathF.Min(lb.Z, rt.Z), MathF.Max(lb.Z, rt.Z));
        // Below the bottom edge and above the top edge, whichever way the screen looks along z.
        dropEndPos = lb.Z - 0.5f * screenUpZ;
        float e = (rt.X - lb.X) * 0.25f;
        dropPos.Clear();
        for (int i = 1; i <= 3; i++) dropPos.Add(new Vector3(lb.X + i * e, 0, rt.Z + 0.5f * screenUpZ));

        var rs = Project(goUIBorderRightSafeTop);
        var ls = Project(goUIBorderLeftSafeBottom);
        xSafeBorder = new Vector2(MathF.Min(ls.X, rs.X), MathF.Max(ls.X, rs.X));
        ySafeBorder = new Vector2(MathF.Min(ls.Z, rs.Z), MathF.Max(ls.Z, rs.Z));
        _control?.SetBorder(xSafeBorder, ySafeBorder);

        float g = (rs.X - ls.X) * 0.25f;
        float h = rs.Z - 2f * screenUpZ;
        float l = (h - ls.Z) / 6f;
        special5Pos.Clear();
        special5Pos.Add(new Vector3(ls.X + g, 0, h - l));
        special5Pos.Add(new Vector3(ls.X + 3 * g, 0, h - l));
        special5Pos.Add(new Vector3(ls.X + 2 * g, 0, h - 3 * l));
        special5Pos.Add(new Vector3(ls.X + g, 0, h - 5 * l));
        special5Pos.Add(new Vector3(ls.X + 3 * g, 0, h - 5 * l));

        // The boss keeps 0.2 from the sides and 1 from the top edge.
        var bossZ = screenUpZ > 0 ? new Vector2(ySafeBorder.X, ySafeBorder.Y - 1) : new Vector2(ySafeBorder.X + 1, ySafeBorder.Y);
        _dinoMaxFrenzyControl?.Init(new Vector2(xSafeBorder.X + 0.2f, xSafeBorder.Y - 0.2f), bossZ);
        _dinoCircleControl?.Init(xBorder, yBorder);
    }

    /// <summary>Spawns one enemy at a spawn point, balancing the two sides and avoiding repeats.</summary>
    public DinoEnemy? SpwamEnemy()
    {
        int n = spwamMiddleIndex > 0 ? spwamMiddleIndex : goSpwamPos.Count / 2;
        if (n <= 0) return null;
        float r = Rand.Range(0f, 100f);
        int index;
        if (r < spwamAPercent)
        {
            index = Rand.Range(0, n);
            spwamAPercent -= 10;
        }
        else
        {
            index = Rand.Range(n, 2 * n);
            spwamAPercent += 10;
        }
        if (goSpwamCache.Count > 1 && goSpwamCache[0] == index)
        {
            goSpwamCache.RemoveAt(0);
            int qi = Rand.Range(0, goSpwamCache.Count);
            int q = goSpwamCache[qi];
            goSpwamCache.RemoveAt(qi);
            goSpwamCache.Add(index);
            goSpwamCache.Insert(0, q);
            index = q;
        }
        var p = goSpwamPos[index];
        return SpwamEnemy(p, new Vector3(-p.X, 0, p.Z), 1f);
    }

    /// <summary>Spawns one enemy walking from posStart toward posEnd.</summary>
    public DinoEnemy? SpwamEnemy(Vector3 posStart, Vector3 posEnd, float speedRate)
    {
        double lifetime = DatabaseController._user?.totalKill ?? 0;
        bool newPlayer = lifetime + totalKill < _data.newPlayerKills;
        int enemyLevel = level > 1 || enemies.Count > 1 ? _data.GetEnemyLevelSpwam(level, timeFreenzy, newPlayer) : level;
        var enemy = _enemyPool?.BorrowObject<DinoEnemy>();
        if (enemy == null) return null;
        int skin = 0;
        var tuning = RunServices.tuning;
        if (speedRate == 1f && tuning.specialTarsielRate > 0 && lifetime + totalKill >= tuning.specialUnlock)
        {
            if (Rand.Range(0f, 100f) < tuning.specialTarsielRate)
            {
                speedRate = GameConfig.SPECIAL_TARSIEL_SPEED;
                if (Rand.Range(0f, 100f) < tuning.skinTarsielRate) skin = 1;
            }
        }
        enemy.Init(enemyLevel, skin, posStart, posEnd, _dinoMe?.level ?? level, speedRate);
        enemy.ChangeScale(level, -1);
        enemies.Add(enemy);
        return enemy;
    }

    public void GiveBackEnemy(DinoEnemy enemy, bool remove)
    {
        if (_enemyPool != null) _enemyPool.GiveBackObject(enemy.gameObject);
        else enemy.gameObject.SetActive(false);
        if (remove) enemies.Remove(enemy);
    }

    public void StopSpwan()
    {
        stopSpwam = true;
        timeSpwanNext = -1;
    }

    public void ResumeSpwan()
    {
        stopSpwam = false;
        isBoss = false;
        ResetTimeAFK();
    }

    /// <summary>A kill by eating: points at the streak before the kill, a coin half a second later.</summary>
    public void EnemyAttacked(DinoEnemy enemy)
    {
        var pos = enemy.transform.position;
        FxDie(pos);
        ExpAdd(_data.GetEnemyPoint(enemy.level, streakCount));
        int g = Rand.Range(1, 10);
        QueueCoin(g, pos, 0.5f);
        AddStreakCount(1);
        UpdateKill(enemy.level, 1);
        enemy.EndGame(true);
        // A kill that opened the level-up offer does not open a second pausing popup.
        if (!levelUpPending) InGameOfferCheck();
    }

    /// <summary>An enemy destroyed by a hazard: a burst and a meat drop, but no kill, streak or gold.</summary>
    public void EnemyDestroyed(DinoEnemy enemy)
    {
        var pos = enemy.transform.position;
        FxDie(pos);
        double points = _data.GetEnemyPoint(enemy.level, streakCount);
        var drop = pos + new Vector3(Rand.Range(-0.4f, 0.4f), 0, Rand.Range(-0.4f, 0.4f));
        CreateExpDrop(pos, drop, points);
        enemy.EndGame(true);
    }

    /// <summary>Drops an experience pickup, unless its landing point is on or outside the safe arena.</summary>
    public ExpItem? CreateExpDrop(Vector3 posStart, Vector3 posDrop, double exp)
    {
        if (posDrop.X <= xSafeBorder.X || posDrop.X >= xSafeBorder.Y || posDrop.Z <= ySafeBorder.X || posDrop.Z >= ySafeBorder.Y) return null;
        var item = expPool?.BorrowObject<ExpItem>();
        if (item == null) return null;
        item.exp = exp;
        item.MoveParabolGlobal(posStart + new Vector3(0, 1.5f, 0), posDrop, Vector3.Zero, 0.5f, null, Ease.InSine, 0f);
        return item;
    }

    public void PlayerAttacked()
    {
        if (_dinoMe != null) FxDie(_dinoMe.transform.position);
        _cameraShake?.ShakeCamera();
        hud.AttackedShow();
    }

    public void UpdateKill(int level, int kill)
    {
        totalKill += kill;
        countBonus += kill;
        if (RunServices.lockInter && totalKill >= 15) RunServices.lockInter = false;
        kills.TryGetValue(level, out double k);
        kills[level] = k + kill;
        GoldShowerTrigger();
    }

    public void AddStreakCount(int add)
    {
        streakCount += add;
        if (streakCount > 2) hud.StreakShow(streakCount);
        streakTime = MathF.Max(_data.streakTMin, _data.streakTStart - _data.streakTGround * (streakCount - 1));
        streakTimeCur = streakTime;
        streakTimeHide = streakTime / 10f;
    }

    /// <summary>Adds experience; passing the bar opens the level-up offer for every level passed at once.</summary>
    public void ExpAdd(double expAdd)
    {
        float factor = expBonus + expBonusAll;
        double gain = expAdd * factor;
        exp += gain;
        expCollected += gain;
        hud.UpdateExp(expCollected);
        if (exp < expMax || levelUpPending)
        {
            if (expMax > 0) hud.UpdateExpProgress((float)Math.Min(1.0, exp / expMax));
            return;
        }
        int count = 0;
        while (exp >= expMax)
        {
            exp -= expMax;
            expMax = ExpMax(level + count + 1);
            count++;
            if (expMax <= 0)
            {
                Log.WarnOnce("expmax-zero", $"level {level + count} needs no experience; the balance data is broken");
                exp = 0;
                break;
            }
        }
        OfferLevelUp(level + count);
    }

    // The level on offer while the level-up popup waits for its answer (one offer at a time: levelUpPending).
    int _offeredLevel;
    Action<bool>? _onLevelUpAnswer;

    void OfferLevelUp(int levelNew)
    {
        if (RunServices.current.Show<IBreakthroughScreen>("LBreakthrough") is { } offer)
        {
            levelUpPending = true;
            _offeredLevel = levelNew;
            offer.Init(levelNew, levelNew + 3, _onLevelUpAnswer ??= took => OnLevelUpAnswer(_offeredLevel, took));
        }
        else OnLevelUpAnswer(levelNew, false);
    }

    void OnLevelUpAnswer(int levelNew, bool tookAd)
    {
        levelUpPending = false;
        if (tookAd)
        {
            LevelUpAds(levelNew + 3);
            hud.HideLevelUpAd();
            return;
        }
        RunServices.current.PlaySound("sfx_reward");
        LevelUp(levelNew);
        hud.UpdateLevel(levelNew);
        hud.UpdateExpProgress(expMax > 0 ? (float)(exp / expMax) : 0f);
        hud.ShowLevelUpAd(levelNew + 3);
        // Experience that arrived while the offer was open may already fill the next bar.
        if (isPlaying && exp >= expMax && expMax > 0) ExpAdd(0);
    }

    /// <summary>Experience from a pickup; meat (exp 0 or less) is worth a share of the current level.</summary>
    public void PlayerEatExp(ExpItem expItem)
    {
        double gain = expItem.exp > 0 ? expItem.exp : expMax * _data.expMeatPercentLv;
        ExpAdd(gain);
        if (expPool != null) expPool.GiveBackObject(expItem.gameObject);
        else expItem.gameObject.SetActive(false);
    }

    /// <summary>Jumps to a level with an empty experience bar.</summary>
    public void LevelUpAds(int levelUpAds)
    {
        exp = 0;
        expMax = ExpMax(levelUpAds);
        RunServices.current.PlaySound("sfx_dino");
        LevelUp(levelUpAds);
        hud.UpdateLevel(levelUpAds);
        hud.UpdateExpProgress(0);
    }

    /// <summary>The floor scale at a player level: the world seems to shrink as the dinosaur grows.</summary>
    public static float FloorScale(int level) => MathF.Max(0.1f, 1f - 0.05f * (level - 1));

    public void LevelUp(int levelUp)
    {
        level = levelUp;
        if (_dinoMe != null)
        {
            _dinoMe.SetLevel(levelUp);
            _dinoMe.AnimClear();
        }
        hud.UpdateLevel(levelUp);
        stage = _data.levelBoss > 0 ? levelUp / _data.levelBoss : 0;
        var user = DatabaseController._user;
        if (user != null && user.stage < stage)
        {
            DatabaseController.UpdateStage(stage);
            string name = GameConfig.StageEvent(stage);
            RunServices.current.LogEvent(name);
            GameConfig.LogD1(name);
        }
        if (!isBoss && level > 3) FrenzyStartNext();
        if (_dinoMe != null)
        {
            if (_control != null && _control.IsMoving()) _dinoMe.PlayAnimRun();
            else _dinoMe.PlayAnimIdle();
        }
        for (int i = 0; i < enemies.Count; i++) enemies[i].ChangeScale(level, 0.5f);
        if (goGround != null)
        {
            Tweens.Kill(goGround.transform);
            float s = FloorScale(levelUp);
            Tweens.Scale(goGround.transform, new Vector3(s, s, s), 0.5f);
        }
        var p = _dinoMe?.transform.position ?? Vector3.Zero;
        DropCoin(10, p + new Vector3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f)));
        onLevelUp?.Invoke(levelUp);
    }

    /// <summary>Puts a gold pickup on the floor after half a second of game time.</summary>
    public void IEDropCoin(int gold, Vector3 pos) => QueueCoin(gold, pos, 0.5f);

    void QueueCoin(int gold, Vector3 pos, float delay) => _coinDrops.Add(new CoinDrop { gold = gold, pos = pos, left = delay });

    void TickCoinDrops(float dt)
    {
        for (int i = _coinDrops.Count - 1; i >= 0; i--)
        {
            var c = _coinDrops[i];
            c.left -= dt;
            if (c.left > 0) { _coinDrops[i] = c; continue; }
            _coinDrops.RemoveAt(i);
            DropCoin(c.gold, c.pos);
        }
    }

    /// <summary>Coins waiting for their delay.</summary>
    public int pendingCoinCount => _coinDrops.Count;

    public GoldItem? DropCoin(int gold, Vector3 pos)
    {
        if (_goldPool != null) GoldItem.MakeRoom(_goldPool);
        var item = _goldPool?.BorrowObject<GoldItem>();
        if (item == null) return null;
        item.poolManager = _goldPool;
        item.transform.position = new Vector3(pos.X, 0, pos.Z);
        item.SetGold(gold);
        item.gameObject.SetActive(true);
        return item;
    }

    public void FxDie(Vector3 position) => FxDie(position, Vector3.One);

    public void FxDie(Vector3 position, Vector3 scale)
    {
        var fx = fxDeadPool?.BorrowObject<FxDeadItem>();
        if (fx == null) return;
        fx._manager = fxDeadPool;
        fx.transform.localPosition = position;
        fx.transform.localScale = scale;
        fx.gameObject.SetActive(true);
    }

    public void FxGold(Vector3 position) => FxDie(position);

    public void EnemyPause()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].Pause();
    }

    public void EnemyUnPause()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].UnPause();
    }

    public int LevelChangeSkin() => Rand.Range(0, Math.Min(stage, 3));
}
