/*
 * Checks two kinds of bookkeeping in the scene: world positions that are cached along a chain of
 * parents, and the lists of live colliders and renderers. The first test reads a leaf's position
 * after each change above it, so a stale cache shows at once. The second switches objects and
 * components off and on and compares the order of the lists.
 */
using System.Numerics;
using Mox.Engine;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_every_change_above_it_once_read()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid", root).transform;
        var leaf = new GameObject("leaf", mid).transform;
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 0, 2);
        Near(new Vector3(1, 0, 2), leaf.position);   // read once: cached from here on

        root.localPosition = new Vector3(10, 0, 0);
        // The leaf itself was not touched; a change at the root must reach it through mid.
        Near(new Vector3(11, 0, 2), leaf.position);
        root.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The quarter turn about Y takes (1, 0, 2) to (2, 0, -1), and the root's offset makes it
        // (12, 0, -1).
        Near(Vector3.Transform(new Vector3(1, 0, 2), root.localRotation) + new Vector3(10, 0, 0), leaf.position);
        root.localRotation = Quaternion.Identity;
        mid.localScale = new Vector3(3);
        // The scale of mid stretches the leaf's offset, 2 * 3 = 6, but not mid's own place at 10 +
        // 1.
        Near(new Vector3(11, 0, 6), leaf.position);
        Near(new Vector3(11, 0, 6), Vector3.Transform(Vector3.Zero, leaf.localToWorldMatrix));

        // Moving to another parent, and back to none.
        var other = new GameObject("other").transform;
        other.localPosition = new Vector3(0, 5, 0);
        mid.SetParent(other);
        // By default SetParent keeps the local position, so the leaf jumps with its new parent.
        Near(new Vector3(1, 5, 6), leaf.position);
        mid.SetParent(null);
        Near(new Vector3(1, 0, 6), leaf.position);
        // Keeping the world position turns mid's local height into -5, which shows as soon as
        // other moves to the origin.
        mid.SetParent(other, worldPositionStays: true);
        Near(new Vector3(1, 0, 6), leaf.position);
        other.localPosition = Vector3.Zero;
        Near(new Vector3(1, -5, 6), leaf.position);
    }

    [Fact]
    public void Registries_keep_joining_order_when_members_leave_and_join_again()
    {
        var gos = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("c" + i);
            go.AddComponent<Collider>();
            go.AddComponent<MeshRenderer>();
            gos.Add(go);
        }
        gos[1].SetActive(false);
        gos[4].GetComponent<Collider>()!.enabled = false;
        gos[4].GetComponent<MeshRenderer>()!.enabled = false;
        // c1 left because its object is inactive and c4 because its components are disabled; both
        // ways must take a member out.
        Assert.Equal(new[] { "c0", "c2", "c3", "c5" }, Collider.All.Select(c => c.name));
        Assert.Equal(new[] { "c0", "c2", "c3", "c5" }, MeshRenderer.All.Select(c => c.name));
        gos[1].SetActive(true);
        gos[0].SetActive(false);
        // A member that comes back joins at the end, so c1 now follows c5 instead of taking its
        // old place.
        Assert.Equal(new[] { "c2", "c3", "c5", "c1" }, Collider.All.Select(c => c.name));
        Assert.Equal(new[] { "c2", "c3", "c5", "c1" }, MeshRenderer.All.Select(c => c.name));

        GameObject.Destroy(gos[3]);
        // The object is looked up only after a step, so nothing here says whether it is gone as
        // soon as Destroy returns.
        Step();
        Assert.Null(GameObject.Find("c3"));
        Assert.Same(gos[2], GameObject.Find("c2"));
        Assert.Equal(new[] { "c2", "c5", "c1" }, Collider.All.Select(c => c.name));
    }
}
