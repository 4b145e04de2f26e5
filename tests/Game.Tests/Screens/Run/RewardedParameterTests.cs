/*
 * Checks that a rewarded ad request made by the run or one of its screens arrives at the ads
 * facade under its own placement, with its parameters at the front of the logged SHOW event. A
 * table maps a placement to the action that provokes it; the theory builds a harness, installs the
 * facade, runs that action, then reads one show from the network and one entry from the log. The
 * order matters, because building the screen harness installs its own recording showRewarded hook,
 * which Facade has to replace. The HUD's two offers have their own theory on the run harness,
 * since the screen harness answers for the HUD with a recording one.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.UI;
using Mox.Engine.Platform.Ads;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;
using Tarsiel.Game;

namespace Game.Tests.Screens.Run;

/// <summary>
/// Every rewarded request of the run, from the button or pickup that makes it down to the ads facade over a
/// scripted ad network: the parameters it logs with the ad's show event.
/// </summary>
[Collection("engine")]
public sealed class RewardedParameterTests
{
    readonly ScriptedAdNetwork _network = new();
    /// <summary>
    /// Holds one key/value array per log_ads call that contains SHOW. Other states are filtered
    /// out, so Assert.Single on this list counts shows and nothing else.
    /// </summary>
    readonly List<object?[]> _shows = new();

    /// <summary>The facade over the scripted network; the run's rewarded requests go to it as in the game.</summary>
    void Facade()
    {
        MoxAdsSdk.pauseGame = static () => { };
        MoxAdsSdk.unPauseGame = static () => { };
        MoxAdsLog.gameLog = (name, kv) => { if (name == "log_ads" && kv.Contains("SHOW")) _shows.Add(kv.ToArray()); };
        MoxAdsSdk.InitAds(new MoxAdsMax(_network, new MoxAdsSettings { MAX_SDK_ID = "key", MAX_REWARDED_ID = "rewarded-unit", MAX_INTERSTITIAL_ID = "inter-unit" }));
        // The two signatures order their arguments differently: the hook receives the parameters
        // before the callback, while ShowRewarded takes the callback second and the parameters
        // last.
        ScriptedRunServices.Current.showRewarded = static (placement, parameters, done) => SceneRunServices.Instance.ShowRewarded(placement, done, parameters);
    }

    /// <summary>
    /// Reuses the IMMORTAL item that must already be in gp.bonusItems, initialises it again and
    /// eats it at once. The two flags choose the placement: neither gives
    /// InGamePlay_Fast_BonusItem, both give InGamePlay_FastDropClick_BonusItem.
    /// </summary>
    static void FastPickup(ScreenHarness h, bool isDrop, bool isClick)
    {
        var gp = h.gp!;
        var item = gp.bonusItems.Find(b => b.bonusType == BonusType.IMMORTAL)!;
        item.Init(gp._data.GetBonusType(BonusType.IMMORTAL)!, new Vector3(3, 0, 3), new Vector3(3, 0, -10), isDrop);
        gp.EatBonusFast(item, isClick);
    }

    static T Open<T>(ScreenHarness h, string key) where T : MoxLayer => h.Open<T>(key);

    /// <summary>
    /// The theory looks actions up by placement, so a row in Parameters needs an entry with the
    /// same key here or the lookup throws. An entry without a row is never run.
    /// </summary>
    static readonly Dictionary<string, Action<ScreenHarness>> Requests = new()
    {
        ["InGamePlay_Fast_BonusItem"] = h => FastPickup(h, isDrop: false, isClick: false),
        ["InGamePlay_FastClick_BonusItem"] = h => FastPickup(h, isDrop: false, isClick: true),
        ["InGamePlay_FastDrop_BonusItem"] = h => FastPickup(h, isDrop: true, isClick: false),
        ["InGamePlay_FastDropClick_BonusItem"] = h => FastPickup(h, isDrop: true, isClick: true),
        ["UI_LBonusSelect_BtOk"] = h =>
        {
            var s = Open<LBonusSelect>(h, LBonusSelect.Key);
            s.Init(h.gp!._data.GetBonusType(BonusType.EXP_X2)!, _ => { });
            s.BtOkClickListener();
        },
        ["LLevelStart_BtOK"] = h =>
        {
            var s = Open<LLevelStart>(h, LLevelStart.Key);
            s.Init(7);
            s.BtOkClickListener();
        },
        ["LGameOver_BtRevive"] = h =>
        {
            var s = Open<LGameOver>(h, LGameOver.Key);
            s.Init(12, 0, 100, _ => { });
            s.BtReviveClickListener();
        },
        ["UI_LBreakthrough_BtOk"] = h =>
        {
            var s = Open<LBreakthrough>(h, LBreakthrough.Key);
            // The logged level_breakthrough is the second argument, 8, not the first.
            s.Init(5, 8, _ => { });
            s.BtOkClickListener();
        },
    };

    public static TheoryData<string, object?[]> Parameters => new()
    {
        // placement → the parameters logged with its show event
        { "InGamePlay_Fast_BonusItem", new object?[] { "bonus_type", "immortal" } },
        { "InGamePlay_FastClick_BonusItem", new object?[] { "bonus_type", "immortal" } },
        { "InGamePlay_FastDrop_BonusItem", new object?[] { "bonus_type", "immortal" } },
        { "InGamePlay_FastDropClick_BonusItem", new object?[] { "bonus_type", "immortal" } },
        { "UI_LBonusSelect_BtOk", new object?[] { "bonus_type", "exp_x2" } },
        { "LLevelStart_BtOK", new object?[] { "level_start", 7 } },
        { "LGameOver_BtRevive", new object?[] { "level_revive", 12 } },
        { "UI_LBreakthrough_BtOk", new object?[] { "level_breakthrough", 8 } },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Each_rewarded_request_of_the_run_reaches_the_facade_with_its_parameters(string placement, object?[] parameters)
    {
        var h = ScreenHarness.Create(withRun: true);
        Facade();
        Requests[placement](h);
        Assert.Equal(placement, Assert.Single(_network.shows).placement);
        // The request's own pair comes first and the facade's three pairs follow, so
        // LLevelStart_BtOK logs level_start, 7, type, REWARDED, state, SHOW, placement,
        // LLevelStart_BtOK.
        Assert.Equal(parameters.Concat(new object?[] { "type", "REWARDED", "state", "SHOW", "placement", placement }), Assert.Single(_shows));
    }

    // The HUD's two requests, from its real buttons.
    [Theory]
    [InlineData("UI_LGamePlay_BonusItem", "bonus_type", "heart")]
    [InlineData("UI_LGamePlay_BtLevelUpAds", "level_breakthrough_gameplay", 6)]
    public void The_huds_rewarded_requests_reach_the_facade_with_their_parameter(string placement, string name, object value)
    {
        var h = RunHarness.Create(beforeStart: h =>
        {
            // Registered before the run starts, so that the run opens the real HUD and the cast of
            // uiGamePlay to LGamePlay below succeeds.
            LGamePlayLayout.Register();
            h.screens.Register(LGamePlay.KEY, () => MoxLayerController.Instance!.ShowLayer(LGamePlay.KEY));
        });
        h.Quiet();
        var hud = (LGamePlay)h.gp.uiGamePlay!;
        Facade();
        if (placement == "UI_LGamePlay_BonusItem")
        {
            hud.AddBonusAd(h.gp._data.GetBonusType(BonusType.HEART)!);
            hud.GetBonusAdsUI()!.BtBonusClickListener();
        }
        else
        {
            hud.ShowLevelUpAd(6);
            hud.BtLevelUpAdClickListener();
        }
        Assert.Equal(placement, Assert.Single(_network.shows).placement);
        Assert.Equal(new[] { name, value, "type", "REWARDED", "state", "SHOW", "placement", placement }, Assert.Single(_shows));
    }
}
