/*
 * Tests the services between the game and its platform: locale and device information,
 * translation, focus, pause and quit events, web links and the analytics log. Outside effects are
 * replaced where they would reach the machine: environment variables come from a lookup function,
 * and the link opener gets a delegate in place of a process start. The analytics tests write real
 * files in a temporary folder. App events are driven through the test backend's `focused` flag and
 * `EngineLoop.Shutdown`, and both behaviours and static listeners are checked.
 */
using Mox.Engine;
using Mox.Engine.Hosting;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Url;

namespace Engine.Tests;

public class DeviceInfoTests
{
    [Theory]
    [InlineData("en_US.UTF-8", "US", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8", "GB", SystemLanguage.English)]
    [InlineData("de_DE@euro", "DE", SystemLanguage.German)]
    [InlineData("pt-BR", "BR", SystemLanguage.Portuguese)]
    [InlineData("fr", "FR", SystemLanguage.French)]
    [InlineData("vi", "VN", SystemLanguage.Vietnamese)]
    [InlineData("nb_NO.UTF-8", "NO", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", "RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh_TW.UTF-8", "TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.GB2312", "CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-HK", "HK", SystemLanguage.ChineseTraditional)]
    [InlineData("C.UTF-8", "US", SystemLanguage.Unknown)]
    [InlineData("POSIX", "US", SystemLanguage.Unknown)]
    [InlineData("", "US", SystemLanguage.Unknown)]
    [InlineData(null, "US", SystemLanguage.Unknown)]
    [InlineData("tlh", "US", SystemLanguage.Unknown)]
    [InlineData("12_34", "US", SystemLanguage.Unknown)]
    public void Locales_give_a_country_code_and_a_language(string? locale, string country, SystemLanguage language)
    {
        // A region in the text wins, as in "zh-Hant-HK" giving HK. With a language alone the
        // country comes from the language, as "vi" gives VN, and unrecognised text falls back to
        // US and `Unknown`.
        Assert.Equal(country, Locales.CountryOf(locale));
        Assert.Equal(language, Locales.LanguageOf(locale));
    }

    [Fact]
    public void The_language_numbers_follow_the_fixed_order()
    {
        Assert.Equal(0, (int)SystemLanguage.Afrikaans);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(39, (int)SystemLanguage.Vietnamese);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
        // With 0 for the first name and 42 for `Unknown`, 43 names fill the range. The numbers are
        // checked because inserting a name would shift those after it.
        Assert.Equal(43, Enum.GetValues<SystemLanguage>().Length);
        Assert.Equal("US", Locales.CountryOf(SystemLanguage.English));
        Assert.Equal("FR", Locales.CountryOf(SystemLanguage.Basque));
    }

    [Fact]
    public void The_desktop_reads_the_locale_variables_in_priority_order()
    {
        // Stands in for the process environment. `Array.Find` returns a default tuple when no name
        // matches, so its `v` is null, just like a variable that is not set.
        static Func<string, string?> Env(params (string k, string v)[] vars) =>
            name => Array.Find(vars, x => x.k == name).v;

        // `LANG` is listed first and still loses, so the priority comes from the reader and not
        // from the order given here.
        Assert.Equal("IT", new DesktopDeviceInfo(Env(("LANG", "en_US.UTF-8"), ("LC_ALL", "it_IT.UTF-8"))).countryCode);
        Assert.Equal("JP", new DesktopDeviceInfo(Env(("LANG", "en_US.UTF-8"), ("LC_MESSAGES", "ja_JP.UTF-8"))).countryCode);
        var plain = new DesktopDeviceInfo(Env(("LANG", "es_MX.UTF-8")));
        Assert.Equal("MX", plain.countryCode);
        Assert.Equal(SystemLanguage.Spanish, plain.systemLanguage);
        var none = new DesktopDeviceInfo(Env());
        Assert.Equal("US", none.countryCode);
        Assert.Equal(SystemLanguage.Unknown, none.systemLanguage);
    }

    [Fact]
    public void The_version_has_no_build_suffix_and_the_device_answers_sensible_values()
    {
        var info = new DesktopDeviceInfo(_ => null, typeof(EngineLoop).Assembly);
        // Allows two or three numbers and a pre-release part such as "-beta.1", but no "+" and
        // what follows it.
        Assert.Matches(@"^\d+\.\d+(\.\d+)?(-[0-9A-Za-z.-]+)?$", info.appVersion);
        Assert.True(info.systemMemoryMB > 0);
        Assert.False(string.IsNullOrEmpty(info.deviceModel));
        Assert.False(string.IsNullOrEmpty(info.deviceUniqueIdentifier));
        // A second instance must give the same identifier, so it cannot be made up afresh for each
        // object.
        Assert.Equal(info.deviceUniqueIdentifier, new DesktopDeviceInfo(_ => null).deviceUniqueIdentifier);
        Assert.Equal(Screen.width, info.screenWidth);
        Assert.Equal(Screen.safeArea, info.safeArea);
    }

    [Fact]
    public void Quality_levels_are_clamped_and_changes_are_announced_once()
    {
        // The desktop class and the fake go through the same steps, so tests that use the fake
        // rely on the same behaviour.
        foreach (IDeviceInfo info in new IDeviceInfo[] { new DesktopDeviceInfo(_ => null), new FakeDeviceInfo() })
        {
            var heard = new List<int>();
            info.qualityChanged += heard.Add;
            info.qualityLevel = 1;
            info.qualityLevel = 1;
            info.qualityLevel = 99;
            info.qualityLevel = -3;
            Assert.Equal(5, info.qualityLevels.Count);
            // Five levels give indices 0 to 4. Setting 1 twice is heard once, 99 becomes 4 and -3
            // becomes 0; listeners get the clamped value, not the one asked for.
            Assert.Equal(new[] { 1, 4, 0 }, heard);
            Assert.Equal(0, info.qualityLevel);
        }
    }
}

public class LocalizationTests
{
    [Fact]
    public void English_translates_its_terms_and_answers_unknown_or_empty_terms_as_themselves()
    {
        var loc = new EnglishLocalization();
        Assert.Equal("en", loc.languageCode);
        Assert.Equal("Version", loc.Translate("VERSION"));
        Assert.True(loc.TryTranslate("DAYS", out var days));
        Assert.Equal("Days", days);

        Assert.Equal("Not enought Gold", loc.Translate("Not enought Gold"));
        // A term without a translation returns false and still fills the out value with the term
        // itself, so a caller can show it either way.
        Assert.False(loc.TryTranslate("Not enought Gold", out var same));
        Assert.Equal("Not enought Gold", same);

        loc.Set("EMPTY", "");
        // An empty translation counts as none, so the term is shown instead of a blank.
        Assert.Equal("EMPTY", loc.Translate("EMPTY"));
        Assert.Equal("", loc.Translate(null!));
        Assert.Equal("", loc.Translate(""));
    }

    [Fact]
    public void The_fake_switches_language_and_tells_its_listeners()
    {
        var loc = new FakeLocalization();
        int changes = 0;
        loc.languageChanged += () => changes++;
        loc.Set("HELLO", "Bonjour");
        loc.SetLanguage("fr");
        // Setting the same language again raises no event, hence one change in all.
        loc.SetLanguage("fr");
        Assert.Equal("fr", loc.languageCode);
        Assert.Equal(1, changes);
        // The text set before the switch is still found after it.
        Assert.Equal("Bonjour", loc.Translate("HELLO"));
    }
}

public class AppEventTests : EngineTest
{
    sealed class AppHooks : Behaviour
    {
        public override void OnApplicationFocus(bool focused) => Trace.Add("focus:" + focused);
        public override void OnApplicationPause(bool paused) => Trace.Add("pause:" + paused);
        public override void OnApplicationQuit() => Trace.Add("quit");
    }

    /// <summary>
    /// Throws out of the pause callback, to show that the other behaviours and listeners still hear
    /// the event.
    /// </summary>
    sealed class Throwing : Behaviour
    {
        public override void OnApplicationPause(bool paused) => throw new InvalidOperationException("bad hook");
    }

    [Fact]
    public void Losing_and_regaining_focus_raise_focus_then_pause_once_per_change()
    {
        ContainFaults();
        new GameObject("hooks").AddComponent<AppHooks>();
        new GameObject("bad").AddComponent<Throwing>();
        AppEvents.focusChanged += f => Trace.Add("listener-focus:" + f);
        AppEvents.pauseChanged += p => Trace.Add("listener-pause:" + p);
        AppEvents.pauseChanged += _ => throw new InvalidOperationException("bad listener");
        Step();
        // Starting up focused is no change, so the first step raises nothing.
        Assert.Empty(Trace.Events);

        backend.focused = false;
        // Three steps without focus give one set of events: it is the change that is reported, not
        // the state.
        Step(3);
        // Focus is told before pause, and for each of them the behaviours come before the static
        // listeners. The throwing behaviour and listener leave no gap.
        Assert.Equal(new[] { "focus:False", "listener-focus:False", "pause:True", "listener-pause:True" }, Trace.Events);
        Assert.True(AppEvents.isPaused);
        Assert.False(AppEvents.isFocused);

        Trace.Clear();
        backend.focused = true;
        Step();
        Assert.Equal(new[] { "focus:True", "listener-focus:True", "pause:False", "listener-pause:False" }, Trace.Events);
        Assert.False(AppEvents.isPaused);
    }

    [Fact]
    public void Shutdown_tells_behaviours_and_listeners_the_app_quits_once()
    {
        ContainFaults();
        new GameObject("hooks").AddComponent<AppHooks>();
        // Registered first on purpose: the listener after it must still run.
        AppEvents.quitting += () => throw new InvalidOperationException("bad listener");
        AppEvents.quitting += () => Trace.Add("listener-quit");
        Step();
        EngineLoop.Shutdown();
        Assert.Equal(new[] { "quit", "listener-quit" }, Trace.Events);
        Assert.True(AppEvents.isQuitting);
        // Only the throwing listener counts as a fault, and the message says which event it was
        // listening to.
        Assert.Equal(1, Faults.count);
        Assert.StartsWith("quit listener of ", Faults.last);
    }
}

[Collection("engine")]
public sealed class LinkOpenerTests : IDisposable
{
    /// <summary>
    /// The opener is static, so it is put back after the test or later ones would call this test's
    /// delegate.
    /// </summary>
    public void Dispose() => UrlPlatform.Reset();

    [Fact]
    public void Web_links_go_to_the_system_opener_as_one_argument_and_nothing_else_leaves_the_game()
    {
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        // The delegate keeps the start info and reports success, so no browser opens during the
        // test.
        UrlPlatform.opener = new DesktopUrlOpener(p => { started.Add(p); return true; });
        Log.Quiet = true;

        // Spaces, quotes and shell punctuation stay inside the one argument (escaped by the address form).
        Assert.True(UrlPlatform.Open(" https://example.org/a b?q=\"x\";rm -rf ~&y=`id` "));
        // Refused links return false, and the single entry in `started` below shows that they
        // never reached the opener.
        Assert.False(UrlPlatform.Open("file:///etc/passwd"));
        Assert.False(UrlPlatform.Open("--help"));
        Assert.False(UrlPlatform.Open("javascript:alert(1)"));

        var info = Assert.Single(started);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The address travels in `ArgumentList`, with `Arguments` empty and no shell start, so the
        // link is not split into words.
        Assert.Equal("", info.Arguments);
        var arg = Assert.Single(info.ArgumentList);
        // The surrounding blanks are trimmed, each inner space becomes %20 and each quote %22,
        // while ";" and "&" stay as they are. The comparison stops before the backticks.
        Assert.StartsWith("https://example.org/a%20b?q=%22x%22;rm%20-rf%20~&y=", arg);
        Assert.DoesNotContain(' ', arg);

        // An opener that cannot start is a failure the caller hears about, not a silent success.
        UrlPlatform.opener = new DesktopUrlOpener(_ => false);
        // Same kind of link as the accepted one; only the delegate's false makes the result false.
        Assert.False(UrlPlatform.Open("https://example.org/"));
    }
}

public sealed class AnalyticsEventLogTests : EngineTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-events-" + Guid.NewGuid().ToString("N"));

    public AnalyticsEventLogTests() { Directory.CreateDirectory(_dir); }

    public override void Dispose()
    {
        // The engine is torn down first, then the folder goes. A failed delete is ignored so that
        // it cannot fail the test.
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Events_are_json_lines_with_typed_parameters_and_the_log_is_made_again_when_it_goes()
    {
        string path = Path.Combine(_dir, "events.log");
        var service = new Mox.Engine.Platform.Analytics.DesktopAnalyticsService(path, Path.Combine(_dir, "remote.json"));
        service.LogEvent("play_game", null);
        service.LogEvent("ad \"x\"", new[]
        {
            Mox.Engine.Platform.Analytics.AnalyticsParameter.Integer("level", 12),
            Mox.Engine.Platform.Analytics.AnalyticsParameter.Float("value", 2),
            Mox.Engine.Platform.Analytics.AnalyticsParameter.Text("where", "Über"),
        });
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Null parameters leave out the "params" property altogether. The time is UTC with three
        // decimals.
        Assert.Matches("""^\{"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z","event":"play_game"\}$""", lines[0]);
        // The float 2 is written as 2.0 while the integer 12 has no point, so a reader can tell
        // the types apart. Quotes are escaped and "Ü" is kept as it is.
        Assert.EndsWith("Z\",\"event\":\"ad \\\"x\\\"\",\"params\":{\"level\":12,\"value\":2.0,\"where\":\"Über\"}}", lines[1]);

        // The same service goes on after its file has vanished, so it has to create the file again
        // when writing.
        File.Delete(path);
        service.LogEvent("again", null);
        Assert.Contains("\"event\":\"again\"", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void A_full_log_rolls_over_to_one_previous_file()
    {
        string path = Path.Combine(_dir, "events.log");
        // One byte a character plus the newline puts the file 11 bytes over the limit before the
        // service first writes.
        File.WriteAllText(path, new string('x', (int)Mox.Engine.Platform.Analytics.DesktopAnalyticsService.MaxLogBytes + 10) + "\n");
        var service = new Mox.Engine.Platform.Analytics.DesktopAnalyticsService(path, Path.Combine(_dir, "remote.json"));
        service.LogEvent("first", null);
        Assert.True(File.Exists(path + ".1"));
        // A single line here means the oversized file was moved to ".1" before the event was
        // written, not after.
        Assert.Contains("\"event\":\"first\"", Assert.Single(File.ReadAllLines(path)));
        service.LogEvent("second", null);
        // The new file is far below the limit, so the second event is appended without another
        // roll.
        Assert.Equal(2, File.ReadAllLines(path).Length);
    }
}
