using System.Numerics;
using Tarsiel.Engine;

namespace Tarsiel.Game.Demo;

/// <summary>Builds flat-shaded low-poly meshes from boxes, prisms and blobs.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<ushort> _i = new();

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, color);

    /// <summary>A flat quad; the first two corners take colour a, the last two colour b (a vertical shade).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) _n.Add(n);
        _c.Add(ca); _c.Add(ca); _c.Add(cb); _c.Add(cb);
        _i.Add((ushort)s); _i.Add((ushort)(s + 1)); _i.Add((ushort)(s + 2));
        _i.Add((ushort)s); _i.Add((ushort)(s + 2)); _i.Add((ushort)(s + 3));
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(n); _c.Add(color); }
        _i.Add((ushort)s); _i.Add((ushort)(s + 1)); _i.Add((ushort)(s + 2));
    }

    /// <summary>An axis-aligned box; the top face may take its own colour and the sides shade to the bottom colour.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null, Color? bottom = null)
    {
        var h = size * 0.5f;
        var t = top ?? color;
        var b = bottom ?? color;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), t);               // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), b);           // bottom
        Quad(P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), color, b);        // front (+z)
        Quad(P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), color, b);    // back
        Quad(P(1, 1, 1), P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), color, b);        // right
        Quad(P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), color, b);    // left
    }

    /// <summary>A prism or cone standing on its base centre (topRadius 0 makes a cone).</summary>
    public void Prism(Vector3 baseCenter, float radius, float topRadius, float height, int sides, Color color, Color? top = null, float twist = 0)
    {
        for (int k = 0; k < sides; k++)
        {
            float a0 = twist + k * MathF.Tau / sides, a1 = twist + (k + 1) * MathF.Tau / sides;
            var b0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var b1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var t0 = baseCenter + new Vector3(MathF.Cos(a0) * topRadius, height, MathF.Sin(a0) * topRadius);
            var t1 = baseCenter + new Vector3(MathF.Cos(a1) * topRadius, height, MathF.Sin(a1) * topRadius);
            if (topRadius <= 0.0001f) Triangle(b1, b0, t0, color);
            else Quad(t1, t0, b0, b1, color);
            if (topRadius > 0.0001f) Triangle(baseCenter + new Vector3(0, height, 0), t1, t0, top ?? color);
        }
    }

    /// <summary>A lumpy low-poly ball (rocks, bushes): an octahedron subdivided once and pushed about by a seed.</summary>
    public void Blob(Vector3 center, Vector3 radius, int seed, Color color, float lumpiness = 0.18f)
    {
        var rng = new Random(seed);
        Vector3[] o = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[] faces = { 2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1 };
        var cache = new Dictionary<Vector3, Vector3>();
        Vector3 Push(Vector3 unit)
        {
            var key = Vector3.Normalize(unit);
            if (!cache.TryGetValue(key, out var p))
            {
                float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * lumpiness;
                p = center + key * radius * k;
                cache[key] = p;
            }
            return p;
        }
        for (int f = 0; f < faces.Length; f += 3)
        {
            var a = o[faces[f]]; var b = o[faces[f + 1]]; var c = o[faces[f + 2]];
            var ab = a + b; var bc = b + c; var ca = c + a;
            Triangle(Push(a), Push(ab), Push(ca), color);
            Triangle(Push(ab), Push(b), Push(bc), color);
            Triangle(Push(ca), Push(bc), Push(c), color);
            Triangle(Push(ab), Push(bc), Push(ca), color);
        }
    }

    /// <summary>A flat disc facing up (blob shadows, rings).</summary>
    public void Disc(Vector3 center, float radiusX, float radiusZ, int sides, Color color)
    {
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            Triangle(center, center + new Vector3(MathF.Cos(a1) * radiusX, 0, MathF.Sin(a1) * radiusZ),
                     center + new Vector3(MathF.Cos(a0) * radiusX, 0, MathF.Sin(a0) * radiusZ), color);
        }
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray(), _c.ToArray());
}

/// <summary>Pictures drawn in code: each pixel's coverage comes from a distance to the shape, so edges are smooth.</summary>
internal static class DemoArt
{
    static float Smooth(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static void Blend(Sprite s, int x, int y, Color c, float coverage)
    {
        if (coverage <= 0) return;
        var d = s.GetPixel(x, y);
        float a = c.a * coverage;
        float outA = a + d.a * (1 - a);
        if (outA <= 0) return;
        var o = new Color((c.r * a + d.r * d.a * (1 - a)) / outA, (c.g * a + d.g * d.a * (1 - a)) / outA,
                          (c.b * a + d.b * d.a * (1 - a)) / outA, outA);
        s.SetPixel(x, y, o);
    }

    /// <summary>A gold coin with a rim, an inner ring and a shine.</summary>
    public static Sprite Coin()
    {
        const int n = 128;
        var s = new Sprite("Demo/coin", n, n);
        var rim = Color.Hex("#C47F0E"); var face = Color.Hex("#FFC83D"); var ring = Color.Hex("#E9A21A"); var shine = new Color(1, 1, 0.92f, 0.85f);
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            Blend(s, x, y, rim, Smooth(d - 62));
            Blend(s, x, y, face, Smooth(d - 53));
            float ringD = MathF.Abs(d - 40) - 3.5f;
            Blend(s, x, y, ring, Smooth(ringD));
            // Shine: a soft crescent towards the top-left.
            float sx = x - (c - 16), sy = y - (c - 18);
            float sd = MathF.Sqrt(sx * sx + sy * sy);
            if (d < 50) Blend(s, x, y, shine, Smooth(MathF.Abs(sd - 30) - 4) * Math.Clamp((-(x - c) - (y - c)) / 60f, 0, 1));
        }
        return s;
    }

    /// <summary>A ribbon plate for headings, shaded top to bottom, with a border kept when stretched.</summary>
    public static Sprite Ribbon()
    {
        const int w = 128, h = 112;
        var s = new Sprite("Demo/ribbon", w, h) { border = 48 };
        var edge = Color.Hex("#B4451B");
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float t = y / (float)(h - 1);
            var body = Color.Lerp(Color.Hex("#FFB65C"), Color.Hex("#FF7B3A"), t);
            float outer = RoundedBox(x, y, (w - 1) * 0.5f, (h - 1) * 0.5f, w * 0.5f - 1, h * 0.5f - 1, 44);
            Blend(s, x, y, edge, Smooth(outer));
            Blend(s, x, y, body, Smooth(outer + 6));
            // A light line under the top edge.
            float gloss = MathF.Abs(y - 14f) - 2.5f;
            if (outer < -12) Blend(s, x, y, new Color(1, 1, 1, 0.35f), Smooth(gloss));
        }
        return s;
    }
}

/// <summary>Short sound effects synthesised at start-up.</summary>
internal static class DemoSounds
{
    const int Rate = 44100;

    /// <summary>A short wooden click: a falling sine blip over a tiny noise transient.</summary>
    public static AudioClip Click() => Blip("Sounds/sfx_click", 0.09f, 1250f, 620f, 0.5f, 7);

    /// <summary>A rising pop for a popup opening.</summary>
    public static AudioClip Pop() => Blip("Sounds/sfx_pop", 0.16f, 420f, 980f, 0.45f, 11);

    static AudioClip Blip(string name, float seconds, float f0, float f1, float gain, int seed)
    {
        int n = (int)(seconds * Rate);
        var samples = new float[n];
        var rng = new Random(seed);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = f0 + (f1 - f0) * (1 - MathF.Pow(1 - t, 2));
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, i / (Rate * 0.002f)) * MathF.Pow(1 - t, 2.2f);
            float noise = ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-i / (Rate * 0.004f)) * 0.35f;
            samples[i] = (float)(Math.Sin(phase) * env + noise) * gain;
        }
        return new AudioClip(name, Rate, samples);
    }
}
