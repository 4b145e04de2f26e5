/*
 * Checks the haptic controller against a device that records patterns instead of vibrating. Start
 * resets the engine, brings up a headless backend and only then installs the device. The on/off
 * flag and the device are static, so tests that need haptics on set the flag themselves. Single
 * taps arrive at once, while sequences run as a routine and need simulated time.
 */
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;
using Tarsiel.Game.Actors;

namespace Game.Tests.Actors;

[Collection("engine")]
public class HapticTests
{
    static (HeadlessBackend b, RecordingHapticDevice device) Start()
    {
        EngineLoop.ResetAll();
        Log.Quiet = true;
        var b = new HeadlessBackend();
        EngineLoop.Init(b);
        var device = new RecordingHapticDevice();
        HapticController.device = device;
        return (b, device);
    }

    [Fact]
    public void FreshInstallHasHapticsOnAndTapsHaveTheirStrength()
    {
        var (_, device) = Start();
        HapticController.LoadSetting();
        Assert.True(HapticController.isHapticOn);
        HapticController.VibrateOne();
        HapticController.VibrateOneHard();
        // Both taps differ only in their first value, 0.08 against 0.15.
        Assert.Equal(new[] { new HapticPattern(0.08f, 0, 0.03f), new HapticPattern(0.15f, 0, 0.03f) }, device.patterns);
    }

    [Fact]
    public void SwitchedOffNothingPlaysAndTheSettingIsStored()
    {
        var (b, device) = Start();
        var h = HapticController.Instance;
        HapticController.SetOnOff(false);
        // The default of 1 makes a missing entry fail the check, so the 0 must really have been
        // stored.
        Assert.Equal(0, KeyValueStore.GetInt(HapticController.KEY, 1));
        HapticController.LoadSetting();
        Assert.False(HapticController.isHapticOn);
        HapticController.VibrateOne();
        h.StartVibrate(1f, 0f, 0.25f);
        b.StepSeconds(1.5f);
        Assert.Empty(device.patterns);
        // A sequence started while switched off must not leave a routine behind either.
        Assert.Null(h.ieVibration);
        HapticController.SetOnOff(true);
    }

    [Fact]
    public void DeviceWithoutPatternsGetsNoTap()
    {
        var (_, device) = Start();
        HapticController.isHapticOn = true;
        device.supportsPatterns = false;
        HapticController.VibrateOne();
        Assert.Empty(device.patterns);
    }

    [Fact]
    public void SequenceTapsEveryTurnAndRestartsWithNewValues()
    {
        var (b, device) = Start();
        HapticController.isHapticOn = true;
        var h = HapticController.Instance;
        h.StartVibrate(1f, 0f, 0.25f);
        b.StepSeconds(1.2f);
        // One second at 0.25 per turn gives taps at about 0, 0.25, 0.5 and 0.75, so 4 by 1.2
        // seconds.
        Assert.Equal(4, device.patterns.Count);

        device.patterns.Clear();
        h.StartVibrate(1f, 0f, 0.25f);
        b.StepSeconds(0.3f);
        // Restarts at 0.3 seconds, after the taps at 0 and 0.25. Had the old sequence gone on, its
        // taps at 0.5 and 0.75 would raise the count to 6.
        h.StartVibrate(0.5f, 0f, 0.25f);
        b.StepSeconds(1f);
        // Two taps of the first sequence, then two of the new one.
        Assert.Equal(4, device.patterns.Count);
        Assert.Null(h.ieVibration);
    }

    [Fact]
    public void SecondControllerDestroysItself()
    {
        var (b, _) = Start();
        // Reading Instance first makes this controller the registered one, so the later one is the
        // duplicate that must go.
        var first = HapticController.Instance;
        var second = new GameObject("Another").AddComponent<HapticController>();
        b.Step();
        Assert.False(second.gameObject.alive);
        Assert.Same(first, HapticController.Instance);
    }
}
