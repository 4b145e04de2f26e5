/*
 * Covers the command line from two sides. CliTests calls the parser with a made-up environment and
 * checks the options or the error it gives back, without starting an engine. ProgramTests goes
 * through Program.Main and Program.Start, checking exit codes, the log, help and version texts,
 * and that the README and the module list agree with the declared flags. Exit codes are 0 for
 * success, 1 for a failed start and 2 for bad usage. The tests that start the game write to a
 * temporary folder and reset the engine before and after, because its state is static.
 */
using System.Text.RegularExpressions;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game;
using Tarsiel.Game.Startup;

namespace Game.Tests;

public class CliTests
{
    /// <summary>
    /// HOME is the one variable defined, so expected paths do not depend on the machine running the
    /// tests.
    /// </summary>
    static readonly Dictionary<string, string?> Env = new() { ["HOME"] = "/home/player" };

    static GameOptions Parse(params string[] args)
    {
        // The parser's own error is the assertion message, so a rejected line says why.
        Assert.True(GameModules.TryParse(args, k => Env.GetValueOrDefault(k), out var o, out var error), error);
        return o;
    }

    [Fact]
    public void NoArgumentsMeanAWindowWithTheDefaultDataFolder()
    {
        var o = Parse();
        Assert.False(o.headless);
        // Flags left out stay null, which keeps "not given" apart from a given value such as seed
        // 0.
        Assert.Null(o.frames);
        Assert.Null(o.seed);
        Assert.Null(o.screenshot);
        Assert.Equal("/home/player/.local/share/quillfen/tarsiel", o.dataDir);
        Assert.False(o.Has("run"));
    }

    [Fact]
    public void CacheAndLogGoToTheirOwnFoldersUnlessADataFolderIsGiven()
    {
        var o = Parse();
        Assert.False(o.oneFolder);
        Assert.Equal("/home/player/.cache/quillfen/tarsiel", o.cacheDir);
        Assert.Equal("/home/player/.local/state/quillfen/tarsiel", o.stateDir);
        var one = Parse("--data-dir", "/tmp/run1");
        Assert.True(one.oneFolder);
        // A given data folder takes over the cache and the log as well, so the whole run stays in
        // one place.
        Assert.Equal(("/tmp/run1", "/tmp/run1", "/tmp/run1"), (one.dataDir, one.cacheDir, one.stateDir));
    }

    [Fact]
    public void ReadsEveryKnownFlagInBothForms()
    {
        // The seed's value starts with a dash and must still be read as a value, not as another
        // flag.
        var o = Parse("--data-dir", "/tmp/t", "--headless", "--frames", "120", "--seed", "-7", "--screenshot", "out.png");
        Assert.Equal("/tmp/t", o.dataDir);
        Assert.True(o.headless);
        Assert.Equal(120, o.frames);
        Assert.Equal(-7, o.seed);
        Assert.Equal("out.png", o.screenshot);

        // The time is taken as written, with no shift for the time zone.
        Assert.Equal(new DateTime(2027, 3, 4, 22, 30, 5), Parse("--clock-start", "2027-03-04T22:30:05").clockStart);
        // The ends of the accepted range are accepted.
        Assert.Equal(new DateTime(2000, 1, 1), Parse("--clock-start", "2000-01-01T00:00:00").clockStart);
        Assert.Equal(new DateTime(2100, 12, 31, 23, 59, 59), Parse("--clock-start", "2100-12-31T23:59:59").clockStart);
        // The word now is accepted in place of a time and is reported by its own flag.
        Assert.True(Parse("--clock-start=now").clockStartNow);

        var eq = Parse("--frames=5", "--seed=3", "--data-dir=/srv/d");
        Assert.Equal(5, eq.frames);
        Assert.Equal(3, eq.seed);
        Assert.Equal("/srv/d", eq.dataDir);
    }

    [Fact]
    public void ARelativeDataFolderBecomesAbsolute()
    {
        var o = Parse("--data-dir", "saves");
        // The expected path is worked out from the current folder, which is where a relative
        // argument is resolved.
        Assert.Equal(Path.GetFullPath("saves"), o.dataDir);
    }

    [Fact]
    public void ModuleFlagsAreReadThroughTheOptions()
    {
        var o = Parse("--screen", "LMainMenu", "--run", "--run-level=4", "--gallery", "--headless");
        Assert.True(o.Has("run"));
        // A switch that is present has an empty value; null is kept for a flag that was not given,
        // as with bot below.
        Assert.Equal("", o.Value("run"));
        Assert.Equal("LMainMenu", o.Value("screen"));
        Assert.Equal("4", o.Value("run-level"));
        Assert.Equal("", o.Value("gallery"));      // its value may be left out
        Assert.Null(o.Value("bot"));
        Assert.Equal("novice", Parse("--bot", "novice", "--seed", "4").Value("bot"));
        // The next word is itself a flag, so it is not taken as the profile: bot is present with
        // an empty value and the seed is still read.
        Assert.Equal("", Parse("--bot", "--seed", "4").Value("bot"));   // the profile may be left out
        Assert.False(o.Has("demo"));
        Assert.True(o.headless);
        // A module asking about a flag nobody declared is a programming error, not a silent "absent".
        Assert.Throws<ArgumentException>(() => o.Has("no-such-flag"));
    }

    // Each bad command line, and the part of it the message must name.
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--seed 1 --seed 2", "--seed")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless=yes", "yes")]
    [InlineData("stray", "stray")]
    [InlineData("-x", "-x")]
    [InlineData("--=3", "--=3")]
    [InlineData("@args.txt", "@args.txt")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--run --bogus", "--bogus")]
    [InlineData("--run false", "false")]
    [InlineData("--run-level 0", "--run-level")]
    [InlineData("--run-level two", "--run-level")]
    [InlineData("--screen", "--screen")]
    [InlineData("--screen --run", "--screen")]
    [InlineData("--ad popup", "--ad")]
    [InlineData("--frenzy 9", "--frenzy")]
    [InlineData("--frenzy-at -1", "--frenzy-at")]
    [InlineData("--gallery dino", "--gallery")]
    [InlineData("--gallery-focus 1;2", "--gallery-focus")]
    [InlineData("--gallery-size NaN", "--gallery-size")]
    [InlineData("--meta-user poor", "--meta-user")]
    [InlineData("--clock-start", "--clock-start")]
    [InlineData("--clock-start tomorrow", "--clock-start")]
    [InlineData("--clock-start 2026-13-01T00:00:00", "--clock-start")]
    [InlineData("--clock-start 2026-01-05", "--clock-start")]
    [InlineData("--clock-start 9999-12-31T23:59:59", "--clock-start")]
    [InlineData("--clock-start 0001-01-01T00:00:00", "--clock-start")]
    [InlineData("--clock-start 1999-12-31T23:59:59", "--clock-start")]
    [InlineData("--clock-start 2101-01-01T00:00:00", "--clock-start")]
    [InlineData("--replay-speed 0", "--replay-speed")]
    [InlineData("--record", "--record")]
    [InlineData("--frames 3 --frames", "--frames")]
    [InlineData("--seed 5 --seed", "--seed")]
    [InlineData("--headless --headless", "--headless")]
    [InlineData("--run-level=3 --run --run-level 4", "--run-level")]
    [InlineData("--frenzy-at 5", "--frenzy")]
    [InlineData("--bot expert", "novice")]
    public void MalformedArgumentsAreUsageErrors(string line, string named)
    {
        // Lines are split at single spaces, so a case cannot hold a value with a space in it. The
        // cases cover missing, malformed and out-of-range values, repeats in either form, unknown
        // flags, and --frenzy-at given without --frenzy.
        Assert.False(GameModules.TryParse(line.Split(' '), k => Env.GetValueOrDefault(k), out _, out var error));
        Assert.Contains(named, error);
    }

    /// <summary>
    /// These values look awkward but are valid: a negative number after a space, a pair with a
    /// negative half, and screen keys holding a dot, a plus or a colon.
    /// </summary>
    [Theory]
    [InlineData("--frenzy DINO_BOSS --frenzy-at=2.5 --frenzy-shield")]
    [InlineData("--gallery 1003 --gallery-env -1 --gallery-focus 0.5,-2 --gallery-size 6")]
    [InlineData("--ad rewarded --meta-user rich --run-screen LKill.Sample")]
    [InlineData("--screen LDemo+toast:Error --seed -7")]
    public void WellFormedModuleFlagsPass(string line) => Parse(line.Split(' '));

    [Fact]
    public void HelpIsNotAnError()
    {
        // Both spellings parse successfully and set a flag, so showing the help is left to the
        // caller.
        Assert.True(Parse("--help").help);
        Assert.True(Parse("-h").help);
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg/quillfen/tarsiel")]
    [InlineData("relative/xdg", "/home/player/.local/share/quillfen/tarsiel")]   // not absolute: ignored
    [InlineData("", "/home/player/.local/share/quillfen/tarsiel")]
    [InlineData(null, "/home/player/.local/share/quillfen/tarsiel")]
    public void TheDefaultDataFolderFollowsXdg(string? xdg, string expected)
    {
        // A null entry reads back the same as a missing one, so the null case stands for the
        // variable not being set. Only an absolute path is taken; the relative and empty ones fall
        // back to the folder under HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, Cli.DefaultDataDir(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void WithoutAHomeTheDataFolderIsStillAPath()
    {
        var dir = Cli.DefaultDataDir(_ => null);
        // The start of the path depends on the system, so the test pins just its ending and the
        // fact that it is rooted.
        Assert.EndsWith(Path.Combine("quillfen", "tarsiel"), dir);
        Assert.True(Path.IsPathRooted(dir));
    }
}

/// <summary>
/// These tests start the real program, which uses the engine's static state, so they join the
/// engine collection and do not run at the same time as its other tests.
/// </summary>
[Collection("engine")]
public class ProgramTests
{
    [Fact]
    public void AHeadlessRunPlaysTheFramesAndLogsToTheDataFolder()
    {
        EngineLoop.ResetAll();
        // A random folder name keeps parallel or repeated runs from sharing a log or saves.
        var dir = Path.Combine(Path.GetTempPath(), "tarsiel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = Program.Main(new[] { "--headless", "--frames", "30", "--seed", "5", "--data-dir", dir });
            Assert.Equal(0, code);
            // The frame count can still be read after Main returns, and it must be exactly the
            // number asked for.
            Assert.Equal(30, Time.frameCount);
            var log = File.ReadAllText(Path.Combine(dir, "tarsiel.log"));
            Assert.Contains("Tarsiel stopped", log);
            // Local time to the millisecond, the level; the first line names the version, the system and the window library.
            var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Every line is checked, so a message that spilled onto a second line without a time
            // stamp would fail.
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|warn|error)\] ", l));
            // The version is escaped because its dots would otherwise match any character. The
            // trim drops the carriage return that Windows line ends leave behind.
            Assert.Matches($@"\] Tarsiel {Regex.Escape(Program.Version)} on .+, headless \(no window\)$", lines[0].TrimEnd('\r'));
            // The autopilot's own state at exit is only for --bot runs.
            Assert.DoesNotContain("autopilot at exit", log);
        }
        finally
        {
            EngineLoop.ResetAll();
            // The log must be closed before the folder is deleted, since Windows refuses to delete
            // an open file.
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AStartThatFailsOnItsBalanceFileExitsOne()
    {
        EngineLoop.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "tarsiel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The balance file is named inside a folder where nobody has put it, so loading it is
            // sure to fail.
            int code = Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir, "--balance", Path.Combine(dir, "missing.json") });
            Assert.Equal(1, code);
            // The log has to exist even though the start failed, so logging must begin before the
            // balance is loaded.
            Assert.Contains("cannot start", File.ReadAllText(Path.Combine(dir, "tarsiel.log")));
        }
        finally
        {
            EngineLoop.ResetAll();
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--run", "--run-level", "x")]
    public void ABadCommandLineExitsTwoWithTheUsage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Start takes its two writers as arguments, so the test can tell ordinary output from
        // errors without touching the console.
        Assert.Equal(2, Program.Start(args, output, error));
        Assert.Equal("", output.ToString());
        var text = error.ToString();
        Assert.StartsWith("Tarsiel: ", text);
        // The culprit is the last flag on each line: for --run --run-level x it is --run-level. It
        // must be named in the first line, because the usage text below mentions the known flags
        // anyway.
        Assert.Contains(args.Last(a => a.StartsWith("--")), text.Split('\n')[0]);
        Assert.Contains("Usage:", text);
        Assert.Contains("--data-dir <DIR>", text);
    }

    [Theory]
    [InlineData("--screen", "NoSuchLayer")]
    [InlineData("--screen", "LSdkShowcase.Bogus")]
    [InlineData("--screen", "LDemo+wait:0.2+NoSuchLayer")]
    [InlineData("--run-screen", "wait:1+LGameOver.Sampel")]
    public void AScreenKeyThatNoScreenHasExitsTwoListingTheKeys(string flag, string keys)
    {
        EngineLoop.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "tarsiel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var error = new StringWriter();
            var args = new List<string> { "--headless", "--frames", "5", "--data-dir", dir, flag, keys };
            // The screen keys of --run-screen belong to a run, so the run is switched on to let
            // the wrong key be the thing that fails.
            if (flag == "--run-screen") args.Add("--run");
            Assert.Equal(2, Program.Start(args.ToArray(), TextWriter.Null, error));
            var text = error.ToString();
            // Keys are chained with plus signs and the bad one is last in each case, so
            // LDemo+wait:0.2+NoSuchLayer must be reported as NoSuchLayer alone and not as the
            // whole chain.
            Assert.StartsWith($"Tarsiel: {flag}: no screen has the key '{keys.Split('+')[^1]}'", text);
            // The message must offer what would have worked: plain layers, a layer with a state
            // after the dot, and the wait step.
            foreach (var known in new[] { "LMainMenu", "LGameOver.Sample", "LDemo", "wait:S" })
                Assert.Contains(known, text);
            Assert.Contains("Usage:", text);
        }
        finally
        {
            EngineLoop.ResetAll();
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void VersionPrintsTheSolutionsVersionAndStartsNothing()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Start(new[] { "--version" }, output, error));
        // Line ends are evened out first, so the pattern holds on Windows too. It allows the one
        // line and nothing after it.
        Assert.Matches(@"^Tarsiel \d+\.\d+\.\d+\n$", output.ToString().Replace("\r\n", "\n"));
        Assert.Equal("", error.ToString());
        // The assembly version has four parts; ToString(3) drops the last to match the printed
        // form.
        Assert.Equal(typeof(Mox.Engine.Log).Assembly.GetName().Version!.ToString(3), Program.Version);
    }

    [Fact]
    public void HelpListsEveryFlagWithItsDescription()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Start(new[] { "--help" }, output, TextWriter.Null));
        // The help is wrapped to a width, so runs of white space are collapsed on both sides
        // before texts are compared.
        string help = Collapse(output.ToString());
        Assert.Contains("Usage: Tarsiel [options]", help);
        foreach (var flag in GameModules.AllFlags)
        {
            // A switch is listed by its bare name, while a flag with a value also shows the
            // value's name in angle brackets.
            Assert.Contains(flag.isSwitch ? "--" + flag.name : $"--{flag.name} <{flag.valueName}>", help);
            // Descriptions are written with README markup, so they pass through Plain before being
            // looked for in the terminal text.
            Assert.Contains(Collapse(GameFlag.Plain(flag.description)), help);
        }
        // Every module's flags are there, not only the engine's.
        Assert.Contains(GameModules.AllFlags, f => f.name == "run-level");
        Assert.Contains(GameModules.AllFlags, f => f.name == "frenzy-shield");
        // The terminal gets plain text: no code quotes or links from the README's markup.
        Assert.DoesNotContain("`", help);
        Assert.DoesNotContain("](#", help);
        // A link in a description must keep its words when its target is dropped.
        Assert.Contains("(see Balance simulator)", help);
    }

    [Fact]
    public void TheReadmeFlagTableMatchesTheDeclaredFlags()
    {
        // Windows line ends are turned into plain ones, as the section heading and the blank line
        // are searched for with \n.
        var readme = File.ReadAllText(Path.Combine(global::Tests.Shared.SourceTree.RepoRoot(), "README.md")).Replace("\r\n", "\n");
        int section = readme.IndexOf("## Command line\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "README has no Command line section");
        // The search starts at the section heading, so a flag table earlier in the README would
        // not be picked up.
        int start = readme.IndexOf("| flag |", section, StringComparison.Ordinal);
        int end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        // The table ends at the first blank line. The slice takes in the newline that closes its
        // last row but not the empty line after it.
        string table = readme[start..(end + 1)];
        string expected = Cli.MarkdownTable(GameModules.AllFlags);
        // The message carries the full expected table, so after a flag changes it can be pasted
        // into the README.
        Assert.True(expected == table, "README's flag table differs from the flags the game declares; it should read:\n" + expected);
    }

    [Fact]
    public void AFlagDeclaredTwiceIsCaught()
    {
        var twice = new[] { new FlagModule(GameFlag.Switch("run", "again")) };
        // The first clash is between two modules, the second with a flag the engine itself
        // declares; both must be refused when the flags are gathered.
        Assert.Throws<InvalidOperationException>(() => Cli.Collect(GameModules.Discover().Concat(twice)));
        Assert.Throws<InvalidOperationException>(() => Cli.Collect(new[] { new FlagModule(GameFlag.Switch("frames", "clash")) }));
    }

    [Fact]
    public void The_listed_modules_are_every_module_class_of_the_game()
    {
        static string[] Names(IEnumerable<IGameModule> ms) => ms.Select(m => m.GetType().FullName!).ToArray();
        // One list comes from searching the assembly, the other is the one the game uses. They are
        // compared in order, so a module that is missing, extra or out of place fails.
        Assert.Equal(Names(GameModules.Discover(typeof(GameModules).Assembly)), Names(GameModules.Discover()));
    }

    /// <summary>
    /// A module that declares a single flag and registers nothing, used to provoke name clashes.
    /// </summary>
    sealed class FlagModule(GameFlag flag) : IGameModule
    {
        public int order => 0;
        public IReadOnlyList<GameFlag> flags => [flag];
        public void Register(GameStartup startup) { }
    }

    /// <summary>
    /// A null separator splits at any white space, so newlines, tabs and repeated spaces all become
    /// one space.
    /// </summary>
    static string Collapse(string s) => string.Join(' ', s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--demo" }, true)]
    [InlineData(new[] { "--demo-open" }, true)]
    public void TheDemoFlagsMakeTheDemoTheStartScene(string[] args, bool demo)
    {
        EngineLoop.ResetAll();
        Assert.True(GameModules.TryParse(args, out var options, out _));
        // The start scene is set to Boot beforehand, so the case without flags shows that the demo
        // module leaves it alone.
        var startup = new GameStartup(options, new Mox.Engine.Headless.HeadlessBackend()) { startScene = "Boot" };
        var module = Assert.Single(GameModules.Discover(), m => m is Tarsiel.Game.Demo.DemoModule);
        module.Register(startup);
        // The demo scene is registered in every case; the flags decide just whether the game
        // starts there.
        Assert.True(SceneManager.Has("Demo"));
        Assert.Equal(demo ? "Demo" : "Boot", startup.startScene);
        EngineLoop.ResetAll();
    }
}
