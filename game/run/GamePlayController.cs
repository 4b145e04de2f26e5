using System.Collections;
using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run;

/// <summary>
/// The owner of a run in the gameplay scene: it prepares the arena, starts a run at a level,
/// ticks every timer of the run each frame in a fixed order, ends the run or holds it for a
/// game-over popup and a revive, and hands the player back to the result screens.
/// </summary>
public sealed partial class GamePlayController : Behaviour, IArenaRun
{
    /// <summary>A run is live: the tick, the inactivity watch and several actors act only while it is set.</summary>
    public static bool isPlaying { get => ArenaRun.isPlaying; private set => ArenaRun.isPlaying = value; }
    static GamePlayController? _instance;

    /// <summary>
    /// Development quick start: the run starts as soon as the arena is set up, skipping the menu
    /// and the lucky spin, and a finished run goes straight back to the next one when a result
    /// screen is missing.
    /// </summary>
    public static bool quickStart { get; internal set; }
    /// <summary>With the quick start, the level runs start at (0: the record's stage, as in the game).</summary>
    public static int quickStartLevel { get; internal set; }

    public static GamePlayController? instance => _instance != null && _instance.gameObject.alive ? _instance : null;

    // Scene references (set by the scene builder).
    public GamePlayData _data { get; internal set; } = new();
    public CameraController? _camera { get; internal set; }
    public MoxCameraShake? _cameraShake { get; internal set; }
    public GameObject? _waiting { get; internal set; }
    public DinoController? _dinoControl { get; internal set; }
    public MoxObjectPoolManager? _enemyPool { get; internal set; }
    public MoxObjectPoolManager? _goldPool { get; internal set; }
    public MoxObjectPoolManager? fxDeadPool { get; internal set; }
    public MoxObjectPoolManager? fxGoldPool { get; internal set; }
    public MoxObjectPoolManager? expPool { get; internal set; }
    public UIAttackPad? _control { get; internal set; }
    public DinoMe? _dinoMe { get; internal set; }
    public IBossActor? _dinoMaxFrenzyControl { get; internal set; }
    public IDinoCircleActor? _dinoCircleControl { get; internal set; }
    public IMeteorRainActor? _meteoControl { get; internal set; }
    public GameObject? goGround { get; internal set; }
    public readonly List<GameObject> goEnvironments = new();
    /// <summary>The ground beyond each decoration set, by the same index; it does not shrink with the floor.</summary>
    public readonly List<GameObject> goFarGrounds = new();
    /// <summary>What fills each decoration set's holder and its far ground's, by the same index; run once, when first chosen.</summary>
    internal readonly List<Action?> environmentBuilds = new();
    public readonly List<UIElement> goSpwamUIPos = new();
    public readonly List<Vector3> goSpwamPos = new();
    public readonly List<Vector3> goSpwamBonusPos = new();
    public UIElement? goUIBorderRightTop { get; internal set; }
    public UIElement? goUIBorderLeftBottom { get; internal set; }
    public UIElement? goUIBorderRightSafeTop { get; internal set; }
    public UIElement? goUIBorderLeftSafeBottom { get; internal set; }
    public readonly List<BonusItem> bonusItems = new();
    public IRunHud? uiGamePlay { get; private set; }

    public DinoController? dinoControl => _dinoControl;
    public DinoMe? dinoMe => _dinoMe;
    /// <summary>The HUD, or one that does nothing while it is missing.</summary>
    public IRunHud hud => uiGamePlay ?? NullRunHud.Instance;

    // Run state.
    public int level { get; internal set; } = 1;
    public int stage { get; internal set; }
    public int reviveCount { get; internal set; }
    public double exp { get; internal set; }
    public double expMax { get; private set; }
    public double expCollected { get; internal set; }
    public float expBonus { get; internal set; } = 1;
    public float expBonusAll { get; private set; }
    public float timeSpwanNext { get; internal set; } = 0.1f;
    public bool stopSpwam { get; internal set; }
    public float timeFreenzy { get; internal set; }
    public bool isBoss { get; internal set; }
    public FrenzyType frenzyLast { get; internal set; }
    public readonly List<FrenzyType> frenzyList = new();
    public bool isFrenzyBoss { get; internal set; }
    public bool isFrenzyMeteo { get; private set; }
    public int streakCount { get; internal set; }
    public int streakCountMax { get; internal set; }
    public float streakTime { get; private set; }
    public float streakTimeCur { get; internal set; }
    public float streakTimeHide { get; private set; }
    public float immortalTime { get; internal set; }
    public float bonusTimeNext { get; internal set; } = GameConfig.TIME_BONUS_MIN;
    public float bonusTime { get; private set; }
    public float bonusTimeCur { get; internal set; }
    public BonusType curBonusType { get; internal set; }
    public BonusType fixedNextBonus { get; internal set; }
    public float adInGameTime { get; internal set; }
    public float afkTime { get; internal set; }
    public Dictionary<int, double> kills { get; internal set; } = new();
    public double totalKill { get; internal set; }
    public int countBonus { get; internal set; }
    public float spwamAPercent { get; internal set; } = 50;
    public int spwamMiddleIndex { get; private set; }
    public readonly List<DinoEnemy> enemies = new(64);
    /// <summary>Whether the idle watch is counting (it runs while a run is played).</summary>
    public bool afkWatching => _afkCall.isRunning;
    Routine? _goldShower;

    /// <summary>Set while the level-up offer is open: its level is earned, <see cref="level"/> not yet raised.</summary>
    public bool levelUpPending { get; private set; }
    /// <summary>The run has been set up (arena geometry computed).</summary>
    public bool isSetUp { get; private set; }

    // Pausing is counted: every pause is undone by its own unpause.
    static int _pauseCount;
    public static int pauseCount => _pauseCount;
    static GamePlayController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => { quickStart = false; quickStartLevel = 0; _pauseCount = 0; });

    /// <summary>Raised when a run starts, ends (saved) and when the player levels up: seams for HUD, bot and tools.</summary>
    public event Action? onRunStarted, onRunEnded;
    /// <summary>A frenzy of this kind begins (reports and the balance simulator count them).</summary>
    public event Action<FrenzyType>? onFrenzyStarted;
    /// <summary>The boss of a frenzy was beaten.</summary>
    public event Action? onBossBeaten;

    /// <summary>The boss actor reports its defeat here.</summary>
    public void BossBeaten() => onBossBeaten?.Invoke();
    public event Action<int>? onLevelUp;

    static readonly WaitForSeconds _waitOne = new(1f);
    static readonly WaitForSeconds _waitGameOver = new(1.2f);

    protected override void Awake()
    {
        if (instance != null && _instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        ArenaRun.Install(this);
        isPlaying = false;
        _pauseCount = 0;
        Time.timeScale = 1f;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        ArenaRun.Remove(this);
        isPlaying = false;
    }

    protected override void Start()
    {
        var user = DatabaseController._user;
        RunServices.lockBanner = false;
        RunServices.lockInter = user == null || user.totalKill <= 0;
        BalanceCheck.Check(_data);
        DatabaseController.InitCheckData(_data);
        if (_dinoControl != null) _dinoControl.currentStage = () => stage;
        StartCoroutine(SetUp());
    }

    /// <summary>The screens a run and its end open, built while the arena loads rather than on their first opening.</summary>
    static readonly string[] PreparedScreens = { "LBreakthrough", "LBonusSelect", "LGameOver", "LGoodJob", "LRank", "LPopupRate", "LKill", "LLevelStart" };

    IEnumerator SetUp()
    {
        yield return WaitForEndOfFrame.Instance;
        LoadSpwamPosition();
        _dinoControl?.InitModelPools(_data.enemyIDs);
        for (int i = 0; i < PreparedScreens.Length; i++) RunServices.current.Prepare(PreparedScreens[i]);
        for (int i = 0; i < _data.bonusRates.Count; i++) _data.bonusRates[i].GetDesc();
        isSetUp = true;
        yield return WaitForEndOfFrame.Instance;
        bool menu = !quickStart && RunServices.current.Show("LMainMenu");
        RunServices.current.Show("LMoneyBar");
        if (RunServices.current.isDeveloper) RunServices.current.Show("LDeveloper");
        _waiting?.SetActive(false);
        DatabaseController.UpdateSigninTime();
        double offline = DatabaseController.GetOfflineSeconds();
        if (offline >= 3600 && RunServices.current.Show<IOfflineRewardScreen>("LOfflineReward") is { } offlineReward) offlineReward.Init(offline);
        if (!RunServices.current.ShowBannerBottom()) StartCoroutine(BannerWhenAllowed());
        RunServices.current.PrepareRating();
        // Without a menu there is nothing to start a run from: go to the run at once.
        if (quickStart || !menu) PrepareGame(false);
    }

    IEnumerator BannerWhenAllowed()
    {
        while (!RunServices.current.BannerOkToShow()) yield return null;
        try { RunServices.current.ShowBannerBottom(); } catch (Exception e) { Log.Warn($"banner request failed: {e.Message}"); }
    }

    /// <summary>Shows the arena and the HUD and opens the lucky spin, whose closing starts the run.</summary>
    public void PrepareGame(bool isTutorial)
    {
        LoadEvironment();
        OpenHud();
        hud.UpdateExp(0);
        hud.UpdateExpProgress(0);
        hud.UpdateLevel(1);
        _dinoMe?.gameObject.SetActive(false);
        _control?.gameObject.SetActive(false);
        if (quickStart || !RunServices.current.Show("LLuckySpin")) StartGameLevel();
    }

    void OpenHud()
    {
        uiGamePlay = RunServices.current.Show<IRunHud>("LGamePlay");
    }

    /// <summary>Deactivates every decoration and activates one chosen at random.</summary>
    public void LoadEvironment()
    {
        if (goEnvironments.Count == 0) return;
        for (int i = 0; i < goEnvironments.Count; i++) goEnvironments[i].SetActive(false);
        for (int i = 0; i < goFarGrounds.Count; i++) goFarGrounds[i].SetActive(false);
        int chosen = Rand.Range(0, goEnvironments.Count);
        if (chosen < environmentBuilds.Count && environmentBuilds[chosen] is Action build)
        {
            environmentBuilds[chosen] = null;
            build();
        }
        goEnvironments[chosen].SetActive(true);
        if (chosen < goFarGrounds.Count) goFarGrounds[chosen].SetActive(true);
    }

    /// <summary>Starts a run at the first level of the player's stage.</summary>
    public void StartGameLevel()
    {
        if (quickStart && quickStartLevel > 0) { StartGame(quickStartLevel); return; }
        int stageNow = DatabaseController._user?.stage ?? 0;
        StartGame(stageNow * _data.levelBoss + 1);
    }

    public void StartGame(int levelStart)
    {
        if (levelStart < 1) levelStart = 1;
        RunServices.current.PlaySound("sfx_dino");
        level = levelStart;
        stage = DatabaseController._user?.stage ?? 0;
        isBoss = false;
        StopGoldShower();
        reviveCount = 0;
        exp = 0;
        expMax = ExpMax(level);
        expBonus = 1;
        LoadExpBonusAll();
        expCollected = 0;
        immortalTime = 0;
        timeSpwanNext = 0.1f;
        countBonus = 0;
        streakCount = streakCountMax = 0;
        streakTime = streakTimeCur = streakTimeHide = 0;
        timeFreenzy = _data.tFrenzy;
        adInGameTime = RunServices.tuning.timeShowInGame / 5f;
        bonusTimeNext = GameConfig.TIME_BONUS_MIN;
        curBonusType = BonusType.NONE;
        fixedNextBonus = BonusType.NONE;
        bonusTime = bonusTimeCur = 0;
        stopSpwam = false;
        isFrenzyBoss = isFrenzyMeteo = false;
        // One table for every run, with room for a run's enemy levels, so kills do not grow it.
        if (kills.Count > 0) kills.Clear();
        kills.EnsureCapacity(64);
        totalKill = 0;
        levelUpPending = false;
        _coinDrops.Clear();
        FrenzyInit();
        var stored = DatabaseController.GetStorageBonus();
        for (int i = 0; i < stored.Count; i++) CreateBonus((BonusType)stored[i].id);
        hud.UpdateExp(expCollected);
        hud.UpdateExpProgress(0);
        hud.UpdateLevel(levelStart);
        spwamAPercent = 50;
        spwamMiddleIndex = goSpwamPos.Count / 2;
        // A run that starts above level 1 shows the floor as that level would have shrunk it.
        if (goGround != null)
        {
            Tweens.Kill(goGround.transform);
            float s = FloorScale(levelStart);
            goGround.transform.localScale = new Vector3(s, s, s);
        }
        _dinoMe?.Init(levelStart);
        _control?.gameObject.SetActive(true);
        isPlaying = true;
        StartAFKCooldown();
        if (!isBoss && level > 3) FrenzyStartNext();
        RunServices.current.LogEvent("play_game");
        GameConfig.LogD1("play_game");
        onRunStarted?.Invoke();
    }

    /// <summary>expMax(L): the points of the kills of level-L enemies needed to pass level L.</summary>
    public double ExpMax(int L) => _data.GetEnemyPoint(L, 0) * _data.GetKillRequire(L);

    protected override void Update()
    {
        TickCoinDrops(Time.deltaTime);
        if (!isPlaying) return;
        float dt = Time.deltaTime;

        // 1. Spawning.
        if (!stopSpwam)
        {
            timeSpwanNext -= dt;
            if (timeSpwanNext <= 0)
            {
                SpwamEnemy();
                timeSpwanNext = _data.GetTimeSpwanNext(level);
            }
        }

        // 2. Frenzy countdown, announced five seconds ahead.
        if (isBoss)
        {
            if (timeFreenzy > 5)
            {
                timeFreenzy -= dt;
                if (timeFreenzy <= 5)
                {
                    FrenzyWarning();
                    hud.FreenzyShow(frenzyLast);
                }
            }
            else if (timeFreenzy > 0)
            {
                timeFreenzy -= dt;
                if (timeFreenzy <= 0) FrenzyStart();
            }
        }

        // 3. Streak window.
        if (streakTimeCur > 0)
        {
            streakTimeCur -= dt;
            if (streakTimeCur <= 0)
            {
                streakCountMax = Math.Max(streakCountMax, streakCount);
                streakCount = 0;
                hud.StreakUpdate(0);
                hud.StreakHide(0);
                hud.StreakClear();
            }
            else
            {
                hud.StreakUpdate(streakTimeCur / streakTime);
                if (streakTimeCur <= streakTimeHide) hud.StreakHide(streakTimeCur / streakTimeHide);
            }
        }

        // 4. Invulnerability.
        if (immortalTime > 0)
        {
            immortalTime -= dt;
            if (immortalTime <= 0) _dinoMe?.SetImmortal(false);
        }

        // 5. Bonus pickups.
        if (bonusTimeNext > 0)
        {
            bonusTimeNext -= dt;
            if (bonusTimeNext <= 0) CreateBonus();
        }

        // 6. The running timed bonus, with its ending-soon mark at two seconds.
        if (bonusTimeCur > 2)
        {
            bonusTimeCur -= dt;
            if (bonusTimeCur <= 2) _dinoMe?.BonusPreHide();
            hud.BonusUpdate(bonusTimeCur / bonusTime);
        }
        else if (bonusTimeCur > 0)
        {
            bonusTimeCur -= dt;
            if (bonusTimeCur <= 0)
            {
                EndBonus();
                _dinoMe?.BonusHide();
            }
            else hud.BonusUpdate(bonusTimeCur / bonusTime);
        }

        // 7. The in-run offer timer runs on unscaled time, also while paused.
        if (adInGameTime > 0) adInGameTime -= Time.unscaledDeltaTime;
    }

    /// <summary>The player's hearts ran out: the run stops and the revive offer opens.</summary>
    public void GameOver()
    {
        isPlaying = false;
        StopAFK();
        if (RunServices.current.Show<IGameOverScreen>("LGameOver") is { } screen)
        {
            screen.Init(level, reviveCount, totalKill, _onGameOverAnswer ??= OnGameOverAnswer);
            return;
        }
        // No revive offer: the run ends as if the revive was declined, once the fall has been seen.
        if (isActiveAndEnabled) StartCoroutine(EndAfterFall());
        else EndGame();
    }

    Action<bool>? _onGameOverAnswer;

    IEnumerator EndAfterFall()
    {
        yield return _waitGameOver;
        if (!isPlaying) EndGame();
    }

    void OnGameOverAnswer(bool revive)
    {
        if (!revive) { EndGame(); return; }
        RunServices.current.PlaySound("sfx_win");
        reviveCount++;
        _dinoMe?.Revive();
        PlayerImmortal(GameConfig.TIME_IMMORTAL_REVIVE);
        isPlaying = true;
    }

    /// <summary>Finishes the run: everything back to its pool, the run saved, the results shown.</summary>
    public void EndGame()
    {
        RunServices.current.LogEvent("end_game");
        GameConfig.LogD1("end_game");
        isPlaying = false;
        StopGoldShower();
        StopAFK();
        _control?.gameObject.SetActive(false);
        if (goGround != null)
        {
            Tweens.Kill(goGround.transform);
            goGround.transform.localScale = Vector3.One;
        }
        _dinoMe?.EndGame();
        _dinoMaxFrenzyControl?.EndGame(false);
        _dinoCircleControl?.EndGame(false);
        _meteoControl?.EndGame();
        for (int i = 0; i < enemies.Count; i++) enemies[i].EndGame(false);
        enemies.Clear();
        _pickupOffer = default;
        for (int i = 0; i < bonusItems.Count; i++) bonusItems[i].Clear();
        fxDeadPool?.GiveBackAll();
        expPool?.GiveBackAll();
        _goldPool?.GiveBackAll();
        _coinDrops.Clear();
        levelUpPending = false;

        DatabaseController.UpdateKill(totalKill, kills);
        DatabaseController.UpdateStage(stage);
        DatabaseController.WaitForSaves(); // the run's result is on disk before anything else happens
        double recordKills = DatabaseController._user?.totalKill ?? totalKill;
        GameConfig.LogKill(recordKills - totalKill, recordKills);

        RunServices.current.Hide("LGamePlay");
        uiGamePlay = null;
        onRunEnded?.Invoke();

        if (totalKill <= 0)
        {
            // Left from the pause with nothing to show: straight back to the menu rather than the next run.
            if (_leaving && RunServices.current.Show("LMainMenu")) return;
            PrepareGame(false);
            return;
        }
        streakCountMax = Math.Max(streakCountMax, streakCount);
        int c = DatabaseController._user?.countShowRate ?? 0;
        if (c <= 9 && totalKill > c * 20 + 10 && RunServices.current.Show<ICloseActionScreen>("LPopupRate") is { } rate)
        {
            rate.SetCloseAction(() =>
            {
                DatabaseController.UpdateShowRate(0);
                RunServices.current.ShowInterstitial("UI_LPopupRate_BtSend");
                ShowResults();
            });
            return;
        }
        ShowResults();
    }

    bool _leaving;

    /// <summary>
    /// The player leaves a live run from the pause panel: it ends as a lost run does, saved and followed by the
    /// results and the rank climb (whose home button leads to the menu); a run without a kill goes to the menu.
    /// </summary>
    public void LeaveRun()
    {
        if (!isPlaying) return;
        _leaving = true;
        try { EndGame(); }
        finally { _leaving = false; }
    }

    void ShowResults()
    {
        if (RunServices.current.Show<IGoodJobScreen>("LGoodJob") is { } results) results.Init(level, streakCountMax);
        else PrepareGame(false);
    }

    /// <summary>Freezes the run. Counted: the run resumes only when every pause has been undone.</summary>
    public static void PauseGame(bool showPopup)
    {
        _pauseCount++;
        var gp = instance;
        gp?.EnemyPause();
        gp?._dinoMe?.Pause();
        Time.timeScale = 0f;
    }

    /// <summary>Undoes one pause; the run moves again when none is left.</summary>
    public static void UnPauseGame()
    {
        if (_pauseCount > 0) _pauseCount--;
        var gp = instance;
        gp?.EnemyUnPause();
        gp?._dinoMe?.UnPause();
        if (_pauseCount == 0) Time.timeScale = 1f;
    }

    // Inactivity watch.
    public void ResetTimeAFK() => afkTime = RunServices.tuning.waitAFKTime;

    public void StartAFKCooldown()
    {
        ResetTimeAFK();
        if (!_afkCall.isRunning) _afkCall = StartDelayedCall(_waitOne, _afkTick ??= AfkTick);
    }

    public void StopAFK()
    {
        _afkCall.Stop();
        _afkCall = default;
    }

    // The idle watch: a delayed call each second while the run is played (a routine would be made per run).
    DelayedCall _afkCall;
    Action? _afkTick;

    void AfkTick()
    {
        afkTime -= 1;
        if (afkTime <= 0)
        {
            if (_meteoControl != null) _meteoControl.StartGame();
            ResetTimeAFK();
        }
        _afkCall = isPlaying ? StartDelayedCall(_waitOne, _afkTick!) : default;
    }
}
