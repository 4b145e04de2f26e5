using System.Numerics;
using Mox.Engine;

namespace Engine.Tests;

public class RigMergeTests : EngineTest
{
    static Mesh Tri(string name, float x) => new(name,
        new[] { new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x, 1, 0) },
        new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new ushort[] { 0, 1, 2 });

    /// <summary>body (slot 0) with a spot piece on it (slot 1), and a leg (slot 0) placed off the body.</summary>
    static (RigRenderer rr, Rig rig) Model(float spotAlpha = 1f)
    {
        var rig = new Rig("m");
        int body = rig.AddPart("body", -1, Tri("body", 0), 0, new Vector3(0, 1, 0));
        rig.AddPart("body.1", body, Tri("spot", 2), 1, Vector3.Zero);
        rig.AddPart("leg", body, Tri("leg", 4), 0, new Vector3(0.3f, -0.5f, 0));
        rig.palettes.Add(new[] { new Color(0.5f, 0.25f, 1f), new Color(1f, 1f, 1f, spotAlpha) });
        rig.palettes.Add(new[] { new Color(0.2f, 0.2f, 0.2f), new Color(0f, 1f, 0f) });
        var rr = new GameObject("m").AddComponent<RigRenderer>();
        rr.rig = rig;
        return (rr, rig);
    }

    [Fact]
    public void Pieces_sitting_on_a_part_merge_into_one_mesh_coloured_per_piece_while_unposed()
    {
        var (rr, rig) = Model();
        var plan = RigMerge.Of(rig);
        Assert.Equal(new[] { false, true, false }, new[] { plan.Rides(0), plan.Rides(1), plan.Rides(2) });
        Assert.Equal(new[] { 1 }, plan.Riders(0).ToArray());

        var whole = plan.MergedFor(rr, 0)!;
        Assert.Equal(6, whole.vertices.Length);
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 4, 5 }, whole.indices);
        Assert.Equal(new Vector3(2, 0, 0), whole.vertices[3]);
        Assert.Equal(new Color(0.5f, 0.25f, 1f), whole.colors![0]);
        Assert.Equal(Color.White, whole.colors[5]);
        Assert.Same(whole, plan.MergedFor(rr, 0));

        // Another palette or override gets its own colours; a grey model is grey in the merged mesh too.
        rr.paletteIndex = 1;
        Assert.Equal(new Color(0f, 1f, 0f), plan.MergedFor(rr, 0)!.colors![3]);
        rr.materialOverride = MaterialOverride.Grey;
        Assert.Equal(rr.BaseColor(rig.parts[1]), plan.MergedFor(rr, 0)!.colors![3]);

        // Parts without riders, a posed rider and a see-through piece are drawn part by part.
        Assert.Null(plan.MergedFor(rr, 2));
        rr.pose!.rotation[1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        Assert.Null(plan.MergedFor(rr, 0));
        var (seeThrough, rig2) = Model(spotAlpha: 0.5f);
        Assert.Null(RigMerge.Of(rig2).MergedFor(seeThrough, 0));
    }

    [Fact]
    public void Prepared_models_have_every_palettes_merged_mesh_and_their_uploads_asked_for_before_a_frame_draws_them()
    {
        var (rr, rig) = Model();
        rr.paletteIndex = 1;
        MeshUploads.active = true;
        try
        {
            RigMerge.Prepare(rr);
            Assert.Equal(1, rr.paletteIndex);
            var asked = new List<Mesh>();
            while (MeshUploads.TryTake(out var m)) asked.Add(m);
            // One merged mesh per palette for the body group, then the rig's own parts (once per rig).
            Assert.Equal(new[] { "m/body+1", "m/body+1", "body", "spot", "leg" }, asked.Select(m => m.name).ToArray());

            var plan = RigMerge.Of(rig);
            var second = plan.MergedFor(rr, 0);
            rr.paletteIndex = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var first = plan.MergedFor(rr, 0);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Same(asked[0], first);
            Assert.Same(asked[1], second);

            // Another copy of the same rig finds everything made; only a new override is built, and asked for, later.
            var (copy, _) = Model();
            copy.rig = rig;
            RigMerge.Prepare(copy);
            Assert.False(MeshUploads.TryTake(out _));
            copy.materialOverride = MaterialOverride.Grey;
            Assert.NotNull(plan.MergedFor(copy, 0));
            Assert.True(MeshUploads.TryTake(out var grey));
            Assert.Equal("m/body+1", grey.name);
        }
        finally
        {
            MeshUploads.active = false;
            MeshUploads.Clear();
        }

        // Without a window nothing is made ahead or queued.
        var (headless, rig3) = Model();
        RigMerge.Prepare(headless);
        Assert.False(MeshUploads.TryTake(out _));
        Assert.NotNull(RigMerge.Of(rig3).MergedFor(headless, 0));
        Assert.False(MeshUploads.TryTake(out _));
    }

    [Fact]
    public void A_mesh_whose_arrays_went_with_its_upload_keeps_its_bounds_and_count_and_is_never_merged_empty()
    {
        var (rr, rig) = Model();
        var body = rig.parts[0].mesh;
        float bounds = body.bounds;
        body.ReleaseData();
        Assert.True(body.released);
        Assert.Empty(body.vertices);
        Assert.Equal(1, body.triangleCount);
        Assert.Equal(bounds, body.bounds);
        // A merged mesh made now would lack the body: the group is drawn part by part from the GPU copies instead.
        Assert.Null(RigMerge.Of(rig).MergedFor(rr, 0));
    }
}
