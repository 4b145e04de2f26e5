using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Demo;

/// <summary>
/// The demo's shapes on top of the engine's <see cref="MeshBuilder"/>: shaded boxes, faceted prisms and cones,
/// lumpy blobs and oval discs, all flat-shaded for the low-poly look.
/// </summary>
internal static class DemoShapes
{
    /// <summary>A box whose top takes its own colour and whose sides shade down to the bottom colour.</summary>
    public static MeshBuilder ShadedBox(this MeshBuilder b, Vector3 center, Vector3 size, Color side, Color? top = null, Color? bottom = null)
    {
        var t = top ?? side;
        var low = bottom ?? side;
        float y0 = center.Y - size.Y * 0.5f;
        b.color = Color.White;
        b.paint = (p, n) => n.Y > 0.5f ? t : n.Y < -0.5f ? low : Color.Lerp(low, side, Math.Clamp((p.Y - y0) / size.Y, 0f, 1f));
        b.Box(center, size);
        b.paint = null;
        return b;
    }

    /// <summary>A faceted prism standing on its base centre; a top radius of 0 makes a cone. Twist turns it about its axis.</summary>
    public static MeshBuilder Prism(this MeshBuilder b, Vector3 baseCenter, float radius, float topRadius, float height, int sides, Color color, float twist = 0)
    {
        b.color = color;
        int mark = b.Mark();
        using (b.Push(Matrix4x4.CreateRotationY(-twist) * Matrix4x4.CreateTranslation(baseCenter)))
            b.Cylinder(Vector3.Zero, new Vector3(0, height, 0), radius, topRadius, sides);
        return b.Flatten(mark);
    }

    /// <summary>A lumpy low-poly ball (rocks, bushes) of the given half extents.</summary>
    public static MeshBuilder Blob(this MeshBuilder b, Vector3 center, Vector3 radius, int seed, Color color, float lumpiness = 0.18f)
    {
        b.color = color;
        return b.Rock(center, radius * 2f, seed, detail: 1, roughness: lumpiness);
    }

    /// <summary>A flat oval facing up (blob shadows).</summary>
    public static MeshBuilder Oval(this MeshBuilder b, Vector3 center, float radiusX, float radiusZ, int sides, Color color)
    {
        using (b.Push(Matrix4x4.CreateScale(radiusX, 1f, radiusZ) * Matrix4x4.CreateTranslation(center)))
            b.Disc(Vector3.Zero, 1f, sides, color, color);
        return b;
    }

    /// <summary>A flat quad in one colour, corners counter-clockwise seen from its front.</summary>
    public static MeshBuilder FlatQuad(this MeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Color color)
    {
        b.color = color;
        Span<Vector3> q = stackalloc Vector3[4];
        q[0] = a; q[1] = c1; q[2] = c2; q[3] = d;
        b.Polygon(q);
        return b;
    }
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
