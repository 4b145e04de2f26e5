/*
 * Checks that a start with --meta-user takes the sample record over the save already on disk:
 * Start registers the module with the parsed options, then Wake boots the record owner, which must
 * both hold the sample's values and write them to the save.
 */
using Game.Tests.State;
using Tarsiel.Game;
using Tarsiel.Game.Screens.Meta.Upgrades;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Game.Tests.Screens.Meta;

/// <summary>The sample player records of --meta-user on an ordinary start: the record owner boots with them.</summary>
[Collection("engine")]
public sealed class SampleRecordTests : IDisposable
{
    readonly StateFixture _f = new();
    public void Dispose() => _f.Dispose();

    static void Start(params string[] args)
    {
        Assert.True(GameModules.TryParse(args, out var options, out var error), error);
        new UpgradesModule().Register(new GameStartup(options, new Mox.Engine.Headless.HeadlessBackend()));
    }

    [Theory]
    [InlineData("mid", 26500, 850)]
    [InlineData("rich", 486200, 118500)]
    public void The_boot_loads_the_sample_record_instead_of_starting_over(string kind, double gold, double kills)
    {
        // The save written first has other values, so gold and kills can match only if the sample
        // replaced it.
        File.WriteAllText(_f.savePath, Mox.Engine.Json.Json.ToJson(new UserData { gold = 5, totalKill = 1, rank = 400 }));
        Start("--meta-user", kind);
        DatabaseController.ResetStatics();

        _f.Wake();

        var u = DatabaseController._user!;
        Assert.Equal((gold, kills), (u.gold, u.totalKill));
        Assert.Contains("\"gold\":" + gold.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), _f.SaveText());
    }
}
