/*
 * Checks that EngineLoop.ResetAll puts the game's static state back to its start values, so that
 * one engine run cannot leak into the next. Each test resets once to begin from a known state,
 * changes statics, resets again and compares. The record, the image registry and the boot services
 * have tests of their own. The other statics sit in a table of change and restored actions, which
 * one theory runs entry by entry.
 */
using Game.Tests.Run;
using Game.Tests.Screens.Menu;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Menu;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class EngineResetTests
{
    [Fact]
    public void The_record_and_the_country_source_start_over_with_the_next_engine()
    {
        // The first reset removes whatever an earlier test left behind, so the final checks depend
        // only on the changes made here.
        EngineLoop.ResetAll();
        DatabaseController._user = new UserData { gold = 5 };
        DatabaseController._rank = new RankData();
        // A reset creates a new ranking instead of leaving null, so the old object is kept for an
        // identity check.
        var rank = DatabaseController._rank;
        DatabaseController.countrySource = new FixedCountrySource("DE");

        EngineLoop.ResetAll();

        Assert.Null(DatabaseController._user);
        Assert.NotSame(rank, DatabaseController._rank);
        Assert.IsType<DeviceCountrySource>(DatabaseController.countrySource);
    }

    [Fact]
    public void The_image_registry_and_the_boot_services_start_over_with_the_next_engine()
    {
        EngineLoop.ResetAll();
        var first = new GameObject("AssetStatic").AddComponent<AssetStaticController>();
        Assert.Same(first, AssetStaticController.Instance);
        var sdk = BootServices.sdk = new ReadySdkRoot();
        // The flag is set so that a reset which kept this object, or copied its state, would be
        // noticed.
        var ads = BootServices.ads = new NoBootAds { removeAds = true };
        var update = BootServices.update = new NoUpdateCheck();

        EngineLoop.ResetAll();

        Assert.Null(AssetStaticController.Instance);
        // The registry has to accept a component of the new engine. If the old registration
        // survived, Instance would still point to the first one.
        var next = new GameObject("AssetStatic").AddComponent<AssetStaticController>();
        Assert.Same(next, AssetStaticController.Instance);
        Assert.True(next.gameObject.alive);
        // The start value is again an object that may have the same type, so a type check would
        // prove nothing and identity is compared.
        Assert.NotSame(sdk, BootServices.sdk);
        Assert.False(Assert.IsType<NoBootAds>(BootServices.ads).removeAds);
        Assert.NotSame(ads, BootServices.ads);
        Assert.NotSame(update, BootServices.update);
    }

    /// <summary>
    /// Kept in a field because the coin flight entry needs the same delegate twice: once to install
    /// it and once to show that it is gone.
    /// </summary>
    static readonly Action<string> Swallow = _ => { };

    /// <summary>Per static: put it off its start value, then see it back once the next engine is built.</summary>
    static readonly Dictionary<string, (Action change, Action restored)> Statics = new()
    {
        ["run services and flags"] = (() =>
        {
            // Read for its side effect, the installing of the scripted services; the value itself
            // is not needed.
            _ = ScriptedRunServices.Current;
            RunServices.lockInter = false;
            RunServices.dataSource = new GamePlayData();
        }, () =>
        {
            Assert.IsType<NoRunServices>(RunServices.current);
            // The lock starts switched on, which is why the change action sets it to false and not
            // to true.
            Assert.True(RunServices.lockInter);
            Assert.Null(RunServices.dataSource);
        }),
        ["menu services"] = (() => _ = ScriptedMenuServices.Current, () => Assert.Same(SdkMenuServices.Instance, MenuServices.current)),
        ["HUD rewarded hook"] = (() => LGamePlay.showRewarded = static (_, _, _, done) => done(true),
            () => Assert.Same(LGamePlay.RewardedThroughRunServices, LGamePlay.showRewarded)),
        ["screenshot seams"] = (() => ScreenshotKey.env = static _ => "/elsewhere",
            () => Assert.Equal(Environment.GetEnvironmentVariable("HOME"), ScreenshotKey.env("HOME"))),
        ["quick start and pauses"] = (() =>
        {
            // Each value differs from its start value of false, 0 and no pauses; a change to the
            // start value itself would make the entry pass without testing anything.
            GamePlayController.quickStart = true;
            GamePlayController.quickStartLevel = 4;
            GamePlayController.PauseGame(false);
        }, () =>
        {
            Assert.False(GamePlayController.quickStart);
            Assert.Equal(0, GamePlayController.quickStartLevel);
            // The pause made above is never resumed, so only the reset can bring the count back to
            // 0.
            Assert.Equal(0, GamePlayController.pauseCount);
        }),
        ["developer switch"] = (() => LDeveloper.isHide = true, () => Assert.False(LDeveloper.isHide)),
        ["haptic switch"] = (() => HapticController.isHapticOn = false, () => Assert.True(HapticController.isHapticOn)),
        ["milestone analytics"] = (() => GameConfig.analytics = new RecordingAnalytics(), () => Assert.IsType<LogAnalytics>(GameConfig.analytics)),
        ["back key quit"] = (() => BackKeyController.quit = static () => { }, () => Assert.Equal(EngineLoop.Quit, BackKeyController.quit)),
        ["SDK settings"] = (() => SdkSettings.current = new SdkSettings { urlWebService = "http://127.0.0.1:1" },
            () => Assert.Equal("", SdkSettings.current.urlWebService)),
        ["feedback address"] = (() => MoxRateAppController.configuredFeedbackUrl = "https://forms.example/x",
            () => Assert.Equal("", MoxRateAppController.configuredFeedbackUrl)),
        ["attack pad hiding"] = (() => UIAttackPad.interfaceHidden = static () => true, () => Assert.False(UIAttackPad.interfaceHidden())),
        ["dinosaur speed"] = (() => DinoController.speedOf = static _ => 9f, () => Assert.Equal(2f, DinoController.speedOf(1))),
        ["coin flight sound"] = (() => FlyItemController.playSound = Swallow, () => Assert.NotSame(Swallow, FlyItemController.playSound)),
        ["model decoration"] = (() => DinoModels.decorate = static (_, _) => { }, () => Assert.Null(DinoModels.decorate)),
    };

    /// <summary>
    /// Passes names instead of the delegates, so the runner can list each static as a case of its
    /// own. A new dictionary entry becomes a case without further work.
    /// </summary>
    public static TheoryData<string> StaticNames => new(Statics.Keys);

    [Theory]
    [MemberData(nameof(StaticNames))]
    public void Each_game_static_is_back_at_its_start_value_when_the_next_engine_is_built(string name)
    {
        var (change, restored) = Statics[name];
        EngineLoop.ResetAll();
        // Runs after the first reset and before the second. Calling restored without the second
        // reset would see the changed values and fail.
        change();

        EngineLoop.ResetAll();

        restored();
    }
}
