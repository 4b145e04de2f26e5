/*
 * Feeds key events to the backend, advances frames with Step, and checks the down, held and up
 * flags that Input reports for the frame just stepped.
 */
using Mox.Engine;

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
    public void ATapShorterThanAFrameStillCountsOnceAndIsRecorded()
    {
        backend.Tap(Key.Escape);
        Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.NotEqual(0u, Input.keyMask & (1u << (int)Key.Escape));   // held for that frame, so a recording keeps it
        Assert.True(Input.TakeKeyDown(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));                     // taken: later readers this frame see none
        // The press and release both came before the first step, yet the key up is reported one
        // frame after the key down, so no frame sees both at once.
        Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKeyDown(Key.Escape));
        Step();
        Assert.False(Input.GetKeyUp(Key.Escape));
    }
}
