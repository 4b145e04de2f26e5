using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>The boss's phases: running in, aiming, charging, stunned after a crash.</summary>
public enum DinoMaxState { APPEAR = 0, PREATK = 1, ATK = 2, STUN = 3 }

/// <summary>
/// The boss of the boss frenzy (tag "Boss"). It runs in from one side to one of the five special points, then
/// aims at the player, locks its aim, charges in a straight line until it crashes into the border and stands
/// stunned for a while, again and again. While it stands it sheds meat; it is beaten at its crash limit (or at
/// once by a player under the level-max bonus), and touching it otherwise kills the player.
/// </summary>
public sealed class DinoMax1 : DinoBase, IBossActor
{
    /// <summary>The boss's own model; without it the boss wears the model of its level's dinosaur.</summary>
    public const string BOSS_MODEL = DinoModels.BossPath;
    public const string LABEL_MAX = "LV. MAX";
    /// <summary>Clips of the phases; a model without one of them shows the plain clip instead.</summary>
    public const string animPreAtk = "Idle";
    public const string animLock = "Attack";
    public const string animCharge = "Charge";
    public const string animStun = "Stun";

    public GameObject? goFxWarning, goFxStun, goFxLineTarget;
    /// <summary>Where shed meat lands: behind the boss, or in front (the head) when behind is off the arena.</summary>
    public Transform? posExp, posExpHead;

    /// <summary>Seconds of one aiming phase, of which the last <see cref="timePre2Atk"/> hold the locked aim.</summary>
    public float timePreAtk = 1.9f, timePre2Atk = 0.55f;
    public float timeStun = 1.6f;
    /// <summary>Seconds between two pieces of shed meat.</summary>
    public float timePerExp = 1.1f;
    /// <summary>Pieces of meat dropped at the defeat.</summary>
    public int numberExpEnd = 8;
    /// <summary>Crashes that beat the boss, before the stage is added.</summary>
    public int numberStunMax = 3;
    public float speedMoveAppear = 4.5f, speedMoveAttack = 12f;
    /// <summary>Animation speed while walking, aiming and stunned, and while charging.</summary>
    public float speedAnimNormal = 1f, speedAnimAttack = 1.35f;

    public Vector3 direction;
    public Vector3 posTarget;
    public Vector2 xBorder, yBorder;
    public DinoMe? dinoMe;
    public DinoMaxState curState;
    public float timeWait;
    /// <summary>Seconds to the next shed piece of meat; −1 while not shedding.</summary>
    public float timeExp = -1;
    public int stunCount;
    public int curNumberStunMax;

    AimLineLook? _aimLook;
    SubCharactor? _bossModel;
    bool _bossModelLoaded;

    bool IBossActor.isLive => isLive;

    /// <summary>The playable area of the boss (already narrowed by the run's layout).</summary>
    public void Init(Vector2 xBorder, Vector2 yBorder)
    {
        this.xBorder = xBorder;
        this.yBorder = yBorder;
    }

    public void StartGame(List<Vector3> specialPos5, Vector2 xBorderVisible)
    {
        var gp = ArenaRun.instance;
        int ids = gp?._data.enemyIDs.Count ?? 1;
        level = Rand.Range(1, ids + 1);
        LoadBossModel();
        timeExp = -1;
        stunCount = 0;
        var user = DatabaseController._user;
        curNumberStunMax = numberStunMax + (user?.stage ?? 0);
        goFxStun?.SetActive(false);
        goFxLineTarget?.SetActive(false);

        RankItem? rival = null;
        if ((user?.totalKill ?? 0) >= RunServices.tuning.playerBattleUnlock && Rand.Range(0, 100) > 20)
        {
            var e = DatabaseController.GetFakePlayerRandom(true, false);
            if (e != null && !string.IsNullOrEmpty(e.name)) rival = e;
            LoadShadow(Rand.Range(1, 10));
        }
        else LoadShadow(1);
        if (txtLevel != null)
        {
            if (rival == null) txtLevel.text = LABEL_MAX;
            else
            {
                // name + " (" + rank + ")", set from characters; the ladder index is 0-based: the best player is rank 1.
                Span<char> chars = stackalloc char[Math.Min(rival.name.Length, 200) + 16];
                var b = new CharBuilder(chars);
                b.Add(rival.name);
                b.Add(" (");
                b.Add(rival.rankPos + 1);
                b.Add(')');
                txtLevel.SetText(b.Written);
            }
        }
        goLevel?.SetActive(true);

        dinoMe = gp?.dinoMe;
        posTarget = specialPos5.Count > 0
            ? specialPos5[Rand.Range(0, specialPos5.Count)]
            : new Vector3(0, 0, (yBorder.X + yBorder.Y) * 0.5f);

        Vector3 start, marker;
        if (posTarget.X <= 0)
        {
            start = new Vector3(xBorderVisible.X - 1.5f, posTarget.Y, posTarget.Z);
            marker = new Vector3(xBorderVisible.X + 0.4f, posTarget.Y, posTarget.Z);
        }
        else
        {
            start = new Vector3(xBorderVisible.Y + 1.5f, posTarget.Y, posTarget.Z);
            marker = new Vector3(xBorderVisible.Y - 0.4f, posTarget.Y, posTarget.Z);
        }
        if (goFxWarning != null)
        {
            goFxWarning.transform.position = marker;
            // The marker's chevrons point into the arena.
            goFxWarning.transform.localScale = posTarget.X <= 0 ? Vector3.One : FaceLeft;
            goFxWarning.SetActive(true);
        }
        direction = Toward(start, posTarget);
        transform.position = start;
        SetFacing(posTarget.X > 0);

        curState = DinoMaxState.APPEAR;
        gameObject.SetActive(true);
        isLive = true;
        SetSpeed(speedAnimNormal, speedMoveAppear);
        AnimClear();
        PlayAnimRun();
        RunServices.current.PlaySound("sfx_dino");
    }

    /// <summary>Wears the boss model (built once and kept); without it, the model of the boss's level.</summary>
    /// <summary>Builds the boss's own model now (while the arena loads), switched off until a boss frenzy.</summary>
    public void PrepareModel()
    {
        BuildBossModel();
        _bossModel?.gameObject.SetActive(false);
    }

    void BuildBossModel()
    {
        if (!_bossModelLoaded)
        {
            _bossModelLoaded = true;
            var prefab = Resources.Load<Prefab>(BOSS_MODEL);
            if (prefab == null) Log.WarnOnce("boss-model", $"model {BOSS_MODEL} missing; the boss wears its level's dinosaur");
            else
            {
                var go = prefab.Instantiate(goCharContent ?? transform);
                var sc = go.GetComponent<SubCharactor>() ?? go.AddComponent<SubCharactor>();
                sc._skeAnim ??= go.GetComponentInChildren<RigRenderer>(true);
                // No pool keeps id 0: the model is never given back.
                sc.id = 0;
                go.transform.localPosition = Vector3.Zero;
                go.transform.localScale = Vector3.One;
                go.transform.localRotation = Quaternion.Identity;
                _bossModel = sc;
            }
        }
    }

    void LoadBossModel()
    {
        BuildBossModel();
        if (_bossModel == null)
        {
            LoadModel(1);
            return;
        }
        subCharactor = _bossModel;
        _bossModel.gameObject.SetActive(true);
        int variants = _bossModel.mSkinCount;
        _bossModel.LoadSkin(variants > 0 ? (level - 1) % variants : 0);
    }

    /// <summary>Sets the move speed and the model's animation speed.</summary>
    public void SetSpeed(float speedAnim, float speedMove)
    {
        speed = speedMove;
        if (subCharactor != null) subCharactor.animTimeScale = speedAnim;
    }

    static Vector3 Toward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        return len < 0.00001f ? Vector3.Zero : d / len;
    }

    /// <summary>Plays a phase clip, or the plain clip when the model has no such clip.</summary>
    void PlayPhase(string clip, string plain)
    {
        var rig = subCharactor?._skeAnim?.rig;
        PlayAnim(rig != null && rig.clips.ContainsKey(clip) ? clip : plain);
    }

    protected override void Update()
    {
        if (!isLive || !ArenaRun.isPlaying) return;
        float dt = Time.deltaTime;
        if (speed > 0) transform.position += direction * speed * dt;

        switch (curState)
        {
            case DinoMaxState.APPEAR:
            {
                var toTarget = posTarget - transform.position;
                toTarget.Y = 0;
                // Arrives when close, or once past the point, so that no step length can carry it on for ever.
                if (toTarget.Length() <= 0.1f || Vector3.Dot(toTarget, direction) < 0f || direction == Vector3.Zero)
                {
                    transform.position = new Vector3(posTarget.X, transform.position.Y, posTarget.Z);
                    speed = -1;
                    curState = DinoMaxState.PREATK;
                    PlayPhase(animPreAtk, animIdle);
                    timeWait = timePreAtk;
                    timeExp = timePerExp;
                    RunServices.current.PlaySound("sfx_dino");
                }
                break;
            }
            case DinoMaxState.PREATK:
                if (timeWait > 0) TickAim(dt);
                break;
            case DinoMaxState.ATK:
                TickCharge();
                break;
            case DinoMaxState.STUN:
                if (timeWait > 0)
                {
                    timeWait -= dt;
                    if (timeWait <= 0)
                    {
                        goFxStun?.SetActive(false);
                        curState = DinoMaxState.PREATK;
                        SetSpeed(speedAnimNormal, speedMoveAppear);
                        PlayPhase(animPreAtk, animIdle);
                        speed = -1;
                        timeWait = timePreAtk;
                    }
                }
                break;
        }

        if (isLive && timeExp > 0)
        {
            timeExp -= dt;
            if (timeExp <= 0)
            {
                CreateExp(1);
                timeExp = timePerExp;
            }
        }
    }

    void TickAim(float dt)
    {
        if (goFxLineTarget != null && !goFxLineTarget.activeSelf)
        {
            if (_aimLook != null) _aimLook.locked = false;
            goFxLineTarget.SetActive(true);
        }
        float old = timeWait;
        timeWait -= dt;
        if (old > timePre2Atk)
        {
            var me = dinoMe != null ? dinoMe.transform.position : transform.position;
            var pos = transform.position;
            SetFacing(me.X < pos.X);
            if (goFxLineTarget != null)
            {
                float dx = me.X - pos.X, dz = me.Z - pos.Z;
                // The line is drawn along +X; a turn of a about Y takes +X to (cos a, 0, −sin a).
                if (dx * dx + dz * dz > 1e-8f)
                    goFxLineTarget.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dz, dx));
            }
            if (timeWait <= timePre2Atk)
            {
                direction = Toward(pos, me);
                // A player standing exactly on the boss gives no direction: it charges the way it faces.
                if (direction == Vector3.Zero) direction = goCharContent != null && goCharContent.localScale.X < 0 ? -Vector3.UnitX : Vector3.UnitX;
                if (_aimLook != null) _aimLook.locked = true;
                PlayPhase(animLock, animIdle);
            }
        }
        if (timeWait <= 0)
        {
            SetSpeed(speedAnimAttack, speedMoveAttack);
            curState = DinoMaxState.ATK;
            AnimClear();
            PlayPhase(animCharge, animRun);
            RunServices.current.PlaySound("sfx_whoosh");
        }
    }

    void TickCharge()
    {
        var p = transform.position;
        if (p.X > xBorder.X && p.X < xBorder.Y && p.Z > yBorder.X && p.Z < yBorder.Y) return;
        goFxLineTarget?.SetActive(false);
        goFxStun?.SetActive(true);
        curState = DinoMaxState.STUN;
        timeWait = timeStun;
        SetSpeed(speedAnimNormal, speedMoveAppear);
        PlayPhase(animStun, animIdle);
        HapticController.VibrateOne();
        ArenaRun.instance?._cameraShake?.ShakeCamera();
        RunServices.current.PlaySound("sfx_explosion_boom");
        speed = -1;
        if (p.X <= xBorder.X) p.X = xBorder.X + 0.05f;
        else if (p.X >= xBorder.Y) p.X = xBorder.Y - 0.05f;
        if (p.Z <= yBorder.X) p.Z = yBorder.X + 0.05f;
        else if (p.Z >= yBorder.Y) p.Z = yBorder.Y - 0.05f;
        transform.position = p;
        stunCount++;
        // At or past the limit: a limit of 0 still ends the fight at the first crash.
        if (stunCount >= curNumberStunMax) EndBoss();
    }

    bool Outside(Vector3 p) => p.X <= xBorder.X || p.X >= xBorder.Y || p.Z <= yBorder.X || p.Z >= yBorder.Y;

    /// <summary>Sheds meat: one piece (a trail while charging), or a scatter of many at the defeat.</summary>
    public void CreateExp(int number)
    {
        var gp = ArenaRun.instance;
        if (gp == null) return;
        var pos = transform.position;
        var p = posExp != null ? posExp.position : pos;
        if (Outside(p) && posExpHead != null) p = posExpHead.position;
        if (number < 2)
        {
            if (curState == DinoMaxState.ATK) gp.CreateExpDrop(pos, pos, -1);
            else gp.CreateExpDrop(pos, new Vector3(p.X + Rand.Range(-0.4f, 0.4f), p.Y, p.Z + Rand.Range(-0.4f, 0.4f)), -1);
            return;
        }
        for (int i = 0; i < number; i++)
            gp.CreateExpDrop(pos, new Vector3(p.X + Rand.Range(-0.8f, 0.8f), p.Y, p.Z + Rand.Range(-0.8f, 0.8f)), -1);
    }

    /// <summary>The boss is beaten: a big burst, a shower of meat, and the run takes back control.</summary>
    public void EndBoss()
    {
        if (!isLive) return;
        var gp = ArenaRun.instance;
        gp?.FxDie(transform.position, new Vector3(2, 2, 2));
        CreateExp(numberExpEnd);
        RunServices.current.PlaySound("sfx_win");
        EndGame(false);
        gp?.BossBeaten();
        gp?.FrenzyFinished();
    }

    public void EndGame(bool remove)
    {
        curAnim = null;
        isLive = false;
        goFxStun?.SetActive(false);
        goFxWarning?.SetActive(false);
        goFxLineTarget?.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>Binds the look of the aiming line (the scene builder calls it).</summary>
    public void BindAimLook(AimLineLook? look) => _aimLook = look;
}
