using Tarsiel.Engine;

namespace Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void AKeyHeldOverFramesGoesDownOnceAndUpOnce()
    {
        backend.Press(Key.Escape);
        Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        backend.Release(Key.Escape);
        Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void ATapShorterThanAFrameStillCountsOnce()
    {
        backend.Tap(Key.Escape);
        Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Step();
        Assert.False(Input.GetKeyDown(Key.Escape));

        // Released and pressed again between two frames while held: a second press.
        backend.Press(Key.Enter);
        Step();
        backend.Tap(Key.Enter);
        Step();
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetKey(Key.Enter));
    }
}
