/*
 * Assembles small trees of game objects for the meteor, boss and portal effects, and animates them
 * with one behaviour per tree. A Build method creates the root, adds its look, hangs child objects
 * below it and hands their transforms and renderers to the look's public fields. Meshes come from
 * private builder methods on first use and stay in static fields, so later objects share them.
 * From then on the look works alone: OnEnable sets its clock to zero, Update advances it by scaled
 * time, and Apply works out the pose from that clock and the public fields. Callers steer a
 * running effect only through members such as Aim, progress and locked.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The looks of the frenzies: the falling meteor with its fiery trail, the red warning circle under it, the blast
/// and the scorched crater it leaves; the portal of the dinosaur circle; the boss's entry marker, aiming line and
/// stun stars. Meshes are built once and shared; every look animates itself (no random draws, no allocation per
/// frame) and replays each time its object is switched on.
/// </summary>
public static class FrenzyModels
{
    /// <summary>Radius of the meteor's warning circle on the floor, world units.</summary>
    public const float WarningRadius = 1.05f;

    /// <summary>
    /// Filled on first use by the ??= in the Build methods and then shared, so a change to one of
    /// these meshes shows on every object that uses it. Anything that differs between objects
    /// belongs on the renderer or the transform.
    /// </summary>
    static Mesh? _rock, _rockGlow, _trailOuter, _trailInner, _sparkle;
    static Mesh? _warnRing, _warnFill, _warnTick;
    static Mesh? _crater, _ember, _pebble;
    static Mesh? _fireball, _shock, _chunk;
    static Mesh? _portalBase, _portalRim, _portalArm, _portalColumn, _portalMote;
    static Mesh? _chevron, _edgeGlow;
    static Mesh? _dash, _arrowHead;
    static Mesh? _star;

    /// <summary>
    /// The tint goes on the renderer and not into the mesh, which lets a look fade one object while
    /// others drawn with the same mesh keep their colour.
    /// </summary>
    static MeshRenderer Draw(GameObject go, Mesh mesh, Color color, bool unlit = false, bool transparent = false, int order = 0)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.color = color; mr.unlit = unlit; mr.transparent = transparent; mr.renderOrder = order;
        return mr;
    }

    /// <summary>
    /// The position is relative to the parent, so a child follows when a look turns, scales or
    /// moves that parent.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        return go;
    }

    static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    // ------------------------------------------------------------------ meteor

    static Mesh RockMesh()
    {
        var b = new MeshBuilder();
        var basalt = Color.Hex("#3A2A25");
        var lava = Color.Hex("#FF7A1F");
        // Faces turned down and forward glow: the side that meets the air burns.
        b.paint = (_, n) =>
        {
            // Only the Y part of the normal counts. A face looking straight down gives 1.05,
            // clamped to full lava; a vertical face gives 0.15, squared to about 0.02; from a
            // normal Y of about 0.17 upward the rock is plain basalt.
            float k = Clamp01(-n.Y * 0.9f + 0.15f);
            return Color.Lerp(basalt, lava, k * k);
        };
        b.Rock(Vector3.Zero, new Vector3(1.05f, 0.95f, 1f), 41, 1, 0.28f);
        return b.ToMesh("frenzy/meteorRock");
    }

    static Mesh GlowMesh()
    {
        var b = new MeshBuilder();
        // The mesh is white so that the renderer's tint supplies the hue. Alpha is 0.15 on the
        // sides and top and rises to 0.7 at the very bottom.
        b.paint = (_, n) => new Color(1, 1, 1, 0.15f + 0.55f * Clamp01(-n.Y));
        b.Sphere(Vector3.Zero, 0.7f, 12, 7);
        return b.ToMesh("frenzy/meteorGlow");
    }

    /// <summary>
    /// A flame along +Y from the rock: a closed teardrop that wraps the back of the rock, widest just behind it,
    /// fading from the root colour to nothing at the tip.
    /// </summary>
    static Mesh TrailMesh(string name, float radius, float length, float front, Color root, Color tip)
    {
        var b = new MeshBuilder();
        // The flame starts at y = -front, below the pivot, and ends at y = length, so the full run
        // is the sum of both.
        float total = length + front;
        const int n = 9;
        var prof = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // Each profile point holds the fraction along the axis and the radius there. With nine
            // steps, point 1 reaches about 0.71 of the radius and point 2, at 0.22, almost all of
            // it; the taper starts from there.
            float f = (float)i / n;
            // Round at the front, then a long taper to the point.
            float r = f < 0.22f ? MathF.Sin(MathF.PI * 0.5f * f / 0.22f) : MathF.Pow(1f - (f - 0.22f) / 0.78f, 0.8f);
            // Both ends are forced to radius zero. This closes the shape, which matters because
            // the lathe is asked for no caps.
            prof[i] = new Vector2(f, i == 0 || i == n ? 0f : radius * r);
        }
        b.paint = (p, _) =>
        {
            // Turns the height back into the 0 to 1 fraction of the profile, so colour and shape
            // stay in step for any length and front.
            float f = Clamp01((p.Y + front) / total);
            var c = Color.Lerp(root, tip, f);
            // Alpha holds over the first fifth and then falls to zero at the tip. Squaring makes
            // the fall quicker: at f = 0.6, a is 0.5 and a quarter of the blended alpha is left.
            float a = f < 0.2f ? 1f : (1f - (f - 0.2f) / 0.8f);
            return c.WithAlpha(c.a * a * a);
        };
        b.Lathe(new Vector3(0, -front, 0), new Vector3(0, length, 0), prof, 12, caps: false);
        return b.ToMesh(name);
    }

    static Mesh SparkleMesh()
    {
        var b = new MeshBuilder();
        b.Star(Vector3.Zero, 0.13f, 0.4f, 4, 0.04f);
        return b.ToMesh("frenzy/spark");
    }

    /// <summary>
    /// The falling meteor: a glowing basalt rock with a flame trail and sparks. <see cref="MeteorLook.Aim"/> turns
    /// the trail opposite the direction of the fall.
    /// </summary>
    public static GameObject BuildMeteor()
    {
        var go = new GameObject("Meteor");
        var look = go.AddComponent<MeteorLook>();
        // Both flames and the sparks hang from this pivot, so Aim turns them together by one
        // rotation. The rock and its glow hang from the root and are not turned by it.
        var trail = Child(go, "Trail");
        look.trail = trail.transform;
        var outer = Child(trail, "Outer");
        look.outer = outer.transform;
        Draw(outer, _trailOuter ??= TrailMesh("frenzy/trailOuter", 0.72f, 4.2f, 0.3f, Color.Hex("#FF6A1A").WithAlpha(0.8f), Color.Hex("#C21A0C").WithAlpha(0.6f)),
            Color.White, unlit: true, transparent: true, order: 6);
        var inner = Child(trail, "Inner");
        look.inner = inner.transform;
        Draw(inner, _trailInner ??= TrailMesh("frenzy/trailInner", 0.42f, 2.6f, 0.02f, Color.Hex("#FFD84A").WithAlpha(0.9f), Color.Hex("#FF9A1F").WithAlpha(0.8f)),
            Color.White, unlit: true, transparent: true, order: 7);
        const int sparks = 5;
        look.sparks = new Transform[sparks];
        for (int i = 0; i < sparks; i++)
        {
            var s = Child(trail, "Spark" + i);
            look.sparks[i] = s.transform;
            Draw(s, _sparkle ??= SparkleMesh(), i % 2 == 0 ? Color.Hex("#FFE45C") : Color.Hex("#FF8A2A"), unlit: true);
        }
        var rock = Child(go, "Rock");
        look.rock = rock.transform;
        Draw(rock, _rock ??= RockMesh(), Color.White);
        var glow = Child(go, "Glow");
        // Enlarges the 0.7 sphere to a radius of 0.875.
        glow.transform.localScale = new Vector3(1.25f);
        Draw(glow, _rockGlow ??= GlowMesh(), Color.Hex("#FF8A2A").WithAlpha(0.32f), unlit: true, transparent: true, order: 5);
        return go;
    }

    // ------------------------------------------------------------------ warning circle

    static Mesh WarnRingMesh()
    {
        var b = new MeshBuilder();
        var red = Color.Hex("#FF2B2B");
        // The solid band ends exactly at WarningRadius, running from 0.92 to 1.05. The second ring
        // is only a soft skirt that fades out at 1.15.
        b.Ring(Vector3.Zero, WarningRadius - 0.13f, WarningRadius, 40, red, red);
        b.Ring(Vector3.Zero, WarningRadius, WarningRadius + 0.1f, 40, red, red.WithAlpha(0f));
        return b.ToMesh("frenzy/warnRing");
    }

    static Mesh WarnFillMesh()
    {
        var b = new MeshBuilder();
        // The radius equals the inner edge of the ring's solid band, so the fill touches the ring
        // when WarningLook scales it to 1. Changing one of the two 0.13 insets alone opens a gap
        // or an overlap.
        b.Disc(Vector3.Zero, WarningRadius - 0.13f, 40, Color.Hex("#FF4A3A").WithAlpha(0.2f), Color.Hex("#FF2B2B").WithAlpha(0.55f), 3);
        return b.ToMesh("frenzy/warnFill");
    }

    static Mesh WarnTickMesh()
    {
        var b = new MeshBuilder();
        b.color = Color.Hex("#FF2B2B");
        // A flat wedge on the floor pointing at the centre (toward -X).
        Span<Vector3> tri = stackalloc Vector3[3];
        // The tip is at the mesh origin and the wide end lies toward +X. BuildWarning relies on
        // this when it places and turns the pointers.
        tri[0] = new Vector3(0, 0, 0); tri[1] = new Vector3(0.34f, 0, -0.17f); tri[2] = new Vector3(0.34f, 0, 0.17f);
        b.Polygon(tri);
        return b.ToMesh("frenzy/warnTick");
    }

    /// <summary>
    /// The red circle on the floor where a meteor will land: a pulsing ring, four pointers turning round it, and a
    /// fill that grows to the rim as <see cref="WarningLook.progress"/> runs from 0 to 1.
    /// </summary>
    public static GameObject BuildWarning()
    {
        var go = new GameObject("MeteorWarning");
        // Lifts the flat shapes clear of a floor at height zero. Code that moves this object by
        // its local position has to keep a small Y, because the fill sits another 0.005 lower than
        // the ring.
        go.transform.localPosition = new Vector3(0, 0.03f, 0);
        var look = go.AddComponent<WarningLook>();
        var ring = Child(go, "Ring");
        look.ring = ring.transform;
        // WarningLook rewrites this alpha in each Apply and keeps only the red, green and blue.
        // The pointers below keep the alpha given here, as the look holds only their parent
        // transform.
        look.ringRenderer = Draw(ring, _warnRing ??= WarnRingMesh(), Color.White.WithAlpha(0.95f), unlit: true, transparent: true, order: 2);
        var fill = Child(go, "Fill", new Vector3(0, -0.005f, 0));
        look.fill = fill.transform;
        look.fillRenderer = Draw(fill, _warnFill ??= WarnFillMesh(), Color.White, unlit: true, transparent: true, order: 1);
        var ticks = Child(go, "Ticks");
        look.ticks = ticks.transform;
        for (int i = 0; i < 4; i++)
        {
            var t = Child(ticks, "Tick" + i);
            float a = MathF.Tau * i / 4;
            // Z uses minus sine because a turn by a about Y carries +X to (cos a, 0, -sin a).
            // Position and rotation therefore agree and each wedge points inward; for i = 1 it
            // lands at (0, 0, -1.17), just outside the ring's skirt.
            t.transform.localPosition = new Vector3(MathF.Cos(a) * (WarningRadius + 0.12f), 0, -MathF.Sin(a) * (WarningRadius + 0.12f));
            t.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            Draw(t, _warnTick ??= WarnTickMesh(), Color.White.WithAlpha(0.95f), unlit: true, transparent: true, order: 2);
        }
        return go;
    }

    // ------------------------------------------------------------------ crater

    static Mesh CraterMesh()
    {
        var b = new MeshBuilder();
        // The rim colour has zero alpha, so the blot melts into the floor without a hard edge.
        b.Disc(Vector3.Zero, 1.15f, 28, Color.Hex("#140C0A").WithAlpha(0.92f), Color.Hex("#3A2418").WithAlpha(0f), 4);
        return b.ToMesh("frenzy/crater");
    }

    static Mesh EmberMesh()
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, 0.16f, 10, Color.Hex("#FFE08A"), Color.Hex("#FF5A14").WithAlpha(0f), 2);
        return b.ToMesh("frenzy/ember");
    }

    static Mesh PebbleMesh()
    {
        var b = new MeshBuilder();
        b.color = Color.Hex("#4A3A32");
        b.Rock(Vector3.Zero, new Vector3(0.26f, 0.18f, 0.22f), 7);
        return b.ToMesh("frenzy/pebble");
    }

    /// <summary>
    /// The array length sets the number of embers. The spots lie within about 0.52 of the centre,
    /// well inside the blot's radius of 1.15.
    /// </summary>
    static readonly Vector3[] EmberSpots =
    {
        new(0.18f, 0, 0.1f), new(-0.35f, 0, 0.22f), new(0.42f, 0, -0.3f), new(-0.12f, 0, -0.45f), new(-0.5f, 0, -0.1f), new(0.05f, 0, 0.5f),
    };

    /// <summary>
    /// The array length sets the number of pebbles. These lie 0.96 to 1.0 from the centre, near the
    /// faded rim and clear of the embers.
    /// </summary>
    static readonly Vector3[] PebbleSpots =
    {
        new(0.95f, 0.05f, 0.2f), new(-0.85f, 0.05f, 0.45f), new(0.3f, 0.05f, -0.95f), new(-0.55f, 0.05f, -0.8f), new(0.65f, 0.05f, 0.75f),
    };

    /// <summary>The scorched patch a meteor leaves: a dark blot with glowing embers and pebbles; fades out over its life.</summary>
    public static GameObject BuildCrater(float life = 2f)
    {
        var go = new GameObject("Crater");
        go.transform.localPosition = new Vector3(0, 0.025f, 0);
        var look = go.AddComponent<CraterLook>();
        // CraterLook divides its clock by this to time the fade. It only fades the parts and does
        // not remove the object, so whoever builds a crater has to put it away.
        look.life = life;
        look.decal = Draw(go, _crater ??= CraterMesh(), Color.White, unlit: true, transparent: true, order: 0);
        look.embers = new MeshRenderer[EmberSpots.Length];
        for (int i = 0; i < EmberSpots.Length; i++)
        {
            var e = Child(go, "Ember" + i, EmberSpots[i] + new Vector3(0, 0.01f, 0));
            // Multiplication and remainder bind equally and run left to right, so this is 0.8 +
            // ((0.12 * i) % 0.5). The six sizes are 0.8, 0.92, 1.04, 1.16, 1.28 and 0.9.
            float s = 0.8f + 0.12f * i % 0.5f;
            e.transform.localScale = new Vector3(s, 1, s);
            look.embers[i] = Draw(e, _ember ??= EmberMesh(), Color.White, unlit: true, transparent: true, order: 1);
        }
        look.pebbles = new Transform[PebbleSpots.Length];
        for (int i = 0; i < PebbleSpots.Length; i++)
        {
            var p = Child(go, "Pebble" + i, PebbleSpots[i]);
            // Pebbles share one mesh; a different turn for each hides the repetition.
            p.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.9f);
            look.pebbles[i] = p.transform;
            Draw(p, _pebble ??= PebbleMesh(), Color.White);
        }
        return go;
    }

    // ------------------------------------------------------------------ blast

    static Mesh FireballMesh()
    {
        var b = new MeshBuilder();
        // Hot core at the bottom, darker smoke at the top of the dome.
        b.paint = (p, _) =>
        {
            // The height is measured from y = 0, so the part of the ball below the floor stays at
            // the palest colour. Orange is reached at h = 0.625 and brown blends in from h = 0.6:
            // at y = 0.72, h is 0.8 and the colour is halfway from orange to brown.
            float h = Clamp01(p.Y / 0.9f);
            var c = Color.Lerp(Color.Hex("#FFF1A8"), Color.Hex("#FF6A1F"), Clamp01(h * 1.6f));
            c = Color.Lerp(c, Color.Hex("#7A2A12"), Clamp01((h - 0.6f) * 2.5f));
            return c;
        };
        b.Ellipsoid(new Vector3(0, 0.25f, 0), new Vector3(1f, 0.75f, 1f), 14, 8);
        return b.ToMesh("frenzy/fireball");
    }

    static Mesh ShockMesh()
    {
        var b = new MeshBuilder();
        // The two rings share the bright crest at radius 1 and fade away on either side. With the
        // crest at 1, the scale set by BlastLook reads directly as the wave's radius.
        b.Ring(Vector3.Zero, 0.78f, 1f, 36, Color.Hex("#FFD36A").WithAlpha(0f), Color.Hex("#FFF6D0"));
        b.Ring(Vector3.Zero, 1f, 1.12f, 36, Color.Hex("#FFF6D0"), Color.Hex("#FF8A2A").WithAlpha(0f));
        return b.ToMesh("frenzy/shock");
    }

    static Mesh ChunkMesh()
    {
        var b = new MeshBuilder();
        // Here the upward faces glow, the reverse of the meteor rock, whose glow is underneath.
        b.paint = (_, n) => Color.Lerp(Color.Hex("#3A2A25"), Color.Hex("#FF7A1F"), Clamp01(n.Y));
        b.Rock(Vector3.Zero, new Vector3(0.24f, 0.2f, 0.22f), 13);
        return b.ToMesh("frenzy/chunk");
    }

    /// <summary>The impact: a fireball that swells and fades, a ground shock ring and burning chunks thrown out (0.7 s).</summary>
    public static GameObject BuildBlast()
    {
        var go = new GameObject("Blast");
        // The object stays off while its parts are wired and goes on at the end, so the look
        // starts with its references and arrays filled. Keep new wiring between the two SetActive
        // calls.
        go.SetActive(false);
        var look = go.AddComponent<BlastLook>();
        var ball = Child(go, "Fireball");
        look.fireball = ball.transform;
        look.fireballRenderer = Draw(ball, _fireball ??= FireballMesh(), Color.White, unlit: true, transparent: true, order: 9);
        var shock = Child(go, "Shock", new Vector3(0, 0.05f, 0));
        look.shock = shock.transform;
        look.shockRenderer = Draw(shock, _shock ??= ShockMesh(), Color.White, unlit: true, transparent: true, order: 3);
        const int n = 7;
        // Both arrays must have the same length and order, since BlastLook walks them with one
        // index taken from chunks.
        look.chunks = new Transform[n];
        look.chunkRenderers = new MeshRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var c = Child(go, "Chunk" + i);
            look.chunks[i] = c.transform;
            look.chunkRenderers[i] = Draw(c, _chunk ??= ChunkMesh(), Color.White);
        }
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ portal

    static Mesh PortalBaseMesh()
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, 1.25f, 36, Color.Hex("#0E0520"), Color.Hex("#5B1FB8").WithAlpha(0.85f), 4);
        return b.ToMesh("frenzy/portalBase");
    }

    static Mesh PortalRimMesh()
    {
        var b = new MeshBuilder();
        // The bright band covers the edge of the base disc at 1.25, and the second ring adds a
        // halo that fades out at 1.62.
        b.Ring(Vector3.Zero, 1.12f, 1.3f, 40, Color.Hex("#E0AAFF"), Color.Hex("#9D4EDD"));
        b.Ring(Vector3.Zero, 1.3f, 1.62f, 40, Color.Hex("#9D4EDD").WithAlpha(0.7f), Color.Hex("#7B2CBF").WithAlpha(0f));
        return b.ToMesh("frenzy/portalRim");
    }

    /// <summary>One spiral arm of the vortex: a strip that curls from the rim into the centre.</summary>
    static Mesh PortalArmMesh()
    {
        var b = new MeshBuilder();
        const int steps = 14;
        int prevIn = -1, prevOut = -1;
        for (int i = 0; i <= steps; i++)
        {
            // The strip turns through 2.3 radians while its middle moves from 1.15 to 0.138 and
            // its half width shrinks from 0.16 to 0.048. The inner edge ends at 0.09, so it does
            // not cross the centre.
            float f = (float)i / steps;
            float a = f * 2.3f;
            float r = 1.15f * (1f - f * 0.88f);
            float w = 0.16f * (1f - f * 0.7f);
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            b.color = Color.Lerp(Color.Hex("#C77DFF").WithAlpha(0.95f), Color.Hex("#72EFDD").WithAlpha(0.25f), f);
            int vi = b.Vertex(d * (r - w), Vector3.UnitY);
            int vo = b.Vertex(d * (r + w), Vector3.UnitY);
            // The first step has no earlier pair of vertices to join, which the -1 marks; 15 pairs
            // give 14 quads.
            if (prevIn >= 0) b.Quad(prevIn, vi, vo, prevOut);
            prevIn = vi; prevOut = vo;
        }
        return b.ToMesh("frenzy/portalArm");
    }

    static Mesh PortalColumnMesh()
    {
        var b = new MeshBuilder();
        // The wall leans inward, from 1.15 at the floor to 0.95 at the top, and its paint reaches
        // zero alpha at 1.6, so the open top shows no edge.
        var prof = new Vector2[] { new(0f, 1.15f), new(0.44f, 1.05f), new(1f, 0.95f) };
        b.paint = (p, _) => new Color(1, 1, 1, 0.5f * (1f - Clamp01(p.Y / 1.6f)));
        b.Lathe(Vector3.Zero, Vector3.UnitY * 1.6f, prof, 20, caps: false);
        // Seen from inside too: the far wall shows through the near one.
        b.paint = (p, _) => new Color(1, 1, 1, 0.3f * (1f - Clamp01(p.Y / 1.6f)));
        // This lathe runs from the top down to turn its faces inward. The profile is therefore
        // mirrored, 0.44 becoming 0.56, so that both walls follow the same shape. A change to the
        // outer profile has to be mirrored here.
        var inside = new Vector2[] { new(0f, 0.95f), new(0.56f, 1.05f), new(1f, 1.15f) };
        b.Lathe(Vector3.UnitY * 1.6f, Vector3.Zero, inside, 20, caps: false);
        return b.ToMesh("frenzy/portalColumn");
    }

    /// <summary>
    /// The portal of the dinosaur circle: a dark vortex on the floor with turning spiral arms, a glowing rim, a
    /// light column and motes rising out of it. It opens (grows) each time it is switched on.
    /// </summary>
    public static GameObject BuildPortal()
    {
        var go = new GameObject("Portal");
        go.SetActive(false);
        var look = go.AddComponent<PortalLook>();
        // Everything visible hangs from this child, so the look opens the whole portal by scaling
        // one transform and the root's own scale stays free for the caller. The small Y offsets
        // below keep the flat layers apart.
        var body = Child(go, "Body", new Vector3(0, 0.03f, 0));
        look.body = body.transform;
        Draw(body, _portalBase ??= PortalBaseMesh(), Color.White, unlit: true, transparent: true, order: 1);
        var rim = Child(body, "Rim", new Vector3(0, 0.01f, 0));
        look.rimRenderer = Draw(rim, _portalRim ??= PortalRimMesh(), Color.White, unlit: true, transparent: true, order: 2);
        var arms = Child(body, "Arms", new Vector3(0, 0.015f, 0));
        look.arms = arms.transform;
        for (int i = 0; i < 4; i++)
        {
            var a = Child(arms, "Arm" + i);
            a.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * i / 4);
            Draw(a, _portalArm ??= PortalArmMesh(), Color.White, unlit: true, transparent: true, order: 3);
        }
        var column = Child(body, "Column");
        look.column = column.transform;
        // PortalLook sets this renderer to its own ColumnColor in each Apply, so a new tint has to
        // be entered there too.
        look.columnRenderer = Draw(column, _portalColumn ??= PortalColumnMesh(), Color.Hex("#B388FF"), unlit: true, transparent: true, order: 4);
        const int motes = 8;
        look.motes = new Transform[motes];
        for (int i = 0; i < motes; i++)
        {
            var m = Child(body, "Mote" + i);
            look.motes[i] = m.transform;
            // Uses the same builder as the meteor's sparks but keeps its mesh in a separate field,
            // so replacing one does not affect the other.
            Draw(m, _portalMote ??= SparkleMesh(), i % 2 == 0 ? Color.Hex("#E0AAFF") : Color.Hex("#72EFDD"), unlit: true);
        }
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ boss: entry marker

    static Mesh ChevronMesh()
    {
        var b = new MeshBuilder();
        b.color = Color.White;
        // A flat ">" on the floor pointing +X, 0.7 long and 1.1 wide.
        Span<Vector3> q = stackalloc Vector3[4];
        // Two four-cornered arms meet along the X axis between 0.4 and 0.62, which makes the notch
        // at the back and the tip at the front.
        q[0] = new Vector3(0f, 0, -0.55f); q[1] = new Vector3(0.22f, 0, -0.55f); q[2] = new Vector3(0.62f, 0, 0f); q[3] = new Vector3(0.4f, 0, 0f);
        b.Polygon(q);
        q[0] = new Vector3(0.4f, 0, 0f); q[1] = new Vector3(0.62f, 0, 0f); q[2] = new Vector3(0.22f, 0, 0.55f); q[3] = new Vector3(0f, 0, 0.55f);
        b.Polygon(q);
        return b.ToMesh("frenzy/chevron");
    }

    static Mesh EdgeGlowMesh()
    {
        var b = new MeshBuilder();
        // The scale applies only to what is added inside the using, and turns the unit disc into
        // an ellipse reaching 0.9 along X and 1.4 along Z.
        using (b.Push(Matrix4x4.CreateScale(0.9f, 1f, 1.4f)))
            b.Disc(Vector3.Zero, 1f, 24, Color.Hex("#FF2B2B").WithAlpha(0.55f), Color.Hex("#FF2B2B").WithAlpha(0f), 3);
        return b.ToMesh("frenzy/edgeGlow");
    }

    /// <summary>
    /// The boss's entry marker at the border: a red glow and three chevrons pointing into the arena (+X), lighting
    /// up one after another. Mirror it on x to point the other way.
    /// </summary>
    public static GameObject BuildBossWarning()
    {
        var go = new GameObject("BossWarning");
        go.SetActive(false);
        var look = go.AddComponent<ChevronLook>();
        var glow = Child(go, "Glow", new Vector3(0, 0.02f, 0));
        look.glow = Draw(glow, _edgeGlow ??= EdgeGlowMesh(), Color.White, unlit: true, transparent: true, order: 1);
        look.chevrons = new MeshRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            // The index order is also the order of the running light, so positions must keep
            // growing along +X for the light to run into the arena.
            var c = Child(go, "Chevron" + i, new Vector3(i * 0.55f, 0.04f, 0));
            look.chevrons[i] = Draw(c, _chevron ??= ChevronMesh(), Color.Hex("#FF3B30"), unlit: true, transparent: true, order: 2);
        }
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ boss: aiming line

    static Mesh DashMesh()
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, 1f, 12, Color.White, Color.White.WithAlpha(0.6f));
        // Squeezes the unit disc into a thin ellipse reaching 0.26 along the line and 0.11 across
        // it. The mesh is made from the builder that ScaleAll returns.
        var m = b.ScaleAll(new Vector3(0.26f, 1f, 0.11f));
        return m.ToMesh("frenzy/dash");
    }

    static Mesh ArrowHeadMesh()
    {
        var b = new MeshBuilder();
        b.color = Color.White;
        Span<Vector3> tri = stackalloc Vector3[3];
        tri[0] = new Vector3(0.55f, 0, 0); tri[1] = new Vector3(0f, 0, -0.36f); tri[2] = new Vector3(0f, 0, 0.36f);
        b.Polygon(tri);
        return b.ToMesh("frenzy/arrowHead");
    }

    /// <summary>
    /// The boss's aiming line: dashes running out along +X to an arrow head. <see cref="AimLineLook.locked"/> turns
    /// it from a calm red to a fast white-hot flash.
    /// </summary>
    public static GameObject BuildAimLine(float start = 1.3f, float length = 7.5f)
    {
        var go = new GameObject("AimLine");
        go.SetActive(false);
        go.transform.localPosition = new Vector3(0, 0.05f, 0);
        var look = go.AddComponent<AimLineLook>();
        // The look spaces its dashes by these two values, while the head is placed once below at
        // start + length, 8.8 by default. Changing the look's fields later moves the dashes but
        // not the head.
        look.start = start;
        look.length = length;
        const int n = 10;
        look.dashes = new Transform[n];
        look.dashRenderers = new MeshRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var d = Child(go, "Dash" + i);
            look.dashes[i] = d.transform;
            look.dashRenderers[i] = Draw(d, _dash ??= DashMesh(), Color.Hex("#FF3B30"), unlit: true, transparent: true, order: 2);
        }
        var head = Child(go, "Head", new Vector3(start + length, 0, 0));
        look.headRenderer = Draw(head, _arrowHead ??= ArrowHeadMesh(), Color.Hex("#FF3B30"), unlit: true, transparent: true, order: 2);
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ boss: stun stars

    static Mesh StarMesh()
    {
        var b = new MeshBuilder();
        b.color = Color.Hex("#FFE45C");
        b.Star(Vector3.Zero, 0.2f, 0.45f, 5, 0.07f);
        return b.ToMesh("frenzy/stunStar");
    }

    /// <summary>Dizzy stars circling over a stunned head, at the given height.</summary>
    public static GameObject BuildStunStars(float height = 2.4f, float radius = 0.55f)
    {
        var go = new GameObject("StunStars");
        go.transform.localPosition = new Vector3(0, height, 0);
        var look = go.AddComponent<OrbitLook>();
        // Only the radius is handed on; the height is the root's own local Y, so moving the root
        // moves the whole circle of stars.
        look.radius = radius;
        const int n = 4;
        look.items = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var s = Child(go, "Star" + i);
            look.items[i] = s.transform;
            Draw(s, _star ??= StarMesh(), i % 2 == 0 ? Color.White : Color.Hex("#FFF3B0"), unlit: true);
        }
        return go;
    }
}

// ---------------------------------------------------------------------- looks

/// <summary>The meteor's flame: the trail points back along the fall, flickers, and sparks stream out of it.</summary>
public sealed class MeteorLook : Behaviour
{
    public Transform? trail, outer, inner, rock;
    public Transform[] sparks = Array.Empty<Transform>();
    float _t;

    /// <summary>Turns the trail to point away from the direction of travel.</summary>
    public void Aim(Vector3 travel)
    {
        // The direction is read in the space of the trail's parent, because the result goes into a
        // local rotation. Its length does not matter.
        if (trail == null) return;
        float len = travel.Length();
        // A direction this short cannot be normalised, so the trail falls back to pointing
        // straight up.
        if (len < 1e-5f) { trail.localRotation = Quaternion.Identity; return; }
        var back = -travel / len;
        // The cross product gives the axis that swings +Y onto the backward direction; its length
        // is the sine of the angle and the dot product is the cosine. For travel (3, -4, 0), back
        // is (-0.6, 0.8, 0) and the trail turns about 37 degrees around +Z.
        var axis = Vector3.Cross(Vector3.UnitY, back);
        float s = axis.Length();
        float c = Vector3.Dot(Vector3.UnitY, back);
        // When back lies along Y the cross product vanishes and gives no axis. A straight fall
        // then needs no turn, and a straight climb needs a half turn, for which X serves as the
        // axis.
        trail.localRotation = s < 1e-5f
            ? (c > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, c));
    }

    /// <summary>
    /// Applying at once replaces the pose left from the last run before the first Update comes.
    /// </summary>
    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        // Sines of unrelated rates are added so that the flicker does not look regular. The outer
        // flame's length varies between 0.84 and 1.16 of the mesh, the inner one's between 0.86
        // and 1.14.
        float f1 = 1f + 0.1f * MathF.Sin(_t * 31f) + 0.06f * MathF.Sin(_t * 17f + 1f);
        float f2 = 1f + 0.14f * MathF.Sin(_t * 23f + 2f);
        if (outer != null) outer.localScale = new Vector3(1f + 0.05f * MathF.Sin(_t * 27f), f1, 1f + 0.05f * MathF.Sin(_t * 27f));
        if (inner != null) inner.localScale = new Vector3(1f, f2, 1f);
        if (rock != null) rock.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.4f, 1f, 0.7f)), _t * 5f);
        for (int i = 0; i < sparks.Length; i++)
        {
            // Each spark runs from 0 to 1 in about 0.56 seconds, and the 0.37 offset spreads the
            // five out: at time zero they stand at 0, 0.37, 0.74, 0.11 and 0.48.
            float k = (_t * 1.8f + i * 0.37f) % 1f;
            float a = i * 2.4f + _t * 3f;
            sparks[i].localPosition = new Vector3(MathF.Cos(a) * 0.35f * (0.5f + k), 0.4f + k * 3f, MathF.Sin(a) * 0.35f * (0.5f + k));
            // The size is zero at both ends of the run, which hides the jump from the tail back to
            // the rock.
            float sc = MathF.Sin(MathF.PI * k) * 1.1f;
            sparks[i].localScale = new Vector3(sc);
        }
    }
}

/// <summary>The warning circle: the ring pulses faster as the impact nears, the fill grows with <see cref="progress"/>.</summary>
public sealed class WarningLook : Behaviour
{
    public Transform? ring, fill, ticks;
    public MeshRenderer? ringRenderer, fillRenderer;
    /// <summary>0 when the meteor leaves, 1 at impact.</summary>
    public float progress;
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        // This class only reads progress, so the code that moves the meteor has to raise it.
        // Values outside 0 to 1 are held at the ends.
        float p = Math.Clamp(progress, 0f, 1f);
        float rate = 4f + 10f * p;
        float beat = 0.5f + 0.5f * MathF.Sin(_t * rate);
        // The ring drops in from a little larger, then beats.
        float drop = MathF.Min(1f, _t / 0.18f);
        float s = 1f + 0.35f * (1f - drop) + 0.04f * beat;
        if (ring != null) ring.localScale = new Vector3(s, 1f, s);
        if (ringRenderer != null) ringRenderer.color = ringRenderer.color.WithAlpha(drop * (0.7f + 0.3f * beat));
        // Starts at 0.08 so that a dot shows from the outset, and reaches exactly 1 at impact,
        // where the fill meets the ring.
        float g = 0.08f + 0.92f * p;
        if (fill != null) fill.localScale = new Vector3(g, 1f, g);
        if (fillRenderer != null) fillRenderer.color = Color.White.WithAlpha(drop * (0.55f + 0.45f * p));
        if (ticks != null)
        {
            // Scaling the parent draws the pointers toward the ring as well as shrinking them:
            // apart from the beat, their tips go from about 1.31 at the start to 1.17 at impact.
            float tk = 1f + 0.12f * (1f - p) + 0.05f * beat;
            ticks.localScale = new Vector3(tk, 1f, tk);
            ticks.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t * 1.4f);
        }
    }
}

/// <summary>The crater: embers glow and dim, then the whole patch fades and the pebbles sink in the last part of its life.</summary>
public sealed class CraterLook : Behaviour
{
    public float life = 2f;
    public MeshRenderer? decal;
    public MeshRenderer[] embers = Array.Empty<MeshRenderer>();
    public Transform[] pebbles = Array.Empty<Transform>();
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        // A life of zero or less counts as already over, which avoids the division and shows the
        // crater fully faded.
        float f = life > 0 ? Math.Clamp(_t / life, 0f, 1f) : 1f;
        // Full strength for the first 65 percent, then a straight fall to zero. With a life of 2
        // the fade starts at 1.3 seconds and is half done at 1.65.
        float fade = f < 0.65f ? 1f : 1f - (f - 0.65f) / 0.35f;
        if (decal != null) decal.color = Color.White.WithAlpha(fade);
        for (int i = 0; i < embers.Length; i++)
        {
            // The rate and the phase both depend on the index, so the embers drift out of step.
            // The flicker stays between 0.4 and 1, and the last factor below takes away up to half
            // more with age.
            float flick = 0.7f + 0.3f * MathF.Sin(_t * (9f + i) + i * 1.3f);
            embers[i].color = Color.White.WithAlpha(fade * flick * (1f - 0.5f * f));
        }
        for (int i = 0; i < pebbles.Length; i++)
        {
            // The pebbles vanish by shrinking about their own centres; their positions do not
            // change.
            float s = MathF.Max(0f, fade);
            pebbles[i].localScale = new Vector3(s);
        }
    }
}

/// <summary>The blast: plays once each time it is switched on.</summary>
public sealed class BlastLook : Behaviour
{
    public float duration = 0.7f;
    public Transform? fireball, shock;
    public MeshRenderer? fireballRenderer, shockRenderer;
    public Transform[] chunks = Array.Empty<Transform>();
    public MeshRenderer[] chunkRenderers = Array.Empty<MeshRenderer>();
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    /// <summary>
    /// The step that passes the end still calls Apply, where f is clamped to 1. That last call
    /// switches the renderers off; after it nothing runs until the object is switched on again.
    /// </summary>
    protected override void Update() { if (_t < duration) { _t += Time.deltaTime; Apply(); } }

    void Apply()
    {
        // The duration must be above zero, since f is a division by it.
        float f = Math.Clamp(_t / duration, 0f, 1f);
        // A cubic ease-out: most of the growth comes early, as a blast needs. Halfway through, the
        // value is already 0.875.
        float grow = 1f - (1f - f) * (1f - f) * (1f - f);
        if (fireball != null)
        {
            float s = 0.35f + 1.25f * grow;
            fireball.localScale = new Vector3(s, 0.5f + 0.9f * grow, s);
        }
        if (fireballRenderer != null)
        {
            // Opaque for the first quarter, then down to zero at f = 0.8, the same point at which
            // the renderer is switched off below. The two limits have to move together.
            fireballRenderer.color = Color.White.WithAlpha(f < 0.25f ? 1f : MathF.Max(0f, 1f - (f - 0.25f) / 0.55f));
            fireballRenderer.enabled = f < 0.8f;
        }
        if (shock != null)
        {
            float s = 0.4f + 2.2f * grow;
            shock.localScale = new Vector3(s, 1f, s);
        }
        if (shockRenderer != null)
        {
            shockRenderer.color = Color.White.WithAlpha(1f - f);
            shockRenderer.enabled = f < 1f;
        }
        float t = MathF.Min(_t, duration);
        for (int i = 0; i < chunks.Length; i++)
        {
            // The remainder shifts some chunks by up to 0.6 of a step, so the spread looks uneven
            // yet is the same in every run.
            float a = MathF.Tau * (i + 0.3f * (i % 3)) / chunks.Length;
            float out_ = 2.4f + 0.5f * (i % 3);
            // For whole numbers (i * 7) % 3 equals i % 3, so height and reach go together: speeds
            // come in pairs of 2.4 and 4.2, 2.9 and 5.0, 3.4 and 5.8.
            float up = 4.2f + 0.8f * ((i * 7) % 3);
            // The position comes straight from the time, with no stored velocity, so the path does
            // not depend on the frame rate. The pull of 6 t² equals an acceleration of 12.
            var p = new Vector3(MathF.Cos(a) * out_ * t, 0.3f + up * t - 6f * t * t, -MathF.Sin(a) * out_ * t);
            // With the default duration the slowest chunk is still at 0.3 when the blast ends.
            // This floor takes effect only when the duration is raised beyond about 0.75 seconds.
            if (p.Y < 0.08f) p.Y = 0.08f;
            chunks[i].localPosition = p;
            chunks[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, i, 2f)), t * 11f);
            float sc = f < 0.7f ? 1f : 1f - (f - 0.7f) / 0.3f;
            chunks[i].localScale = new Vector3(MathF.Max(0f, sc));
            chunkRenderers[i].enabled = f < 1f;
        }
    }
}

/// <summary>The portal: opens with a spring each time it is switched on, then swirls, beats and breathes out motes.</summary>
public sealed class PortalLook : Behaviour
{
    static readonly Color ColumnColor = Color.Hex("#B388FF");
    public Transform? body, arms, column;
    public MeshRenderer? rimRenderer, columnRenderer;
    public Transform[] motes = Array.Empty<Transform>();
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        // Goes from 0 to 1 in 0.45 seconds and also brings in the column's alpha and the size of
        // the motes. The body's scale runs ahead of it, 0.91 when open is 0.75, and afterwards
        // swings by 3 percent around 1.
        float open = MathF.Min(1f, _t / 0.45f);
        // Overshoots a little as it opens.
        float s = open < 1f ? open * (1f + 0.3f * MathF.Sin(open * MathF.PI)) : 1f + 0.03f * MathF.Sin(_t * 4f);
        if (body != null) body.localScale = new Vector3(s, 1f, s);
        // The arms curl inward in the positive sense and turn in the negative one, so at a fixed
        // bearing the strip moves toward the centre and the vortex seems to draw things in.
        if (arms != null) arms.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_t * 3.2f);
        if (rimRenderer != null) rimRenderer.color = Color.White.WithAlpha(0.75f + 0.25f * MathF.Sin(_t * 6f));
        if (column != null) column.localScale = new Vector3(1f, 0.8f + 0.2f * MathF.Sin(_t * 3f), 1f);
        if (columnRenderer != null) columnRenderer.color = ColumnColor.WithAlpha(0.7f * open);
        for (int i = 0; i < motes.Length; i++)
        {
            // The cast matters: whole-number division would give 0 for each mote and they would
            // rise together. With eight motes the starting points are 0.125 apart.
            float k = (_t * 0.7f + i / (float)motes.Length) % 1f;
            float a = i * 2.2f + _t * 1.5f;
            // (i * 5) % 4 equals i % 4, so the motes rise at four distances from the centre: 0.3,
            // 0.475, 0.65 and 0.825.
            float r = 0.3f + 0.7f * ((i * 5) % 4) / 4f;
            motes[i].localPosition = new Vector3(MathF.Cos(a) * r, 0.1f + k * 2.2f, -MathF.Sin(a) * r);
            motes[i].localScale = new Vector3(MathF.Sin(MathF.PI * k) * 1.2f * open);
        }
    }
}

/// <summary>The boss's entry marker: the chevrons light up in a running sequence over a beating glow.</summary>
public sealed class ChevronLook : Behaviour
{
    /// <summary>
    /// These two replace the red that BuildBossWarning gives the chevrons, so their colour is tuned
    /// here.
    /// </summary>
    static readonly Color Dim = Color.Hex("#7A0F0A"), Lit = Color.Hex("#FF4A3A");
    public MeshRenderer? glow;
    public MeshRenderer[] chevrons = Array.Empty<MeshRenderer>();
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        if (glow != null) glow.color = Color.White.WithAlpha(0.6f + 0.4f * MathF.Sin(_t * 8f));
        float step = (_t * 3.2f) % 1f;
        for (int i = 0; i < chevrons.Length; i++)
        {
            // How far the running light has gone past this chevron, as a part of one cycle; a
            // negative value belongs to the previous cycle and wraps. With three chevrons and step
            // 0.5, d is 0.5, 0.17 and 0.83, so the middle one is brightest.
            float d = step - i / (float)Math.Max(1, chevrons.Length);
            if (d < 0) d += 1f;
            float k = 1f - d;
            chevrons[i].color = Color.Lerp(Dim, Lit, k * k).WithAlpha(0.35f + 0.65f * k * k);
        }
    }
}

/// <summary>The aiming line: dashes flow out toward the head; once <see cref="locked"/> the line flashes white-hot.</summary>
public sealed class AimLineLook : Behaviour
{
    public float start = 1.3f, length = 7.5f;
    public Transform[] dashes = Array.Empty<Transform>();
    public MeshRenderer[] dashRenderers = Array.Empty<MeshRenderer>();
    public MeshRenderer? headRenderer;
    /// <summary>
    /// Set from outside; the next Apply picks it up. It raises the dash speed, width, alpha and
    /// flash together.
    /// </summary>
    public bool locked;
    float _t;

    static readonly Color Calm = Color.Hex("#FF3B30");
    static readonly Color Hot = Color.Hex("#FFF1E0");

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        int n = dashes.Length;
        // Without dashes there is no spacing to compute, and the head keeps the colour it had.
        if (n == 0) return;
        float spacing = length / n;
        // The row moves by less than one spacing and then starts again. As the dashes look alike
        // and their fade depends on x, the restart cannot be seen. With the defaults the spacing
        // is 0.75, and the last dash stays short of the head.
        float scroll = (_t * (locked ? 9f : 2.5f)) % spacing;
        // When locked, the colour switches between fully hot and a quarter of the way there, about
        // six times a second, and does not return to the calm red.
        float flash = locked ? (MathF.Sin(_t * 40f) > 0 ? 1f : 0.25f) : 0f;
        var c = Color.Lerp(Calm, Hot, flash);
        for (int i = 0; i < n; i++)
        {
            float x = start + i * spacing + scroll;
            float f = (x - start) / length;
            dashes[i].localPosition = new Vector3(x, 0, 0);
            float w = locked ? 1.25f : 1f;
            dashes[i].localScale = new Vector3(1f, 1f, w);
            // Three factors multiply: the base strength, a fade along the line from 1 down to
            // almost 0.45 near the head, and a 0.2 second fade-in after the object is switched on.
            dashRenderers[i].color = c.WithAlpha((locked ? 0.95f : 0.8f) * (1f - 0.55f * f) * MathF.Min(1f, _t / 0.2f));
        }
        if (headRenderer != null) headRenderer.color = c.WithAlpha((locked ? 1f : 0.85f) * MathF.Min(1f, _t / 0.2f));
    }
}

/// <summary>Objects circling on a horizontal ring and spinning (dizzy stars).</summary>
public sealed class OrbitLook : Behaviour
{
    /// <summary>
    /// The speed is in radians per second, so 4.5 gives a lap of about 1.4 seconds.
    /// </summary>
    public float radius = 0.55f, speed = 4.5f;
    public Transform[] items = Array.Empty<Transform>();
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        int n = items.Length;
        for (int i = 0; i < n; i++)
        {
            // Dividing the full turn by the item count keeps the spacing even for any number of
            // items.
            float a = _t * speed + MathF.Tau * i / n;
            // Z is squeezed to 0.6 of the radius, which makes the path an ellipse, and the doubled
            // angle lets each item rise and dip twice per lap.
            items[i].localPosition = new Vector3(MathF.Cos(a) * radius, 0.08f * MathF.Sin(a * 2f), -MathF.Sin(a) * radius * 0.6f);
            items[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _t * 6f + i);
        }
    }
}
