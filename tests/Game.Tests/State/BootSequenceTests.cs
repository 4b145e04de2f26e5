/*
 * Plays the boot scene in stepped engine time and checks what holds back the switch to the
 * gameplay scene: the progress bar, the app-open ad, the SDK and the update popup. The constructor
 * puts scripted ads and a scripted SDK into the static BootServices, Boot loads the scene, and
 * RunToGamePlay steps until the switch and returns the seconds it took. Between steps a test
 * steers the boot through the scripts' flags and the ad's close callback. The "engine" collection
 * keeps its classes from running in parallel over the same statics.
 */
using Mox.Engine;
using Tarsiel.Game.State;
using Tarsiel.Game;

namespace Game.Tests.State;

sealed class ScriptedAds : IBootAds
{
    public bool allow, ready, removeAds, removeVideoAds, develop;
    public int counted;
    public readonly List<(string placement, float fill)> shown = new();
    /// <summary>
    /// Null until an ad is shown. The scripted ad then counts as open until a test invokes this
    /// callback, so the test decides when it closes.
    /// </summary>
    public Action<bool>? pending;
    /// <summary>
    /// Evaluated at the moment an ad is shown, so shown keeps the bar position of that instant. It
    /// answers 0 until Boot points it at the real bar.
    /// </summary>
    public Func<float> fill = () => 0;
    public void SetRemoveAds(bool on) => removeAds = on;
    public void SetRemoveVideoAds(bool on) => removeVideoAds = on;
    public void SetDevelop() { develop = true; removeAds = removeVideoAds = true; }
    public bool AppOpenCountAllowShow() => allow;
    public void AppOpenCountIncrease() => counted++;
    public bool IsOpenAdReady() => ready;
    public void ShowOpenAd(Action<bool>? onClosed, string placement) { shown.Add((placement, fill())); pending = onClosed; }
}

sealed class ScriptedSdk : ISdkRoot
{
    public bool ready = true;
    public bool isInitialized => ready;
    public bool isDeveloper { get; set; }
    public int sessions;
    public void LogSession() => sessions++;
}

sealed class ScriptedPopup : IUpdatePopup, IUpdateCheck
{
    public bool isActive { get; set; } = true;
    /// <summary>
    /// Hands out itself, so the boot waits on the same isActive that the test switches off.
    /// </summary>
    public IUpdatePopup? CheckLock() => this;
}

[Collection("engine")]
public sealed class BootSequenceTests : IDisposable
{
    readonly StateFixture _f = new();
    readonly ScriptedAds _ads = new();
    readonly ScriptedSdk _sdk = new();

    public BootSequenceTests()
    {
        BootServices.ads = _ads;
        BootServices.sdk = _sdk;
        SceneSetup.Register();
    }

    public void Dispose() => _f.Dispose();

    SceneStart Boot(string? save = null)
    {
        // The save has to be on disk before the scene loads, because the boot reads it.
        if (save != null) File.WriteAllText(_f.savePath, save);
        SceneManager.LoadScene(GameScenes.Boot);
        var start = GameObject.FindObjectOfType<SceneStart>()!;
        // Can only be set after the load, since the bar belongs to the SceneStart that the load
        // creates.
        _ads.fill = () => start.imgProgress!.fillAmount;
        return start;
    }

    /// <summary>Steps until the gameplay scene is up; answers the game seconds that took.</summary>
    float RunToGamePlay(float limit = 30)
    {
        // The limit is in engine seconds. A boot that hangs leaves the loop at the limit and then
        // fails on the scene name instead of stepping forever.
        float t0 = Time.unscaledTime;
        while (SceneManager.activeSceneName != GameScenes.GamePlay && Time.unscaledTime - t0 < limit) _f.backend.Step();
        Assert.Equal(GameScenes.GamePlay, SceneManager.activeSceneName);
        return Time.unscaledTime - t0;
    }

    [Fact]
    public void With_ad_removal_bought_the_bar_fills_in_a_second_and_a_half_and_no_ad_is_asked_for()
    {
        // Ads are allowed here, so only the removeAds flag in the save can explain why none is
        // asked for or counted.
        _ads.allow = true;
        Boot("{\"gold\":10.0,\"removeAds\":true,\"rank\":5,\"quests\":[]}");
        float t = RunToGamePlay();

        Assert.InRange(t, 1.45f, 1.7f);
        Assert.Empty(_ads.shown);
        Assert.Equal(0, _ads.counted);
        Assert.True(_ads.removeAds);
        Assert.Equal(1, _sdk.sessions);
        Assert.NotNull(DatabaseController.Instance);
        Assert.NotNull(AssetStaticController.Instance);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(null, true)]      // a fresh install has vibration on
    public void The_stored_vibration_setting_is_in_force_from_the_boot_on(int? stored, bool on)
    {
        // For null the key stays unset, which makes the boot fall back to its default of on.
        if (stored is int v) KeyValueStore.SetInt(Tarsiel.Game.Actors.HapticController.KEY, v);
        Tarsiel.Game.Actors.HapticController.isHapticOn = !on;     // whatever the last process left behind
        var device = new Tarsiel.Game.Actors.RecordingHapticDevice();
        Tarsiel.Game.Actors.HapticController.device = device;
        Boot();
        Assert.NotNull(Tarsiel.Game.Actors.HapticController.instance);
        Assert.Equal(on, Tarsiel.Game.Actors.HapticController.isHapticOn);
        Tarsiel.Game.Actors.HapticController.VibrateOne();
        Assert.Equal(on ? 1 : 0, device.patterns.Count);
        RunToGamePlay();
        Assert.Equal(on, Tarsiel.Game.Actors.HapticController.isHapticOn);
        Tarsiel.Game.Actors.HapticController.isHapticOn = true;
    }

    [Fact]
    public void A_launch_before_the_start_count_is_counted_and_shows_no_ad()
    {
        // allow stays false, so the launch is only counted: counted ends at 1, where the launches
        // that may show an ad leave it at 0.
        _sdk.isDeveloper = true;
        Boot();
        float t = RunToGamePlay();
        Assert.InRange(t, 1.45f, 1.7f);
        Assert.Empty(_ads.shown);
        Assert.Equal(1, _ads.counted);
        Assert.True(_ads.develop);
    }

    [Fact]
    public void When_no_app_open_ad_ever_loads_the_bar_crawls_for_about_ten_seconds_then_the_scene_loads()
    {
        _ads.allow = true;
        var start = Boot();
        // After 5 of about 10 seconds the bar should stand near one half.
        _f.backend.StepSeconds(5);
        Assert.Equal("ad-wait", start.step);
        Assert.InRange(start.imgProgress!.fillAmount, 0.4f, 0.6f);
        _f.backend.StepSeconds(6);
        // ready was never set, so after 11 seconds the ad is requested although none has loaded.
        // The boot then waits for the close callback, and the switch follows within 0.2 seconds.
        Assert.Single(_ads.shown);
        Assert.Equal("open_app", _ads.shown[0].placement);
        _ads.pending!(false);
        float t = RunToGamePlay();
        Assert.InRange(t, 0, 0.2f);
        Assert.Equal(0, _ads.counted);
    }

    [Fact]
    public void An_ad_ready_early_is_shown_once_the_bar_passes_forty_percent_and_the_bar_then_finishes_quickly()
    {
        _ads.allow = true;
        _ads.ready = true;
        var start = Boot();
        _f.backend.StepSeconds(0.5f);
        Assert.InRange(start.imgProgress!.fillAmount, 0.01f, 0.2f);
        Assert.Empty(_ads.shown);
        _f.backend.StepSeconds(5);
        Assert.Single(_ads.shown);
        // The ad was ready from the start, yet the recorded fill shows it waited for the bar to
        // reach 0.4.
        Assert.InRange(_ads.shown[0].fill, 0.4f, 0.45f);
        Assert.Equal("open-ad", start.step);
        Assert.True(start.imgProgress.fillAmount < 0.99f);

        _ads.pending!(true); // the ad closes while the bar is still short of full
        float t = RunToGamePlay();
        Assert.InRange(t, 0.45f, 0.7f);
    }

    [Fact]
    public void The_boot_waits_for_the_record_the_sdk_and_an_open_update_popup()
    {
        var popup = new ScriptedPopup();
        BootServices.update = popup;
        _sdk.ready = false;
        var start = Boot();
        _f.backend.StepSeconds(3);
        Assert.Equal("sdk", start.step);
        _sdk.ready = true;
        _f.backend.StepSeconds(3);
        Assert.Equal("update", start.step);
        Assert.Equal(0, _sdk.sessions);
        popup.isActive = false;
        // One second is enough because the bar had 6 seconds to fill during the two waits. The
        // session is logged only once the popup is gone.
        RunToGamePlay(1);
        Assert.Equal(1, _sdk.sessions);
    }
}
