/*
 * Checks that building a new engine disposes the current one and starts from default state, with
 * the old objects, routines, tweens and scripted input gone. Each test begins on the engine the
 * base class made and replaces it with another on the same backend, so a later Step drives the new
 * one.
 */
using System.Collections;
using Mox.Engine;
using Mox.Engine.UI;
using OwnedEngine = Mox.Engine.Engine;

namespace Engine.Tests;

public class EngineOwnershipTests : EngineTest
{
    static IEnumerator Forever(List<int> ticks)
    {
        // Adds one entry for each frame that resumes it, so a list that stops growing shows the
        // routine has stopped.
        while (true) { ticks.Add(Time.frameCount); yield return null; }
    }

    [Fact]
    public void A_new_engine_starts_from_nothing_and_the_old_ones_work_stops()
    {
        var ticks = new List<int>();
        var routine = Routines.Start(Forever(ticks));
        var target = new GameObject("Mover");
        target.AddComponent<Probe>();
        NewCanvas();
        bool completed = false;
        var tween = Tweens.Value(target, 0f, 1f, 1f, _ => { }).OnComplete(() => completed = true);
        Time.timeScale = 0.5f;
        Application.targetFrameRate = 30;
        Input.SetScriptedPointer(new(10, 20), true);
        Step(3);
        // Makes sure there is something to lose, or the zeros checked after the replacement would
        // prove nothing.
        Assert.True(Time.frameCount == 3 && Faults.count == 0 && Routines.Count == 1 && Tweens.RunningCount == 1);

        var old = OwnedEngine.current;
        var fresh = new OwnedEngine(backend, memoryStore: true);

        Assert.True(old.disposed);
        Assert.Contains("p:OnDestroy", Trace.Events);
        Assert.Equal((0, 0, 0), (World.ObjectCount, World.ActiveBehaviourCount, UISystem.Sorted.Count));
        Assert.Same(fresh, OwnedEngine.current);
        Assert.True(routine.isDone);
        Assert.False(tween.isActive);
        Assert.Equal((0, 1f, 0, 0, 0), (Time.frameCount, Time.timeScale, Application.targetFrameRate, Routines.Count, Tweens.RunningCount));
        Assert.False(Input.pointerScripted);

        int before = ticks.Count;
        Step(3);
        Assert.Equal(before, ticks.Count);
        Assert.False(completed);
    }

    static void OnAnotherThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        // Waiting for the thread means the callback has been posted before the caller checks for
        // it.
        t.Join();
    }

    [Fact]
    public void Work_finishing_on_another_thread_lands_on_the_engine_that_started_it()
    {
        int ran = 0;
        // Captured before the replacement, so it stays tied to the old engine and its callback
        // never reaches the new one's queue.
        var post = MainThread.Capture();
        _ = new OwnedEngine(backend, memoryStore: true);
        OnAnotherThread(() => post(() => ran++));
        Assert.Equal(0, MainThread.Pending);
        Step();
        Assert.Equal(0, ran);

        post = MainThread.Capture();
        OnAnotherThread(() => post(() => ran++));
        Step();
        Assert.Equal(1, ran);
    }
}
