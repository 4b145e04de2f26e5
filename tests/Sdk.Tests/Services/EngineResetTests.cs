using Mox.Sdk.Content;
using Mox.Sdk.Services;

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
}
