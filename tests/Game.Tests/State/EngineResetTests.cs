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

    [Fact]
    public void The_image_registry_and_the_boot_services_start_over_with_the_next_engine()
    {
        EngineLoop.ResetAll();
        var first = new GameObject("AssetStatic").AddComponent<AssetStaticController>();
        Assert.Same(first, AssetStaticController.Instance);
        var sdk = BootServices.sdk = new ReadySdkRoot();
        var ads = BootServices.ads = new NoBootAds { removeAds = true };
        var update = BootServices.update = new NoUpdateCheck();

        EngineLoop.ResetAll();

        Assert.Null(AssetStaticController.Instance);
        var next = new GameObject("AssetStatic").AddComponent<AssetStaticController>();
        Assert.Same(next, AssetStaticController.Instance);
        Assert.True(next.gameObject.alive);
        Assert.NotSame(sdk, BootServices.sdk);
        Assert.False(Assert.IsType<NoBootAds>(BootServices.ads).removeAds);
        Assert.NotSame(ads, BootServices.ads);
        Assert.NotSame(update, BootServices.update);
    }
}
