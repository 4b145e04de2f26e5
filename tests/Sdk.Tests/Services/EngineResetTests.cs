using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Config;
using Sdk.Tests.Config;

namespace Sdk.Tests.Services;

[Collection("engine")]
public sealed class EngineResetTests
{
    sealed class Quiet : IMoxNotifier { public void Notify(string text, MoxNoticeKind kind) { } }

    [Fact]
    public void The_toolkits_hooks_and_settings_start_over_with_the_next_engine()
    {
        Harness.Start();
        MoxNotice.Current = new Quiet();
        MoxWebServiceController.TIME_OUT = 2;
        MoxContentPopup.open = (_, _) => null;

        Harness.Start();

        Assert.IsType<LogNotifier>(MoxNotice.Current);
        Assert.Equal(16, MoxWebServiceController.TIME_OUT);
        Assert.Null(MoxContentPopup.open);
    }

    [Fact]
    public void The_root_s_launch_figures_and_the_event_listeners_start_over_with_the_next_engine()
    {
        using var f = new SdkRootFixture();
        f.Start();
        Assert.True(MoxGameConfig._isInitialized);
        Assert.True(MoxGameConfig._isFistOpen);
        Assert.Equal(1, MoxGameConfig._userSessionID);
        int heard = 0;
        MoxEventDispatcher.AddListener(MoxEventID.GOLD_CHANGED, _ => heard++);
        MoxEventDispatcher.AddNumberListener(MoxEventID.GOLD_CHANGED, _ => heard++);

        Harness.Start();

        Assert.Null(MoxGameConfig.Instance);
        Assert.False(MoxGameConfig._isInitialized);
        Assert.False(MoxGameConfig._isFistOpen);
        Assert.Equal(0, MoxGameConfig._userSessionID);
        Assert.Equal(-1, MoxGameConfig._timeInstall);
        Assert.Equal(0, MoxEventDispatcher.ListenerCount(MoxEventID.GOLD_CHANGED));
        MoxEventDispatcher.DispatchNumber(MoxEventID.GOLD_CHANGED, 5);
        Assert.Equal(0, heard);
    }
}
