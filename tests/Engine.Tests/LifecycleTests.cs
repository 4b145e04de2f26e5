/*
 * Steps the engine frame by frame and checks when behaviours wake, start, update and go away, how
 * scenes replace each other, and how far a failure spreads. Probes log entries such as "a:Update"
 * to the shared Trace, so a test can clear the setup entries, step, and compare the exact order of
 * hooks. Effects that a call has at once are asserted before the next Step, and effects held back
 * to the end of a frame after it. Small helper behaviours and iterators load scenes or throw at a
 * chosen frame.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    static Probe AddProbe(GameObject go, string label)
    {
        // Set the label before the hooks run: attach a pre-labelled instance.
        return go.Attach(new Probe { label = label });
    }

    [Fact]
    public void Awake_and_enable_come_at_once_start_before_the_first_update_and_only_once()
    {
        var go = new GameObject("a");
        AddProbe(go, "a");
        // No frame has run yet, so both hooks must have been called inside Attach; Start waits for
        // the first Step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Trace.Events);

        Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Trace.Events);

        Trace.Clear();
        Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Trace.Events);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_wakes_only_when_the_object_becomes_active()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = AddProbe(go, "a");
        // Two whole frames pass without even Awake, so waking depends on the object being active
        // and not on time passing.
        Step(2);
        Assert.Empty(Trace.Events);

        go.SetActive(true);
        Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Trace.Events);
        // The two frames spent inactive are not made up for: only the frame after activation
        // counts.
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_does_not_wake_or_start_again()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var p = AddProbe(child, "c");
        Step();
        Trace.Clear();

        parent.SetActive(false);
        // Checked without a Step, so OnDisable runs inside SetActive. The child's own activeSelf
        // flag stays true, which is how it comes back when the parent is switched on again.
        Assert.Equal(new[] { "c:OnDisable" }, Trace.Events);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        int updates = p.updates;
        Step(3);
        Assert.Equal(updates, p.updates);

        Trace.Clear();
        parent.SetActive(true);
        Step();
        // Neither Awake nor Start appears: they belong to the first activation, and only OnEnable
        // repeats.
        Assert.Equal(new[] { "c:OnEnable", "c:Update", "c:LateUpdate" }, Trace.Events);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_with_disable_then_destroy_children_included()
    {
        var parent = new GameObject("parent");
        AddProbe(parent, "p");
        var child = new GameObject("child", parent.transform);
        AddProbe(child, "c");
        Step();
        Trace.Clear();

        GameObject.Destroy(parent);
        // Destroy on an object only marks it. It stops being alive at once, but destroyed turns
        // true when the frame ends, so code holding a reference can tell the two stages apart.
        Assert.False(parent.alive);
        Assert.False(parent.destroyed);
        Step();

        Assert.True(parent.destroyed);
        Assert.True(child.destroyed);
        // Still updated in the frame of the call, gone after it; the child goes first.
        Assert.Equal(new[] { "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy" }, Trace.Events);
        Assert.Null(GameObject.Find("parent"));

        Trace.Clear();
        Step();
        Assert.Empty(Trace.Events);
    }

    [Fact]
    public void Destroying_a_single_behaviour_disables_and_destroys_only_it()
    {
        var go = new GameObject("a");
        var a = AddProbe(go, "a");
        AddProbe(go, "b");
        Step();
        Trace.Clear();
        GameObject.Destroy(a);
        // Unlike a whole object, a single behaviour is torn down inside the Destroy call: both
        // hooks are logged before any Step.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, Trace.Events);
        Trace.Clear();
        Step();
        Assert.Equal(new[] { "b:Update", "b:LateUpdate" }, Trace.Events);
        Assert.Equal("b", go.GetComponent<Probe>()!.label);
    }

    /// <summary>
    /// Registers two scenes whose callbacks run on each load. Each builds one probe object named
    /// after its scene, so Find and the trace show which scene is up.
    /// </summary>
    static void RegisterScenes()
    {
        SceneManager.Register("A", () =>
        {
            AddProbe(new GameObject("inA"), "inA");
        });
        SceneManager.Register("B", () =>
        {
            AddProbe(new GameObject("inB"), "inB");
        });
    }

    [Fact]
    public void Persistent_objects_survive_scene_loads_and_each_load_destroys_the_rest()
    {
        RegisterScenes();
        SceneManager.LoadScene("A");
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeperChild", keeper.transform);
        AddProbe(keeperChild, "k");
        GameObject.DontDestroyOnLoad(keeperChild); // marks the root
        var inA = GameObject.Find("inA")!;
        Step();
        Trace.Clear();

        // Called between frames, the load takes effect at once: the old scene's objects are
        // destroyed and the new ones can be found without a Step.
        SceneManager.LoadScene("B");
        Assert.True(inA.destroyed);
        Assert.Contains("inA:OnDestroy", Trace.Events);
        Assert.DoesNotContain("k:OnDisable", Trace.Events);
        Assert.True(keeper.alive && keeperChild.alive);
        Assert.Equal("B", SceneManager.activeSceneName);
        var inB = GameObject.Find("inB")!;

        SceneManager.LoadScene("A");
        Assert.True(inB.destroyed);
        Assert.NotNull(GameObject.Find("inA"));
        Assert.True(keeper.alive);
        Step();
        Assert.Contains("k:Update", Trace.Events);
    }

    /// <summary>
    /// Asks for scene B from inside the second frame. Testing for equality makes it ask once,
    /// although it is kept across the load and goes on updating.
    /// </summary>
    sealed class Loader : Behaviour
    {
        protected internal override void Update()
        {
            if (Time.frameCount == 2) SceneManager.LoadScene("B");
        }
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        RegisterScenes();
        SceneManager.LoadScene("A");
        new GameObject("loader").AddComponent<Loader>();
        var inA = GameObject.Find("inA")!;
        GameObject.DontDestroyOnLoad(GameObject.Find("loader")!);
        Step();
        Assert.Equal("A", SceneManager.activeSceneName);
        // The first frame is dropped from the trace, so the comparison below covers exactly the
        // frame in which the load was asked for.
        Trace.Clear();
        Step();
        Assert.Equal("B", SceneManager.activeSceneName);
        Assert.True(inA.destroyed);
        // The old scene still ran its full frame before it was replaced.
        Assert.Equal(new[] { "inA:Update", "inA:LateUpdate", "inA:OnDisable", "inA:OnDestroy", "inB:Awake", "inB:OnEnable" }, Trace.Events);
    }

    [Fact]
    public void An_async_load_waits_for_scene_activation_and_wakes_a_routine_waiting_on_it()
    {
        RegisterScenes();
        SceneManager.LoadScene("A");
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // The host must outlive scene A, or the routine started on it would go with the old scene
        // and never resume.
        GameObject.DontDestroyOnLoad(host.gameObject);

        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        bool resumed = false;
        host.StartCoroutine(WaitFor(op, () => resumed = true));

        // However many frames pass, a load that may not activate stays at progress 0.9 and leaves
        // scene A in place.
        Step(10);
        Assert.Equal("A", SceneManager.activeSceneName);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.False(resumed);

        op.allowSceneActivation = true;
        Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.activeSceneName);
        Assert.Null(GameObject.Find("inA"));
        // The step above finished the load; the waiting routine is only required to have resumed
        // after this further step.
        Step();
        Assert.True(resumed);
    }

    /// <summary>Throws from Update on the given frame of its life, counting the updates it got.</summary>
    sealed class Faulty : Behaviour
    {
        public int throwOn = 2, updates;
        protected internal override void Update()
        {
            // The count goes up before the throw, so the failing call is included: with throwOn 2,
            // updates stays at 2 once the behaviour is disabled.
            if (++updates == throwOn) throw new InvalidOperationException("bad update");
        }
    }

    /// <summary>
    /// Counts each pass into steps[0] before yielding, and throws on the resume after the last
    /// pass. The count is an array because an iterator cannot take ref or out parameters.
    /// </summary>
    static System.Collections.IEnumerator ThrowAfter(int frames, int[] steps)
    {
        for (int i = 0; i < frames; i++) { steps[0]++; yield return null; }
        throw new InvalidOperationException("bad routine");
    }

    [Fact]
    public void A_throwing_behaviour_routine_and_tween_are_each_stopped_alone_and_the_frame_goes_on()
    {
        // With faults contained, Step returns normally and failures are only recorded in Faults.
        // Without this call the exception comes out of Step, as the rethrow test below relies on.
        ContainFaults();
        var badObject = new GameObject("bad");
        var faulty = badObject.AddComponent<Faulty>();
        var sibling = AddProbe(badObject, "sibling");
        var other = AddProbe(new GameObject("other"), "other");
        var host = new GameObject("host").AddComponent<RoutineHost>();
        int[] badSteps = [0], goodSteps = [0];
        // The first pass runs inside StartCoroutine and the second in the first Step, so this
        // routine throws in the second Step. The one below would need 1000 passes and never gets
        // there.
        var badRoutine = host.StartCoroutine(ThrowAfter(2, badSteps));
        var goodRoutine = host.StartCoroutine(ThrowAfter(1000, goodSteps));
        var mover = new GameObject("mover");
        int ticks = 0, badCompletions = 0, goodCompletions = 0;
        var badTween = Tweens.Value(mover, 0f, 1f, 1f, _ => { if (++ticks == 3) throw new InvalidOperationException("bad tween"); })
            .OnComplete(() => badCompletions++);
        Tweens.Move(mover.transform, new Vector3(3, 0, 0), 0.25f).OnComplete(() => goodCompletions++);

        Step(30);

        // The behaviour that threw is off; its neighbours on the same object and elsewhere kept updating.
        Assert.False(faulty.enabled);
        Assert.Equal(2, faulty.updates);
        Assert.Equal(30, sibling.updates);
        Assert.Equal(30, other.updates);
        // The routine that threw ended; the other routine on the same behaviour runs on.
        Assert.True(badRoutine.isDone);
        Assert.False(goodRoutine.isDone);
        // One pass at StartCoroutine plus one for each of the 30 steps gives 31.
        Assert.Equal(31, goodSteps[0]);
        Assert.True(host.isActiveAndEnabled);
        Assert.Equal(30, host.lateUpdates);
        // The tween that threw was killed without completing; the other tween on the same object finished.
        Assert.False(badTween.isActive);
        Assert.Equal(0, badCompletions);
        Assert.Equal(1, goodCompletions);
        Assert.Equal(new Vector3(3, 0, 0), mover.transform.position);
        Assert.Equal(0, Tweens.RunningCount);
        // One fault each for the behaviour, the routine and the tween. A higher count would mean a
        // stopped piece had run and thrown again.
        Assert.Equal(3, Faults.count);
    }

    [Fact]
    public void A_failure_names_its_phase_object_and_component()
    {
        ContainFaults();
        var go = new GameObject("Raptor");
        go.Attach(new Faulty { throwOn = 1 });
        Step();
        Assert.Equal("Update of Raptor (Faulty) failed, behaviour disabled", Faults.last);

        // The message must name the tweened element, Coin, and not the Shop object that carries
        // its canvas.
        var item = new GameObject("Shop").AddComponent<UICanvas>().root.Add(new UIElement("Coin"));
        Tweens.Alpha(item, 0f, 1f).OnUpdate(_ => throw new InvalidOperationException("bad"));
        Step();
        Assert.Equal("Alpha tween of Coin failed, tween killed", Faults.last);
    }

    /// <summary>
    /// Faults are not contained here, so each exception leaves Step halfway through a frame. The
    /// piece that threw must already be stopped by then, and the engine's counters must be
    /// restored, or later frames would go wrong.
    /// </summary>
    [Fact]
    public void A_rethrown_failure_still_stops_its_piece_and_leaves_the_next_frame_sound()
    {
        var faulty = new GameObject("bad").Attach(new Faulty { throwOn = 1 });
        var other = AddProbe(new GameObject("other"), "other");
        Assert.Throws<InvalidOperationException>(() => Step());
        Assert.False(faulty.enabled);

        int done = 0;
        // The throwing tween is created before the healthy one, and both have no target. The
        // healthy one must still complete exactly once in later frames.
        Tweens.Value(null, 0f, 1f, 0.1f, _ => throw new InvalidOperationException("bad tween"));
        Tweens.Value(null, 0f, 1f, 0.1f, _ => { }).OnComplete(() => done++);
        Assert.Throws<InvalidOperationException>(() => Step());
        // Counters came down: later frames update every behaviour, finish tweens and hand them back to the pool.
        Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.RunningCount);
        // A lower bound, because the test does not fix whether the two interrupted frames reached
        // this probe.
        Assert.True(other.updates >= 10);
        new GameObject("late").AddComponent<Probe>();
        GameObject.Destroy(other.gameObject);
        Step();
        // The one left is the late probe: faulty is disabled and other was destroyed at the end of
        // this step.
        Assert.Equal(1, World.ActiveBehaviourCount);
    }

    /// <summary>
    /// Yields the given object once and calls the action when the engine resumes the routine, so
    /// the action marks the end of the wait.
    /// </summary>
    static System.Collections.IEnumerator WaitFor(object wait, Action then)
    {
        yield return wait;
        then();
    }
}

/// <summary>A behaviour to start routines on.</summary>
public sealed class RoutineHost : Behaviour
{
    /// <summary>
    /// Lets a test compare the frames this host got with the steps taken, to see that a failed
    /// routine did not disable it.
    /// </summary>
    public int lateUpdates;
    protected internal override void LateUpdate() { lateUpdates++; Trace.Add("host:LateUpdate"); }
}
