using System.Numerics;
using Tarsiel.Engine;
using Tarsiel.Game.State;
using ContentModels = Tarsiel.Game.Content.Models;

namespace Tarsiel.Game.Run;

/// <summary>
/// The arena's looks, as builders the scene calls: the floor, the decorations, the pickups and the
/// effects. The content registry replaces them with its authored models; the stand-ins here are
/// plain but complete, so that the arena always reads as a place.
/// </summary>
public static class ArenaArt
{
    /// <summary>The tiled ground under the arena, centred on the origin; it is scaled down as the player grows.</summary>
    public static Func<Transform?, GameObject> buildFloor = StandInFloor;
    /// <summary>The wall that belongs to the floor, in the floor's fitted frame; it never shrinks.</summary>
    public static Func<Transform?, GameObject> buildWall = StandInWall;
    /// <summary>The low wall around the visible arena (min x, max x, min z, max z).</summary>
    public static Func<Transform?, Vector4, GameObject> buildBorder = StandInBorder;
    /// <summary>Number of alternative decorations.</summary>
    public static int environmentCount = 3;
    /// <summary>Decoration set i around the given visible arena (min x, max x, min z, max z).</summary>
    public static Func<Transform?, int, Vector4, GameObject> buildEnvironment = StandInEnvironment;
    /// <summary>The blob shadow under a dinosaur.</summary>
    public static Func<Transform?, GameObject> buildShadow = StandInShadow;
    public static Func<Transform?, GameObject> buildCoin = StandInCoin;
    public static Func<Transform?, GameObject> buildMeat = StandInMeat;
    public static Func<Transform?, GameObject> buildBurst = StandInBurst;
    /// <summary>
    /// The bonus type picks the colour. Neither UseContent nor UseStandIns assigns this delegate,
    /// so it keeps its value across a switch.
    /// </summary>
    public static Func<Transform?, BonusType, GameObject> buildBonus = StandInBonus;
    public static Func<Transform?, GameObject> buildShield = StandInShield;
    public static Func<Transform?, GameObject> buildLevelUp = StandInLevelUp;
    /// <summary>
    /// Like buildLevelMax and buildBoom, this keeps its value when the looks are switched.
    /// </summary>
    public static Func<Transform?, GameObject> buildHealing = StandInHealing;
    public static Func<Transform?, GameObject> buildLevelMax = StandInLevelMax;
    public static Func<Transform?, GameObject> buildBoom = StandInBoom;

    /// <summary>Switches the floor, decorations, shadows, pickups and effects to the authored models.</summary>
    public static void UseContent()
    {
        // Only later calls of the delegates see the switch; objects that were already built keep
        // their look.
        buildFloor = ContentFloor;
        // The authored builders take no parent, so Under attaches their result afterwards.
        buildWall = static p => Under(ContentModels.ArenaModels.BuildWall(), p);
        // A width other than 0 tells readers that this floor brings its own wall.
        floorWidth = ContentModels.ArenaModels.FloorWidth;
        environmentCount = ContentModels.ArenaModels.EnvironmentCount;
        // The authored sets frame the floor from outside its own wall, in the same fitted frame.
        buildEnvironment = static (p, i, _) => Under(ContentModels.ArenaModels.BuildEnvironment(i), p);
        // BuildFarGround wraps its index over this array, so the array must not be empty, but its
        // length need not equal environmentCount.
        farGroundColors = new[]
        {
            (Color.Hex("#3F7533"), Color.Hex("#34652B")),
            (Color.Hex("#E7C98A"), Color.Hex("#D9B271")),
            (Color.Hex("#4A3F3F"), Color.Hex("#3A3133")),
        };
        // The authored floor has its own wall, so the border is an empty object: callers still get
        // something to hold, with nothing drawn.
        buildBorder = static (p, _) => new GameObject("Border", p);
        buildShadow = static p => Under(ContentModels.ArenaModels.BuildShadow(), p);
        buildCoin = static p => Under(ContentModels.EffectModels.BuildCoin(), p);
        buildMeat = static p => Under(ContentModels.EffectModels.BuildMeat(), p);
        buildBurst = static p => Under(ContentModels.EffectModels.BuildBurst(), p);
        buildShield = static p => Under(ContentModels.EffectModels.BuildShield(), p);
        buildLevelUp = static p => Under(ContentModels.EffectModels.BuildLevelUpRing(), p);
    }

    /// <summary>Back to the plain stand-ins (tests that switched to the authored models restore them).</summary>
    public static void UseStandIns()
    {
        buildFloor = StandInFloor;
        buildWall = StandInWall;
        // 0 marks a ground without a wall of its own.
        floorWidth = 0;
        environmentCount = 3;
        buildEnvironment = StandInEnvironment;
        farGroundColors = StandInFarGround();
        buildBorder = StandInBorder;
        buildShadow = StandInShadow;
        buildCoin = StandInCoin;
        buildMeat = StandInMeat;
        buildBurst = StandInBurst;
        buildShield = StandInShield;
        buildLevelUp = StandInLevelUp;
    }

    /// <summary>
    /// The authored ground: a holder that the run scales, with the textured grass quad under it kept at the wall's
    /// size by <see cref="GroundTiling"/>.
    /// </summary>
    static GameObject ContentFloor(Transform? parent)
    {
        // Two levels are needed: the run scales this holder, while GroundTiling works on the quad
        // below it.
        var go = new GameObject("Ground", parent);
        var quad = ContentModels.ArenaModels.BuildGround();
        quad.name = "GroundQuad";
        quad.transform.SetParent(go.transform);
        var tiling = go.AddComponent<GroundTiling>();
        tiling.quad = quad.transform;
        tiling.quadRenderer = quad.GetComponent<MeshRenderer>();
        // Takes the authored UV scale as the base before any tiling is applied. Without a renderer
        // the component keeps its default.
        if (tiling.quadRenderer != null) tiling.baseUvScale = tiling.quadRenderer.uvScale;
        return go;
    }

    static GameObject StandInWall(Transform? parent) => new("Wall", parent);

    static (Color a, Color b)[] StandInFarGround() => new[]
    {
        (new Color(0.3f, 0.5f, 0.24f), new Color(0.27f, 0.46f, 0.22f)),
        (new Color(0.45f, 0.4f, 0.22f), new Color(0.42f, 0.37f, 0.2f)),
        (new Color(0.55f, 0.5f, 0.32f), new Color(0.5f, 0.46f, 0.3f)),
    };

    /// <summary>Colours of the far ground that stays under each decoration set while the floor shrinks.</summary>
    public static (Color a, Color b)[] farGroundColors = StandInFarGround();

    /// <summary>The far ground of decoration set i: a wide plane just under the floor that never shrinks.</summary>
    public static GameObject BuildFarGround(Transform? parent, int index)
    {
        // C#'s % keeps the sign of the index, so the length is added and the remainder taken
        // again. With three pairs, index -1 gives -1, then 2, then 2; index 3 gives 0, then 3,
        // then 0.
        var (a, b) = farGroundColors[((index % farGroundColors.Length) + farGroundColors.Length) % farGroundColors.Length];
        // A quiet checker: the far ground is backdrop, not play area.
        var b2 = Color.Lerp(a, b, 0.45f);
        // The colours go into the mesh, so the renderer's own colour stays white. The -0.08 keeps
        // the plane below the floor at height 0, so the two surfaces do not coincide.
        return Part("FarGround" + index, parent, Cached("far" + index, () => MeshKit.Tiles("FarGround", 320, 80, a, b2)), Color.White, new Vector3(0, -0.08f, 0));
    }

    /// <summary>Width of a floor that carries its own wall (fitted to the view), or 0 for a ground without one.</summary>
    public static float floorWidth;

    /// <summary>
    /// Returns the object it was given, which lets the delegates above stay single expressions.
    /// With a null parent the object is left where it was built.
    /// </summary>
    static GameObject Under(GameObject go, Transform? parent)
    {
        if (parent != null) go.transform.SetParent(parent);
        return go;
    }

    static readonly Dictionary<string, Mesh> _meshes = new();
    /// <summary>
    /// The factory runs only when the key is missing. The key must therefore name whatever changes
    /// the mesh, as "orb" + t does for the bonus colours; otherwise a second variant would get the
    /// first one's mesh.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
        return m;
    }

    /// <summary>
    /// Builds one drawn child. The position is local to the parent, so a part follows its root's
    /// movement and scale.
    /// </summary>
    static GameObject Part(string name, Transform? parent, Mesh mesh, Color color, Vector3 pos, bool unlit = false, bool transparent = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.unlit = unlit;
        r.transparent = transparent;
        return go;
    }

    static GameObject StandInFloor(Transform? parent)
    {
        var go = new GameObject("Ground", parent);
        Part("Tiles", go.transform, Cached("floor", () => MeshKit.Tiles("GroundTiles", 240, 60, new Color(0.47f, 0.7f, 0.33f), new Color(0.42f, 0.64f, 0.3f))), Color.White, Vector3.Zero);
        return go;
    }

    /// <summary>
    /// Walls stand just outside the rectangle. For r = (-5, 5, -8, 8), w is 10 and d is 16; WallN
    /// is 11 long with its centre at z 8.25. The meshes are not cached because their sizes depend
    /// on r.
    /// </summary>
    static GameObject StandInBorder(Transform? parent, Vector4 r)
    {
        var go = new GameObject("Border", parent);
        var stone = new Color(0.58f, 0.52f, 0.44f);
        // X and Y hold the minimum and maximum x, Z and W the minimum and maximum z.
        float w = r.Y - r.X, d = r.W - r.Z, cx = (r.X + r.Y) / 2, cz = (r.Z + r.W) / 2;
        // The extra 1 in length covers the 0.5 thickness of the west and east walls at both ends,
        // which closes the corners.
        Part("WallN", go.transform, MeshKit.Box("WallN", new Vector3(w + 1, 0.5f, 0.5f), stone), Color.White, new Vector3(cx, 0.25f, r.W + 0.25f));
        Part("WallS", go.transform, MeshKit.Box("WallS", new Vector3(w + 1, 0.5f, 0.5f), stone), Color.White, new Vector3(cx, 0.25f, r.Z - 0.25f));
        Part("WallW", go.transform, MeshKit.Box("WallW", new Vector3(0.5f, 0.5f, d), stone), Color.White, new Vector3(r.X - 0.25f, 0.25f, cz));
        Part("WallE", go.transform, MeshKit.Box("WallE", new Vector3(0.5f, 0.5f, d), stone), Color.White, new Vector3(r.Y + 0.25f, 0.25f, cz));
        return go;
    }

    /// <summary>
    /// Lines the two long sides with ten trees and scatters a few rocks near the middle. The same
    /// index and rectangle give the same layout.
    /// </summary>
    static GameObject StandInEnvironment(Transform? parent, int index, Vector4 r)
    {
        var go = new GameObject("Environment" + index, parent);
        var trunk = Cached("trunk", () => MeshKit.Cylinder("Trunk", 0.14f, 0.1f, 0.6f, 6, new Color(0.45f, 0.3f, 0.18f), new Color(0.4f, 0.27f, 0.16f)));
        // The shape depends on the index, so the index is part of the key. Values other than 1 and
        // 2 get the round crown.
        var crown = Cached("crown" + index, () => index switch
        {
            1 => MeshKit.Cylinder("Pine", 0.6f, 0f, 1.4f, 7, new Color(0.2f, 0.45f, 0.28f), Color.White),
            2 => MeshKit.Sphere("Bush", 0.55f, 4, 7, new Color(0.62f, 0.55f, 0.2f)),
            _ => MeshKit.Sphere("Crown", 0.6f, 4, 7, new Color(0.28f, 0.55f, 0.25f)),
        });
        var rock = Cached("rock", () => MeshKit.Sphere("Rock", 0.35f, 3, 6, new Color(0.55f, 0.55f, 0.58f)));
        // A fixed seed per set: 17, 48 and 79 for sets 0, 1 and 2. The order of the Range calls
        // below is part of the layout; adding or moving one shifts the later trees and rocks.
        var rng = new SeededRandom(17 + index * 31);
        for (int i = 0; i < 10; i++)
        {
            // The middle of slice i out of ten. For z from -8 to 8, tree 0 sits at -7.2 and tree 9
            // at 7.2, before the jitter of up to 0.4.
            float z = r.Z + (r.W - r.Z) * (i + 0.5f) / 10f;
            // Even trees stand 0.3 inside the minimum x edge, odd ones 0.3 inside the maximum x
            // edge.
            float x = (i & 1) == 0 ? r.X + 0.3f : r.Y - 0.3f;
            var tree = new GameObject("Tree" + i, go.transform);
            tree.transform.localPosition = new Vector3(x, 0, z + rng.Range(-0.4f, 0.4f));
            float s = rng.Range(0.8f, 1.2f);
            tree.transform.localScale = new Vector3(s, s, s);
            Part("Trunk", tree.transform, trunk, Color.White, Vector3.Zero);
            // The pine of set 1 is a tall cone and starts lower on the trunk than the round
            // crowns.
            Part("Crown", tree.transform, crown, Color.White, new Vector3(0, index == 1 ? 0.45f : 0.95f, 0));
            // Runs for i = 0, 3, 6 and 9, so there are four rocks. They hang on the set's root,
            // not on the tree, and so do not take the tree's random scale.
            if (i % 3 == 0) Part("Rock", go.transform, rock, Color.White, new Vector3((r.X + r.Y) / 2 + rng.Range(-3f, 3f), 0.1f, z));
        }
        return go;
    }

    /// <summary>
    /// Lifted by 0.02 so that it does not coincide with the ground. It needs the transparent flag
    /// because its black has an alpha of 0.3.
    /// </summary>
    static GameObject StandInShadow(Transform? parent)
        => Part("Shadow", parent, Cached("shadow", () => MeshKit.Ring("Shadow", 0, 0.55f, 14, new Color(0, 0, 0, 0.3f))), Color.White, new Vector3(0, 0.02f, 0), true, true);

    static GameObject StandInCoin(Transform? parent)
    {
        var go = new GameObject("Coin", parent);
        var coin = Part("Disc", go.transform, Cached("coin", () => MeshKit.Cylinder("Coin", 0.25f, 0.25f, 0.08f, 12, new Color(0.95f, 0.72f, 0.12f), new Color(1f, 0.85f, 0.3f))), Color.White, new Vector3(0, 0.35f, 0));
        // Stands the disc on its edge. FxSpin rewrites only the Y angle, so this tilt survives the
        // spinning.
        coin.transform.localEulerAngles = new Vector3(90, 0, 0);
        go.AddComponent<FxSpin>().target = coin.transform;
        return go;
    }

    static GameObject StandInMeat(Transform? parent)
    {
        var go = new GameObject("Meat", parent);
        Part("Meat", go.transform, Cached("meat", () => MeshKit.Sphere("Meat", 0.22f, 3, 6, new Color(0.78f, 0.28f, 0.22f))), Color.White, new Vector3(0, 0.2f, 0));
        Part("Bone", go.transform, Cached("bone", () => MeshKit.Box("Bone", new Vector3(0.5f, 0.08f, 0.08f), new Color(0.95f, 0.92f, 0.85f))), Color.White, new Vector3(0.1f, 0.2f, 0));
        return go;
    }

    static GameObject StandInBurst(Transform? parent)
    {
        var go = new GameObject("Burst", parent);
        var ring = Part("Ring", go.transform, Cached("burst", () => MeshKit.Ring("Burst", 0.3f, 0.5f, 16, new Color(1f, 0.95f, 0.7f, 0.9f))), Color.White, new Vector3(0, 0.05f, 0), true, true);
        // Plays once in 0.5 seconds from scale 0.4 to 2.2, then stays invisible until the object
        // is switched on again.
        go.AddComponent<FxPulse>().Set(ring.transform, 0.5f, 0.4f, 2.2f, false);
        return go;
    }

    /// <summary>
    /// Indexed by the numeric value of BonusType, so the order must follow that enum. Entry 0 also
    /// serves values outside the table.
    /// </summary>
    static readonly Color[] BonusColors =
    {
        Color.White, new(0.95f, 0.3f, 0.35f), new(1f, 0.75f, 0.15f), new(0.4f, 0.85f, 1f), new(1f, 0.45f, 0.1f), new(0.55f, 0.9f, 0.45f),
    };

    static GameObject StandInBonus(Transform? parent, BonusType type)
    {
        var go = new GameObject("Bonus" + type, parent);
        int t = (int)type;
        var color = BonusColors[t >= 0 && t < BonusColors.Length ? t : 0];
        var orb = Part("Orb", go.transform, Cached("orb" + t, () => MeshKit.Sphere("Orb", 0.35f, 5, 8, color)), Color.White, new Vector3(0, 0.6f, 0));
        var halo = Part("Halo", go.transform, Cached("halo" + t, () => MeshKit.Ring("Halo", 0.45f, 0.6f, 16, color.WithAlpha(0.6f))), Color.White, new Vector3(0, 0.04f, 0), true, true);
        // The halo loops, so FxPulse fades it only to 40 percent before it starts over.
        go.AddComponent<FxPulse>().Set(halo.transform, 0.9f, 0.9f, 1.25f, true);
        go.AddComponent<FxSpin>().target = orb.transform;
        return go;
    }

    static GameObject StandInShield(Transform? parent)
    {
        var go = new GameObject("FxShield", parent);
        Part("Bubble", go.transform, Cached("shield", () => MeshKit.Sphere("Shield", 0.9f, 6, 10, new Color(0.5f, 0.85f, 1f, 0.28f))), Color.White, new Vector3(0, 0.6f, 0), true, true);
        return go;
    }

    /// <summary>
    /// Common base of the level-up, healing, level-max and boom effects. The name is the mesh key
    /// and the colour is baked into that mesh, so one name must keep to one colour.
    /// </summary>
    static GameObject Ring(string name, Transform? parent, Color color, float from, float to, float time)
    {
        var go = new GameObject(name, parent);
        var ring = Part("Ring", go.transform, Cached("ring" + name, () => MeshKit.Ring(name, 0.7f, 0.9f, 20, color)), Color.White, new Vector3(0, 0.06f, 0), true, true);
        go.AddComponent<FxPulse>().Set(ring.transform, time, from, to, false);
        return go;
    }

    static GameObject StandInLevelUp(Transform? parent) => Ring("FxLevelUp", parent, new Color(1f, 0.9f, 0.35f, 0.85f), 0.3f, 1.6f, 0.7f);
    /// <summary>
    /// Runs from large to small, so the ring closes in instead of spreading.
    /// </summary>
    static GameObject StandInHealing(Transform? parent) => Ring("FxHealing", parent, new Color(0.5f, 1f, 0.55f, 0.85f), 1.4f, 0.4f, 0.7f);
    static GameObject StandInLevelMax(Transform? parent) => Ring("FxLevelMax", parent, new Color(1f, 0.55f, 0.15f, 0.85f), 0.4f, 2.2f, 0.8f);
    /// <summary>
    /// The ring starts with an outer radius of 0.9, so the end scale of 9 carries it to about 8.1
    /// units.
    /// </summary>
    static GameObject StandInBoom(Transform? parent) => Ring("FxBoom", parent, new Color(1f, 0.4f, 0.1f, 0.9f), 0.5f, 9f, 0.6f);
}

/// <summary>Turns a part about the vertical axis (coins, bonus orbs).</summary>
public sealed class FxSpin : Behaviour
{
    /// <summary>
    /// While this is null the component idles and keeps its angle.
    /// </summary>
    public Transform? target;
    public float degreesPerSecond = 180f;
    /// <summary>
    /// Starts at 0 and replaces the target's Y angle on the first update, so a Y rotation set
    /// beforehand is lost.
    /// </summary>
    float _angle;

    protected override void Update()
    {
        if (target == null) return;
        // Wrapping keeps the number small over a long run. From 350 degrees, a step of 0.1 seconds
        // adds 18, and 368 becomes 8.
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        var e = target.localEulerAngles;
        target.localEulerAngles = new Vector3(e.X, _angle, e.Z);
    }
}

/// <summary>Grows a part from one scale to another each time its object is switched on, looping or once.</summary>
public sealed class FxPulse : Behaviour
{
    /// <summary>
    /// Null until Set is called; OnEnable and Update then do nothing visible.
    /// </summary>
    Transform? _target;
    float _time = 0.5f, _from = 1f, _to = 2f, _t;
    bool _loop;
    MeshRenderer? _renderer;
    /// <summary>
    /// The renderer's colour as Set found it. Fading is computed from this value, not from the last
    /// frame's, so it does not accumulate.
    /// </summary>
    Color _color;

    /// <summary>
    /// Call it while the target still has its full colour, because that colour becomes the base of
    /// the fade. The duration is raised to at least 0.01 seconds so that Update never divides by
    /// zero. The new scale appears with the next Update or OnEnable.
    /// </summary>
    public void Set(Transform target, float time, float from, float to, bool loop)
    {
        _target = target; _time = MathF.Max(0.01f, time); _from = from; _to = to; _loop = loop;
        _renderer = target.gameObject.GetComponent<MeshRenderer>();
        if (_renderer != null) _color = _renderer.color;
    }

    /// <summary>
    /// Restarts from the beginning, so an object that is switched off and on again replays its
    /// effect. It can also run before Set, which Apply tolerates.
    /// </summary>
    protected override void OnEnable() { _t = 0; Apply(0); }

    protected override void Update()
    {
        if (_target == null) return;
        _t += Time.deltaTime;
        float k = _t / _time;
        if (k >= 1f)
        {
            // Keeps the overshoot, so the rhythm does not drift: with a period of 0.9, a time of
            // 0.95 continues at 0.05.
            if (_loop) { _t %= _time; k = _t / _time; }
            else { k = 1f; }
        }
        Apply(k);
    }

    void Apply(float k)
    {
        if (_target == null) return;
        // Linear from start to end. The boom ring, from 0.5 to 9, is at 4.75 halfway. Only X and Z
        // are scaled because the rings lie flat.
        float s = _from + (_to - _from) * k;
        _target.localScale = new Vector3(s, 1, s);
        // A single pulse ends at alpha 0; a looping one ends at 40 percent of the base alpha,
        // which softens the jump back to the start.
        if (_renderer != null) _renderer.color = _color.WithAlpha(_color.a * (1f - k * (_loop ? 0.6f : 1f)));
    }
}
