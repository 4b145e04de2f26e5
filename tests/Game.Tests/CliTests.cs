using Tarsiel.Engine;
using Tarsiel.Game;

namespace Game.Tests;

public class CliTests
{
    static readonly Dictionary<string, string?> Env = new() { ["HOME"] = "/home/player" };

    static GameOptions Parse(params string[] args)
    {
        Assert.True(Cli.TryParse(args, k => Env.GetValueOrDefault(k), out var o, out var error), error);
        return o;
    }

    [Fact]
    public void NoArgumentsMeanAWindowWithTheDefaultDataFolder()
    {
        var o = Parse();
        Assert.False(o.headless);
        Assert.Null(o.frames);
        Assert.Null(o.seed);
        Assert.Null(o.screenshot);
        Assert.Equal("/home/player/.local/share/quillfen/tarsiel", o.dataDir);
        Assert.Empty(o.extras);
    }

    [Fact]
    public void ReadsEveryKnownFlagInBothForms()
    {
        var o = Parse("--data-dir", "/tmp/t", "--headless", "--frames", "120", "--seed", "-7", "--screenshot", "out.png");
        Assert.Equal("/tmp/t", o.dataDir);
        Assert.True(o.headless);
        Assert.Equal(120, o.frames);
        Assert.Equal(-7, o.seed);
        Assert.Equal("out.png", o.screenshot);

        Assert.Equal(new DateTime(2027, 3, 4, 22, 30, 5), Parse("--clock-start", "2027-03-04T22:30:05").clockStart);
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
        Assert.Equal(Path.GetFullPath("saves"), o.dataDir);
    }

    [Fact]
    public void UnknownFlagsAreKeptForTheModules()
    {
        var o = Parse("--screen", "LMainMenu", "--run", "--bot", "--level=4", "--headless");
        Assert.Equal("LMainMenu", o.extras["screen"]);
        Assert.Equal("", o.extras["run"]);
        Assert.Equal("", o.extras["bot"]);
        Assert.Equal("4", o.extras["level"]);
        Assert.True(o.headless);

        Assert.True(o.Has("run"));
        Assert.Equal("LMainMenu", o.Value("screen"));
        Assert.Null(o.Value("missing"));
        Assert.Equal(new[] { "bot", "level" }, o.Unclaimed().OrderBy(x => x));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames abc")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames 1.5")]
    [InlineData("--frames --headless")]
    [InlineData("--seed x")]
    [InlineData("--seed 99999999999")]
    [InlineData("--clock-start")]
    [InlineData("--clock-start tomorrow")]
    [InlineData("--clock-start 2026-13-01T00:00:00")]
    [InlineData("--clock-start 2026-01-05")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    [InlineData("--screenshot")]
    [InlineData("--headless=yes")]
    [InlineData("stray")]
    [InlineData("-x")]
    [InlineData("--")]
    [InlineData("--=3")]
    public void MalformedArgumentsAreUsageErrors(string line)
    {
        var args = line.Split(' ');
        Assert.False(Cli.TryParse(args, k => Env.GetValueOrDefault(k), out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        if (args[0].StartsWith("--") && args[0].Length > 2 && args[0][2] != '=')
            Assert.Contains(args[0].Split('=')[0], error);
    }

    [Fact]
    public void HelpIsNotAnError()
    {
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
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/player", ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, Cli.DefaultDataDir(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void WithoutAHomeTheDataFolderIsStillAPath()
    {
        var dir = Cli.DefaultDataDir(_ => null);
        Assert.EndsWith(Path.Combine("quillfen", "tarsiel"), dir);
        Assert.True(Path.IsPathRooted(dir));
    }
}

[Collection("engine")]
public class ProgramTests
{
    [Fact]
    public void AHeadlessRunPlaysTheFramesAndLogsToTheDataFolder()
    {
        EngineLoop.ResetAll();
        var dir = Path.Combine(Path.GetTempPath(), "tarsiel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = Program.Main(new[] { "--headless", "--frames", "30", "--seed", "5", "--data-dir", dir, "--no-such-flag" });
            Assert.Equal(0, code);
            Assert.Equal(30, Time.frameCount);
            var log = File.ReadAllText(Path.Combine(dir, "tarsiel.log"));
            Assert.Contains("unknown flag --no-such-flag ignored", log);
            Assert.Contains("Tarsiel stopped", log);
        }
        finally
        {
            EngineLoop.ResetAll();
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AMalformedFlagStopsBeforeAnythingStarts()
    {
        Assert.Equal(2, Program.Main(new[] { "--frames", "many" }));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--demo" }, true)]
    [InlineData(new[] { "--demo-open" }, true)]
    public void TheDemoFlagsMakeTheDemoTheStartScene(string[] args, bool demo)
    {
        EngineLoop.ResetAll();
        Assert.True(Cli.TryParse(args, out var options, out _));
        var startup = new GameStartup(options, new Tarsiel.Engine.Headless.HeadlessBackend()) { startScene = "Boot" };
        var module = Assert.Single(GameModules.Discover(), m => m is Tarsiel.Game.Demo.DemoModule);
        module.Register(startup);
        Assert.True(SceneManager.Has("Demo"));
        Assert.Equal(demo ? "Demo" : "Boot", startup.startScene);
        Assert.Empty(options.Unclaimed());
        EngineLoop.ResetAll();
    }
}
