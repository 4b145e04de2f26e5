/*
 * Checks MoxGameConfig as the root of the SDK: session and day counting, play time, graphics
 * defaults, and the events it sends. SdkRootFixture replaces clock, device, HTTP client, ad
 * network and analytics service with fakes. A test sets those up, calls Start, acts, and then
 * reads the store, the uploaded bodies or the analytics events. One logged event can reach two
 * sinks, the collector over HTTP and the analytics service, and many tests compare what each
 * received. Device values and stored keys that matter at startup must be set before Start.
 */
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Engine;
using Mox.Engine.Json;

namespace Sdk.Tests.Config;

[Collection("engine")]
public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a fresh fixture,
    /// with an in-memory store and its clock at 2025-03-09 10:00.
    /// </summary>
    readonly SdkRootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A later launch of the app: the statics start over, the settings stay.</summary>
    static void Relaunch()
    {
        MoxGameConfig.LoadUserData(true);
        MoxGameConfig.LogSession();
    }

    [Fact]
    public void Sessions_are_counted_per_launch_and_per_new_utc_day_and_logged_to_the_game_log()
    {
        var root = _f.Start();
        Assert.True(MoxGameConfig._isInitialized);
        Assert.True(KeyValueStore.GetFloat(MoxGameConfig.KEY_TIME_INSTALL, -1) > 0);
        // The stamp is the fixture's clock written as year, month, day, hour, minute and second
        // without separators.
        Assert.Equal("20250309100000", KeyValueStore.GetString(MoxGameConfig.KEY_TIME_LASTOPEN));
        MoxGameConfig.LogSession();
        Assert.Equal(new[] { "first_open", "today_open", "user_session" }, _f.Uploaded());
        Assert.Contains("\"act\":{\"number\":1}", _f.http.requests[^1].bodyText);

        // Uploaded reads the whole request list each time, so it is cleared to leave just what the
        // next step sends.
        _f.http.requests.Clear();
        // From 10:00 to 13:00.
        _f.clock.Advance(TimeSpan.FromHours(3));               // same day
        Relaunch();
        Assert.Equal(new[] { "user_session" }, _f.Uploaded());
        Assert.Equal(2, KeyValueStore.GetInt(MoxGameConfig.KEY_USER_SESSION));

        _f.http.requests.Clear();
        root.OnApplicationPause(true);
        root.OnApplicationPause(false);                        // back on the same day: nothing
        Assert.Empty(_f.Uploaded());

        // From 13:00 to 01:00 on 10 March. Coming back to the app on a new day counts as a session
        // without a relaunch, so the number goes from 2 to 3.
        _f.clock.Advance(TimeSpan.FromHours(12));              // past midnight UTC
        root.OnApplicationPause(false);
        Assert.Equal(new[] { "today_open", "user_session" }, _f.Uploaded());
        Assert.Equal(3, KeyValueStore.GetInt(MoxGameConfig.KEY_USER_SESSION));
        Assert.False(MoxGameConfig._isFistOpen);
    }

    [Fact]
    public void A_damaged_day_stamp_is_replaced_so_the_next_day_still_counts()
    {
        _f.Start();
        // Written after Start, which has already stored a good stamp, and then read again by
        // LoadUserData.
        KeyValueStore.SetString(MoxGameConfig.KEY_TIME_LASTOPEN, "yesterday-ish");
        MoxGameConfig.LoadUserData(false);
        // An unreadable stamp does not count as a new day. It is replaced by the present time, so
        // the day is not counted twice.
        Assert.False(MoxGameConfig._isFistToday);
        Assert.Equal("20250309100000", KeyValueStore.GetString(MoxGameConfig.KEY_TIME_LASTOPEN));
        // LogText reads the first log file and sends later logging to another one, so a second
        // call in the same test would not see newer lines.
        Assert.Contains("TIME_LASTOPEN 'yesterday-ish' is not a time", _f.LogText());

        // The day after is recognised, which shows that the replacement stamp can be read and
        // compared.
        _f.clock.Advance(TimeSpan.FromDays(1));
        MoxGameConfig.LoadUserData(false);
        Assert.True(MoxGameConfig._isFistToday);
    }

    [Fact]
    public void A_clock_set_before_the_install_time_gives_no_play_time_and_moves_the_install()
    {
        _f.Start();
        _f.clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(7200f, MoxGameConfig.GetTimePlay());
        // Two hours forward and three days back put the clock 70 hours before the install time.
        _f.clock.Advance(TimeSpan.FromDays(-3));
        Assert.Equal(0f, MoxGameConfig.GetTimePlay());
        // GetTimePlay writes as well as reads: finding an install time in the future, it returns 0
        // and stores the present time as the new install time. The check must follow the call.
        Assert.Equal(MoxCommon.CurrentTimeSeconds(), KeyValueStore.GetDouble(MoxGameConfig.KEY_TIME_INSTALL));
    }

    [Fact]
    public void Play_time_counts_every_second_and_an_install_time_stored_as_a_float_still_reads()
    {
        _f.Start();
        _f.clock.Advance(TimeSpan.FromSeconds(10.5));
        // Exact equality works because 10.5 has an exact binary form and the install time is kept
        // as a double. A float of that size would lose the seconds.
        Assert.Equal(10.5f, MoxGameConfig.GetTimePlay());
        Assert.Equal(10.5f, MoxCommon.TimeSinceInstall());

        // An older build stored the install time as a float: at present-day dates it has 128-second steps.
        double now = MoxCommon.CurrentTimeSeconds();
        float old = (float)(now - 1000);
        KeyValueStore.SetFloat(MoxGameConfig.KEY_TIME_INSTALL, old);
        // The expected value uses the rounded install time, not 1000, because rounding to
        // 128-second steps can shift it by up to 64 seconds either way.
        Assert.Equal((float)(now - old), MoxGameConfig.GetTimePlay());
        Assert.InRange(MoxGameConfig.GetTimePlay(), 1000 - 128, 1000 + 128);
    }

    /// <summary>
    /// The limits are exclusive: 3400 MB gives level 2 and 3401 gives level 3, just as 1400 gives 1
    /// and 1401 gives 2. Shadows start on at levels 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(8192, 4, true)]
    [InlineData(6001, 4, true)]
    [InlineData(3401, 3, true)]
    [InlineData(3400, 2, false)]
    [InlineData(1401, 2, false)]
    [InlineData(1400, 1, false)]
    [InlineData(600, 0, false)]
    public void The_first_graphics_level_follows_the_devices_memory(int memory, int level, bool shadows)
    {
        _f.device.systemMemoryMB = memory;
        _f.Start();
        Assert.Equal((level, shadows), (MoxGameConfig.quanlityLevel, MoxGameConfig.shadowOn));
        // The level is handed to the device as well as kept in the static, and the next check
        // shows it is also saved, with shadows stored as 1 or 0.
        Assert.Equal(level, _f.device.qualityLevel);
        Assert.Equal((level, shadows ? 1 : 0), (KeyValueStore.GetInt(MoxGameConfig.KEY_QUANLITY_LEVEL), KeyValueStore.GetInt(MoxGameConfig.KEY_SHADOW_ON)));
    }

    /// <summary>
    /// The cap is the smaller of the refresh rate and 60: 144 gives 60, 50 stays 50. An unknown
    /// rate of 0 must not become a cap of 0, so it gives 60.
    /// </summary>
    [Theory]
    [InlineData(144, 60)]
    [InlineData(60, 60)]
    [InlineData(50, 50)]
    [InlineData(30, 30)]
    [InlineData(0, 60)]       // unknown
    public void The_frame_cap_is_the_monitors_refresh_rate_at_most_sixty(int refresh, int cap)
    {
        _f.device.refreshRate = refresh;
        _f.Start();
        Assert.Equal(cap, Application.targetFrameRate);
        // Choosing a level reads the refresh rate again. In the 50 Hz case the cap moves from 50
        // to 60 here, which a value kept from startup would not do.
        _f.device.refreshRate = 144;
        MoxGameConfig.Instance!.SettingQuantity(2);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void A_chosen_graphics_level_is_kept_whatever_the_memory()
    {
        // Both keys are stored before Start. By memory, 8192 MB would give level 4, and level 1
        // would come without shadows, so (1, true) can come only from the store.
        KeyValueStore.SetInt(MoxGameConfig.KEY_QUANLITY_LEVEL, 1);
        KeyValueStore.SetInt(MoxGameConfig.KEY_SHADOW_ON, 1);
        _f.device.systemMemoryMB = 8192;
        _f.Start();
        Assert.Equal((1, true), (MoxGameConfig.quanlityLevel, MoxGameConfig.shadowOn));
    }

    [Fact]
    public void The_funnel_reaches_the_service_and_the_collector_with_one_json_object()
    {
        _f.device.operatingSystem = "windows";   // the platform tag names the system the game runs on
        _f.Start();
        // Parameters are a flat list of alternating keys and values: these six entries become
        // three parameters.
        MoxGameConfig.Log("play_game", new object?[] { "level", 3, "mode", "boss", "gold", 12.5 });
        var r = _f.http.requests[^1];
        Assert.Equal(("POST", SdkRootFixture.Endpoint), (r.method, r.url));
        Assert.Equal("application/json", r.contentType);
        // Compared as text, so the order of the fields matters, and numbers must go out without
        // quotes.
        Assert.Equal("{\"v\":\"1.3.0\",\"g\":\"Tarsiel\",\"fl\":\"windows-store\",\"m\":\"Pixel 7\",\"d\":\"dev-42\",\"e\":\"play_game\"," +
                     "\"act\":{\"level\":3,\"mode\":\"boss\",\"gold\":12.5}}", r.bodyText);
        var (name, ps) = _f.analytics.events[^1];
        Assert.Equal("play_game", name);
        Assert.Equal(3, ps.Length);

        MoxGameConfig.LogMoxOnly("mox_only", null);
        MoxGameConfig.LogFirebaseOnly("service_only", null);
        // Each of the single-sink calls shows up in its own list and is missing from the other,
        // while play_game is in both.
        Assert.Equal(new[] { "play_game", "mox_only" }, _f.Uploaded());
        Assert.Equal(new[] { "play_game", "service_only" }, _f.analytics.EventNames());
    }

    /// <summary>
    /// In the first case the second "a" ends the list, so "c" is dropped along with it, and both
    /// "n/a" device values are left out. In the second, a placeholder model name counts as unknown,
    /// and a lone key without a value leaves no "act" at all. The third checks that quotes in a
    /// model name are escaped.
    /// </summary>
    [Theory]
    [InlineData("n/a", "n/a", new object[] { "a", 1, "b", 2, "a", 3, "c", 4 }, "{\"v\":\"1.3.0\",\"g\":\"Tarsiel\",\"fl\":\"linux-website\",\"e\":\"x\",\"act\":{\"a\":1,\"b\":2}}")]
    [InlineData("System Product Name (System manufacturer)", "id", new object[] { "odd" }, "{\"v\":\"1.3.0\",\"g\":\"Tarsiel\",\"fl\":\"linux-website\",\"d\":\"id\",\"e\":\"x\"}")]
    [InlineData("Tab \"S\"", "n/a", new object[0], "{\"v\":\"1.3.0\",\"g\":\"Tarsiel\",\"fl\":\"linux-website\",\"m\":\"Tab \\\"S\\\"\",\"e\":\"x\"}")]
    public void The_upload_body_leaves_out_unknown_devices_and_cuts_the_parameters_at_a_repeated_key(string model, string id, object[] ps, string body)
    {
        _f.device.deviceModel = model;
        _f.device.deviceUniqueIdentifier = id;
        _f.Start(c => c.androidBuildType = AndroidBuildType.WEBSITE);
        MoxGameConfig.LogMoxOnly("x", ps);
        Assert.Equal(body, _f.http.requests[^1].bodyText);
        // The sent text equals this body, so parsing it shows that what goes out is valid JSON.
        Assert.True(Json.TryParse(body, out _, out _));
    }

    [Fact]
    public void A_failed_upload_is_logged_and_the_game_goes_on_and_an_empty_endpoint_sends_nothing()
    {
        // Takes the place of the "ok" answer that the fixture registered for the same address.
        _f.http.Fail(SdkRootFixture.Endpoint);
        _f.Start();
        MoxGameConfig.Log("play_game", null);
        // The failure arrives with a later frame, so a step is needed before the log is read.
        _f.backend.Step();
        Assert.Contains("MoxLog status: 0 Cannot connect to destination host", _f.LogText());
        Assert.Equal(new[] { "play_game" }, _f.analytics.EventNames());

        _f.http.requests.Clear();
        // Changed on the running object: the address is looked at for each event, and one made of
        // blanks counts as empty.
        MoxGameConfig.Instance!.moxAnalystics!.urlLog = "  ";
        MoxGameConfig.Log("play_game", null);
        Assert.Empty(_f.http.requests);

        // No scheme, or plain http to another machine: the device id is never sent that way.
        foreach (var refused in new[] { "10.20.30.40:8080/game-logs", "http://10.20.30.40:8080/game-logs" })
        {
            MoxGameConfig.Instance.moxAnalystics.urlLog = refused;
            MoxGameConfig.Log("play_game", null);
            Assert.Empty(_f.http.requests);
        }
    }

    [Fact]
    public void Developer_builds_log_nothing_anywhere()
    {
        // The flag is set in the configure callback, so it is in place before Init runs.
        _f.Start(c => c.isDeveloper = true);
        Assert.False(MoxGameConfig.IsMoxAnalysticActive);
        MoxGameConfig.LogSession();
        MoxGameConfig.Log("play_game", new object?[] { "level", 1 });
        MoxGameConfig.LogMoxOnly("a", null);
        MoxGameConfig.LogFirebaseOnly("b", null);
        MoxGameConfig.LogIAP(0.99, "USD", "gold.1");
        MoxGameConfig.LogAdsBanner();
        MoxGameConfig.LogAds(GameLoggerAdsType.REWARDED, GameLoggerAdsState.SHOW, "LGameOver_BtRevive", null);
        MoxGameConfig.LogAdRevenue(new Mox.Engine.Platform.Ads.AdImpression(Mox.Engine.Platform.Ads.AdFormat.Banner, "u", "n", "p", 0.01, "US"), "banner");
        // Start clears the analytics events but not the HTTP requests, so this also shows that
        // starting up uploaded nothing.
        Assert.Empty(_f.Uploaded());
        Assert.Empty(_f.analytics.events);
    }

    [Fact]
    public void Ad_events_go_to_the_game_log_and_only_the_named_ones_to_the_service()
    {
        _f.Start(c => c.MAX_REWARDED_ID = "house-rewarded-unit");
        MoxGameConfig.LogAds(GameLoggerAdsType.REWARDED, GameLoggerAdsState.FAIL, "LGameOver_BtRevive", new object?[] { "level", 7 });
        Assert.Equal(new[] { "log_ads" }, _f.Uploaded());
        // The caller's own parameters come first, followed by type, state and placement.
        Assert.Contains("\"act\":{\"level\":7,\"type\":\"REWARDED\",\"state\":\"FAIL\",\"placement\":\"LGameOver_BtRevive\"}", _f.http.requests[^1].bodyText);
        Assert.Empty(_f.analytics.events);
        // The unit id set on the config has reached the ad settings now in force.
        Assert.Equal("house-rewarded-unit", Mox.Sdk.Services.Ads.MoxAdsSettings.current.MAX_REWARDED_ID);
    }

    [Fact]
    public void A_banners_paid_impression_sends_ad_show_banner_and_its_revenue_and_other_formats_only_revenue()
    {
        _f.Start(c => c.MAX_BANNER_BOTTOM_ID = "house-banner-bottom");
        // Gives the ad setup a frame to run before the test takes the network's listener and calls
        // it directly.
        _f.backend.Step();
        var network = (Mox.Engine.Platform.Ads.ScriptedAdNetwork)Mox.Engine.Platform.Ads.AdPlatform.network;
        var listener = network.listener!;
        _f.http.requests.Clear();
        _f.analytics.events.Clear();

        listener.OnRevenuePaid(new Mox.Engine.Platform.Ads.AdImpression(Mox.Engine.Platform.Ads.AdFormat.Banner, "house-banner-bottom", "House", "", 0.002, "US"));
        // The same impression has two names: the collector gets ad_revenue and the service gets
        // ad_impression. The banner event comes before either.
        Assert.Equal(new[] { "ad_show_banner", "ad_revenue" }, _f.Uploaded());
        Assert.Equal(new[] { "ad_show_banner", "ad_impression" }, _f.analytics.EventNames());

        _f.http.requests.Clear();
        _f.analytics.events.Clear();
        listener.OnRevenuePaid(new Mox.Engine.Platform.Ads.AdImpression(Mox.Engine.Platform.Ads.AdFormat.Interstitial, "house-inter", "House", "x", 0.01, "US"));
        Assert.Equal(new[] { "ad_revenue" }, _f.Uploaded());
        Assert.Equal(new[] { "ad_impression" }, _f.analytics.EventNames());
    }

    [Fact]
    public void Two_paid_impressions_in_a_row_each_carry_their_own_values_to_both_sinks()
    {
        _f.Start();
        _f.backend.Step();
        var listener = ((Mox.Engine.Platform.Ads.ScriptedAdNetwork)Mox.Engine.Platform.Ads.AdPlatform.network).listener!;
        // Both impressions go through one listener, so values left over from the first would show
        // in the second. The second earns 0.0 and must still be reported.
        foreach (var (format, unit, placement, revenue, country) in new[]
        {
            (Mox.Engine.Platform.Ads.AdFormat.Rewarded, "house-rewarded", "LGameOver_BtRevive", 0.25, "US"),
            (Mox.Engine.Platform.Ads.AdFormat.Interstitial, "house-inter", "UI_LRank_BtHome", 0.0, "VN"),
        })
        {
            _f.http.requests.Clear();
            _f.analytics.events.Clear();
            listener.OnRevenuePaid(new Mox.Engine.Platform.Ads.AdImpression(format, unit, "House", placement, revenue, country));
            Assert.Equal(new[] { "ad_revenue" }, _f.Uploaded());
            Assert.True(Json.TryParse(_f.http.requests[^1].bodyText, out var body, out _));
            var act = body.Get("act")!;
            // The collector gets short type names, while the service gets the format's own name:
            // "inter" here is "Interstitial" in the text checked below.
            string type = format == Mox.Engine.Platform.Ads.AdFormat.Rewarded ? "rewarded" : "inter";
            Assert.Equal(new[] { unit, "House", type, "moxmediation", country, "USD" },
                new[] { "ad_ad_id", "ad_ad_network", "ad_ad_type", "ad_mediation", "ad_country", "currency" }.Select(k => act.Get(k)?.text));
            // Compared as a number, so the way the collector's body writes it does not matter. The
            // service's value below is compared as text, where 0.25 reads "0.25" and 0.0 reads
            // "0".
            Assert.Equal(revenue, double.Parse(act.Get("revenue")!.text!, System.Globalization.CultureInfo.InvariantCulture));
            var (name, ps) = Assert.Single(_f.analytics.events);
            Assert.Equal("ad_impression", name);
            Assert.Equal($"ad_platform=moxmediation,ad_source=House,ad_unit_name={unit},currency=USD,value={revenue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)},placement={placement},country_code={country},ad_format={format}",
                string.Join(",", ps.Select(p => p.ToString())));
        }
    }
}
