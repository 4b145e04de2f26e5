/*
 * Checks the dinosaur models through their rigs: a tree of mesh parts, a set of colour palettes,
 * and clips that write into a RigPose at a given time. CheckRig holds the rules that ordinary
 * species and the boss share, and the other tests look at single clips, at how model ids map to
 * species and colours, at prefab registration and at playback. Most tests sample clips directly
 * and need no engine time; only the playback test steps the backend.
 */
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Content.Models;
using Tarsiel.Game.State;

namespace Game.Tests.Content;

public class DinoModelTests : ContentTest
{
    /// <summary>
    /// Takes its cases from the model list itself, so a species added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Species()
    {
        var d = new TheoryData<int>();
        foreach (var id in DinoModels.SpeciesIds) d.Add(id);
        return d;
    }

    /// <summary>
    /// The clips each rig must have, with the loop flag each must carry.
    /// </summary>
    static readonly (string name, bool loop)[] Clips = { ("Idle", true), ("Run", true), ("Die", false), ("Attack", false) };

    /// <summary>
    /// Besides finite numbers, each rotation must have a length within 0.001 of 1, since a
    /// quaternion of another length no longer stands for a pure rotation.
    /// </summary>
    static void AssertFinite(RigPose p)
    {
        static bool F(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        static bool Q(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f;
        Assert.True(F(p.rootOffset) && Q(p.rootRotation));
        for (int i = 0; i < p.offset.Length; i++)
            Assert.True(F(p.offset[i]) && Q(p.rotation[i]) && F(p.scale[i]), $"part {i} has a broken pose");
    }

    /// <summary>
    /// Adds up position, scale and rotation differences over the root and all parts, so 0 means the
    /// same pose. The dot product is taken as an absolute value because q and -q are the same
    /// rotation: equal rotations add 0, a quarter turn about 0.29 and a half turn 1.
    /// </summary>
    static float Difference(RigPose a, RigPose b)
    {
        float d = (a.rootOffset - b.rootOffset).Length() + (1f - MathF.Abs(Quaternion.Dot(a.rootRotation, b.rootRotation)));
        for (int i = 0; i < a.offset.Length; i++)
            d += (a.offset[i] - b.offset[i]).Length() + (a.scale[i] - b.scale[i]).Length() + (1f - MathF.Abs(Quaternion.Dot(a.rotation[i], b.rotation[i])));
        return d;
    }

    /// <summary>
    /// The length is the expected size along X at rest. Extra clips are checked in addition to the
    /// common ones and must loop.
    /// </summary>
    static void CheckRig(Rig rig, float length, IEnumerable<string> extraClips)
    {
        Assert.Equal(DinoModels.VariantCount, rig.palettes.Count);
        // Parts pick their colour by slot number, so a palette of another length would leave a
        // slot without a colour or carry one that no slot names.
        foreach (var pal in rig.palettes) Assert.Equal(DinoSlot.Count, pal.Length);
        int tris = 0;
        for (int i = 0; i < rig.parts.Count; i++)
        {
            var p = rig.parts[i];
            // With parents before children, a single forward pass over the list can place each
            // part from a parent already placed. Part 0 is the only root and has parent -1.
            Assert.True(p.parent < i, $"{p.name}: parent {p.parent} does not come before it");
            Assert.True(i == 0 ? p.parent == -1 : p.parent >= 0, $"{p.name}: only the first part is the root");
            Assert.InRange(p.colorSlot, 0, DinoSlot.Count - 1);
            Assert.True(p.mesh.triangleCount > 0);
            tris += p.mesh.triangleCount;
        }
        Assert.True(tris < 1500, $"{rig.name} has {tris} triangles");

        var names = new List<(string, bool)>(Clips);
        foreach (var e in extraClips) names.Add((e, true));
        foreach (var (name, loop) in names)
        {
            Assert.True(rig.clips.TryGetValue(name, out var clip), $"{rig.name} has no clip {name}");
            Assert.Equal(loop, clip!.loop);
            // Each sample gets a pose of its own, so nothing written at one time can leak into the
            // comparison with another.
            var start = new RigPose(rig.parts.Count); clip.Sample(start, 0f);
            var mid = new RigPose(rig.parts.Count); clip.Sample(mid, clip.length * 0.5f);
            var end = new RigPose(rig.parts.Count); clip.Sample(end, clip.length);
            var quarter = new RigPose(rig.parts.Count); clip.Sample(quarter, clip.length * 0.25f);
            AssertFinite(start); AssertFinite(mid); AssertFinite(end); AssertFinite(quarter);
            // Movement is judged at a quarter of the clip because a cycle may pass through its
            // starting pose again halfway and would then look still.
            Assert.True(Difference(start, quarter) > 0.01f, $"{name} does not move");
            // A loop must join up, or the model jumps once per cycle.
            if (loop) Assert.True(Difference(start, end) < 0.02f, $"{name} jumps where it loops");
        }

        // The rest pose stands on the ground, centred, about the model length from nose to tail.
        var go = new GameObject("probe");
        var rr = go.AddComponent<RigRenderer>();
        rr.rig = rig;
        // No clip has been played on this renderer, so the bounds are those of the rest pose.
        var (min, max) = Bounds(rr);
        // The tolerance is 3 percent either way: a length of 4 allows 3.88 to 4.12.
        Assert.InRange(max.X - min.X, length * 0.97f, length * 1.03f);
        Assert.InRange(min.Y, -0.02f, 0.02f);
        Assert.InRange((min.X + max.X) * 0.5f, -0.05f, 0.05f);
        Assert.InRange((min.Z + max.Z) * 0.5f, -0.05f, 0.05f);
    }

    /// <summary>
    /// Transforms each vertex by its part's matrix, so the box is exact for the current pose. The
    /// matrices include the object's own transform, and the bounds read as model coordinates only
    /// while the object stays unscaled at the origin.
    /// </summary>
    static (Vector3 min, Vector3 max) Bounds(RigRenderer rr)
    {
        var mats = rr.ComputePartMatrices();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < rr.rig!.parts.Count; i++)
            foreach (var v in rr.rig.parts[i].mesh.vertices)
            {
                var w = Vector3.Transform(v, mats[i]);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Species))]
    public void Every_species_has_its_clips_palettes_and_a_sound_part_tree(int id)
    {
        CheckRig(DinoModels.RigOf(id), DinoModels.StandardLength, Array.Empty<string>());
        Assert.InRange(DinoModels.SpeedOf(id), 2.5f, 5f);
    }

    [Fact]
    public void The_boss_is_bigger_and_can_charge_and_be_stunned()
    {
        CheckRig(DinoModels.BossRig, DinoModels.BossLength, new[] { "Charge", "Stun" });
        Assert.True(DinoModels.BossLength > DinoModels.StandardLength);
        var boss = DinoModels.BuildBoss();
        Assert.Equal("BrazelBoss", boss.name);
        Assert.Same(DinoModels.BossRig, boss.GetComponent<RigRenderer>()!.rig);
    }

    [Fact]
    public void Species_differ_in_shape_and_colour_and_first_show_up_on_the_grass()
    {
        // Holds both shape keys and colour keys; Add returns false on a repeat, which is what
        // fails the test.
        var seen = new HashSet<string>();
        var grass = ArenaModels.Grass;
        foreach (var id in DinoModels.SpeciesIds)
        {
            var rig = DinoModels.RigOf(id);
            // The shape key joins part names and triangle counts, such as "body24,head36". Two
            // species that differ only in the size of their parts would therefore count as the
            // same shape.
            var shape = string.Join(",", rig.parts.ConvertAll(p => p.name + p.mesh.triangleCount));
            Assert.True(seen.Add(shape), $"{id} has the same parts as another species");
            Assert.True(seen.Add(rig.palettes[0][DinoSlot.Body].ToString() + rig.palettes[0][DinoSlot.Accent]), $"{id} repeats another species' colours");
            for (int v = 1; v < rig.palettes.Count; v++)
                Assert.NotEqual(rig.palettes[0][DinoSlot.Body], rig.palettes[v][DinoSlot.Body]);
            var body = rig.palettes[0][DinoSlot.Body];
            // Straight-line distance between the two colours in RGB: a difference of 0.15 in each
            // channel gives about 0.26 and just passes.
            float off = MathF.Sqrt((body.r - grass.r) * (body.r - grass.r) + (body.g - grass.g) * (body.g - grass.g) + (body.b - grass.b) * (body.b - grass.b));
            Assert.True(off > 0.25f, $"{id} in its first colours ({body}) is lost on the grass");
        }
    }

    [Fact]
    public void Every_character_and_enemy_of_the_shipped_balance_data_has_its_own_model()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameAssets.BalanceFile));
        Assert.True(GameBalance.TryLoad(text, out var data, out var error), error);
        // The registry is emptied for each test, so the models must be registered before Exists is
        // asked about them.
        DinoModels.Register();
        var species = new HashSet<int>();
        foreach (var c in data!.dataChars)
        {
            Assert.True(DinoModels.IsKnown(c.id), $"character {c.id} ({c.charName}) has no model");
            Assert.Equal(c.charName, DinoModels.NameOf(c.id));
            Assert.True(Resources.Exists("Brazel/Brazel" + c.id), $"character {c.id} is not registered");
            // Compares species, not raw ids: characters 1003 and 2003 would both map to 1003 and
            // clash.
            Assert.True(species.Add(DinoModels.SpeciesOf(c.id)), $"character {c.id} shares a model with another");
        }
        foreach (var e in data.enemyIDs) Assert.True(DinoModels.IsKnown(e), $"enemy {e} has no model");
        // As no two characters share a species, equal counts also mean that no species is left
        // without a character.
        Assert.Equal(data.dataChars.Count, DinoModels.SpeciesIds.Count);
    }

    [Fact]
    public void Dying_topples_the_model_onto_its_side_with_the_belly_towards_the_camera_and_closes_its_eyes()
    {
        var rig = DinoModels.RigOf(1003);
        var clip = rig.clips["Die"];
        var pose = new RigPose(rig.parts.Count);
        clip.Sample(pose, clip.length);
        // Turning the up axis by the root rotation shows where the back points. A Y below 0.3 in
        // size means the body has tipped more than 72 degrees from upright, and a Z near -1 means
        // the back faces away from +Z.
        var up = Vector3.Transform(Vector3.UnitY, pose.rootRotation);
        Assert.True(MathF.Abs(up.Y) < 0.3f, "lies on its side");
        Assert.True(up.Z < -0.8f, "the back turns away from the camera on the +Z side");
        // The eyes close by being squashed in height, so the scale of that part is what tells.
        int eyes = rig.IndexOf("eyes");
        Assert.True(pose.scale[eyes].Y < 0.3f, "eyes shut");
    }

    [Fact]
    public void The_bite_opens_the_jaw_and_pushes_the_head_forward_then_closes()
    {
        var rig = DinoModels.RigOf(1009);
        var clip = rig.clips["Attack"];
        int jaw = rig.IndexOf("jaw"), head = rig.IndexOf("head");
        // Finds the widest jaw opening in a stretch of the clip by sampling every 0.01 seconds. It
        // starts from 0, so a jaw that only tips upwards counts as shut.
        float MaxOpen(float from, float to)
        {
            float best = 0;
            var p = new RigPose(rig.parts.Count);
            for (float t = from; t <= to; t += 0.01f)
            {
                // One pose is reused for the whole search, so it is reset before each sample to
                // clear what the previous one wrote.
                p.Reset(); clip.Sample(p, t);
                // The jaw lies along +X when shut and swings down to open, so the downward part of
                // the turned axis is the sine of the opening angle: 30 degrees gives 0.5.
                var down = Vector3.Transform(Vector3.UnitX, p.rotation[jaw]);
                best = MathF.Max(best, -down.Y);
            }
            return best;
        }
        Assert.True(MaxOpen(0.1f, 0.2f) > 0.5f, "jaw wide open before the snap");
        var end = new RigPose(rig.parts.Count);
        clip.Sample(end, clip.length);
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, end.rotation[jaw]).Y) < 0.05f, "jaw shut at the end");
        var lunge = new RigPose(rig.parts.Count);
        clip.Sample(lunge, clip.length * 0.5f);
        Assert.True(lunge.offset[head].X > 0.05f, "head lunges forward");
    }

    [Fact]
    public void Sampling_a_clip_allocates_nothing()
    {
        var rig = DinoModels.RigOf(1001);
        var pose = new RigPose(rig.parts.Count);
        foreach (var clip in rig.clips.Values) clip.Sample(pose, 0.1f); // warm up
        // The counter covers this thread alone, so allocations elsewhere do not disturb it.
        // Walking the clips and resetting the pose fall inside the measured span and must not
        // allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            foreach (var clip in rig.clips.Values)
            {
                pose.Reset();
                // Times run from 0 to about 2.59 seconds, past the end of the 0.8 second death
                // clip, so sampling beyond a clip's length is covered too.
                clip.Sample(pose, i * 0.013f);
            }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_model_faces_right_and_a_negative_x_scale_faces_it_left()
    {
        var go = DinoModels.Build(1009);
        var rr = go.GetComponent<RigRenderer>()!;
        int head = rr.rig!.IndexOf("head");
        int tail = rr.rig.IndexOf("tail1");
        Assert.True(rr.ComputePartMatrices()[head].Translation.X > rr.ComputePartMatrices()[tail].Translation.X);
        // Mirroring is done on the object's transform alone; the matrices are computed anew on
        // each call and pick it up at once.
        go.transform.localScale = new Vector3(-1, 1, 1);
        Assert.True(rr.ComputePartMatrices()[head].Translation.X < rr.ComputePartMatrices()[tail].Translation.X);
    }

    /// <summary>
    /// The thousands digit selects the colour and the rest the species: 3007 is species 1007 in
    /// variant 3 - 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1003, 1003, 0)]
    [InlineData(2003, 1003, 1)]
    [InlineData(3007, 1007, 2)]
    [InlineData(4009, 1009, 3)]
    [InlineData(2012, 1012, 1)]
    [InlineData(4015, 1015, 3)]
    [InlineData(3, 1003, 0)]      // ids below 1000 are raised by 1000
    [InlineData(14, 1014, 0)]
    public void Model_ids_split_into_species_and_colour_variant(int modelId, int species, int variant)
    {
        Assert.Equal(species, DinoModels.SpeciesOf(modelId));
        Assert.Equal(variant, DinoModels.VariantOf(modelId));
        Assert.True(DinoModels.IsKnown(modelId));
        var go = DinoModels.Build(modelId);
        var rr = go.GetComponent<RigRenderer>()!;
        Assert.Equal(variant, rr.paletteIndex);
        Assert.Same(DinoModels.RigOf(species), rr.rig);
        // A built model is already in its idle clip, with no call to Play and no step of the
        // engine.
        Assert.Equal("Idle", rr.currentClip);
    }

    [Fact]
    public void Register_offers_every_species_in_two_skins_and_the_boss_but_no_unknown_id()
    {
        DinoModels.Register();
        foreach (var id in DinoModels.SpeciesIds)
            for (int skin = 0; skin < 2; skin++)
            {
                // Skin 0 keeps the species id and skin 1 adds 1000, so 1003 gives 1003 and 2003,
                // drawn with palettes 0 and 1.
                int modelId = id + skin * 1000;
                var prefab = Resources.Load<Prefab>("Brazel/Brazel" + modelId);
                Assert.NotNull(prefab);
                var parent = new GameObject("holder");
                var go = prefab!.Instantiate(parent.transform);
                // The instance must carry exactly the registered name, with nothing added for
                // being a copy.
                Assert.Equal("Brazel" + modelId, go.name);
                Assert.Same(parent.transform, go.transform.parent);
                var rr = go.GetComponent<RigRenderer>()!;
                Assert.Equal(skin, rr.paletteIndex);
                Assert.Same(DinoModels.RigOf(id), rr.rig);
            }
        Assert.NotNull(Resources.Load<Prefab>("Brazel/BrazelBoss"));
        Assert.False(Resources.Exists("Brazel/Brazel1099"));
        Assert.False(Resources.Exists("Brazel/Brazel999"));
        // The id just after the last listed species guards against registration running one too
        // far.
        Assert.False(Resources.Exists("Brazel/Brazel" + (DinoModels.SpeciesIds[^1] + 1)));
        // Two copies of one model share the rig but each has its own pose.
        var a = Resources.Load<Prefab>("Brazel/Brazel1001")!.Instantiate().GetComponent<RigRenderer>()!;
        var b = Resources.Load<Prefab>("Brazel/Brazel1001")!.Instantiate().GetComponent<RigRenderer>()!;
        Assert.Same(a.rig, b.rig);
        // A shared pose would make all copies of a model move in step, so each renderer needs its
        // own.
        Assert.NotSame(a.pose, b.pose);
    }

    [Fact]
    public void An_unknown_id_builds_the_first_species_instead_of_failing()
    {
        Assert.False(DinoModels.IsKnown(1099));
        // The species part, 1003, is known, but a leading 5 would mean variant 4, one past the
        // highest accepted above.
        Assert.False(DinoModels.IsKnown(5003));
        Assert.False(DinoModels.IsKnown(-7));
        var go = DinoModels.Build(1099);
        Assert.Same(DinoModels.RigOf(1001), go.GetComponent<RigRenderer>()!.rig);
        Assert.Equal(0, go.GetComponent<RigRenderer>()!.paletteIndex);
        // Speed falls back to the first species as well, so the model shown and its speed agree.
        Assert.Equal(DinoModels.SpeedOf(1001), DinoModels.SpeedOf(1099));
    }

    [Fact]
    public void The_decorate_hook_sees_every_model_built()
    {
        var seen = new List<(string, int)>();
        DinoModels.decorate = (go, id) => seen.Add((go.name, id));
        DinoModels.Build(2004);
        DinoModels.BuildBoss();
        // The hook must run after the object has been named, once per model and in build order.
        // The boss has no model id of its own and is reported as 0.
        Assert.Equal(new[] { ("Brazel2004", 2004), ("BrazelBoss", 0) }, seen);
    }

    [Fact]
    public void Playing_a_clip_through_the_renderer_runs_once_or_loops_as_asked()
    {
        var rr = DinoModels.Build(1005).GetComponent<RigRenderer>()!;
        string? ended = null;
        // Subscribed before Play, so the end of the clip cannot be missed; the handler receives
        // the clip's name.
        rr.onClipEnd += n => ended = n;
        Assert.True(rr.Play("Die", false));
        backend.StepSeconds(DinoMotion_DieLength + 0.2f);
        Assert.Equal("Die", ended);
        Assert.False(rr.isPlaying);
        AssertFinite(rr.pose!);
        Assert.True(rr.Play("Run", true));
        backend.StepSeconds(1.3f);
        // Still playing after 1.3 seconds is what sets the loop apart from the death clip, which
        // stopped by itself.
        Assert.True(rr.isPlaying);
        // Resetting also drops the current clip, so no clip name is left afterwards.
        rr.ResetPose();
        Assert.Null(rr.currentClip);
    }

    /// <summary>
    /// Must keep up with the real length of the death clip: the playback test waits 0.2 seconds
    /// longer than this, so a clip of more than 1 second would not have ended when it looks.
    /// </summary>
    const float DinoMotion_DieLength = 0.8f;
}
