/*
 * Steps a scene of colliders and checks which trigger enters are raised, on which side and in what
 * order, then casts camera rays at box colliders. In the trigger tests, recording behaviours sit
 * beside the colliders: objects are moved or switched, `Step` runs the engine, and the recorded
 * enters are compared. One test works out the expected enters itself by testing each pair, and
 * compares the two lists in order. The ray tests share a camera and a floor built in their
 * constructor, so distances follow from the camera's height of 10.
 */
using System.Numerics;
using Mox.Engine;

namespace Engine.Tests;

/// <summary>Records trigger enters as "self>other(tag)".</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> enters = new();
    public override void OnTriggerEnter(Collider other) => enters.Add($"{gameObject.name}>{other.gameObject.name}({other.tag})");
}

public class TriggerTests : EngineTest
{
    /// <summary>
    /// Adds the collider before the log and hands back all three parts, so a test can move the
    /// object, switch the collider or read the enters.
    /// </summary>
    static (GameObject go, Collider col, TriggerLog log) Body(string name, string tag, Vector3 at, float radius = 0.5f)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var col = go.AddComponent<Collider>();
        col.radius = radius;
        var log = go.AddComponent<TriggerLog>();
        return (go, col, log);
    }

    [Fact]
    public void One_enter_per_overlap_on_both_sides_with_tags_and_again_after_separating()
    {
        var player = Body("player", "Player", Vector3.Zero);
        var enemy = Body("enemy", "Enemy", new Vector3(5, 0, 0));
        Step();
        Assert.Empty(player.log.enters);

        // The two radii add up to 1, so a distance of 0.8 overlaps where 5 did not.
        enemy.go.transform.position = new Vector3(0.8f, 0, 0);
        Step();
        Assert.Equal(new[] { "player>enemy(Enemy)" }, player.log.enters);
        Assert.Equal(new[] { "enemy>player(Player)" }, enemy.log.enters);

        enemy.go.transform.position = new Vector3(0.5f, 0, 0); // still overlapping
        Step(5);
        // An enter marks the start of an overlap: five further steps in contact add nothing.
        Assert.Single(player.log.enters);

        enemy.go.transform.position = new Vector3(3, 0, 0);
        // This step must run while the two are apart (3 > 1). Without it the engine would see only
        // 0.8, 0.5 and 0.9, one unbroken overlap, and no second enter would be due.
        Step();
        enemy.go.transform.position = new Vector3(0.9f, 0, 0);
        Step();
        Assert.Equal(2, player.log.enters.Count);
        Assert.Equal(2, enemy.log.enters.Count);
    }

    [Fact]
    public void A_collider_switched_off_during_an_overlap_raises_again_when_switched_back_on()
    {
        var a = Body("a", "Player", Vector3.Zero);
        var b = Body("b", "Pickup", new Vector3(0.5f, 0, 0));
        Step();
        Assert.Single(a.log.enters);

        b.col.enabled = false;
        // Steps run while the collider is off so that the overlap is seen to end; switching it on
        // again then starts a new one, though nothing moved.
        Step(2);
        b.col.enabled = true;
        Step();
        Assert.Equal(2, a.log.enters.Count);

        // Deactivating the whole object ends the overlap as disabling the collider does, giving
        // the third enter.
        b.go.SetActive(false);
        Step();
        b.go.SetActive(true);
        Step();
        Assert.Equal(3, a.log.enters.Count);
    }

    [Fact]
    public void Shapes_scale_and_height_decide_the_overlap()
    {
        var circle = Body("circle", "A", Vector3.Zero, radius: 0.5f);
        var box = new GameObject("box") { tag = "Wall" };
        var boxCol = box.AddComponent<Collider>();
        boxCol.shape = ColliderShape.Box;
        boxCol.size = new Vector3(2, 1, 2);
        var boxLog = box.AddComponent<TriggerLog>();

        box.transform.position = new Vector3(1.6f, 0, 0);   // box edge at 0.6 > radius
        Step();
        Assert.Empty(boxLog.enters);
        box.transform.position = new Vector3(1.4f, 0, 0);   // edge at 0.4
        Step();
        Assert.Single(boxLog.enters);

        // A circle scaled up reaches further; one lifted above the other's height does not touch.
        var far = Body("far", "B", new Vector3(-1.5f, 0, 0));
        // The centres are 1.5 apart and the radii sum to 1, so there is no contact yet.
        Step();
        Assert.Empty(far.log.enters);
        // The radius grows to 0.5 × 2.5 = 1.25, and 1.25 + 0.5 = 1.75 exceeds the distance of 1.5.
        // The circle now ends at x = -0.25, still short of the box edge at 0.4, so one enter is
        // expected.
        far.go.transform.localScale = new Vector3(2.5f, 1, 2.5f);
        Step();
        Assert.Single(far.log.enters);

        // Shares x and z with the first circle, so only the height of 3 keeps them apart.
        var high = Body("high", "C", new Vector3(0, 3, 0));
        Step();
        Assert.Empty(high.log.enters);
    }

    [Fact]
    public void A_handler_that_switches_colliders_off_does_not_break_the_step()
    {
        var a = Body("a", "A", Vector3.Zero);
        var b = Body("b", "B", new Vector3(0.2f, 0, 0));
        // `b` and `c` are 0.4 apart, so all three bodies overlap one another, and the pair without
        // `a` must still be handled after `a` goes inactive in mid-step.
        var c = Body("c", "C", new Vector3(-0.2f, 0, 0));
        a.go.AddComponent<DisableOnEnter>();
        Step();
        Assert.False(a.go.activeSelf);
        Assert.NotEmpty(a.log.enters);
        Step(2);
        // Filters by name because `b` may also have heard `a`. One match over three steps means
        // the enter between `b` and `c` was neither lost nor repeated.
        Assert.Single(b.log.enters.FindAll(e => e.StartsWith("b>c")));
        Assert.Single(c.log.enters.FindAll(e => e.StartsWith("c>b")));
    }

    /// <summary>
    /// Switches off its own object, and with it the collider, while the step is still raising
    /// enters.
    /// </summary>
    sealed class DisableOnEnter : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => gameObject.SetActive(false);
    }

    sealed class ThrowOnEnter : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad handler");
    }

    [Fact]
    public void A_handler_that_throws_is_switched_off_alone_and_the_other_side_still_hears_the_enter()
    {
        ContainFaults();
        var a = Body("a", "A", Vector3.Zero);
        var b = Body("b", "B", new Vector3(0.2f, 0, 0));
        // Sits on the same object as a `TriggerLog`, which must go on hearing enters when this
        // behaviour is disabled.
        var bad = a.go.AddComponent<ThrowOnEnter>();
        Step();
        Assert.False(bad.enabled);
        Assert.Equal(new[] { "a>b(B)" }, a.log.enters);
        Assert.Equal(new[] { "b>a(A)" }, b.log.enters);
        // The recorded fault names the callback, the object and the behaviour type, in that order.
        Assert.Equal("OnTriggerEnter of a (ThrowOnEnter) failed, behaviour disabled", Faults.last);
    }

    /// <summary>Every enter of the crowd test, in the order raised.</summary>
    sealed class OrderLog : Behaviour
    {
        /// <summary>
        /// Static, so the whole crowd writes to one list and the order between objects is kept. It
        /// outlives a test and has to be cleared before use.
        /// </summary>
        public static readonly List<(Collider self, Collider other)> log = new();
        /// <summary>
        /// `GetComponent` gives the object's first collider, even when the enter came from its
        /// second one; the expected list uses the same lookup.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => log.Add((GetComponent<Collider>()!, other));
    }

    [Fact]
    public void A_moving_crowd_raises_the_same_enters_in_the_same_order_as_testing_every_pair()
    {
        // Small movers of both shapes, a few huge volumes, solid pairs (no trigger) and a second volume on one object.
        var rng = new Random(5);
        // A number between `a` and `b` from the one seeded generator. The runs repeat exactly, but
        // adding or moving a call changes each draw after it.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var movers = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("m" + i);
            go.transform.position = new Vector3(R(-12, 12), R(-0.3f, 0.3f), R(-20, 20));
            go.transform.localScale = new Vector3(R(0.6f, 1.6f));
            var c = go.AddComponent<Collider>();
            c.shape = i % 4 == 0 ? ColliderShape.Box : ColliderShape.Circle;
            c.radius = R(0.2f, 0.9f);
            c.size = new Vector3(R(0.3f, 1.5f), 1, R(0.3f, 1.5f));
            // Every seventh object is solid. Two solids raise nothing together, while a solid and
            // a trigger still do.
            c.isTrigger = i % 7 != 0;
            // Applies to indices 0, 50, 100, 150, 200 and 250. Of these, 50, 150 and 250 are
            // circles; the others were made boxes above, being multiples of 4.
            if (i % 50 == 0) c.radius = 30f;
            go.AddComponent<OrderLog>();
            if (i == 10) go.AddComponent<Collider>().radius = 2f;
            movers.Add(go.transform);
        }
        OrderLog.log.Clear();
        // Holds the pairs that overlapped in the previous frame, which is how the reference tells
        // a new overlap from a continuing one.
        var seen = new HashSet<(Collider, Collider)>();
        var expected = new List<(Collider, Collider)>();
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var t in movers) t.position += new Vector3(R(-0.4f, 0.4f), 0, R(-0.4f, 0.4f));
            // The reference: every pair in registration order, one enter per overlap start.
            var all = Collider.All;
            var now = new HashSet<(Collider, Collider)>();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    Collider a = all[i], b = all[j];
                    // Leaves out pairs of two solids, the two volumes of one object, and pairs
                    // that do not touch.
                    if ((!a.isTrigger && !b.isTrigger) || a.gameObject == b.gameObject || !Physics.Overlaps(a, b)) continue;
                    // Must come before the `seen` test: a continuing pair has to be carried into
                    // the next frame too, or it would count as new again every other frame.
                    now.Add((a, b));
                    if (seen.Contains((a, b))) continue;
                    // Both volumes of the object with two raise the event; the log names the first.
                    expected.Add((a.gameObject.GetComponent<Collider>()!, b));
                    expected.Add((b.gameObject.GetComponent<Collider>()!, a));
                }
            // Replacing the set, rather than adding to it, forgets the pairs that have separated,
            // so they can enter again later.
            seen = now;
            // Runs after the reference has read the moved positions, so both judge the same
            // layout.
            Step();
        }
        // Keeps the comparison from passing on a crowd that hardly touches.
        Assert.True(expected.Count > 500, $"the crowd should meet often ({expected.Count} enters)");
        Assert.Equal(expected, OrderLog.log);
    }
}

/// <summary>
/// The floor is 0.2 thick around y = 0, so its top is at 0.1, which is 9.9 below the camera. It is
/// on layer 8, the bit the masks below select or leave out.
/// </summary>
public class RayTests : EngineTest
{
    readonly Camera camera;
    readonly GameObject floor;

    public RayTests()
    {
        var cam = new GameObject("camera");
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.localEulerAngles = new Vector3(-90, 0, 0); // looking straight down
        camera = cam.AddComponent<Camera>();
        camera.orthographic = false;

        floor = new GameObject("floor") { layer = 8 };
        var col = floor.AddComponent<Collider>();
        col.shape = ColliderShape.Box;
        col.size = new Vector3(20, 0.2f, 20);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_hits_the_top_of_the_floor()
    {
        var ray = camera.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(Physics.Raycast(ray, out var hit, 100f, 1 << 8));
        Assert.Same(floor.transform, hit.transform);
        Assert.Equal(9.9f, hit.distance, 3);
        Assert.Equal(0.1f, hit.point.Y, 3);
    }

    [Fact]
    public void A_ray_off_centre_hits_where_the_screen_point_looks()
    {
        var right = camera.ScreenPointToRay(new Vector2(Screen.width * 0.75f, Screen.height / 2f));
        Assert.True(Physics.Raycast(right, out var hit));
        Assert.True(hit.point.X > 0.5f);
        Assert.Equal(0f, hit.point.Z, 3);
        Assert.True(camera.ScreenToFloor(new Vector2(Screen.width * 0.75f, Screen.height / 2f), out var onFloor));
        // Both points lie on one ray from the camera: `ScreenToFloor` is compared at a depth of 10
        // and the box top at 9.9. Sideways distance grows with depth in a perspective view, so the
        // ratios agree.
        Assert.Equal(onFloor.X / 10f, hit.point.X / 9.9f, 2);
    }

    [Fact]
    public void The_maximum_distance_and_the_layer_mask_can_each_make_it_miss()
    {
        var ray = camera.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        // The floor is 9.9 away, out of reach for a ray of length 5. The next two calls have the
        // length but masks without bit 8.
        Assert.False(Physics.Raycast(ray, out _, 5f));
        Assert.False(Physics.Raycast(ray, out _, 100f, 1 << 9));
        Assert.False(Physics.Raycast(ray, out _, 100f, ~(1 << 8)));
        floor.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _, 100f));
    }

    [Fact]
    public void The_nearest_collider_on_the_ray_wins()
    {
        var box = new GameObject("crate") { layer = 8 };
        box.transform.position = new Vector3(0, 2, 0);
        var col = box.AddComponent<Collider>();
        col.shape = ColliderShape.Box;
        col.size = Vector3.One;
        var ray = camera.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(Physics.Raycast(ray, out var hit, 100f, 1 << 8));
        Assert.Same(box.transform, hit.transform);
        // The crate is 1 high around y = 2, so its top is at 2.5 and 10 - 2.5 = 7.5, nearer than
        // the floor at 9.9.
        Assert.Equal(7.5f, hit.distance, 3);
        // Past the end of the ray the crate no longer counts.
        Assert.False(Physics.Raycast(ray, out _, 7f, 1 << 8));
    }
}
