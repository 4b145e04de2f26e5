/*
 * Checks the arena scenery and the pooled effects by reading mesh vertices, renderer flags and
 * transforms instead of looking at a drawn picture. The arena tests keep geometry off the playable
 * floor and make sure decorations cover what the camera can see; the effect tests follow bursts,
 * rings and pickups over time. The base class gives each test a fresh engine, and tests that
 * depend on motion step the backend themselves before they measure.
 */
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Content.Models;

namespace Game.Tests.Content;

public class ArenaModelTests : ContentTest
{
    /// <summary>
    /// Inactive children are included, so hidden geometry is held to the same limits as visible
    /// geometry.
    /// </summary>
    static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void The_floor_is_a_textured_lawn_and_its_wall_stands_round_the_edge()
    {
        var floor = ArenaModels.BuildFloor();
        var ground = ArenaModels.BuildGround().GetComponent<MeshRenderer>()!;
        Assert.NotNull(ground.texture);
        var gm = ground.mesh!;
        Assert.Equal(2, gm.triangleCount);
        Assert.NotNull(gm.uvs);
        var gmin = new Vector3(float.MaxValue); var gmax = new Vector3(float.MinValue);
        foreach (var v in gm.vertices) { gmin = Vector3.Min(gmin, v); gmax = Vector3.Max(gmax, v); }
        // Exact corners pin three things at once: the size, the centring on the origin, and a flat
        // surface at Y 0.
        Assert.Equal(new Vector3(-ArenaModels.FloorWidth * 0.5f, 0, -ArenaModels.FloorDepth * 0.5f), gmin);
        Assert.Equal(new Vector3(ArenaModels.FloorWidth * 0.5f, 0, ArenaModels.FloorDepth * 0.5f), gmax);
        // One repeat of the picture per grass tile across the floor.
        float uSpan = 0;
        // Doubling the largest absolute U gives the span only if U is centred on zero: -4 to 4
        // gives 8, while 0 to 8 would give 16 and fail the comparison below.
        foreach (var uv in gm.uvs!) uSpan = MathF.Max(uSpan, MathF.Abs(uv.X) * 2);
        Assert.Equal(ArenaModels.FloorWidth / ArenaModels.GrassTileSize, uSpan, 3);

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int wallAbove = 0, insideTall = 0;
        foreach (var mr in Renderers(floor))
        {
            // EdgeShade is the one transparent renderer allowed here. It is skipped so that its
            // vertices affect neither the bounds nor the counts.
            if (mr.transparent) { Assert.Equal("EdgeShade", mr.gameObject.name); continue; }
            // Vertices are read as the mesh stores them, without the renderer's transform, so the
            // limits below apply to mesh coordinates.
            foreach (var v in mr.mesh!.vertices)
            {
                min = Vector3.Min(min, v); max = Vector3.Max(max, v);
                bool inside = MathF.Abs(v.X) < ArenaModels.FloorWidth * 0.5f && MathF.Abs(v.Z) < ArenaModels.FloorDepth * 0.5f;
                if (!inside && v.Y > 0.3f) wallAbove++;
                // A band one unit wide along the inner edge is exempt from the height limit: on a
                // floor 20 wide, only vertices with X between -9 and 9 are held to it.
                bool clearOfWall = MathF.Abs(v.X) < ArenaModels.FloorWidth * 0.5f - 1f && MathF.Abs(v.Z) < ArenaModels.FloorDepth * 0.5f - 1f;
                if (clearOfWall && v.Y > 0.6f) insideTall++;
            }
        }
        Assert.InRange(min.X, -ArenaModels.FloorWidth * 0.5f - 3f, -ArenaModels.FloorWidth * 0.5f);
        Assert.InRange(max.Z, ArenaModels.FloorDepth * 0.5f, ArenaModels.FloorDepth * 0.5f + 3f);
        Assert.True(wallAbove > 100, "a wall rises outside the floor");
        Assert.Equal(0, insideTall); // nothing on the playable floor is tall enough to hide a dinosaur
        Assert.NotNull(ArenaModels.BuildWall().GetComponentInChildren<MeshRenderer>());
    }

    [Fact]
    public void The_grass_picture_tiles_without_a_seam()
    {
        var s = ArenaModels.GrassSprite();
        // Asking twice must give the same object, so the picture is made once and shared.
        Assert.Same(s, ArenaModels.GrassSprite());
        // The wrap edge falls on a checker line, so it is held against a checker line in the middle.
        static float Step(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        float wrapX = 0, wrapY = 0, inner = 0;
        int w = s.width, h = s.height;
        for (int k = 0; k < h; k++)
        {
            wrapX += Step(s.GetPixel(w - 1, k), s.GetPixel(0, k));
            // The remainder keeps the column in range when the picture is taller than it is wide.
            // All three sums then have h samples and can be compared directly.
            wrapY += Step(s.GetPixel(k % w, h - 1), s.GetPixel(k % w, 0));
            inner += Step(s.GetPixel(w / 2 - 1, k), s.GetPixel(w / 2, k));
        }
        // The seam may be half as strong again as the inner line, plus 1 for faint pictures: an
        // inner sum of 40 allows a wrap sum up to 61.
        Assert.True(wrapX <= inner * 1.5f + 1f, $"left/right seam {wrapX} vs {inner}");
        Assert.True(wrapY <= inner * 1.5f + 1f, $"top/bottom seam {wrapY} vs {inner}");
        // Not a flat fill: there is a pattern to repeat.
        Assert.True(inner > 1f);
    }

    /// <summary>
    /// The index wraps round the three sets in both directions, so 3 gives the same set as 0, and
    /// -1 gives the last one.
    /// </summary>
    [Theory]
    [InlineData(0, "Environment_Jungle")]
    [InlineData(1, "Environment_Desert")]
    [InlineData(2, "Environment_Volcano")]
    [InlineData(3, "Environment_Jungle")]
    [InlineData(-1, "Environment_Volcano")]
    public void Decorations_frame_the_floor_from_outside_the_playable_area(int index, string name)
    {
        var env = ArenaModels.BuildEnvironment(index);
        Assert.Equal(name, env.name);
        backend.Step(30); // let smoke and glows move
        int count = 0;
        foreach (var mr in Renderers(env))
        {
            // Decorations are placed by their transforms, so vertices must be taken to world space
            // before they are held against the floor. The matrix is read after the steps above,
            // with any movement included.
            var m = mr.transform.localToWorldMatrix;
            foreach (var v in mr.mesh!.vertices)
            {
                var w = Vector3.Transform(v, m);
                // Counted before the ground is skipped. The total checked at the end stops an
                // empty set from passing merely because it had no vertex to fail on.
                count++;
                if (w.Y <= 0.001f) continue; // the ground beyond, under the floor
                bool overFloor = MathF.Abs(w.X) < ArenaModels.FloorWidth * 0.5f && MathF.Abs(w.Z) < ArenaModels.FloorDepth * 0.5f;
                Assert.False(overFloor, $"{mr.mesh.name} reaches over the floor at {w}");
            }
        }
        Assert.True(count > 1000);
    }

    [Fact]
    public void The_decoration_sets_are_kept_out_to_every_edge_of_the_arena_view()
    {
        // The sets keep only the spots the arena camera may see: the view's edges, on the ground and at the height
        // of the tallest decoration, must lie inside what they keep, in the frame they are placed in.
        Game.Tests.Run.RunHarness.Create(start: false);
        var cam = Camera.main!;
        var fit = GameObject.Find("GroundFit")!.transform;
        // Heights are given in the units of the decoration set, while the camera works in world
        // units. With a scale of 2, a height of 5 is looked up on the plane at 10, and the inverse
        // transform below brings the point back into the set's frame.
        float scale = fit.lossyScale.Y;
        // The four corners and the four edge midpoints of the screen, each at two heights, make 16
        // points.
        foreach (var (sx, sy) in new[] { (0f, 0f), (0.5f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (0.5f, 1f), (1f, 1f) })
        foreach (float height in new[] { 0f, 5f })
        {
            Assert.True(cam.ScreenToFloor(new Vector2(sx * Screen.width, sy * Screen.height), out var seen, height * scale));
            var at = fit.InverseTransformPoint(seen);
            // Y is cleared because the height is passed separately. A radius of 0 tests the bare
            // point, with no allowance for the width of a decoration.
            Assert.True(ArenaModels.MayShow(at with { Y = 0 }, radius: 0f, height: height), $"screen ({sx}, {sy}) at height {height} sees {at}, outside the kept spots");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_whole_set_for_the_gallery_reaches_past_the_arena_view_where_the_arena_set_stops(int index)
    {
        // Zoomed out, the gallery shows the ground the arena camera never does: its set keeps every spot, and the
        // decorations standing beyond the arena view's sides are those the arena's set leaves out.
        static int Beyond(GameObject env)
        {
            int beyond = 0;
            foreach (var mr in Renderers(env))
            {
                var m = mr.transform.localToWorldMatrix;
                foreach (var v in mr.mesh!.vertices)
                {
                    var w = Vector3.Transform(v, m);
                    // The height limit leaves out flat ground, so only standing geometry counts.
                    // Each vertex is judged by the spot on the ground directly below it.
                    if (w.Y > 0.05f && !ArenaModels.MayShow(w with { Y = 0 }, radius: 0f, height: 0f)) beyond++;
                }
            }
            return beyond;
        }
        int arena = Beyond(ArenaModels.BuildEnvironment(index));
        int whole = Beyond(ArenaModels.BuildEnvironment(index, whole: true));
        // The factor and the fixed margin work together: if the arena set has 0 vertices beyond
        // the view, the whole set needs more than 1000; if it has 500, more than 3000.
        Assert.True(whole > 4 * arena + 1000, $"{whole} vertices of the whole set stand beyond the arena view, {arena} of the arena's");
    }

    [Fact]
    public void The_shadow_is_a_soft_unlit_transparent_blob_just_above_the_floor()
    {
        var s = ArenaModels.BuildShadow();
        var mr = s.GetComponent<MeshRenderer>()!;
        Assert.True(mr.unlit && mr.transparent);
        var colors = mr.mesh!.colors!;
        // Vertex order matters here: the first colour is read as the centre of the blob and the
        // last as its rim.
        Assert.True(colors[0].a > 0.3f && colors[^1].a < 0.01f, "dark in the middle, fading to nothing at the rim");
        // The small lift keeps the shadow from lying in the same plane as the floor, where the two
        // would compete for depth.
        Assert.InRange(s.transform.localPosition.Y, 0.005f, 0.05f);
        Assert.InRange(s.transform.localScale.X, 1.2f, 1.8f);
        // Every shadow shares one mesh.
        Assert.Same(mr.mesh, ArenaModels.BuildShadow().GetComponent<MeshRenderer>()!.mesh);
    }
}

/// <summary>
/// These effects restart when their object is switched on. When they finish they disable their
/// renderers and leave the object itself active, so a pool has to switch it off and on to replay
/// it.
/// </summary>
public class EffectModelTests : ContentTest
{
    [Fact]
    public void A_burst_that_a_pool_builds_and_puts_away_draws_no_random_numbers()
    {
        Rand.Source = new SeededRandom(11);
        // A second source with the same seed tells what the first draw must be. If building,
        // hiding or stepping the burst drew even one number, the final draw would be the second of
        // the sequence and would not match.
        float expected = new SeededRandom(11).Range(0f, 1f);
        var burst = EffectModels.BuildBurst();
        burst.SetActive(false);
        backend.Step(2);
        Assert.Equal(expected, Rand.Range(0f, 1f));
    }

    [Fact]
    public void The_burst_plays_out_and_replays_each_time_it_is_switched_on()
    {
        var burst = EffectModels.BuildBurst();
        var fx = burst.GetComponent<ChunkBurst>()!;
        Assert.NotEmpty(fx.chunks);
        backend.Step(3);
        float spread = 0;
        // Only distance along the ground counts, so chunks that merely rise or fall do not pass as
        // flying apart.
        foreach (var c in fx.chunks) spread += new Vector2(c.localPosition.X, c.localPosition.Z).Length();
        Assert.True(spread > 0.1f, "chunks fly apart");
        backend.StepSeconds(fx.duration + 0.1f);
        foreach (var r in fx.chunkRenderers) Assert.False(r.enabled);
        Assert.False(fx.puffRenderer!.enabled);

        // Pooled: switched off and on again it plays from the start.
        burst.SetActive(false);
        burst.SetActive(true);
        foreach (var r in fx.chunkRenderers) Assert.True(r.enabled);
        // No step lies between switching on and this check, so activation itself must put the
        // chunks back. Otherwise they would still stand where the last burst left them.
        foreach (var c in fx.chunks) Assert.True(new Vector2(c.localPosition.X, c.localPosition.Z).Length() < 0.01f);
    }

    [Fact]
    public void The_level_up_ring_grows_fades_and_hides_then_replays()
    {
        var go = EffectModels.BuildLevelUpRing();
        var fx = go.GetComponent<RingFlash>()!;
        // Read before any step, so this is the scale a replay has to return to.
        float start = fx.ring!.localScale.X;
        backend.StepSeconds(fx.duration * 0.5f);
        Assert.True(fx.ring.localScale.X > start);
        Assert.True(fx.ringRenderer!.color.a < 0.9f);
        // Together with the half above, one and a half durations have now passed, well beyond the
        // end.
        backend.StepSeconds(fx.duration);
        Assert.False(fx.ringRenderer.enabled);
        Assert.False(fx.playing);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(fx.ringRenderer.enabled);
        Assert.Equal(start, fx.ring.localScale.X, 3);
    }

    [Fact]
    public void Pickups_and_the_shield_are_drawable_and_move_by_themselves()
    {
        var coin = EffectModels.BuildCoin();
        var meat = EffectModels.BuildMeat();
        var shield = EffectModels.BuildShield();
        // The motion is read from the child named Spin, so the builder must keep that name.
        var spin = coin.transform.Find("Spin")!;
        var before = spin.localRotation;
        backend.Step(10);
        Assert.NotEqual(before, spin.localRotation);
        Assert.True(spin.localPosition.Y > 0.2f, "the coin floats above its shadow");
        var domes = new List<MeshRenderer>();
        shield.GetComponentsInChildren(domes);
        Assert.NotEmpty(domes);
        foreach (var d in domes) Assert.True(d.transparent && d.color.a < 1f);
        Assert.NotNull(meat.GetComponentInChildren<MeshRenderer>());
        // Pickups and effects share their meshes between copies.
        Assert.Same(coin.GetComponentInChildren<MeshRenderer>()!.mesh, EffectModels.BuildCoin().GetComponentInChildren<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void The_gallery_lays_out_every_species_in_every_colour_with_a_camera()
    {
        ModelGallery.Build();
        backend.Step(2);
        // One rig for each species in each colour, and one more: 10 species in 4 colours would
        // give 41. The count is exact, so a rig left over from elsewhere also fails it.
        Assert.Equal(DinoModels.SpeciesIds.Count * DinoModels.VariantCount + 1, RigRenderer.All.Count);
        Assert.NotNull(Camera.main);
        // Every model is in view of the gallery camera.
        foreach (var rr in RigRenderer.All)
        {
            // Only the model's origin is projected, so this proves that the spot it stands on is
            // on screen, not its whole outline.
            var p = Camera.main!.WorldToScreenPoint(rr.transform.position);
            Assert.InRange(p.X, 0, Screen.width);
            Assert.InRange(p.Y, 0, Screen.height);
        }
    }
}
