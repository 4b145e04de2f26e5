using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta;
using Tarsiel.Game.Screens.Meta.Spin;

namespace Game.Tests.Screens.Menu;

[Collection("engine")]
public class LuckySpinTests
{
    static readonly float[] Rates = { 10, 20, 30, 40 };

    [Theory]
    // kills, scripted float draw (0..100), scripted int draw, winning slot of four
    [InlineData(0, 50f, 0, 3)]
    [InlineData(10, 50f, 1, 3)]
    [InlineData(11, 50f, 0, 3)]
    [InlineData(11, 50f, 1, 2)]
    [InlineData(20, 35f, 0, 2)]
    [InlineData(20, 0f, 0, 0)]
    [InlineData(20, 9.99f, 0, 0)]
    [InlineData(20, 10f, 0, 1)]
    [InlineData(500, 99.5f, 0, 3)]
    [InlineData(500, 100f, 0, 1)] // past every rate: the second slot
    public void The_winning_slot_follows_the_kills_and_the_rates(double kills, float draw, int coin, int slot)
    {
        using var f = new MenuFixture();
        f.random.floats.Enqueue(draw);
        f.random.ints.Enqueue(coin);
        Assert.Equal(slot, LLuckySpin.ChooseSlot(kills, 20, Rates, 4));
    }

    [Fact]
    public void Rates_that_fall_short_of_the_draw_and_tiny_wheels_stay_on_the_wheel()
    {
        using var f = new MenuFixture();
        f.random.floats.Enqueue(90f);
        Assert.Equal(1, LLuckySpin.ChooseSlot(100, 20, new float[] { 10, 10, 10 }, 3));
        f.random.ints.Enqueue(1);
        Assert.Equal(0, LLuckySpin.ChooseSlot(15, 20, Rates, 1));
        Assert.Equal(0, LLuckySpin.ChooseSlot(0, 20, Rates, 0));
    }

    [Fact]
    public void Slots_offer_the_levels_above_the_stage_and_the_wheel_rests_on_the_won_slot()
    {
        using var f = new MenuFixture();
        FakeLevelStart.offered.Clear();
        FakeLevelStart.Register();
        f.user.stage = 2;
        f.user.totalKill = 500;
        f.data.levelBoss = 10;
        var spin = f.Open<LLuckySpin>(LLuckySpin.Key);
        Assert.Equal("LV.22", spin.spinItems[0].txtLevel.text);
        Assert.Equal("LV.23", spin.spinItems[1].txtLevel.text);
        Assert.Equal(22 + spin.prizes.Count - 1, spin.prizes[^1]);

        // Two spins: 5 turns to slot 3, then 4 turns to slot 6; each ends on its slot's angle.
        var wheel = spin.spinWheel!;
        float a = wheel.anglePerItem;
        foreach (var (turns, slot, draw) in new[] { (5, 3, 75f), (4, 6, 95f) })
        {
            // The draw lands in the slot: the default rates are 30, 22, 16, 12, 8, 6, 4, 2.
            f.random.ints.Enqueue(turns);
            f.random.ints.Enqueue(0);
            f.random.floats.Enqueue(draw);
            spin.BtSpinClickListener();
            Assert.True(wheel.spinning);
            Assert.Equal(slot, spin.spinIndex);
            Assert.Equal(turns * 0.5f, wheel.duration, 3);
            Assert.Equal(-(turns * 360 - a * slot), wheel.DeltaFor(turns, slot), 3);
            float before = wheel.wheel!.rotation;
            f.b.Step();
            // No jump at the start: the first frame moves on from where the wheel stood.
            Assert.InRange(Apart(wheel.wheel.rotation, before), 1f, 40f);
            spin.BtCloseClickListener(); // ignored while turning
            Assert.True(f.IsOpen(LLuckySpin.Key));
            f.b.StepSeconds(turns * 0.5f);
            Assert.False(wheel.spinning);
            Assert.Equal(Normal(a * slot), Normal(wheel.wheel.rotation), 2);
            if (slot == 3)
            {
                // Back to the wheel for a second spin (the screen is reused the next run).
                spin.StopAllCoroutines();
                spin.ShowLayer();
            }
        }
        f.b.StepSeconds(LLuckySpin.RESULT_DELAY + 0.2f);
        Assert.False(f.IsOpen(LLuckySpin.Key));
        Assert.Equal(new[] { 22 + 6 }, FakeLevelStart.offered);
    }

    /// <summary>Degrees between two angles, the short way round.</summary>
    static float Apart(float x, float y) => MathF.Abs(Normal(x - y + 180f) - 180f);

    static float Normal(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    [Fact]
    public void No_thanks_starts_the_normal_run_after_the_remote_interstitial()
    {
        using var f = new MenuFixture(arena: true);
        f.user.stage = 1;
        var spin = f.Open<LLuckySpin>(LLuckySpin.Key);
        ScriptedMenuServices.Current.interAdsOnSpin = true;
        f.Click(spin.goNothank!);
        f.b.StepSeconds(0.5f);
        Assert.Equal(new[] { LLuckySpin.PLACEMENT_NO_THANKS }, f.interstitials);
        Assert.True(GamePlayController.isPlaying);
        Assert.Equal(6, f.gp!.level);   // stage 1 of 5 levels passed
        Assert.False(f.IsOpen(LLuckySpin.Key));
    }
}
