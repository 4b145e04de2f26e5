using Mox.Sdk.Services.Remote;
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The services a run reaches outside the arena: screens by key, sounds, advertisements, analytics, the rating
/// and toasts. The scene that builds the arena installs its implementation (<see cref="RunServices.Use"/>);
/// without one the run talks to <see cref="NoRunServices"/>, which opens nothing and earns no reward. They sit with
/// the actors, which play their sounds; the hand-overs to the run go through <see cref="ArenaRun"/>.
/// </summary>
public interface IRunServices
{
    /// <summary>Opens a screen by its key and answers it as <typeparamref name="T"/>; null when there is no such
    /// screen or it does not take that contract (it stays open then, and the log says so once).</summary>
    T? Show<T>(string key) where T : class;
    /// <summary>Opens a screen by its key; false when there is no such screen.</summary>
    bool Show(string key);
    /// <summary>Closes the open screen with that key, if any.</summary>
    void Hide(string key);
    /// <summary>Builds a screen ahead of its first opening, so opening it later builds nothing.</summary>
    void Prepare(string key) { }
    void PlaySound(string name);
    void PlayMusic(string name);
    /// <summary>Analytics event with no parameters.</summary>
    void LogEvent(string name);
    /// <summary>Rewarded advertisement with its analytics parameters (name, value pairs); the callback runs once,
    /// true only when the reward was earned.</summary>
    void ShowRewarded(string placement, Action<bool> onDone, params object?[]? parameters);
    /// <summary>Interstitial advertisement by placement, with its analytics parameters.</summary>
    void ShowInterstitial(string placement, params object?[]? parameters);
    /// <summary>Asks for the bottom banner; false when it cannot be shown yet.</summary>
    bool ShowBannerBottom();
    /// <summary>Whether the ads facade would show a banner now.</summary>
    bool BannerOkToShow();
    /// <summary>Starts fetching the store's review information.</summary>
    void PrepareRating();
    /// <summary>An error toast ("Ads are loading, Please try again!").</summary>
    void ToastError(string text);
    /// <summary>Asks the player a question: title, text, the yes and no answers' labels, the answer (true = yes).</summary>
    void Confirm(string title, string text, string yes, string no, Action<bool> answer);
    /// <summary>The game runs as a developer build.</summary>
    bool isDeveloper { get; }

    // The run screens' hand-overs to the run and its effects; the same wherever the services come from.

    /// <summary>Flies coins from a point of the interface (canvas units) to the gold counter.</summary>
    void FlyGold(Vector2 from, int coins) => FlyItemController.Instance.FlyGold(new Vector3(from.X, from.Y, 0), coins, null);
    /// <summary>The short haptic tap of a popup.</summary>
    void Vibrate() => HapticController.VibrateOne();
    /// <summary>Starts a run at a level (the level-start offer taken).</summary>
    void StartGame(int level)
    {
        if (ArenaRun.instance is { } run) run.StartGame(level);
        else Log.Warn("level start: no run in this scene");
    }
    /// <summary>Starts the stage's normal run (the level-start offer refused).</summary>
    void StartGameLevel()
    {
        if (ArenaRun.instance is { } run) run.StartGameLevel();
        else Log.Warn("level start: no run in this scene");
    }
    /// <summary>Goes back to the next run's preparation when no screen takes over.</summary>
    void BackToPreparation() => ArenaRun.instance?.PrepareGame(false);
    /// <summary>Opens the rank screen's climb after a run's results; without a rank screen, straight back to the next run.</summary>
    void OpenRank() => RunServices.OpenRank(this);
}

/// <summary>
/// The run's current services and the run-wide flags the ads facade and the screens share: the interstitial and
/// banner locks and the remotely tuned values.
/// </summary>
public static class RunServices
{
    /// <summary>The services of the scene that built the arena, or <see cref="NoRunServices"/>.</summary>
    public static IRunServices current { get; private set; } = NoRunServices.Instance;

    /// <summary>The ads facade's interstitial lock (no interstitials for a brand-new player).</summary>
    public static bool lockInter { get; internal set; }
    /// <summary>The ads facade's banner lock.</summary>
    public static bool lockBanner { get; internal set; }

    /// <summary>Remote tuning, read at the moment a value is needed.</summary>
    public static RunTuning tuning { get; internal set; }

    /// <summary>Balance data to use instead of the run's (tools and tests).</summary>
    public static GamePlayData? dataSource { get; internal set; }
    static GamePlayData? _fallbackData;

    /// <summary>The run's balance data, or the loaded one, or the built-in values.</summary>
    public static GamePlayData data =>
        dataSource ?? ArenaRun.instance?._data ?? GameBalance.Current ?? (_fallbackData ??= DefaultBalance.Create());

    static RunServices() { Reset(); global::Mox.Engine.Engine.ResetWithEachEngine(Reset); }

    /// <summary>Installs the run's services; null puts back the ones that do nothing.</summary>
    public static void Use(IRunServices? services) => current = services ?? NoRunServices.Instance;

    /// <summary>Back to no services, both locks set and the built-in tuning.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(tuning))]
    public static void Reset()
    {
        current = NoRunServices.Instance;
        lockInter = true;
        lockBanner = true;
        tuning = RunTuning.Defaults();
        dataSource = null;
        _fallbackData = null;
    }

    /// <summary>The rank screen's climb through these services' screens; without a rank screen, back to the next run.</summary>
    public static void OpenRank(IRunServices services)
    {
        if (services.Show<IRankScreen>("LRank") is { } rank) rank.RankNew();
        else services.BackToPreparation();
    }

    /// <summary>
    /// A screen opened by key as the contract its caller needs: null when it is missing or does not take it, with
    /// one log line per key that says which.
    /// </summary>
    public static T? As<T>(string key, object? screen) where T : class
    {
        if (screen is T typed) return typed;
        if (screen == null) Log.WarnOnce("layer-missing:" + key, $"screen '{key}' has no template yet; the run goes on without it");
        else Log.WarnOnce("layer-contract:" + key, $"screen '{key}' does not take {typeof(T).Name}; the run goes on without it");
        return null;
    }
}

/// <summary>The run's services when no scene has installed any: no screens, no sound, no reward.</summary>
public sealed class NoRunServices : IRunServices
{
    public static readonly NoRunServices Instance = new();
    NoRunServices() { }

    public T? Show<T>(string key) where T : class => RunServices.As<T>(key, null);
    public bool Show(string key) => RunServices.As<object>(key, null) != null;
    public void Hide(string key) { }
    public void PlaySound(string name) { }
    public void PlayMusic(string name) { }
    public void LogEvent(string name) { }
    public void ShowRewarded(string placement, Action<bool> onDone, params object?[]? parameters) => onDone(false);
    public void ShowInterstitial(string placement, params object?[]? parameters) { }
    public bool ShowBannerBottom() => true;
    public bool BannerOkToShow() => true;
    public void PrepareRating() { }
    public void ToastError(string text) { }
    public void Confirm(string title, string text, string yes, string no, Action<bool> answer) => answer(false);
    public bool isDeveloper => false;
}

/// <summary>The run's copy of the remotely tuned values; the defaults are the remote configuration's own.</summary>
public sealed class RunTuning
{
    public bool enableShowInGame;
    public float timeShowInGame;
    public bool bonusDrop;
    public bool bonusEatFast;
    public int frenzyUnlock;
    public int specialUnlock;
    public float specialTarsielRate;
    public float skinTarsielRate;
    public bool heartByLevel;
    public int playerBattleUnlock;
    public float waitAFKTime;
    /// <summary>Revives allowed per run.</summary>
    public int reviveMax;

    /// <summary>The built-in defaults, before any remote document is applied.</summary>
    public static RunTuning Defaults() => From(new MoxRemoteConfig());

    public static RunTuning From(MoxRemoteConfig c) => new()
    {
        enableShowInGame = c.enableShowInGame,
        timeShowInGame = c.timeShowInGame,
        bonusDrop = c.bonusDrop,
        bonusEatFast = c.bonusEatFast,
        frenzyUnlock = c.frenzyUnlock,
        specialUnlock = c.specialUnlock,
        specialTarsielRate = c.specialTarsielRate,
        skinTarsielRate = c.skinTarsielRate,
        heartByLevel = c.heartByLevel,
        playerBattleUnlock = c.playerBattleUnlock,
        waitAFKTime = c.waitAFKTime,
        reviveMax = c.reviveMax,
    };
}
