/*
 * Checks work that is put off until something needs it: sprites painted on first read, clips
 * synthesised when their length is asked for, and IdleWork jobs run by the frames. The tests queue
 * jobs and let Step drive them, counting calls to show that nothing is made twice. The settings of
 * IdleWork are static, so a changed value has to be put back for the tests that follow.
 */
using Mox.Engine;

namespace Engine.Tests;

public class DeferredWorkTests : EngineTest
{
    [Fact]
    public void A_deferred_picture_is_painted_once_when_first_read_or_by_the_frames_after_the_first()
    {
        int painted = 0;
        Sprite Paint()
        {
            painted++;
            var s = new Sprite("p", 4, 2) { border = 1 };
            s.SetPixel(3, 1, Color.White);
            return s;
        }
        var read = Sprite.Deferred("read", 4, 2, Paint);
        Assert.False(read.painted);
        Assert.Equal(255, read.GetPixel(3, 1).A8);
        // The border is set inside Paint, not passed to Deferred; it reads 1 because GetPixel has
        // already painted the picture.
        Assert.Equal(1, read.border);
        _ = read.pixels;
        Assert.Equal(1, painted);

        var queued = Sprite.Deferred("queued", 4, 2, Paint);
        IdleWork.Add(queued.Paint);
        Assert.False(queued.painted);
        Step();
        Assert.True(queued.painted);
        Assert.Equal(2, painted);

        var wrong = Sprite.Deferred("wrong", 8, 8, Paint);
        // Paint returns a 4 by 2 sprite where 8 by 8 was declared, and the read throws on the
        // mismatch.
        Assert.Throws<InvalidOperationException>(() => wrong.pixels);
    }

    [Fact]
    public void Without_warm_up_a_picture_or_sound_nothing_reads_is_never_made()
    {
        IdleWork.warmUp = false;
        var sprite = Sprite.Deferred("unseen", 4, 4, () => new Sprite("unseen", 4, 4));
        IdleWork.AddWarmUp(sprite.Paint);
        // The recipe throws, so the source has to report itself playing without the samples being
        // made.
        var music = new AudioClip("loop", 22050, () => throw new InvalidOperationException("a looping clip was synthesised"));
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = music;
        source.loop = true;
        source.Play();
        for (int i = 0; i < 30; i++) Step();
        Assert.False(sprite.painted);
        Assert.True(source.isPlaying);

        IdleWork.warmUp = true;
        IdleWork.AddWarmUp(sprite.Paint);
        Step();
        Assert.True(sprite.painted);
    }

    [Fact]
    public void Queued_jobs_run_in_order_urgent_ones_first_within_the_frame_budget_and_a_failing_one_does_not_stop_the_rest()
    {
        // The base class's tests normally rethrow faults, which would end Step at the broken job.
        ContainFaults();
        var order = new List<int>();
        IdleWork.budgetMs = 0;   // one job per frame
        try
        {
            IdleWork.Add(() => order.Add(1));
            IdleWork.Add(() => throw new InvalidOperationException("broken"));
            IdleWork.Add(() => order.Add(3));
            IdleWork.AddSoon(() => order.Add(0));
            Step();
            Assert.Equal(new[] { 0 }, order);
            // Three frames for the three jobs left, the failing one included.
            Step(3);
            Assert.Equal(new[] { 0, 1, 3 }, order);
            Assert.Equal(0, IdleWork.Pending);
            // The failure is reported as every failing callback is, naming the job.
            Assert.Equal(1, Faults.count);
            Assert.Matches("^background job of .*DeferredWorkTests.* failed, job dropped$", Faults.last);
        }
        finally { IdleWork.budgetMs = 6; }

        int made = 0;
        var clip = new AudioClip("c", 100, () => { made++; return new float[50]; });
        Assert.Equal(0, made);
        // Reading the length runs the recipe, 50 / 100 = 0.5 s, so the Build after it finds the
        // samples made.
        Assert.Equal(0.5f, clip.length);
        clip.Build();
        Assert.Equal(1, made);
    }
}
