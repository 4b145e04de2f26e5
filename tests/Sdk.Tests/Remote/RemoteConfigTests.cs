/*
 * Checks how a set of published strings becomes the configuration the game reads, and what happens
 * when some are unusable. Most tests go through Publish, which hands values to a scripted service
 * and lets MoxFirebaseManager fetch them and swap MoxRemoteConfig.CONFIG; others build a
 * MoxRemoteConfig directly or call TryFromValues to see the rejected keys. The cases separate
 * three outcomes: a wrongly typed value discards the whole set, an out-of-range value falls back
 * alone, and a damaged ad timing document falls back to default timing. The last tests cover the
 * analytics events sent through the same manager.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Remote;
using Mox.Engine;
using Mox.Engine.Platform.Analytics;

namespace Sdk.Tests.Remote;

/// <summary>
/// The manager, the configuration and the engine are static, so these tests share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection("engine")]
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Stands in for the analytics back end: a test sets what it answers, then reads back the
    /// fetches, settings and events it recorded.
    /// </summary>
    readonly ScriptedAnalyticsService _service = new();
    /// <summary>
    /// Counts runs of the loaded hook, which also runs when a fetch changes nothing.
    /// </summary>
    int _hooks;

    /// <summary>
    /// xUnit builds a new instance for each case. The hook is set after Harness.Start, because
    /// building an engine puts the manager's static hook back to null.
    /// </summary>
    public RemoteConfigTests()
    {
        Harness.Start();
        MoxFirebaseManager.onRemoteConfigLoaded = () => _hooks++;
    }

    /// <summary>
    /// Resets the static state so that no configuration, service or hook reaches the next test in
    /// the collection.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
    }

    /// <summary>Starts the service with these remote values published; the fetch answers at once.</summary>
    void Publish(Dictionary<string, string> values)
    {
        // The values must be in place first, since Init itself fetches. A second call in the same
        // test finds the manager initialized and has to ask for the fetch explicitly.
        _service.remote = values;
        if (!MoxFirebaseManager.isInitialized) MoxFirebaseManager.Init(_service);
        else MoxFirebaseManager.FetchDataAsync();
    }

    /// <summary>
    /// Reads the static again on each use, so it follows a swap. A test that checks whether the
    /// object was replaced must first keep the old one in a local.
    /// </summary>
    static MoxRemoteConfig C => MoxRemoteConfig.CONFIG;

    /// <summary>
    /// The number of thresholds strictly passed picks the spacing, and passing none gives 60. With
    /// [60, 300] and [40, 22], 200 passes one and gives 40, 300 still passes one, and 301 passes
    /// two and gives 22. At 1000 with three thresholds, the third has no spacing of its own, so the
    /// last one, 22, holds. An empty list on either side gives 60.
    /// </summary>
    [Theory]
    [InlineData("[60, 300]", "[40, 22]", 45f, 60f)]           // below every threshold
    [InlineData("[60, 300]", "[40, 22]", 200f, 40f)]
    [InlineData("[60, 300]", "[40, 22]", 300f, 40f)]          // strictly above only
    [InlineData("[60, 300]", "[40, 22]", 301f, 22f)]
    [InlineData("[60, 300, 900]", "[40, 22]", 1000f, 22f)]    // more thresholds than spacings: the last spacing
    [InlineData("[]", "[40, 22]", 1000f, 60f)]
    [InlineData("[60, 300]", "[]", 1000f, 60f)]
    public void Interstitial_spacing_by_play_time(string starts, string between, float timePlay, float spacing)
    {
        var c = new MoxRemoteConfig
        {
            adsConfigStr = $"{{\"listTimeStartToShowInterstitial\":{starts},\"listTimeBetweenShowInterstitial\":{between}}}",
        };
        // The timing string is plain text until Init parses it, so the getters are asked only
        // afterwards.
        c.Init();
        Assert.Equal(spacing, c.GetTimeBetweenShowInterstitial(timePlay));
    }

    [Fact]
    public void Built_in_defaults_match_the_published_table()
    {
        // Neither Init nor a fetch has run here, so these are the values a game gets before
        // anything is published. A changed default must be changed here too.
        var d = new MoxRemoteConfig();
        Assert.Equal((0f, 1f, 60f, 40f, 22f), (d.GetTimeBetweenToShowAppOpen(), d.GetCountStartToShowAppOpen(),
            d.GetTimeStartToShowInterstitial(), d.GetTimeBetweenShowInterstitial(200), d.GetTimeBetweenShowInterstitial(301)));
        Assert.Equal((false, 0f, true, false, 20, 15, 10f, 100f), (d.enableShowInGame, d.timeShowInGame, d.bonusDrop, d.bonusEatFast,
            d.frenzyUnlock, d.specialUnlock, d.specialTarsielRate, d.skinTarsielRate));
        Assert.Equal((100, false, true, "", 50, 30f), (d.reviveMax, d.interAdsLuckySpin, d.heartByLevel, d.frenzyList,
            d.playerBattleUnlock, d.waitAFKTime));
        // Without any ad timing every getter still answers.
        var bare = new MoxRemoteConfig { adsConfig = null };
        Assert.Equal((0f, 1f, 60f, 60f), (bare.GetTimeBetweenToShowAppOpen(), bare.GetCountStartToShowAppOpen(),
            bare.GetTimeStartToShowInterstitial(), bare.GetTimeBetweenShowInterstitial(500)));
    }

    [Fact]
    public void Remote_values_replace_the_configuration_as_a_whole()
    {
        // An unknown key is ignored rather than failing the set. The timing document names only
        // two members, so the interstitial start stays at its default of 60.
        Publish(new() { ["reviveMax"] = "3", ["frenzyUnlock"] = "7", ["bonusDrop"] = "false", ["waitAFKTime"] = "12.5",
            ["frenzyList"] = "2,1,4", ["unknownKey"] = "whatever",
            ["adsConfigStr"] = "{\"timeBetweenToShowAppOpen\": 30, \"countStartToShowAppOpen\": 2}" });
        Assert.Equal((3, 7, false, 12.5f, "2,1,4"), (C.reviveMax, C.frenzyUnlock, C.bonusDrop, C.waitAFKTime, C.frenzyList));
        Assert.Equal((30f, 2f, 60f), (C.GetTimeBetweenToShowAppOpen(), C.GetCountStartToShowAppOpen(), C.GetTimeStartToShowInterstitial()));
        Assert.Equal(1000, _service.minimumFetchIntervalMs);
        Assert.Equal(10000, _service.fetchTimeoutMs);

        // The second set names only reviveMax. The other values return to their defaults instead
        // of keeping 7, false and 12.5 from the first set, which shows that each fetch builds a
        // new object and does not merge into the old one.
        var before = C;
        Publish(new() { ["reviveMax"] = "5" });
        Assert.NotSame(before, C);
        Assert.Equal(5, C.reviveMax);
        Assert.Equal((20, true, 30f, ""), (C.frenzyUnlock, C.bonusDrop, C.waitAFKTime, C.frenzyList));
        Assert.Equal(0f, C.GetTimeBetweenToShowAppOpen());
        Assert.Equal(2, _hooks);
    }

    [Fact]
    public void An_empty_key_set_or_a_failed_read_leaves_the_configuration_untouched()
    {
        Publish(new() { ["reviveMax"] = "3" });
        var current = C;

        // No keys at all means there is nothing to apply, so the same object stays and reviveMax
        // does not fall back to 100.
        Publish(new());
        Assert.Same(current, C);
        Assert.Equal(2, _hooks);                               // the game's hook runs either way

        // Loads directly, without a fetch, to reach the path where reading the keys throws. The
        // exception must not come out of LoadRemoteConfig.
        _service.keysThrow = true;
        MoxFirebaseManager.LoadRemoteConfig();
        Assert.Same(current, C);
    }

    /// <summary>
    /// One unparsable value rejects the whole set. NaN and Infinity are refused although .NET can
    /// parse them as floats, and 99999999999 does not fit an int, whose largest value is
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("reviveMax", "lots")]
    [InlineData("reviveMax", "2.5")]
    [InlineData("bonusDrop", "yes")]
    [InlineData("waitAFKTime", "NaN")]
    [InlineData("timeShowInGame", "Infinity")]
    [InlineData("frenzyUnlock", "99999999999")]
    public void A_value_of_the_wrong_type_keeps_the_configuration_in_force(string key, string value)
    {
        Publish(new() { ["reviveMax"] = "3" });
        var current = C;
        // The valid 4 must be lost along with the bad value. Where the key is reviveMax itself,
        // the indexer overwrites the 4, so there is no duplicate key error.
        Publish(new() { ["reviveMax"] = "4", [key] = value });
        Assert.Same(current, C);
        Assert.Equal(3, C.reviveMax);
    }

    /// <summary>
    /// These values parse but lie outside what the field accepts. Unlike a wrong type, that costs
    /// only the one field.
    /// </summary>
    [Theory]
    [InlineData("waitAFKTime", "0")]            // every run would end at once
    [InlineData("waitAFKTime", "-1")]
    [InlineData("timeShowInGame", "-5")]
    [InlineData("frenzyUnlock", "-1")]
    [InlineData("specialUnlock", "-3")]
    [InlineData("reviveMax", "-1")]
    [InlineData("playerBattleUnlock", "-50")]
    [InlineData("specialTarsielRate", "-0.5")]
    [InlineData("specialTarsielRate", "100.5")]
    [InlineData("skinTarsielRate", "250")]
    [InlineData("frenzyList", ",")]
    [InlineData("frenzyList", "1,7")]
    [InlineData("frenzyList", "0")]
    public void A_value_outside_its_range_keeps_its_default_and_the_rest_applies(string key, string value)
    {
        var defaults = new MoxRemoteConfig();
        // The key doubles as the public field's name, so renaming a field in MoxRemoteConfig
        // without changing these rows makes the lookup return null and the test fail.
        var field = typeof(MoxRemoteConfig).GetField(key)!;
        var rejected = new List<string>();
        // bonusDrop is true by default, so reading false afterwards proves that the rest of the
        // set was applied.
        Assert.True(MoxRemoteConfig.TryFromValues(new Dictionary<string, string> { [key] = value, ["bonusDrop"] = "false" },
            out var c, out _, rejected));
        Assert.Equal(field.GetValue(defaults), field.GetValue(c));
        Assert.False(c!.bonusDrop);
        Assert.Contains(key, Assert.Single(rejected));

        // Repeats the check through a real publish, so that the manager is shown to accept a set
        // with a rejected value in it.
        Publish(new() { [key] = value, ["bonusDrop"] = "false" });
        Assert.Equal(field.GetValue(defaults), field.GetValue(C));
        Assert.False(C.bonusDrop);
    }

    /// <summary>
    /// The accepted side of the limits above: 0 and 100 are allowed for a rate, while -0.5 and
    /// 100.5 are not. An idle time must be above zero, so 0.5 passes where 0 fails.
    /// </summary>
    [Theory]
    [InlineData("waitAFKTime", "0.5")]
    [InlineData("timeShowInGame", "0")]
    [InlineData("reviveMax", "0")]
    [InlineData("specialTarsielRate", "100")]
    [InlineData("skinTarsielRate", "0")]
    [InlineData("frenzyList", "4, 1,2")]
    [InlineData("frenzyList", "")]
    public void Values_at_the_edges_of_their_range_are_taken(string key, string value)
    {
        var rejected = new List<string>();
        Assert.True(MoxRemoteConfig.TryFromValues(new Dictionary<string, string> { [key] = value }, out var c, out _, rejected));
        Assert.Empty(rejected);
        // Compares text in the invariant culture, so 0.5 does not become 0,5 on some machines. The
        // list "4, 1,2" must come back with its space, so it is stored as published.
        Assert.Equal(value, Convert.ToString(typeof(MoxRemoteConfig).GetField(key)!.GetValue(c), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each row pairs one bad timing member with one good one. The good one must apply, and the bad
    /// one must fall back by itself.
    /// </summary>
    [Theory]
    [InlineData("\"timeBetweenToShowAppOpen\": -1, \"countStartToShowAppOpen\": 3", 0f, 3f)]
    [InlineData("\"timeBetweenToShowAppOpen\": 30, \"countStartToShowAppOpen\": -2", 30f, 1f)]
    [InlineData("\"listTimeStartToShowInterstitial\": [60, 300, 120], \"countStartToShowAppOpen\": 3", 0f, 3f)]
    [InlineData("\"listTimeStartToShowInterstitial\": [300, 60], \"countStartToShowAppOpen\": 3", 0f, 3f)]
    [InlineData("\"listTimeStartToShowInterstitial\": [-60], \"countStartToShowAppOpen\": 3", 0f, 3f)]
    [InlineData("\"listTimeBetweenShowInterstitial\": [40, 0], \"countStartToShowAppOpen\": 3", 0f, 3f)]
    [InlineData("\"listTimeBetweenShowInterstitial\": [-40], \"countStartToShowAppOpen\": 3", 0f, 3f)]
    public void An_ad_timing_value_outside_its_range_keeps_its_default_and_the_rest_applies(string members, float appOpenGap, float appOpenCount)
    {
        var c = new MoxRemoteConfig { adsConfigStr = "{" + members + "}" };
        c.Init();
        Assert.Equal((appOpenGap, appOpenCount), (c.GetTimeBetweenToShowAppOpen(), c.GetCountStartToShowAppOpen()));
        // A list with one bad entry is dropped whole: after [40, 0] the spacing at 301 is the
        // default 22, not 0. Thresholds must not be negative and must rise, so [60, 300, 120] is
        // refused too.
        Assert.Equal((60f, 40f, 22f), (c.GetTimeStartToShowInterstitial(), c.GetTimeBetweenShowInterstitial(200), c.GetTimeBetweenShowInterstitial(301)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"listTimeStartToShowInterstitial\": \"soon\"}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_damaged_ad_timing_document_gives_the_default_timing_and_keeps_the_other_values(string doc)
    {
        // The timing document is a string inside the set, so damage within it does not count as a
        // wrong type for the set, and reviveMax still becomes 2.
        Publish(new() { ["adsConfigStr"] = doc, ["reviveMax"] = "2" });
        Assert.Equal(2, C.reviveMax);
        Assert.NotNull(C.adsConfig);
        Assert.Equal((60f, 40f, 1f), (C.GetTimeStartToShowInterstitial(), C.GetTimeBetweenShowInterstitial(100), C.GetCountStartToShowAppOpen()));
    }

    [Fact]
    public void An_unavailable_service_fetches_nothing_and_logs_nothing()
    {
        // Must be set before Init, which then leaves the manager uninitialized. Later log calls
        // are dropped without an error, and the published 1 never replaces the default 100.
        _service.available = false;
        _service.remote = new() { ["reviveMax"] = "1" };
        MoxFirebaseManager.Init(_service);
        MoxFirebaseManager.LogParam("play_game", null);
        Assert.False(MoxFirebaseManager.isInitialized);
        Assert.Equal(0, _service.fetches);
        Assert.Empty(_service.events);
        Assert.Equal(100, C.reviveMax);
    }

    [Fact]
    public void Event_parameters_keep_their_kind_and_a_broken_list_logs_the_bare_event()
    {
        MoxFirebaseManager.Init(_service);
        // Init logs the login event itself, so the events logged below start at index 1.
        Assert.Equal("login", _service.events[0].name);
        MoxFirebaseManager.LogParam("end_game", new object?[] { "level", 12, "gold", 1500L, "rate", 1.5f, "mode", "boss", "ok", true });
        // A name without a value cannot form a pair. The event is still sent, with no parameters.
        MoxFirebaseManager.LogParam("odd", new object?[] { "level" });
        MoxFirebaseManager.Log("ad_show_banner");

        var p = _service.events[1].parameters;
        Assert.Equal(new[] { AnalyticsValueKind.Integer, AnalyticsValueKind.Integer, AnalyticsValueKind.Float, AnalyticsValueKind.Text, AnalyticsValueKind.Text },
            p.Select(x => x.kind).ToArray());
        // Int and long both arrive as long and a float as double, while a bool has no kind of its
        // own and is sent as the text "True".
        Assert.Equal(new object[] { 12L, 1500L, 1.5, "boss", "True" }, p.Select(x => x.value).ToArray());
        Assert.Empty(_service.events[2].parameters);
        // An event logged by name alone is given a single parameter, success = 1.
        Assert.Equal(("success", 1L), (_service.events[3].parameters[0].name, _service.events[3].parameters[0].integer));
    }
}
