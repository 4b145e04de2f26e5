/*
 * Turns dimensions and colours into vertex-coloured triangle meshes for simple shapes. Each shape
 * method fills a fresh Builder, and Build hands its lists to a new Mesh, so calls share no state
 * and a repeated call makes another mesh. Faces don't share vertices, which lets neighbours differ
 * in colour and normal. Corners are listed counter-clockwise as seen from outside, or from above
 * for the flat shapes, and the computed normals rely on that order to point outwards.
 */
using System.Numerics;
using Tarsiel.Engine;

namespace Tarsiel.Game.Run;

/// <summary>Small low-poly meshes built in code for the arena's stand-in art.</summary>
public static class MeshKit
{
    sealed class Builder
    {
        /// <summary>
        /// v, n and c run in step, one entry per vertex, while i holds three indices per triangle.
        /// Code that adds a vertex directly must add its normal and colour too.
        /// </summary>
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Color> c = new();
        public readonly List<ushort> i = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col)
        {
            // One normal, from the two edges leaving a, serves all four corners, so the quad is
            // shaded flat. If b or d coincides with a, the cross product is zero and normalizing
            // it gives NaN.
            var nor = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(cc); v.Add(d);
            for (int k = 0; k < 4; k++) { n.Add(nor); c.Add(col); }
            // The quad splits along the diagonal a to cc. Indices are 16-bit: 16384 quads use
            // 65536 vertices and just fit, and beyond that an unchecked cast wraps round to
            // earlier vertices.
            i.Add((ushort)s); i.Add((ushort)(s + 1)); i.Add((ushort)(s + 2));
            i.Add((ushort)s); i.Add((ushort)(s + 2)); i.Add((ushort)(s + 3));
        }

        public Mesh Build(string name) => new(name, v.ToArray(), n.ToArray(), i.ToArray(), c.ToArray());
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(string name, Vector3 size, Color color)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Maps corner signs to positions: with size (2, 4, 6), P(-1, 1, 1) is (-1, 2, 3).
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);          // top
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color.Scaled(0.6f)); // bottom
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color.Scaled(0.85f));    // +z
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color.Scaled(0.85f)); // -z
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color.Scaled(0.75f));    // +x
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color.Scaled(0.75f)); // -x
        return b.Build(name);
    }

    /// <summary>An upright cylinder (or cone with topRadius 0) standing on y = 0.</summary>
    public static Mesh Cylinder(string name, float radius, float topRadius, float height, int segments, Color side, Color top)
    {
        var b = new Builder();
        for (int s = 0; s < segments; s++)
        {
            // In the last segment a1 is a full turn, which closes the shape onto its first edge.
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = d0 * radius; var b1 = d1 * radius;
            var t0 = d0 * topRadius + new Vector3(0, height, 0); var t1 = d1 * topRadius + new Vector3(0, height, 0);
            if (topRadius > 0) b.Quad(b1, b0, t0, t1, side);
            else
            {
                // At a cone's tip t0 and t1 coincide, so one triangle replaces the quad, whose
                // second half would have no area.
                int st = b.v.Count;
                var nor = Vector3.Normalize(Vector3.Cross(b0 - b1, t0 - b1));
                b.v.Add(b1); b.v.Add(b0); b.v.Add(t0);
                for (int k = 0; k < 3; k++) { b.n.Add(nor); b.c.Add(side); }
                b.i.Add((ushort)st); b.i.Add((ushort)(st + 1)); b.i.Add((ushort)(st + 2));
            }
            if (topRadius > 0)
            {
                // The cap is a fan of wedges with vertices of their own, because its normal points
                // up while the side's points outwards. Nothing closes the bottom, so the shape is
                // open from below.
                int st = b.v.Count;
                var cTop = new Vector3(0, height, 0);
                b.v.Add(cTop); b.v.Add(t1); b.v.Add(t0);
                for (int k = 0; k < 3; k++) { b.n.Add(Vector3.UnitY); b.c.Add(top); }
                b.i.Add((ushort)st); b.i.Add((ushort)(st + 1)); b.i.Add((ushort)(st + 2));
            }
        }
        return b.Build(name);
    }

    /// <summary>A low-poly sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings, int segments, Color color)
    {
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            // Latitude climbs from the bottom pole to the top one: with 4 rings the first band
            // spans -90 to -45 degrees. In the bands touching a pole, two corners of each patch
            // meet and one of its triangles collapses.
            float p0 = MathF.PI * r / rings - MathF.PI / 2, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float p, float a) => new(MathF.Cos(p) * MathF.Cos(a) * radius, MathF.Sin(p) * radius, MathF.Cos(p) * MathF.Sin(a) * radius);
                var v00 = P(p0, a0); var v01 = P(p0, a1); var v11 = P(p1, a1); var v10 = P(p1, a0);
                int st = b.v.Count;
                b.v.Add(v00); b.v.Add(v10); b.v.Add(v11); b.v.Add(v01);
                // About the origin a normalized position is also the surface normal, so patches
                // agree where they touch and the shading is smooth although vertices are separate.
                // This needs a non-zero radius.
                foreach (var q in new[] { v00, v10, v11, v01 }) { b.n.Add(Vector3.Normalize(q)); b.c.Add(color); }
                b.i.Add((ushort)st); b.i.Add((ushort)(st + 1)); b.i.Add((ushort)(st + 2));
                b.i.Add((ushort)st); b.i.Add((ushort)(st + 2)); b.i.Add((ushort)(st + 3));
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat ring (or disc with inner 0) on the floor plane, facing up.</summary>
    public static Mesh Ring(string name, float inner, float outer, int segments, Color color)
    {
        var b = new Builder();
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // With inner 0 the first two corners coincide and Quad's normal is NaN; the loop
            // below, which overwrites the normals, is what makes a disc usable.
            b.Quad(d0 * inner, d1 * inner, d1 * outer, d0 * outer, color);
        }
        // Faces up whatever the winding above produced.
        for (int k = 0; k < b.n.Count; k++) b.n[k] = Vector3.UnitY;
        return b.Build(name);
    }

    /// <summary>A square floor of tiles in two alternating colours, centred on the origin.</summary>
    public static Mesh Tiles(string name, float size, int tiles, Color a, Color bColor)
    {
        var b = new Builder();
        // Size 10 with 4 tiles gives t = 2.5 and o = -5, so tiles start at -5, -2.5, 0 and 2.5 and
        // the last ends at 5.
        float t = size / tiles, o = -size / 2;
        for (int x = 0; x < tiles; x++)
            for (int z = 0; z < tiles; z++)
            {
                var col = ((x + z) & 1) == 0 ? a : bColor;
                float x0 = o + x * t, z0 = o + z * t;
                b.Quad(new(x0, 0, z0 + t), new(x0 + t, 0, z0 + t), new(x0 + t, 0, z0), new(x0, 0, z0), col);
            }
        return b.Build(name);
    }
}
