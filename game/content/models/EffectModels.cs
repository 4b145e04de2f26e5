/*
 * Builds the scene objects for pickups, the shield, the player marker and short effects, each from
 * meshes generated in code. A mesh is made the first time a builder needs it and then kept in a
 * static field, so later objects share it, while tint and transparency are set on each object's
 * own renderer. Movement comes from attached components such as `SpinBob`, `PulseGlow`,
 * `RingFlash` and `ChunkBurst`, which the builders supply with transforms and renderers. The
 * shield, level-up ring and burst are switched off during assembly and on again at the end, so
 * their components become active with their fields already filled.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>Pickups and short effects of the arena: death burst, gold coin, meat, shield dome, level-up ring.</summary>
public static class EffectModels
{
    /// <summary>
    /// Filled on first use through `??=` and then shared, so editing a mesh through one object
    /// changes every object that uses it. Vary the renderer's colour instead.
    /// </summary>
    static Mesh? _coin, _meat, _shieldDome, _shieldRim, _ring, _sparkle, _puff, _cube, _star, _markerGlow, _markerRing;

    /// <summary>
    /// Adds a new renderer on each call, so two calls on one object stack two meshes, as the shield
    /// does. The orders used here run from -9 for the marker's glow to 4 for the level-up ring.
    /// </summary>
    static MeshRenderer Renderer(GameObject go, Mesh mesh, Color color, bool unlit = false, bool transparent = false, int order = 0)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.color = color; mr.unlit = unlit; mr.transparent = transparent; mr.renderOrder = order;
        return mr;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        return go;
    }

    // ------------------------------------------------------------------ gold coin

    static Mesh CoinMesh()
    {
        var b = new MeshBuilder();
        var gold = Color.Hex("#FFC83D");
        var rim = Color.Hex("#E39A1E");
        var shine = Color.Hex("#FFE68A");
        b.color = rim;
        // `b.color` applies to shapes added after it is set. The rim disc is wider but thinner
        // than the gold one: the gold face stands 0.015 proud on each side and leaves a band 0.07
        // wide around it.
        b.Cylinder(new Vector3(0, 0, -0.06f), new Vector3(0, 0, 0.06f), 0.34f, 0.34f, 14);
        b.color = gold;
        b.Cylinder(new Vector3(0, 0, -0.075f), new Vector3(0, 0, 0.075f), 0.27f, 0.27f, 14);
        b.color = shine;
        b.Star(Vector3.Zero, 0.17f, 0.45f, 5, 0.17f);
        return b.ToMesh("fx/coin");
    }

    /// <summary>A spinning gold coin standing on the floor (its own bob and spin).</summary>
    public static GameObject BuildCoin()
    {
        var go = new GameObject("Coin");
        var spin = Child(go, "Spin");
        Renderer(spin, _coin ??= CoinMesh(), Color.White);
        // The spin goes on the child and not on the root, so the shadow, which hangs from the
        // root, does not turn with the coin.
        spin.AddComponent<SpinBob>();
        var shadow = ArenaModels.BuildShadow(0.55f);
        shadow.transform.SetParent(go.transform);
        return go;
    }

    // ------------------------------------------------------------------ meat drumstick

    static Mesh MeatMesh()
    {
        var b = new MeshBuilder();
        // Tilts the whole drumstick 35 degrees. This overload takes degrees, whereas the
        // `Matrix4x4` rotations take radians.
        using (b.Push(new Vector3(0, 0, 0), new Vector3(0, 0, 35f), Vector3.One))
        {
            b.color = Color.Hex("#B9542F");
            b.Ellipsoid(new Vector3(0.1f, 0, 0), new Vector3(0.3f, 0.23f, 0.23f), 10, 6);
            b.color = Color.Hex("#D9744A");
            b.Ellipsoid(new Vector3(0.16f, 0.08f, 0.05f), new Vector3(0.2f, 0.14f, 0.16f), 8, 5);
            b.color = Color.Hex("#F4ECD8");
            b.Capsule(new Vector3(-0.15f, 0, 0), new Vector3(-0.42f, 0, 0), 0.07f, 0.06f, 6, 1);
            b.Sphere(new Vector3(-0.47f, 0.05f, 0.02f), 0.075f, 6, 4);
            b.Sphere(new Vector3(-0.47f, -0.05f, -0.02f), 0.075f, 6, 4);
        }
        return b.ToMesh("fx/meat");
    }

    /// <summary>An experience drumstick, gently turning above the floor.</summary>
    public static GameObject BuildMeat()
    {
        var go = new GameObject("Meat");
        var spin = Child(go, "Spin");
        Renderer(spin, _meat ??= MeatMesh(), Color.White);
        var sb = spin.AddComponent<SpinBob>();
        // Overrides the component's defaults, which the coin keeps.
        sb.degreesPerSecond = 90f; sb.baseHeight = 0.4f;
        var shadow = ArenaModels.BuildShadow(0.6f);
        shadow.transform.SetParent(go.transform);
        return go;
    }

    // ------------------------------------------------------------------ shield dome

    static Mesh DomeMesh()
    {
        var b = new MeshBuilder();
        const int n = 6;
        var prof = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * 0.5f * i / n;
            // A quarter circle in 15-degree steps, with height along the axis in X and radius in
            // Y. It starts at (0, 1), the rim on the ground, passes (0.5, 0.87) at i = 2 and
            // closes at the top with radius 0.
            prof[i] = new Vector2(MathF.Sin(a), MathF.Cos(a));
        }
        // Brighter towards the rim so the dome reads as a bubble.
        b.paint = (p, _) => new Color(1, 1, 1, 0.55f + 0.45f * (1f - Math.Clamp(p.Y, 0f, 1f)));
        using (b.Push(Matrix4x4.CreateScale(1.15f, 1.0f, 0.95f)))
            b.Lathe(Vector3.Zero, Vector3.UnitY, prof, 16, caps: false);
        return b.ToMesh("fx/shield");
    }

    static Mesh RimMesh()
    {
        var b = new MeshBuilder();
        // Must use the same scale as `DomeMesh`, or the rim no longer follows the dome's base. The
        // band from 0.88 to 1.02 straddles the base radius of 1.
        using (b.Push(Matrix4x4.CreateScale(1.15f, 1f, 0.95f)))
            b.Ring(new Vector3(0, 0.03f, 0), 0.88f, 1.02f, 24, new Color(1, 1, 1, 0.2f), Color.White);
        return b.ToMesh("fx/shieldRim");
    }

    /// <summary>A transparent, softly pulsing bubble over a dinosaur (about 2.3 × 1.9 units at the base).</summary>
    public static GameObject BuildShield()
    {
        var go = new GameObject("Shield");
        // Stays off until the pulse has its renderers and alphas.
        go.SetActive(false);
        var dome = Child(go, "Dome");
        var cyan = Color.Hex("#6FDcFF");
        var d = Renderer(dome, _shieldDome ??= DomeMesh(), cyan.WithAlpha(0.32f), unlit: true, transparent: true, order: 2);
        var r = Renderer(dome, _shieldRim ??= RimMesh(), Color.Hex("#BFF3FF").WithAlpha(0.7f), unlit: true, transparent: true, order: 3);
        var pulse = dome.AddComponent<PulseGlow>();
        pulse.renderers = new[] { d, r };
        // Matches `renderers` index by index and repeats the alphas given to the two renderers
        // above, so change both places together.
        pulse.baseAlpha = new[] { 0.32f, 0.7f };
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ player marker

    /// <summary>
    /// The ring on the floor under the player's dinosaur: a bright gold band over a soft glow, gently pulsing, so
    /// that the player finds its own dinosaur at a glance among enemies of the same species and colour.
    /// </summary>
    public static GameObject BuildPlayerMarker()
    {
        var go = new GameObject("PlayerMarker");
        // Lifted slightly so that the flat meshes do not flicker against the floor.
        go.transform.localPosition = new Vector3(0, 0.03f, 0);
        // Wider than deep, like the dinosaur's footprint; the pulse scales the holder above it.
        var shape = Child(go, "Shape");
        shape.transform.localScale = new Vector3(1.05f, 1f, 0.8f);
        var gold = Color.Hex("#FFE14D");
        // The glow is clear in the middle and strongest at its edge, under the band that runs from
        // 0.9 to 1.04. Its order of -9 places it before the band's -8.
        var glow = Renderer(shape, _markerGlow ??= new MeshBuilder()
            .Disc(Vector3.Zero, 1.02f, 32, gold.WithAlpha(0f), gold.WithAlpha(0.55f), 4).ToMesh("fx/markerGlow"),
            Color.White.WithAlpha(0.75f), unlit: true, transparent: true, order: -9);
        var ring = Child(shape, "Ring");
        var band = Renderer(ring, _markerRing ??= new MeshBuilder()
            .Ring(Vector3.Zero, 0.9f, 1.04f, 40, Color.Hex("#FFF6C2"), gold).ToMesh("fx/markerRing"),
            Color.White, unlit: true, transparent: true, order: -8);
        var pulse = go.AddComponent<PulseGlow>();
        pulse.period = 1.4f;
        pulse.scaleAmount = 0.05f;
        pulse.alphaAmount = 0.25f;
        pulse.renderers = new[] { glow, band };
        // In the order of `renderers`: 0.75 for the glow and 1 for the band, equal to the alphas
        // they were created with.
        pulse.baseAlpha = new[] { 0.75f, 1f };
        return go;
    }

    // ------------------------------------------------------------------ level-up ring

    static Mesh RingMesh()
    {
        var b = new MeshBuilder();
        // The two rings meet at radius 0.62, both fully opaque there, so the light peaks on that
        // line. It fades to 0.15 outwards at 0.8 and to nothing inwards at 0.4.
        b.Ring(Vector3.Zero, 0.62f, 0.8f, 28, new Color(1, 1, 1, 1f), new Color(1, 1, 1, 0.15f));
        b.Ring(Vector3.Zero, 0.4f, 0.62f, 28, new Color(1, 1, 1, 0f), new Color(1, 1, 1, 1f));
        return b.ToMesh("fx/ring");
    }

    static Mesh SparkleMesh()
    {
        var b = new MeshBuilder();
        b.Star(Vector3.Zero, 0.16f, 0.4f, 4, 0.05f);
        // A second star, turned a quarter turn about Y, crosses the first, so the sparkle does not
        // vanish when seen edge-on.
        using (b.Push(Matrix4x4.CreateRotationY(MathF.PI * 0.5f)))
            b.Star(Vector3.Zero, 0.16f, 0.4f, 4, 0.05f);
        return b.ToMesh("fx/sparkle");
    }

    /// <summary>A golden ring that grows and fades on the floor with sparkles rising; plays each time it is switched on.</summary>
    public static GameObject BuildLevelUpRing()
    {
        var go = new GameObject("LevelUp");
        go.SetActive(false);
        var ring = Child(go, "Ring");
        ring.transform.localPosition = new Vector3(0, 0.04f, 0);
        var fx = go.AddComponent<RingFlash>();
        fx.ring = ring.transform;
        fx.ringRenderer = Renderer(ring, _ring ??= RingMesh(), Color.Hex("#FFD84A").WithAlpha(0.9f), unlit: true, transparent: true, order: 4);
        const int n = 7;
        // The three arrays run in parallel: index i is the same sparkle in each, so they need the
        // same length.
        fx.sparkles = new Transform[n];
        fx.sparkleRenderers = new MeshRenderer[n];
        fx.sparkleStart = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var s = Child(go, "Sparkle" + i);
            float a = MathF.Tau * i / n;
            // Spreads the sparkles evenly over an ellipse of 0.7 by 0.5, with start heights
            // cycling through 0.2, 0.35 and 0.5. Sparkle 4 has remainder 1 and starts at 0.35.
            fx.sparkleStart[i] = new Vector3(MathF.Cos(a) * 0.7f, 0.2f + (i % 3) * 0.15f, MathF.Sin(a) * 0.5f);
            fx.sparkles[i] = s.transform;
            fx.sparkleRenderers[i] = Renderer(s, _sparkle ??= SparkleMesh(), i % 2 == 0 ? Color.Hex("#FFF3A0") : Color.Hex("#FFFFFF"), unlit: true);
        }
        go.SetActive(true);
        return go;
    }

    // ------------------------------------------------------------------ death burst

    static Mesh CubeMesh() => new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(0.2f), 0.04f).ToMesh("fx/chunk");
    static Mesh StarMesh() => new MeshBuilder().Star(Vector3.Zero, 0.16f, 0.45f, 5, 0.08f).ToMesh("fx/star");

    static Mesh PuffMesh()
    {
        var b = new MeshBuilder();
        // One large ball with four smaller ones overlapping around it. Their undersides lie near y
        // = 0, so the cloud rests on the floor.
        b.Sphere(new Vector3(0, 0.3f, 0), 0.32f, 8, 5);
        b.Sphere(new Vector3(0.3f, 0.22f, 0.1f), 0.24f, 7, 4);
        b.Sphere(new Vector3(-0.28f, 0.2f, -0.08f), 0.26f, 7, 4);
        b.Sphere(new Vector3(0.05f, 0.2f, 0.3f), 0.22f, 7, 4);
        b.Sphere(new Vector3(-0.05f, 0.2f, -0.3f), 0.22f, 7, 4);
        return b.ToMesh("fx/puff");
    }

    /// <summary>
    /// The number of entries sets the number of chunks, and the position sets the kind: even
    /// entries become stars, odd ones cubes. Repeating a colour makes it more frequent.
    /// </summary>
    static readonly Color[] BurstColors =
    {
        Color.Hex("#FFE45C"), Color.Hex("#FF9F1C"), Color.Hex("#FFFFFF"), Color.Hex("#FF5D73"),
        Color.Hex("#7AE582"), Color.Hex("#FFE45C"), Color.Hex("#4CC9F0"), Color.Hex("#FFFFFF"),
        Color.Hex("#FF9F1C"), Color.Hex("#FFE45C"),
    };

    /// <summary>Coloured chunks and stars flying apart with a puff of dust; replays each time it is switched on (0.7 s).</summary>
    public static GameObject BuildBurst()
    {
        var go = new GameObject("Burst");
        go.SetActive(false);
        var fx = go.AddComponent<ChunkBurst>();
        int n = BurstColors.Length;
        fx.chunks = new Transform[n];
        fx.chunkRenderers = new MeshRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var c = Child(go, "Chunk" + i);
            fx.chunks[i] = c.transform;
            // Uses the same parity test as the `unlit` argument below, so stars are unlit and
            // cubes are shaded. Keep the two tests in step.
            var mesh = (i % 2 == 0) ? (_star ??= StarMesh()) : (_cube ??= CubeMesh());
            fx.chunkRenderers[i] = Renderer(c, mesh, BurstColors[i], unlit: i % 2 == 0);
        }
        var puff = Child(go, "Puff");
        fx.puff = puff.transform;
        fx.puffRenderer = Renderer(puff, _puff ??= PuffMesh(), new Color(1f, 0.97f, 0.9f, 0.55f), transparent: true, order: 1);
        // Switched on last, when chunks, puff and renderers are all assigned.
        go.SetActive(true);
        return go;
    }
}
