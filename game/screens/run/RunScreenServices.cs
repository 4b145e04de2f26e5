using System.Numerics;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Rank;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Run;

/// <summary>"LLevelStart": the lucky spin opens it with the level the wheel gave.</summary>
public interface ILevelStartScreen
{
    void Init(int level);
}

/// <summary>
/// What the run screens reach beyond the run's own services: advertisements with their analytics
/// parameters, the remote revive limit, the haptic tap, the balance data and the hand-over to the rank
/// screen. Each is a delegate with a working default, replaced by recorders in tests.
/// </summary>
public static class RunScreenServices
{
    /// <summary>Rewarded advertisement: placement, analytics parameters (name, value pairs), callback (true = earned).</summary>
    public static Action<string, object?[]?, Action<bool>> showRewarded { get; internal set; } = DefaultRewarded;
    /// <summary>Interstitial advertisement: placement, analytics parameters.</summary>
    public static Action<string, object?[]?> showInterstitial { get; internal set; } = DefaultInterstitial;
    /// <summary>Revives allowed per run (remote setting "reviveMax").</summary>
    public static Func<int> reviveMax { get; internal set; } = static () => MoxRemoteConfig.CONFIG.reviveMax;
    /// <summary>Flies coins from a point of the interface (canvas units) to the gold counter.</summary>
    public static Action<Vector2, int> flyGold { get; internal set; } = DefaultFlyGold;
    public static Action vibrateOne { get; internal set; } = HapticController.VibrateOne;
    /// <summary>Opens the rank screen after a run's results.</summary>
    public static Action openRank { get; internal set; } = OpenRank;
    /// <summary>Goes back to the next run's preparation when no screen takes over.</summary>
    public static Action backToPreparation { get; internal set; } = static () => GamePlayController.instance?.PrepareGame(false);

    /// <summary>Starts a run at a level (the level-start offer taken).</summary>
    public static Action<int> startGame { get; internal set; } = StartGame;
    /// <summary>Starts the stage's normal run (the level-start offer refused).</summary>
    public static Action startGameLevel { get; internal set; } = StartGameLevel;

    static void StartGame(int level)
    {
        if (GamePlayController.instance is { } gp) gp.StartGame(level);
        else Log.Warn("level start: no run in this scene");
    }

    static void StartGameLevel()
    {
        if (GamePlayController.instance is { } gp) gp.StartGameLevel();
        else Log.Warn("level start: no run in this scene");
    }

    static GamePlayData? _fallbackData;

    /// <summary>Balance data to use instead of the run's (tools and tests).</summary>
    public static GamePlayData? dataSource { get; internal set; }

    /// <summary>The run's balance data, or the loaded one, or the built-in values.</summary>
    public static GamePlayData data =>
        dataSource ?? GamePlayController.instance?._data ?? GameBalance.Current ?? (_fallbackData ??= DefaultBalance.Create());

    /// <summary>Through the ads facade with the parameters once it is installed; else the run's own seam.</summary>
    static void DefaultRewarded(string placement, object?[]? parameters, Action<bool> callback)
    {
        if (MoxAdsSdk.s_adsManager != null) MoxAdsSdk.ShowRewarded(callback, placement, parameters);
        else RunServices.current.ShowRewarded(placement, callback);
    }

    static void DefaultFlyGold(Vector2 from, int count) => FlyItemController.Instance.FlyGold(new Vector3(from.X, from.Y, 0), count, null);
    static void DefaultInterstitial(string placement, object?[]? parameters) => RunServices.current.ShowInterstitial(placement);

    static void OpenRank()
    {
        var manager = MoxLayerController.Instance;
        var layer = manager?.ShowLayer("LRank");
        if (layer is IRankScreen rank)
        {
            rank.RankNew();
            return;
        }
        if (layer != null)
        {
            Log.WarnOnce("rank-contract", "screen LRank does not take RankNew; the climb is not shown");
            return;
        }
        // No rank screen: straight back to the next run.
        backToPreparation();
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        showRewarded = DefaultRewarded;
        showInterstitial = DefaultInterstitial;
        reviveMax = static () => MoxRemoteConfig.CONFIG.reviveMax;
        flyGold = DefaultFlyGold;
        vibrateOne = HapticController.VibrateOne;
        openRank = OpenRank;
        backToPreparation = static () => GamePlayController.instance?.PrepareGame(false);
        startGame = StartGame;
        startGameLevel = StartGameLevel;
        _fallbackData = null;
        dataSource = null;
    }
}
