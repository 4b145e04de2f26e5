using System.Numerics;
using Tarsiel.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Game.Tests.Run;

[Collection("engine")]
public class RunLifecycleTests
{
    [Fact]
    public void QuickStartPlaysARunWithTheDinosaurAndThePad()
    {
        var h = RunHarness.Create();
        Assert.True(GamePlayController.isPlaying);
        Assert.True(h.me.gameObject.activeSelf);
        Assert.True(h.gp._control!.gameObject.activeSelf);
        Assert.Equal(1, h.gp.level);
        Assert.Equal("Lv.1", h.me.txtLevel!.text);
        Assert.NotNull(h.me.subCharactor);
        Assert.Equal(12, h.gp.goSpwamPos.Count);
        Assert.True(h.gp.xSafeBorder.X < 0 && h.gp.xSafeBorder.Y > 0);
        Assert.True(h.gp.ySafeBorder.X < 0 && h.gp.ySafeBorder.Y > 0);
        h.b.StepSeconds(5);
        Assert.NotEmpty(h.gp.enemies);
    }
}
