/*
 * Keeps the player's dinosaur's state through one arena run and turns each contact into damage, a
 * kill or a pickup. Init loads the model and resets the state, SetPosition then moves it, and
 * OnTriggerEnter either reports to ArenaRun or goes through Attacked, which ends the run at 0
 * hearts. isLive gates contacts, while level, isLevelMax and isImmortal decide who wins them.
 * EndGame gives the model back, so Init must come before the next run; Revive continues the same
 * one.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The player's dinosaur: three hearts, a level label and facing, the bonus icon and effects,
/// and the contact rules that decide every fight the moment two volumes start to overlap.
/// It does not move by itself: the attack pad places it under the pointer.
/// </summary>
public sealed class DinoMe : DinoBase
{
    public const int HP_MAX = 3;
    public const string LABEL_MAX = "Lv.MAX";

    public UIHPBar? uiHPBar;
    public UIImage? imgIconBonus;
    public UIBlink? animIconBonus;
    public GameObject? goFxLevelUp, goFxShield, goFxHealing, goFxLevelMax, goFxBoom;
    /// <summary>The ring on the floor that marks the player's own dinosaur.</summary>
    public GameObject? goMarker;
    public int hp;
    public bool isLeft;
    public bool isImmortal;
    public bool isLevelMax;

    /// <summary>The icon of a bonus type; the asset registry binds it.</summary>
    public static Func<BonusType, Sprite?> bonusSprite { get; internal set; } = static _ => null;
    /// <summary>Icon colours when no sprite is bound, by bonus type.</summary>
    static readonly Color[] BonusTint =
    {
        Color.White, new(0.95f, 0.3f, 0.35f), new(1f, 0.75f, 0.15f), new(0.4f, 0.85f, 1f), new(1f, 0.45f, 0.1f), new(0.55f, 0.9f, 0.45f),
    };

    static readonly Vector3 LevelMaxScale = new(2.5f, 2.5f, 2.5f);

    public void Init(int level)
    {
        transform.position = Vector3.Zero;
        hp = HP_MAX;
        // SetLevel reads isLevelMax before StartGame clears it, so the numbered label relies on
        // EndGame having reset the flag.
        SetLevel(level);
        StartGame();
        gameObject.SetActive(true);
        // Scale and isLeft are reset together because SetPosition turns the model only when isLeft
        // changes; if they disagreed, it would run backwards until the next turn.
        if (goCharContent != null) goCharContent.localScale = FaceRight;
        isLeft = false;
        uiHPBar?.SetHpMax(HP_MAX);
        PlayAnimIdle();
    }

    /// <summary>Takes a level: the collection entry of its dinosaur, the label, the shadow and the model.</summary>
    public void SetLevel(int level)
    {
        this.level = level;
        var gp = ArenaRun.instance;
        if (gp != null)
        {
            int d = gp._data.GetEnemyIdByLevel(level);
            // Model ids are the dinosaur id plus 1000 per variant, so dinosaur 7 in variant 1 is
            // 1007.
            int m = d + 1000;
            var user = DatabaseController._user;
            // Only a dinosaur with no entry yet is added, so reaching the same level in a later
            // run leaves its entry alone.
            if (user != null && user.GetUserSkinById(m) == null)
            {
                var row = gp._data.GetCharactorDataById(m);
                if (row == null) Log.WarnOnce("char-row:" + m, $"no character row for dinosaur {m}; its collection entry is skipped");
                else
                {
                    DatabaseController.UpdateSkin(m, row.percentPer);
                    gp.LoadExpBonusAll();
                }
            }
        }
        // A level gained during level-max keeps the MAX label; EndLevelMax writes the number
        // later.
        if (txtLevel != null) txtLevel.text = isLevelMax ? LABEL_MAX : LevelLabel(level);
        goLevel?.SetActive(true);
        LoadShadow(DatabaseController._user?.shadow ?? 1);
        // Off here and on again at the end, so the effect gets a fresh activation even if the last
        // one is still showing.
        goFxLevelUp?.SetActive(false);
        LoadModel(1);
        if (subCharactor != null)
        {
            speed = subCharactor.speed;
            // A pooled model may still carry its last wearer's animation speed, palette or grey
            // look, so these are reset.
            subCharactor.animTimeScale = 1f;
            subCharactor.LoadSkin(0);
        }
        goFxLevelUp?.SetActive(true);
    }

    public void StartGame()
    {
        isLive = true;
        isImmortal = false;
        isLevelMax = false;
        transform.localScale = Vector3.One;
    }

    /// <summary>Moves the dinosaur and turns it toward the direction of the move.</summary>
    public void SetPosition(Vector3 newPos)
    {
        var cur = transform.position;
        bool left = isLeft;
        // With X unchanged, as in a move straight along Z, the last facing stays.
        if (newPos.X < cur.X) left = true;
        else if (newPos.X > cur.X) left = false;
        if (left != isLeft)
        {
            isLeft = left;
            SetFacing(left);
        }
        transform.position = newPos;
    }

    /// <summary>Loses hearts (not below 0); at 0 the dinosaur dies and the run's game over opens.</summary>
    public void Attacked(int dmg)
    {
        // With 2 hearts left, a hit of 9999 gives max(0, -9997) = 0, which is how callers kill
        // outright.
        hp = Math.Max(0, hp - dmg);
        uiHPBar?.UpdateHpBar(hp);
        if (hp == 0)
        {
            // Cleared before GameOver, so further contacts are already ignored when the run
            // reacts.
            isLive = false;
            PlayAnimDie();
            ArenaRun.instance?.GameOver();
        }
    }

    /// <summary>
    /// Kills in one hit unless immortal; isLevelMax alone gives no protection here, unlike in
    /// contacts.
    /// </summary>
    public void MeteoAttack()
    {
        if (isImmortal) return;
        RunServices.current.PlaySound("sfx_attackme");
        Attacked(9999);
        ArenaRun.instance?.PlayerAttacked();
        HapticController.VibrateOne();
    }

    public void EndGame()
    {
        curAnim = null;
        // Tweens stop before the scale is reset below, or one still running could change it again.
        Tweens.Kill(transform);
        isLive = false;
        isImmortal = false;
        isLevelMax = false;
        goFxLevelUp?.SetActive(false);
        goFxShield?.SetActive(false);
        goFxHealing?.SetActive(false);
        goFxLevelMax?.SetActive(false);
        goFxBoom?.SetActive(false);
        BonusHide();
        transform.localScale = Vector3.One;
        GiveBackModel();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Position, level, model and the bonus flags stay as they were at death; only hearts, life and
    /// animation are restored.
    /// </summary>
    public void Revive()
    {
        curAnim = null;
        PlayAnimIdle();
        hp = HP_MAX;
        uiHPBar?.UpdateHpBar(hp);
        isLive = true;
    }

    public void BuffHPMax()
    {
        goFxHealing?.SetActive(false);
        hp = HP_MAX;
        uiHPBar?.UpdateHpBar(hp);
        goFxHealing?.SetActive(true);
    }

    /// <summary>
    /// Holds until the caller passes false, as no timer runs here. Attacked does not test the flag,
    /// so each source of damage must check it first.
    /// </summary>
    public void SetImmortal(bool isImmortal)
    {
        this.isImmortal = isImmortal;
        goFxShield?.SetActive(isImmortal);
    }

    /// <summary>
    /// Leaves level untouched, so EndLevelMax can rebuild the label from it, including levels
    /// gained meanwhile.
    /// </summary>
    public void SetLevelMax()
    {
        goFxLevelMax?.SetActive(false);
        isLevelMax = true;
        transform.localScale = LevelMaxScale;
        if (txtLevel != null) txtLevel.text = LABEL_MAX;
        goFxLevelMax?.SetActive(true);
    }

    public void EndLevelMax()
    {
        isLevelMax = false;
        goFxLevelUp?.SetActive(false);
        transform.localScale = Vector3.One;
        goFxLevelUp?.SetActive(true);
        if (txtLevel != null) txtLevel.text = LevelLabel(level);
    }

    public void ShowLevelMaxFx()
    {
        goFxLevelMax?.SetActive(false);
        goFxLevelMax?.SetActive(true);
    }

    public void ShowBoomFx()
    {
        if (goFxBoom == null) return;
        goFxBoom.SetActive(false);
        // Moved while switched off, so the burst starts at the dinosaur's current place.
        goFxBoom.transform.position = transform.position;
        goFxBoom.SetActive(true);
    }

    public void BonusShow(BonusType bonusType)
    {
        if (imgIconBonus == null) return;
        var spr = bonusSprite(bonusType);
        if (spr != null) imgIconBonus.overrideSprite = spr;
        int t = (int)bonusType;
        // White leaves a bound sprite's own colours unchanged. Without a sprite the type picks the
        // tint, and a value outside 0 to 5 falls back to entry 0.
        imgIconBonus.color = spr != null ? Color.White : BonusTint[t >= 0 && t < BonusTint.Length ? t : 0];
        // The previous bonus may have left the icon blinking, so the blink stops and full alpha is
        // restored.
        if (animIconBonus != null) animIconBonus.enabled = false;
        imgIconBonus.alpha = 1f;
        imgIconBonus.active = true;
    }

    /// <summary>
    /// Only starts the blink; the icon stays visible until BonusHide.
    /// </summary>
    public void BonusPreHide()
    {
        if (animIconBonus != null) animIconBonus.enabled = true;
    }

    public void BonusHide()
    {
        if (imgIconBonus != null) imgIconBonus.active = false;
        if (animIconBonus != null) animIconBonus.enabled = false;
    }

    /// <summary>The contact rules: the other volume's tag decides what the touch means.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!isLive) return;
        var gp = ArenaRun.instance;
        if (gp == null) return;
        switch (other.tag)
        {
            case ArenaTags.Enemy:
            {
                // Runs before the enemy is checked, so even touching a dead one resets the AFK
                // time.
                gp.ResetTimeAFK();
                var enemy = other.GetComponent<DinoEnemy>();
                if (enemy == null || !enemy.isLive) return;
                // A tie goes to the player: level 5 beats 5 but loses to 6. An immortal player
                // facing a stronger enemy neither wins nor loses hearts.
                if (isLevelMax || level >= enemy.level)
                {
                    RunServices.current.PlaySound("sfx_attackenemy");
                    gp.EnemyAttacked(enemy);
                    HapticController.VibrateOne();
                }
                else if (!isImmortal)
                {
                    RunServices.current.PlaySound("sfx_attackme");
                    // The player is weaker here, so the difference is at least 1: level 3 against
                    // 5 costs 2 hearts under heartByLevel, otherwise 1.
                    Attacked(RunServices.tuning.heartByLevel ? enemy.level - level : 1);
                    // On a deadly hit GameOver has already run inside Attacked by this point.
                    gp.PlayerAttacked();
                    HapticController.VibrateOne();
                }
                break;
            }
            case ArenaTags.Boss:
            {
                var boss = other.GetComponent<IBossActor>();
                if (boss == null || !boss.isLive) return;
                // Levels are not compared with a boss: only level-max beats it, immortality just
                // ignores it, and any other touch kills.
                if (isLevelMax)
                {
                    RunServices.current.PlaySound("sfx_attackenemy");
                    // EndBoss itself reports the defeat and the end of the frenzy to the run, so
                    // no further call is needed here.
                    boss.EndBoss();
                    HapticController.VibrateOne();
                }
                else if (!isImmortal)
                {
                    RunServices.current.PlaySound("sfx_attackme");
                    Attacked(9999);
                    gp.PlayerAttacked();
                    HapticController.VibrateOne();
                }
                break;
            }
            case ArenaTags.Bonus:
            {
                var bonus = other.GetComponent<BonusItem>();
                if (bonus == null) return;
                if (RunServices.tuning.bonusEatFast) gp.EatBonusFast(bonus, false);
                else gp.OfferBonusPickup(bonus);
                break;
            }
            case ArenaTags.Exp:
            {
                var exp = other.GetComponent<ExpItem>();
                if (exp == null) return;
                RunServices.current.PlaySound("sfx_attackenemy");
                HapticController.VibrateOne();
                gp.PlayerEatExp(exp);
                break;
            }
            case ArenaTags.Gold:
            {
                var gold = other.GetComponent<GoldItem>();
                // A coin that is already inactive is skipped, so it cannot pay twice.
                if (gold == null || !gold.gameObject.activeInHierarchy) return;
                RunServices.current.PlaySound("sfx_coinEat");
                HapticController.VibrateOne();
                // Read before GetGold, so the payout does not depend on what that call leaves in
                // the coin.
                int amount = gold.gold;
                gold.GetGold();
                DatabaseController.UpdateGold(amount);
                break;
            }
        }
    }
}

/// <summary>Object tags the contact rules test.</summary>
public static class ArenaTags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Boss = "Boss";
    public const string Bonus = "Bonus";
    /// <summary>
    /// The tag match is case-sensitive, so an object tagged "Exp" would reach no case.
    /// </summary>
    public const string Exp = "EXP";
    public const string Gold = "Gold";
}
