/*
 * Checks that static state in the toolkit does not leak from one engine to the next. Each test
 * follows the same path: start an engine, move statics off their start values, start another
 * engine, and look at the statics again. Two tests do this for chosen groups, and a table of
 * change and restore actions drives the last one, a case per entry. A new static hook or setting
 * that should start over belongs in that table.
 */
using Mox.Engine;
using Mox.Engine.Platform.Analytics;
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Notifications;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.Services.Update;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Pictures;
using Sdk.Tests.Config;

namespace Sdk.Tests.Services;

/// <summary>
/// The tests change process-wide statics and build engines, so they must not run beside others that
/// use them.
/// </summary>
[Collection("engine")]
public sealed class EngineResetTests
{
    /// <summary>
    /// A notifier of its own type, so that the later type check can tell it from the default
    /// LogNotifier.
    /// </summary>
    sealed class Quiet : IMoxNotifier { public void Notify(string text, MoxNoticeKind kind) { } }

    [Fact]
    public void The_toolkits_hooks_and_settings_start_over_with_the_next_engine()
    {
        // Gives a known starting point, whatever earlier tests left behind.
        Harness.Start();
        MoxNotice.Current = new Quiet();
        MoxWebServiceController.TIME_OUT = 2;
        MoxContentPopup.open = (_, _) => null;

        // Nothing is put back by hand. The second start alone has to undo the three changes.
        Harness.Start();

        Assert.IsType<LogNotifier>(MoxNotice.Current);
        Assert.Equal(16, MoxWebServiceController.TIME_OUT);
        Assert.Null(MoxContentPopup.open);
    }

    [Fact]
    public void The_root_s_launch_figures_and_the_event_listeners_start_over_with_the_next_engine()
    {
        // Brings up a real toolkit root, so the launch figures are filled by its own start and not
        // set by the test.
        using var f = new SdkRootFixture();
        f.Start();
        // These checks matter for the ones below: without them, figures that had never been set
        // would also pass as reset.
        Assert.True(MoxGameConfig._isInitialized);
        Assert.True(MoxGameConfig._isFistOpen);
        Assert.Equal(1, MoxGameConfig._userSessionID);
        int heard = 0;
        // One listener of each kind, since a reset that cleared only one of them would leave the
        // other hearing events of the next engine.
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, _ => heard++);
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, _ => heard++);

        Harness.Start();

        Assert.Null(MoxGameConfig.Instance);
        Assert.False(MoxGameConfig._isInitialized);
        Assert.False(MoxGameConfig._isFistOpen);
        Assert.Equal(0, MoxGameConfig._userSessionID);
        // The start value is -1 and not 0, so a reset that simply zeroed the field would fail
        // here.
        Assert.Equal(-1, MoxGameConfig._timeInstall);
        Assert.Equal(0, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
        // Dispatches after the reset to show that the old listeners are really gone, beyond the
        // count being zero.
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 5);
        Assert.Equal(0, heard);
    }

    /// <summary>
    /// Returns a negative time, which the restored check refuses by asking for a value of at least
    /// 0.
    /// </summary>
    static readonly Func<double> Frozen = () => -1;
    /// <summary>
    /// Kept in a field, as is the locale delegate below, so that the restored check can compare
    /// references and see that exactly this delegate is gone.
    /// </summary>
    static readonly Action<string> Swallow = _ => { };
    static readonly Func<string?> NoLocale = () => null;

    /// <summary>Per static: put it off its start value, then see it back once the next engine is built.</summary>
    static readonly Dictionary<string, (Action change, Action restored)> Statics = new()
    {
        ["update check popup"] = (() => MoxUpdateCheck.openPopup = (_, _, _, _, _, _, _) => null,
            () => Assert.Null(MoxUpdateCheck.openPopup)),
        ["ads facade"] = (() =>
        {
            // The pause hook's default is not null, so it is checked by calling it. The other
            // values are compared directly.
            MoxAdsSdk.pauseGame = static () => { };
            MoxAdsSdk.onAdWatched = static () => { };
            MoxAdsSdk._lockInter = false;
            MoxAdsSdk.SetRemoveAds(true);
            MoxAdsSdk.s_openAdCount = 3;
        }, () =>
        {
            Assert.Null(MoxAdsSdk.onAdWatched);
            Assert.True(MoxAdsSdk._lockInter);
            Assert.False(MoxAdsSdk._isRemoveAds);
            Assert.Equal(0, MoxAdsSdk.s_openAdCount);
            MoxAdsSdk.pauseGame();                          // the default pause stops the game clock
            Assert.Equal(0f, Time.timeScale);
            MoxAdsSdk.unPauseGame();
        }),
        ["ads log sink"] = (() => MoxAdsLog.gameLog = (_, _) => { }, () => Assert.Null(MoxAdsLog.gameLog)),
        ["analytics service"] = (() =>
        {
            // Init sets both the service and the initialized flag, so the two must be cleared
            // together. A flag left true would make the next engine skip its own start.
            MoxFirebaseManager.Init(new ScriptedAnalyticsService());
            MoxFirebaseManager.onRemoteConfigLoaded = static () => { };
        }, () =>
        {
            Assert.Null(MoxFirebaseManager.service);
            Assert.False(MoxFirebaseManager.isInitialized);
            Assert.Null(MoxFirebaseManager.onRemoteConfigLoaded);
        }),
        ["remote configuration"] = (() =>
        {
            // Replaces the whole object, as a fetch does. The check compares with a newly built
            // configuration, so it keeps working if the default changes.
            MoxRemoteConfig.CONFIG = new MoxRemoteConfig { reviveMax = 9 };
            MoxRemoteConfig.getTimePlay = static () => 5000f;
        }, () =>
        {
            Assert.Equal(new MoxRemoteConfig().reviveMax, MoxRemoteConfig.CONFIG.reviveMax);
            Assert.NotEqual(5000f, MoxRemoteConfig.getTimePlay());
        }),
        ["notification clock"] = (() => MoxSystemNotifyManager.now = static () => DateTime.UnixEpoch,
            () =>
            {
                // The default reads MoxClock, so a clock fixed at a known time must come back
                // unchanged. The changed version would answer the Unix epoch instead.
                var at = new DateTime(2026, 5, 1, 8, 0, 0);
                MoxClock.Source = new ManualClock(at);
                Assert.Equal(at, MoxSystemNotifyManager.now());
            }),
        ["font provider"] = (() => new MoxAssetManager().Initialize(), () => Assert.Null(MoxAssetManager.singleton)),
        ["sound and music switches"] = (() => MoxAudioController.isSoundOn = MoxAudioController.isMusicOn = false,
            () => Assert.True(MoxAudioController.isSoundOn && MoxAudioController.isMusicOn)),
        ["monotonic clock"] = (() => MoxMonotonic.now = Frozen, () => Assert.True(MoxMonotonic.now() >= 0)),
        ["picture release"] = (() => MoxPictureFiles.releasePicture = static _ => throw new InvalidOperationException("seam left in"),
            () => MoxPictureFiles.releasePicture(new Sprite("p", 1, 1))),
        ["gallery folder"] = (() => MoxGalleryController.picturesFolder = static () => "/nowhere",
            () => Assert.Equal(FileHelper.PicturesFolder(), MoxGalleryController.picturesFolder())),
        ["toast translation"] = (() => MoxNotifyController.translate = static t => t, () => Assert.Null(MoxNotifyController.translate)),
        ["link opener and locale"] = (() =>
        {
            MoxCommon.linkOpener = Swallow;
            MoxCommon.systemLocale = NoLocale;
        }, () =>
        {
            Assert.NotSame(Swallow, MoxCommon.linkOpener);
            Assert.NotSame(NoLocale, MoxCommon.systemLocale);
        }),
    };

    /// <summary>
    /// Only names go to the test runner, because strings can be shown and serialized as test cases
    /// while the delegates cannot. The test looks its actions up by name.
    /// </summary>
    public static TheoryData<string> StaticNames => new(Statics.Keys);

    [Theory]
    [MemberData(nameof(StaticNames))]
    public void Each_toolkit_static_is_back_at_its_start_value_when_the_next_engine_is_built(string name)
    {
        // Looking the entry up does not run it; the change must happen between the two starts.
        // Some restored actions assert nothing and pass by not throwing, as with the picture
        // release, whose changed version throws when called.
        var (change, restored) = Statics[name];
        Harness.Start();
        change();

        Harness.Start();

        restored();
    }
}
