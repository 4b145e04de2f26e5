using System.Collections;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run;

// Frenzies, bonuses, the in-run offer and the gold shower.
public sealed partial class GamePlayController
{
    static readonly WaitForSeconds _waitShowerStart = new(3f);
    static readonly WaitForSeconds _waitShowerCoin = new(0.5f);
    static readonly WaitForSeconds _waitShowerEnd = new(2.25f);

    int LifetimeKills => (int)(DatabaseController._user?.totalKill ?? 0);

    /// <summary>
    /// Development: every frenzy of a run is this one, and the first starts <see cref="devFrenzyAt"/> seconds
    /// after the run does, whatever the level (NONE: the game's own choice).
    /// </summary>
    public static FrenzyType devFrenzy { get; internal set; }
    /// <summary>Development: seconds from the start of a run to its first frenzy (announced 5 s ahead when longer).</summary>
    public static float devFrenzyAt { get; internal set; } = 8f;
    /// <summary>Development: the player is shielded from the start of each frenzy on, so that a frenzy can be watched whole.</summary>
    public static bool devFrenzyShield { get; internal set; }

    public void FrenzyInit()
    {
        frenzyList.Clear();
        frenzyList.AddRange(_data.frenzies);
        if (_data.frenzies.Count == 0) { frenzyLast = FrenzyType.NONE; return; }
        if (LifetimeKills < RunServices.tuning.frenzyUnlock) frenzyLast = _data.frenzies[0];
        else
        {
            frenzyLast = _data.frenzies[Rand.Range(0, _data.frenzies.Count)];
            int st = DatabaseController._user?.stage ?? 0;
            if (st > 1) frenzyList.Add(FrenzyType.METEOR_RAIN);
            if (st > 2) frenzyList.Add(FrenzyType.DINO_BOSS);
            if (st > 3) frenzyList.Add(FrenzyType.METEOR_RAIN);
            if (st > 4) frenzyList.Add(FrenzyType.DINO_BOSS);
        }
        frenzyList.Remove(frenzyLast);
        if (devFrenzy != FrenzyType.NONE)
        {
            frenzyLast = devFrenzy;
            isBoss = true;
            timeFreenzy = MathF.Max(0.01f, devFrenzyAt);
        }
    }

    /// <summary>Arms the frenzy countdown unless one is already counting.</summary>
    public void FrenzyStartNext()
    {
        if (!isBoss || timeFreenzy <= 0)
        {
            isBoss = true;
            timeFreenzy = _data.tFrenzy;
        }
    }

    /// <summary>Five seconds ahead: spawning may stop and a helpful pickup may be forced.</summary>
    void FrenzyWarning()
    {
        var f = frenzyLast;
        if (f == FrenzyType.METEOR_RAIN || f == FrenzyType.DINO_CIRCLE || f == FrenzyType.DINO_BOSS) StopSpwan();
        if ((f == FrenzyType.METEOR_RAIN || f == FrenzyType.DINO_BOSS) && bonusTimeCur <= 0)
        {
            fixedNextBonus = BonusType.IMMORTAL;
            bonusTimeNext = 0.25f;
        }
        else if (f == FrenzyType.CRAZY_DINO)
        {
            int d = Rand.Range(0, 10);
            if (bonusTimeCur <= 0)
            {
                fixedNextBonus = d < 5 ? BonusType.BOOM : BonusType.LEVEL_MAX;
                bonusTimeNext = 1f;
            }
            else if (d <= 6)
            {
                fixedNextBonus = BonusType.BOOM;
                bonusTimeNext = 0.25f;
            }
        }
    }

    public void FrenzyStart()
    {
        var started = frenzyLast;
        if (devFrenzyShield) PlayerImmortal(float.MaxValue);
        if (started != FrenzyType.NONE) onFrenzyStarted?.Invoke(started);
        switch (started)
        {
            case FrenzyType.CRAZY_DINO:
                for (int i = 0; i < goSpwamPos.Count; i++)
                {
                    var p = goSpwamPos[i];
                    SpwamEnemy(p, new System.Numerics.Vector3(-p.X, 0, p.Z), 1f);
                }
                FrenzyStartNext();
                break;
            case FrenzyType.METEOR_RAIN:
                StopSpwan();
                if (_meteoControl != null) _meteoControl.StartGame();
                else HandBackMissingActor(started);
                break;
            case FrenzyType.DINO_CIRCLE:
                StopSpwan();
                if (_dinoCircleControl != null) _dinoCircleControl.StartGame(special5Pos);
                else HandBackMissingActor(started);
                break;
            case FrenzyType.DINO_BOSS:
                StopSpwan();
                if (_dinoMaxFrenzyControl != null) _dinoMaxFrenzyControl.StartGame(special5Pos, xBorder);
                else HandBackMissingActor(started);
                break;
            default:
                // Nothing to start (an empty frenzy list): count down to the next one instead of waiting at zero for ever.
                FrenzyStartNext();
                break;
        }
        if (devFrenzy != FrenzyType.NONE) { frenzyLast = devFrenzy; return; }

        if (LifetimeKills + totalKill < RunServices.tuning.frenzyUnlock) return;
        if (frenzyList.Count == 0) return;
        var a = frenzyList[Rand.Range(0, frenzyList.Count)];
        int unlock = RunServices.tuning.frenzyUnlock;
        if (!isFrenzyBoss && totalKill > 4 * unlock) { isFrenzyBoss = true; a = FrenzyType.DINO_BOSS; }
        if (!isFrenzyMeteo && totalKill > 2 * unlock) { isFrenzyMeteo = true; a = FrenzyType.METEOR_RAIN; }
        else
        {
            if (a == FrenzyType.DINO_BOSS && !isFrenzyBoss) isFrenzyBoss = true;
            if (a == FrenzyType.METEOR_RAIN && !isFrenzyMeteo) isFrenzyMeteo = true;
        }
        frenzyList.Remove(a);
        frenzyList.Add(started);
        frenzyLast = a;
    }

    /// <summary>A frenzy whose actor is not in the arena ends at once, so the run never stalls without spawning.</summary>
    void HandBackMissingActor(FrenzyType type)
    {
        Log.WarnOnce("frenzy-actor:" + type, $"no actor for frenzy {type} in this arena; it is skipped");
        FrenzyFinished();
    }

    /// <summary>
    /// What a frenzy actor calls when it has finished: spawning resumes, the inactivity count restarts and the next
    /// frenzy is scheduled. While another frenzy actor is still at work (the idle player's meteor rain ending during
    /// the boss, or the boss ending during it), only the inactivity count restarts: the frenzy still running keeps
    /// spawning stopped and the countdown held, and hands back itself when it ends.
    /// </summary>
    public void FrenzyFinished()
    {
        if (FrenzyActorRunning())
        {
            ResetTimeAFK();
            return;
        }
        stopSpwam = false;
        isBoss = false;
        ResetTimeAFK();
        FrenzyStartNext();
    }

    /// <summary>A boss, dinosaur circle or meteor rain is at work.</summary>
    public bool FrenzyActorRunning() =>
        (_dinoMaxFrenzyControl?.isLive ?? false) || (_dinoCircleControl?.isLive ?? false) || (_meteoControl?.isLive ?? false);

    /// <summary>Spawns a bonus pickup: crossing the arena, or falling from the top.</summary>
    public void CreateBonus()
    {
        bonusTimeNext = Rand.Range(GameConfig.TIME_BONUS_MIN, GameConfig.TIME_BONUS_MAX);
        var tuning = RunServices.tuning;
        DataBonusRate? row = null;
        bool drop = false;
        if (fixedNextBonus != BonusType.NONE && bonusTimeCur <= 0)
        {
            row = _data.GetBonusType(fixedNextBonus);
            fixedNextBonus = BonusType.NONE;
            drop = tuning.bonusDrop;
        }
        if (row == null)
        {
            if (tuning.bonusDrop) drop = Rand.Range(0f, 100f) < 10f;
            row = _data.GetBonusType(_dinoMe != null && _dinoMe.hp > 2, curBonusType);
            if (row == null) { bonusTimeNext = 2; return; }
        }
        BonusItem? item = null;
        for (int i = 0; i < bonusItems.Count; i++)
        {
            var b = bonusItems[i];
            if (!b.gameObject.activeSelf && b.bonusType == row.bonusType) { item = b; break; }
        }
        if (item == null) { bonusTimeNext = 2; return; }
        if (drop && dropPos.Count > 0)
        {
            var p = dropPos[Rand.Range(0, dropPos.Count)];
            item.Init(row, p, new System.Numerics.Vector3(p.X, 0, dropEndPos), true);
        }
        else if (goSpwamBonusPos.Count > 0)
        {
            float s = Rand.Range(0f, 100f) < 50f ? 1f : -1f;
            var b = goSpwamBonusPos[Rand.Range(0, goSpwamBonusPos.Count)];
            item.Init(row, new System.Numerics.Vector3(b.X * s, 0, b.Z), new System.Numerics.Vector3(-b.X * s, 0, b.Z), false);
        }
    }

    /// <summary>Parks an offer of a stored item type on the HUD.</summary>
    public void CreateBonus(BonusType type)
    {
        var row = _data.GetBonusType(type);
        if (row != null) hud.AddBonusAd(row);
    }

    static string TypeName(BonusType t) => t switch
    {
        BonusType.HEART => "heart", BonusType.LEVEL_MAX => "level_max", BonusType.EXP_X2 => "exp_x2",
        BonusType.BOOM => "boom", BonusType.IMMORTAL => "immortal", _ => "none",
    };

    /// <summary>A pickup taken at once through a rewarded advertisement.</summary>
    public void EatBonusFast(BonusItem bonusItem, bool isClick)
    {
        var row = bonusItem.dataBonus;
        bool isDrop = bonusItem.isDrop;
        WithdrawPickupOffer(bonusItem);
        bonusItem.Clear();
        if (row == null) return;
        string placement = (isDrop ? "InGamePlay_FastDrop" : "InGamePlay_Fast") + (isClick ? "Click_BonusItem" : "_BonusItem");
        try
        {
            RunServices.current.ShowRewarded(placement, ok =>
            {
                try
                {
                    if (ok)
                    {
                        string prefix = isDrop ? (isClick ? "ad_bonusdrop_fastclick_" : "ad_bonusdrop_fast_") : (isClick ? "ad_bonus_fastclick_" : "ad_bonus_fast_");
                        RunServices.current.LogEvent(prefix + TypeName(row.bonusType));
                        EatBonus(row);
                    }
                    else
                    {
                        hud.AddBonusAd(row);
                        RunServices.current.ToastError("Ads are loading, Please try again!");
                    }
                }
                catch (Exception e) { Faults.Report("rewarded answer", $"the fast bonus {row.bonusType}", "the bonus is dropped", e); }
            }, "bonus_type", TypeName(row.bonusType));
        }
        catch (Exception e) { Faults.Report("rewarded request", $"the fast bonus {row.bonusType}", "the bonus is dropped", e); }
    }

    /// <summary>The player touched a pickup: the offer popup decides; a refusal parks it on the HUD.</summary>
    public void OfferBonusPickup(BonusItem bonusItem)
    {
        var row = bonusItem.dataBonus;
        if (row == null) return;
        if (RunServices.current.Show<IBonusSelectScreen>("LBonusSelect") is { } screen)
        {
            _pickupOffer = (bonusItem, screen);
            // One answer object is reused; a second offer while the first still waits gets its own.
            var answer = _pickupAnswer is { waiting: false } a ? a : new PickupAnswer(this);
            _pickupAnswer ??= answer;
            answer.Arm(bonusItem, row);
            screen.Init(row, answer.answer);
        }
        else
        {
            hud.AddBonusAd(row);
            bonusItem.Clear();
        }
    }

    void OnPickupAnswer(BonusItem bonusItem, DataBonusRate row, bool ok)
    {
        if (_pickupOffer.item == bonusItem) _pickupOffer = default;
        // Taken some other way while the offer was up (a press on the pickup): nothing more to give.
        if (bonusItem.dataBonus != row || !bonusItem.gameObject.activeSelf) return;
        if (ok) EatBonus(bonusItem);
        else
        {
            hud.AddBonusAd(row);
            bonusItem.Clear();
        }
    }

    /// <summary>What a pickup's offer popup answers to: the pickup and its row at the time of the offer.</summary>
    sealed class PickupAnswer
    {
        readonly GamePlayController _owner;
        BonusItem? _item;
        DataBonusRate? _row;
        public bool waiting;
        public readonly Action<bool> answer;

        public PickupAnswer(GamePlayController owner)
        {
            _owner = owner;
            answer = Answer;
        }

        public void Arm(BonusItem item, DataBonusRate row)
        {
            _item = item;
            _row = row;
            waiting = true;
        }

        public void Drop(BonusItem item)
        {
            if (_item != item) return;
            _item = null;
            _row = null;
            waiting = false;
        }

        void Answer(bool ok)
        {
            var item = _item;
            var row = _row;
            _item = null;
            _row = null;
            waiting = false;
            if (item != null && row != null) _owner.OnPickupAnswer(item, row, ok);
        }
    }

    PickupAnswer? _pickupAnswer;

    /// <summary>The pickup whose offer popup is open, and that popup.</summary>
    (BonusItem? item, IBonusSelectScreen? screen) _pickupOffer;

    /// <summary>A pickup is being settled another way: its open offer closes and will not answer.</summary>
    void WithdrawPickupOffer(BonusItem bonusItem)
    {
        if (_pickupOffer.item != bonusItem) return;
        var screen = _pickupOffer.screen;
        _pickupOffer = default;
        // A withdrawn offer will not answer.
        _pickupAnswer?.Drop(bonusItem);
        screen?.Withdraw();
    }

    public void EatBonus(BonusItem bonusItem)
    {
        var row = bonusItem.dataBonus;
        bonusItem.Clear();
        if (row != null) EatBonus(row);
    }

    public void EatBonus(DataBonusRate dataBonus)
    {
        try
        {
            EatBonus(dataBonus.bonusType, dataBonus.time);
            if (dataBonus.time > 0 && DatabaseController.GetItemCount(dataBonus.bonusType) <= 0)
            {
                hud.ClearBonusAd(false);
                for (int i = 0; i < bonusItems.Count; i++)
                {
                    var b = bonusItems[i];
                    if (b.gameObject.activeSelf && b.dataBonus != null && b.dataBonus.time > 0) b.Clear();
                }
            }
        }
        catch (Exception e) { Faults.Report("bonus", dataBonus.bonusType.ToString(), "the bonus is dropped", e); }
    }

    public void EatBonus(BonusType bonusType, float time)
    {
        if (time > 0)
        {
            // A second timed bonus replaces the running one: the running effect ends first, so that no effect
            // is left on for the rest of the run and the bonus just taken is not lost.
            if (bonusTimeCur > 0) EndBonusEffect();
            curBonusType = bonusType;
            bonusTime = bonusTimeCur = time;
            hud.BonusShow(bonusType);
            hud.BonusUpdate(1);
            _dinoMe?.BonusShow(bonusType);
        }
        switch (bonusType)
        {
            case BonusType.HEART:
                RunServices.current.PlaySound("sfx_reward");
                _dinoMe?.BuffHPMax();
                break;
            case BonusType.LEVEL_MAX:
                RunServices.current.PlaySound("sfx_dino");
                _dinoMe?.SetLevelMax();
                break;
            case BonusType.EXP_X2:
                RunServices.current.PlaySound("sfx_reward");
                expBonus = 2;
                _dinoMe?.ShowLevelMaxFx();
                break;
            case BonusType.BOOM:
            {
                double sum = 0;
                int killed = 0;
                for (int i = enemies.Count - 1; i >= 0; i--)
                {
                    if (i >= enemies.Count) continue;
                    var e = enemies[i];
                    if (!e.isLive) continue;
                    sum += _data.GetEnemyPoint(e.level, 0);
                    UpdateKill(e.level, 1);
                    FxDie(e.transform.position);
                    e.EndGame(true);
                    killed++;
                }
                AddStreakCount(killed);
                RunServices.current.PlaySound("sfx_explosion_boom");
                for (int i = 0; i < 4; i++) RunServices.current.PlaySound("sfx_attackenemy");
                HapticController.VibrateOneHard();
                _dinoMe?.ShowBoomFx();
                ExpAdd(sum);
                break;
            }
            case BonusType.IMMORTAL:
                RunServices.current.PlaySound("sfx_reward");
                PlayerImmortal(time);
                break;
        }
    }

    public void EndBonus()
    {
        hud.BonusClear();
        EndBonusEffect();
        curBonusType = BonusType.NONE;
    }

    /// <summary>Undoes the lasting effect of the running timed bonus (immortality runs out by its own timer).</summary>
    void EndBonusEffect()
    {
        if (curBonusType == BonusType.EXP_X2) expBonus = 1;
        if (curBonusType == BonusType.LEVEL_MAX) _dinoMe?.EndLevelMax();
    }

    public void RemoveBonus(BonusItem bonusItem) => bonusItem.Clear();

    public void PlayerImmortal(float time)
    {
        immortalTime = time;
        _dinoMe?.SetImmortal(true);
    }

    /// <summary>The characters' experience bonus in percent.</summary>
    public float GetTotalBonusExp()
    {
        var user = DatabaseController._user;
        if (user == null) return 0;
        float total = 0;
        for (int i = 0; i < _data.dataChars.Count; i++)
        {
            var c = _data.dataChars[i];
            var s = user.GetUserSkinById(c.id);
            if (s != null && s.percent >= 100) total += c.bonusExpBase + c.kBonusExp * (s.level - 1);
        }
        return total;
    }

    public void LoadExpBonusAll()
    {
        float total = GetTotalBonusExp();
        expBonusAll = total / 100f;
        hud.UpdateExpBonus(total);
    }

    /// <summary>After a kill: every so often a parked offer (or a level-max one) is put to the player.</summary>
    void InGameOfferCheck()
    {
        var tuning = RunServices.tuning;
        if (!tuning.enableShowInGame || adInGameTime > 0) return;
        var row = hud.GetBonusAdsRow();
        if (row == null)
        {
            var levelMax = _data.GetBonusType(BonusType.LEVEL_MAX);
            if (levelMax != null) hud.AddBonusAd(levelMax);
            row = hud.GetBonusAdsRow();
        }
        if (row == null) return;
        OfferInGame(row);
    }

    // Apart from InGameOfferCheck so that the answer's closure is made only when an offer opens, not after every kill.
    void OfferInGame(DataBonusRate offered)
    {
        if (RunServices.current.Show<IBonusSelectScreen>("LBonusSelect") is { } screen)
        {
            screen.Init(offered, ok =>
            {
                adInGameTime = RunServices.tuning.timeShowInGame;
                if (!ok) return;
                EatBonus(offered);
                hud.RemoveBonusAd(offered);
            });
        }
        else adInGameTime = RunServices.tuning.timeShowInGame;
    }

    void GoldShowerTrigger()
    {
        if (isBoss || _data.levelBonus <= 0) return;
        if (countBonus / _data.levelBonus >= 1 && isActiveAndEnabled) _goldShower = StartCoroutine(LoadBonusGold());
    }

    void StopGoldShower()
    {
        if (_goldShower == null) return;
        _goldShower.Stop();
        _goldShower = null;
    }

    /// <summary>The gold shower: spawning pauses and coins rain on the safe arena.</summary>
    IEnumerator LoadBonusGold()
    {
        StopSpwan();
        float xMin = xSafeBorder.X, xMax = xSafeBorder.Y, zMin = ySafeBorder.X, zMax = ySafeBorder.Y;
        yield return _waitShowerStart;
        int value = Rand.Range(_data.minBonusCount, _data.maxBonusCount);
        while (value > 0)
        {
            DropCoin(Rand.Range(_data.minBonus, _data.maxBonus), new System.Numerics.Vector3(Rand.Range(xMin, xMax), 0, Rand.Range(zMin, zMax)));
            yield return _waitShowerCoin;
            value--;
        }
        yield return _waitShowerEnd;
        ResumeSpwan();
        countBonus = 0;
    }
}
