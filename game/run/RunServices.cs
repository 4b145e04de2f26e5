using Mox.Sdk.Services.Remote;
using System.Numerics;
using Tarsiel.Engine;

namespace Tarsiel.Game.Run;

/// <summary>
/// The services a run reaches outside the arena: screens by key, sounds, advertisements,
/// analytics, remote tuning and the flying coins. Each is a plain delegate with a safe default,
/// bound to the real toolkit by the scene set-up, and replaced by recorders in tests.
/// </summary>
public static class RunServices
{
    /// <summary>Opens a screen by its key and answers it, or null when no template exists.</summary>
    public static Func<string, object?> showLayer = MissingLayer;
    /// <summary>Closes an open screen.</summary>
    public static Action<object> hideLayer = static _ => { };
    public static Action<string> playSound = static _ => { };
    public static Action<string> playMusic = static _ => { };
    /// <summary>Analytics event with no parameters.</summary>
    public static Action<string> logEvent = static _ => { };
    /// <summary>Rewarded advertisement: placement, callback (true only when the reward was earned).</summary>
    public static Action<string, Action<bool>> showRewarded = static (_, cb) => cb(false);
    /// <summary>Interstitial advertisement by placement.</summary>
    public static Action<string> showInterstitial = static _ => { };
    /// <summary>Asks for the bottom banner; false when it cannot be shown yet.</summary>
    public static Func<bool> showBannerBottom = static () => true;
    /// <summary>Whether the ads facade would show a banner now.</summary>
    public static Func<bool> bannerOkToShow = static () => true;
    /// <summary>Starts fetching the store's review information.</summary>
    public static Action prepareRating = static () => { };
    /// <summary>An error toast ("Ads are loading, Please try again!").</summary>
    public static Action<string> toastError = static _ => { };
    /// <summary>The game runs as a developer build.</summary>
    public static Func<bool> isDeveloper = static () => false;
    /// <summary>Asks the player a question: title, text, the yes and no answers' labels, the answer (true = yes).</summary>
    public static Action<string, string, string, string, Action<bool>> confirm = static (_, _, _, _, answer) => answer(false);

    /// <summary>The ads facade's interstitial lock (no interstitials for a brand-new player).</summary>
    public static bool lockInter = true;
    /// <summary>The ads facade's banner lock.</summary>
    public static bool lockBanner = true;

    /// <summary>Remote tuning, read at the moment a value is needed.</summary>
    public static RunTuning tuning = RunTuning.Defaults();

    static object? MissingLayer(string key)
    {
        Log.WarnOnce("layer-missing:" + key, $"screen '{key}' has no template yet; the run goes on without it");
        return null;
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        showLayer = MissingLayer;
        hideLayer = static _ => { };
        playSound = static _ => { };
        playMusic = static _ => { };
        logEvent = static _ => { };
        showRewarded = static (_, cb) => cb(false);
        showInterstitial = static _ => { };
        showBannerBottom = static () => true;
        bannerOkToShow = static () => true;
        prepareRating = static () => { };
        isDeveloper = static () => false;
        confirm = static (_, _, _, _, answer) => answer(false);
        toastError = static _ => { };
        lockInter = true;
        lockBanner = true;
        tuning = RunTuning.Defaults();
    }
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
    };
}
