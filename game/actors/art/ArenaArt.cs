using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.State;
using ContentModels = Tarsiel.Game.Content.Models;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The arena's looks, as builders the scene calls: the floor and its wall, the decorations, the shadows, the
/// pickups and the effects, from the authored models of the content registry. A builder is a field so that a
/// tool or a test can put its own in.
/// </summary>
public static class ArenaArt
{
    /// <summary>The ground under the arena, centred on the origin; it is scaled down as the player grows.</summary>
    public static Func<Transform?, GameObject> buildFloor { get; private set; } = ContentFloor;
    /// <summary>The wall that belongs to the floor, in the floor's fitted frame; it never shrinks.</summary>
    public static Func<Transform?, GameObject> buildWall { get; private set; } = static p => Under(ContentModels.ArenaModels.BuildWall(), p);
    /// <summary>Anything around the visible arena (min x, max x, min z, max z) beyond the floor's own wall: nothing.</summary>
    public static Func<Transform?, Vector4, GameObject> buildBorder { get; private set; } = static (p, _) => new GameObject("Border", p);
    /// <summary>Number of alternative decorations.</summary>
    public static int environmentCount { get; private set; } = ContentModels.ArenaModels.EnvironmentCount;
    /// <summary>Decoration set i, framing the floor from outside its wall in the same fitted frame.</summary>
    public static Func<Transform?, int, Vector4, GameObject> buildEnvironment { get; private set; } = static (p, i, _) => Under(ContentModels.ArenaModels.BuildEnvironment(i), p);
    /// <summary>The blob shadow under a dinosaur.</summary>
    public static Func<Transform?, GameObject> buildShadow { get; private set; } = static p => Under(ContentModels.ArenaModels.BuildShadow(), p);
    public static Func<Transform?, GameObject> buildCoin { get; private set; } = static p => Under(ContentModels.EffectModels.BuildCoin(), p);
    public static Func<Transform?, GameObject> buildMeat { get; private set; } = static p => Under(ContentModels.EffectModels.BuildMeat(), p);
    public static Func<Transform?, GameObject> buildBurst { get; private set; } = static p => Under(ContentModels.EffectModels.BuildBurst(), p);
    public static Func<Transform?, BonusType, GameObject> buildBonus { get; private set; } = BonusOrb;
    public static Func<Transform?, GameObject> buildShield { get; private set; } = static p => Under(ContentModels.EffectModels.BuildShield(), p);
    public static Func<Transform?, GameObject> buildLevelUp { get; private set; } = static p => Under(ContentModels.EffectModels.BuildLevelUpRing(), p);
    public static Func<Transform?, GameObject> buildHealing { get; private set; } = HealingRing;
    public static Func<Transform?, GameObject> buildLevelMax { get; private set; } = LevelMaxRing;
    public static Func<Transform?, GameObject> buildBoom { get; private set; } = BoomRing;

    /// <summary>
    /// The authored ground: a holder that the run scales, with the textured grass quad under it kept at the wall's
    /// size by <see cref="GroundTiling"/>.
    /// </summary>
    static GameObject ContentFloor(Transform? parent)
    {
        var go = new GameObject("Ground", parent);
        var quad = ContentModels.ArenaModels.BuildGround();
        quad.name = "GroundQuad";
        quad.transform.SetParent(go.transform);
        var tiling = go.AddComponent<GroundTiling>();
        tiling.quad = quad.transform;
        tiling.quadRenderer = quad.GetComponent<MeshRenderer>();
        if (tiling.quadRenderer != null) tiling.baseUvScale = tiling.quadRenderer.uvScale;
        return go;
    }

    /// <summary>Colours of the far ground that stays under each decoration set while the floor shrinks.</summary>
    public static (Color a, Color b)[] farGroundColors { get; private set; } =
    {
        (Color.Hex("#3F7533"), Color.Hex("#34652B")),
        (Color.Hex("#E7C98A"), Color.Hex("#D9B271")),
        (Color.Hex("#4A3F3F"), Color.Hex("#3A3133")),
    };

    /// <summary>The far ground of decoration set i: a wide plane just under the floor that never shrinks.</summary>
    public static GameObject BuildFarGround(Transform? parent, int index)
    {
        var (a, b) = farGroundColors[((index % farGroundColors.Length) + farGroundColors.Length) % farGroundColors.Length];
        // A quiet checker of 4-unit cells: the far ground is backdrop, not play area. 64 units across is twice what
        // the arena camera can show.
        var b2 = Color.Lerp(a, b, 0.45f);
        return Part("FarGround" + index, parent, Cached("far" + index, () => FarGroundMesh(a, b2)), Color.White, new Vector3(0, -0.08f, 0));
    }

    // Only drawn: the window keeps it on the GPU alone.
    static Mesh FarGroundMesh(Color a, Color b)
    {
        var mesh = new MeshBuilder().PlaneGrid(Vector3.Zero, 64, 64, 16, 16, (x, z) => ((x + z) & 1) == 0 ? a : b).ToMesh("FarGround");
        mesh.releaseAfterUpload = true;
        return mesh;
    }

    /// <summary>Width of a floor that carries its own wall (fitted to the view), or 0 for a ground without one.</summary>
    public static float floorWidth { get; private set; } = ContentModels.ArenaModels.FloorWidth;

    static GameObject Under(GameObject go, Transform? parent)
    {
        if (parent != null) go.transform.SetParent(parent);
        return go;
    }

    static readonly Dictionary<string, Mesh> _meshes = new();
    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
        return m;
    }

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

    static readonly Color[] BonusColors =
    {
        Color.White, new(0.95f, 0.3f, 0.35f), new(1f, 0.75f, 0.15f), new(0.4f, 0.85f, 1f), new(1f, 0.45f, 0.1f), new(0.55f, 0.9f, 0.45f),
    };

    /// <summary>A bonus pickup: a spinning orb in the bonus's colour over a pulsing halo.</summary>
    static GameObject BonusOrb(Transform? parent, BonusType type)
    {
        var go = new GameObject("Bonus" + type, parent);
        int t = (int)type;
        var color = BonusColors[t >= 0 && t < BonusColors.Length ? t : 0];
        var orb = Part("Orb", go.transform, Cached("orb" + t, () => new MeshBuilder { color = color }.Sphere(Vector3.Zero, 0.35f, 8, 5).ToMesh("Orb")), Color.White, new Vector3(0, 0.6f, 0));
        var halo = Part("Halo", go.transform, Cached("halo" + t, () => new MeshBuilder().Ring(Vector3.Zero, 0.45f, 0.6f, 16, color.WithAlpha(0.6f), color.WithAlpha(0.6f)).ToMesh("Halo")), Color.White, new Vector3(0, 0.04f, 0), true, true);
        go.AddComponent<FxPulse>().Set(halo.transform, 0.9f, 0.9f, 1.25f, true);
        go.AddComponent<FxSpin>().target = orb.transform;
        return go;
    }

    static GameObject Ring(string name, Transform? parent, Color color, float from, float to, float time)
    {
        var go = new GameObject(name, parent);
        var ring = Part("Ring", go.transform, Cached("ring" + name, () => new MeshBuilder().Ring(Vector3.Zero, 0.7f, 0.9f, 20, color, color).ToMesh(name)), Color.White, new Vector3(0, 0.06f, 0), true, true);
        go.AddComponent<FxPulse>().Set(ring.transform, time, from, to, false);
        return go;
    }

    static GameObject HealingRing(Transform? parent) => Ring("FxHealing", parent, new Color(0.5f, 1f, 0.55f, 0.85f), 1.4f, 0.4f, 0.7f);
    static GameObject LevelMaxRing(Transform? parent) => Ring("FxLevelMax", parent, new Color(1f, 0.55f, 0.15f, 0.85f), 0.4f, 2.2f, 0.8f);
    static GameObject BoomRing(Transform? parent) => Ring("FxBoom", parent, new Color(1f, 0.4f, 0.1f, 0.9f), 0.5f, 9f, 0.6f);
}

/// <summary>Turns a part about the vertical axis (coins, bonus orbs).</summary>
public sealed class FxSpin : Behaviour
{
    public Transform? target;
    public float degreesPerSecond = 180f;
    float _angle;

    protected override void Update()
    {
        if (target == null) return;
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        var e = target.localEulerAngles;
        target.localEulerAngles = new Vector3(e.X, _angle, e.Z);
    }
}

/// <summary>Grows a part from one scale to another each time its object is switched on, looping or once.</summary>
public sealed class FxPulse : Behaviour
{
    Transform? _target;
    float _time = 0.5f, _from = 1f, _to = 2f, _t;
    bool _loop;
    MeshRenderer? _renderer;
    Color _color;

    public void Set(Transform target, float time, float from, float to, bool loop)
    {
        _target = target; _time = MathF.Max(0.01f, time); _from = from; _to = to; _loop = loop;
        _renderer = target.gameObject.GetComponent<MeshRenderer>();
        if (_renderer != null) _color = _renderer.color;
    }

    protected override void OnEnable() { _t = 0; Apply(0); }

    protected override void Update()
    {
        if (_target == null) return;
        _t += Time.deltaTime;
        float k = _t / _time;
        if (k >= 1f)
        {
            if (_loop) { _t %= _time; k = _t / _time; }
            else { k = 1f; }
        }
        Apply(k);
    }

    void Apply(float k)
    {
        if (_target == null) return;
        float s = _from + (_to - _from) * k;
        _target.localScale = new Vector3(s, 1, s);
        if (_renderer != null) _renderer.color = _color.WithAlpha(_color.a * (1f - k * (_loop ? 0.6f : 1f)));
    }
}
