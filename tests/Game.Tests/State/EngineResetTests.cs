using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.State;

namespace Game.Tests.State;

[Collection("engine")]
public sealed class EngineResetTests
{
    [Fact]
    public void The_record_and_the_country_source_start_over_with_the_next_engine()
    {
        EngineLoop.ResetAll();
        DatabaseController._user = new UserData { gold = 5 };
        DatabaseController._rank = new RankData();
        var rank = DatabaseController._rank;
        DatabaseController.countrySource = new FixedCountrySource("DE");

        EngineLoop.ResetAll();

        Assert.Null(DatabaseController._user);
        Assert.NotSame(rank, DatabaseController._rank);
        Assert.IsType<DeviceCountrySource>(DatabaseController.countrySource);
    }
}
