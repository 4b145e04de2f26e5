using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Screens.Showcase;

/// <summary>
/// The showcase's looks, in figure units (a figure is 1.6 long): a round golden pedestal with a soft glow
/// at its foot, a sunburst of warm rays behind the figure, and the death effect.
/// </summary>
static class ShowcaseArt
{
    static Mesh? _pedestal, _glow, _rays, _star, _chunk, _puff;

    public const float PedestalRadius = 0.86f;

    static MeshRenderer Renderer(GameObject go, Mesh mesh, Color color, bool unlit = false, bool transparent = false, int order = 0)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.color = color; mr.unlit = unlit; mr.transparent = transparent; mr.renderOrder = order;
        return mr;
    }

    static Mesh PedestalMesh()
    {
        var b = new MeshBuilder();
        // A stepped drum: dark base, golden band, cream top with a lighter inset.
        b.color = Color.Hex("#8A4E1E");
        b.Cylinder(new Vector3(0, -0.34f, 0), new Vector3(0, -0.2f, 0), PedestalRadius * 1.08f, PedestalRadius * 1.06f, 28);
        b.color = Color.Hex("#F2A93B");
        b.Cylinder(new Vector3(0, -0.2f, 0), new Vector3(0, -0.03f, 0), PedestalRadius, PedestalRadius, 28);
        b.Disc(new Vector3(0, -0.025f, 0), PedestalRadius, 28, Color.Hex("#FFE7A8"), Color.Hex("#FFD36B"), 2);
        b.Ring(new Vector3(0, -0.02f, 0), PedestalRadius * 0.78f, PedestalRadius * 0.84f, 28, Color.Hex("#F5B94A"), Color.Hex("#F5B94A"));
        return b.ToMesh("showcase/pedestal");
    }

    static Mesh GlowMesh() =>
        new MeshBuilder().Disc(Vector3.Zero, 1.45f, 32, new Color(1f, 0.93f, 0.55f, 0.55f), new Color(1f, 0.85f, 0.4f, 0f), 3).ToMesh("showcase/glow");

    /// <summary>Rays in the XY plane facing +Z, bright at the centre and fading out at their tips.</summary>
    static Mesh RaysMesh()
    {
        var b = new MeshBuilder();
        const int n = 14;
        const float length = 2.4f;
        var inner = new Color(1f, 0.96f, 0.7f, 0.5f);
        var outer = new Color(1f, 0.82f, 0.35f, 0f);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * (i - 0.22f) / n, a1 = MathF.Tau * (i + 0.22f) / n;
            b.color = inner;
            int c = b.Vertex(Vector3.Zero, Vector3.UnitZ);
            b.color = outer;
            int p0 = b.Vertex(new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * length, Vector3.UnitZ);
            int p1 = b.Vertex(new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * length, Vector3.UnitZ);
            b.Triangle(c, p0, p1);
        }
        return b.ToMesh("showcase/rays");
    }

    /// <summary>The stage under the figure; the sunburst is answered so the showcase can turn it to the camera.</summary>
    public static GameObject BuildStage(Transform parent, out Transform rays)
    {
        var stage = new GameObject("Stage", parent);
        var burst = new GameObject("Rays", stage.transform);
        Renderer(burst, _rays ??= RaysMesh(), Color.White, unlit: true, transparent: true, order: -2);
        rays = burst.transform;
        var glow = new GameObject("Glow", stage.transform);
        glow.transform.localPosition = new Vector3(0, -0.36f, 0);
        Renderer(glow, _glow ??= GlowMesh(), Color.White, unlit: true, transparent: true, order: -1);
        var pedestal = new GameObject("Pedestal", stage.transform);
        Renderer(pedestal, _pedestal ??= PedestalMesh(), Color.White);
        return stage;
    }

    static Mesh StarMesh() => new MeshBuilder().Star(Vector3.Zero, 0.14f, 0.45f, 5, 0.06f).ToMesh("showcase/star");
    static Mesh ChunkMesh() => new MeshBuilder().RoundedBox(Vector3.Zero, new Vector3(0.16f), 0.04f).ToMesh("showcase/chunk");

    static Mesh PuffMesh()
    {
        var b = new MeshBuilder();
        b.Sphere(new Vector3(0, 0.25f, 0), 0.3f, 8, 5);
        b.Sphere(new Vector3(0.3f, 0.18f, 0.08f), 0.22f, 7, 4);
        b.Sphere(new Vector3(-0.3f, 0.18f, -0.05f), 0.24f, 7, 4);
        return b.ToMesh("showcase/puff");
    }

    static readonly Color[] ChunkColors =
    {
        Color.Hex("#FFE45C"), Color.Hex("#FFFFFF"), Color.Hex("#FF9F1C"), Color.Hex("#FF5D73"),
        Color.Hex("#FFE45C"), Color.Hex("#7AE582"), Color.Hex("#FFFFFF"), Color.Hex("#4CC9F0"),
    };

    /// <summary>A burst of stars and chunks with a puff of dust, then three dizzy stars circling over the figure.</summary>
    public static GameObject BuildDeathFx(Transform parent)
    {
        var go = new GameObject("FxDead", parent);
        var fx = go.AddComponent<ShowcaseDeathFx>();
        int n = ChunkColors.Length;
        fx.chunks = new Transform[n];
        fx.chunkRenderers = new MeshRenderer[n];
        for (int i = 0; i < n; i++)
        {
            var c = new GameObject("Chunk" + i, go.transform);
            fx.chunks[i] = c.transform;
            fx.chunkRenderers[i] = Renderer(c, i % 2 == 0 ? (_star ??= StarMesh()) : (_chunk ??= ChunkMesh()), ChunkColors[i], unlit: i % 2 == 0);
        }
        var puff = new GameObject("Puff", go.transform);
        fx.puff = puff.transform;
        fx.puffRenderer = Renderer(puff, _puff ??= PuffMesh(), new Color(1f, 0.97f, 0.9f, 0.6f), transparent: true, order: 1);
        fx.dizzy = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var s = new GameObject("Dizzy" + i, go.transform);
            fx.dizzy[i] = s.transform;
            Renderer(s, _star ??= StarMesh(), i == 1 ? Color.Hex("#FFFFFF") : Color.Hex("#FFE45C"), unlit: true);
        }
        return go;
    }
}

/// <summary>
/// The showcase's death effect on real time (it plays over a paused game): chunks fly apart from the
/// fallen figure while a puff swells and fades, then dizzy stars circle above it until it is switched off.
/// </summary>
sealed class ShowcaseDeathFx : Behaviour
{
    public Transform[] chunks = Array.Empty<Transform>();
    public MeshRenderer[] chunkRenderers = Array.Empty<MeshRenderer>();
    public Transform? puff;
    public MeshRenderer? puffRenderer;
    public Transform[] dizzy = Array.Empty<Transform>();
    public float burstTime = 0.8f;
    /// <summary>Where the burst and the dizzy stars are centred (figure units).</summary>
    public Vector3 centre = new(0.15f, 0.35f, 0.1f);
    float _t;
    Vector3[] _velocity = Array.Empty<Vector3>();

    protected override void OnEnable()
    {
        _t = 0;
        if (_velocity.Length != chunks.Length) _velocity = new Vector3[chunks.Length];
        for (int i = 0; i < chunks.Length; i++)
        {
            float a = MathF.Tau * (i + 0.35f * MathF.Sin(i * 2.3f)) / Math.Max(1, chunks.Length);
            float up = 1.3f + 0.25f * ((i * 7) % 3);
            _velocity[i] = new Vector3(MathF.Cos(a) * 1.1f, up, MathF.Sin(a) * 0.8f) * 2.2f;
        }
        Apply();
    }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        float bt = MathF.Min(_t, burstTime);
        float f = bt / burstTime;
        for (int i = 0; i < chunks.Length; i++)
        {
            var v = _velocity[i];
            var p = centre + new Vector3(v.X * bt, v.Y * bt - 4.5f * bt * bt, v.Z * bt);
            chunks[i].localPosition = p;
            chunks[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.6f + i * 0.1f, 0.3f)), bt * 10f);
            float s = f < 0.55f ? 1f : 1f - (f - 0.55f) / 0.45f;
            chunks[i].localScale = new Vector3(MathF.Max(0f, s));
            chunkRenderers[i].enabled = f < 1f;
        }
        if (puff != null && puffRenderer != null)
        {
            float g = 1f - (1f - f) * (1f - f);
            puff.localPosition = new Vector3(0, -0.02f, 0);
            puff.localScale = new Vector3(0.8f + 1.2f * g, 0.5f + 0.6f * g, 0.8f + 1.2f * g);
            puffRenderer.color = puffRenderer.color.WithAlpha(0.6f * (1f - f));
            puffRenderer.enabled = f < 1f;
        }
        // Dizzy stars fade in as the burst ends and circle above the fallen head.
        float d = Math.Clamp((_t - burstTime * 0.6f) / 0.3f, 0f, 1f);
        for (int i = 0; i < dizzy.Length; i++)
        {
            float a = _t * 3.2f + MathF.Tau * i / dizzy.Length;
            dizzy[i].localPosition = new Vector3(0.52f + MathF.Cos(a) * 0.26f, 0.5f + 0.04f * MathF.Sin(a * 2f), 0.12f + MathF.Sin(a) * 0.18f);
            dizzy[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _t * 4f);
            dizzy[i].localScale = new Vector3(0.75f * d);
        }
    }
}
