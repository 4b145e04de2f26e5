using System.Numerics;

namespace Mox.Engine;

/// <summary>
/// Builds small low-poly meshes in code: boxes, rounded boxes, ellipsoids, lathed shapes (cylinders, cones,
/// capsules, tapered limbs), wedges, discs, rings, floor grids and rocks, each placed through the current
/// <see cref="transform"/> and painted with the current <see cref="color"/> as vertex colours.
/// Triangles wind counter-clockwise seen from outside; a mirroring transform is compensated.
/// Used at load time only: it allocates freely.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new(256);
    readonly List<Vector3> _nrm = new(256);
    readonly List<Color> _col = new(256);
    readonly List<int> _idx = new(768);

    Matrix4x4 _xf = Matrix4x4.Identity;
    Matrix4x4 _nxf = Matrix4x4.Identity;
    bool _mirror;

    /// <summary>Colour written into the vertices of the next primitives.</summary>
    public Color color = Color.White;

    /// <summary>
    /// Optional shading of the next primitives: called with the vertex position and normal in the
    /// primitive's own space (before <see cref="transform"/>); the answer multiplies <see cref="color"/>.
    /// </summary>
    public Func<Vector3, Vector3, Color>? paint;

    /// <summary>Vertices added so far.</summary>
    public int vertexCount => _pos.Count;
    /// <summary>Triangles added so far.</summary>
    public int triangleCount => _idx.Count / 3;

    /// <summary>Placement of the next primitives.</summary>
    public Matrix4x4 transform
    {
        get => _xf;
        set
        {
            _xf = value;
            Matrix4x4.Invert(value, out var inv);
            _nxf = Matrix4x4.Transpose(inv);
            _mirror = value.GetDeterminant() < 0;
        }
    }

    /// <summary>Composes a placement on top of the current one until the scope is disposed.</summary>
    public Scope Push(Matrix4x4 local)
    {
        var s = new Scope(this, _xf);
        transform = local * _xf;
        return s;
    }

    /// <summary>
    /// Places the next primitives at that position, rotation (Euler degrees) and scale within the current placement,
    /// until the scope is disposed.
    /// </summary>
    public Scope Push(Vector3 position, Vector3 eulerDegrees, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.EulerToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position));

    /// <summary>
    /// Moves the next primitives by that offset within the current placement, until the scope is disposed.
    /// </summary>
    public Scope Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    /// <summary>A placement in force until disposed; then the one before it is back.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly MeshBuilder _b;
        readonly Matrix4x4 _saved;
        internal Scope(MeshBuilder b, Matrix4x4 saved) { _b = b; _saved = saved; }
        /// <summary>Restores the placement from before the scope.</summary>
        public void Dispose() => _b.transform = _saved;
    }

    // ---------------------------------------------------------------- raw geometry

    /// <summary>Adds a vertex given in primitive space; answers its index.</summary>
    public int Vertex(Vector3 p, Vector3 n)
    {
        var c = color;
        if (paint != null)
        {
            var k = paint(p, n);
            c = new Color(c.r * k.r, c.g * k.g, c.b * k.b, c.a * k.a);
        }
        return VertexColored(p, n, c);
    }

    int VertexColored(Vector3 p, Vector3 n, Color c)
    {
        _pos.Add(Vector3.Transform(p, _xf));
        var tn = Vector3.TransformNormal(n, _nxf);
        float len = tn.Length();
        _nrm.Add(len > 1e-8f ? tn / len : Vector3.UnitY);
        _col.Add(c);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle, counter-clockwise seen from its front in primitive space.</summary>
    public void Triangle(int a, int b, int c)
    {
        if (_mirror) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>Adds the quad a, b, c, d (counter-clockwise) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>A flat polygon with one normal, vertices counter-clockwise seen from the front.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length < 3) return;
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int first = Vertex(corners[0], n);
        for (int i = 1; i < corners.Length; i++) Vertex(corners[i], n);
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1);
    }

    // ---------------------------------------------------------------- primitives

    /// <summary>An axis-aligned box with flat faces.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            var c = center + Axis(axis) * (sign * Comp(h, axis));
            var du = Axis(ua) * Comp(h, ua);
            var dv = Axis(va) * Comp(h, va);
            // Axis(ua) x Axis(va) = Axis(axis): this order is counter-clockwise around +axis.
            q[0] = c - du - dv; q[1] = c + du - dv; q[2] = c + du + dv; q[3] = c - du + dv;
            if (sign < 0) (q[1], q[3]) = (q[3], q[1]);
            Polygon(q);
        }
        return this;
    }

    /// <summary>
    /// A box whose edges and corners are rounded with the given radius; <paramref name="segments"/> steps per
    /// face side of each rounded edge. Smooth normals.
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, int segments = 1)
    {
        var h = size * 0.5f;
        radius = MathF.Max(1e-4f, MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f));
        var inner = h - new Vector3(radius);
        segments = Math.Max(1, segments);
        int n = (segments + 1) * 2;
        Span<float> cu = stackalloc float[n];
        Span<float> cv = stackalloc float[n];
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            Vector3 nrm = Axis(axis) * sign;
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            RimCoords(cu, Comp(inner, ua), radius, segments);
            RimCoords(cv, Comp(inner, va), radius, segments);
            int start = _pos.Count;
            for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // A point on the box's face, pushed onto the rounded surface around the inner box.
                var cube = nrm * Comp(h, axis) + Axis(ua) * cu[i] + Axis(va) * cv[j];
                var clamped = Vector3.Clamp(cube, -inner, inner);
                var dir = cube - clamped;
                dir = dir.LengthSquared() < 1e-12f ? nrm : Vector3.Normalize(dir);
                Vertex(center + clamped + dir * radius, dir);
            }
            for (int j = 0; j + 1 < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                int a = start + j * n + i, b = a + 1, c = a + n + 1, d = a + n;
                if (sign > 0) Quad(a, b, c, d); else Quad(a, d, c, b);
            }
        }
        return this;
    }

    /// <summary>Face coordinates from -(inner + r) to +(inner + r), with the rim steps at both ends.</summary>
    static void RimCoords(Span<float> t, float inner, float r, int segments)
    {
        int n = t.Length;
        for (int i = 0; i <= segments; i++)
        {
            float c = inner + r * (1f - (float)i / segments);
            t[i] = -c;
            t[n - 1 - i] = c;
        }
    }

    /// <summary>An ellipsoid with smooth normals: <paramref name="segments"/> around Y, <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 10, int rings = 7)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int top = Vertex(center + new Vector3(0, radii.Y, 0), Vector3.UnitY);
        int firstRing = _pos.Count;
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int k = 0; k < segments; k++)
            {
                float th = MathF.Tau * k / segments;
                var unit = new Vector3(MathF.Cos(th) * s, y, -MathF.Sin(th) * s);
                var p = unit * radii;
                var nrm = Vector3.Normalize(new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z));
                Vertex(center + p, nrm);
            }
        }
        int bottom = Vertex(center - new Vector3(0, radii.Y, 0), -Vector3.UnitY);
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            Triangle(top, firstRing + k, firstRing + k1);
        }
        for (int r = 0; r < rings - 2; r++)
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            int a = firstRing + r * segments + k, b = firstRing + r * segments + k1;
            int c = a + segments, d = b + segments;
            Quad(a, c, d, b);
        }
        int last = firstRing + (rings - 2) * segments;
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            Triangle(bottom, last + k1, last + k);
        }
        return this;
    }

    /// <summary>
    /// Adds a sphere of that radius around the centre, with that many segments around and rings from pole to pole.
    /// </summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 10, int rings = 7) =>
        Ellipsoid(center, new Vector3(radius), segments, rings);

    /// <summary>
    /// A solid of revolution around the segment a→b: profile points are (t along the axis 0..1, radius).
    /// A radius of zero at either end closes the shape in a point; otherwise the ends get flat caps when asked.
    /// </summary>
    public MeshBuilder Lathe(Vector3 a, Vector3 b, ReadOnlySpan<Vector2> profile, int segments = 10, bool caps = true)
    {
        if (profile.Length < 2) return this;
        segments = Math.Max(3, segments);
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f) return this;
        axis /= len;
        Frame(axis, out var e1, out var e2);
        int rings = profile.Length;
        Span<int> ringStart = stackalloc int[rings];
        for (int i = 0; i < rings; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rings - 1, i + 1)];
            float dz = (next.X - prev.X) * len, dr = next.Y - prev.Y;
            float r = profile[i].Y;
            var centre = a + axis * (profile[i].X * len);
            if (r <= 1e-6f)
            {
                // A pole: one vertex pointing along the axis.
                var pn = i == 0 ? -axis : axis;
                ringStart[i] = Vertex(centre, pn);
                continue;
            }
            ringStart[i] = _pos.Count;
            for (int k = 0; k < segments; k++)
            {
                float th = MathF.Tau * k / segments;
                var radial = e1 * MathF.Cos(th) + e2 * MathF.Sin(th);
                var n = radial * dz - axis * dr;
                if (n.LengthSquared() < 1e-12f) n = radial;
                Vertex(centre + radial * r, Vector3.Normalize(n));
            }
        }
        for (int i = 0; i + 1 < rings; i++)
        {
            bool p0 = profile[i].Y <= 1e-6f, p1 = profile[i + 1].Y <= 1e-6f;
            if (p0 && p1) continue;
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                if (p0) Triangle(ringStart[i], ringStart[i + 1] + k1, ringStart[i + 1] + k);
                else if (p1) Triangle(ringStart[i] + k, ringStart[i] + k1, ringStart[i + 1]);
                else Quad(ringStart[i] + k, ringStart[i] + k1, ringStart[i + 1] + k1, ringStart[i + 1] + k);
            }
        }
        if (caps)
        {
            if (profile[0].Y > 1e-6f) Cap(a + axis * (profile[0].X * len), -axis, e1, e2, profile[0].Y, segments);
            if (profile[rings - 1].Y > 1e-6f) Cap(a + axis * (profile[rings - 1].X * len), axis, e1, e2, profile[rings - 1].Y, segments);
        }
        return this;
    }

    void Cap(Vector3 centre, Vector3 n, Vector3 e1, Vector3 e2, float r, int segments)
    {
        int c = Vertex(centre, n);
        int first = _pos.Count;
        for (int k = 0; k < segments; k++)
        {
            float th = MathF.Tau * k / segments;
            Vertex(centre + (e1 * MathF.Cos(th) + e2 * MathF.Sin(th)) * r, n);
        }
        // e1 x e2 = axis; the ring runs counter-clockwise around +axis.
        bool alongAxis = Vector3.Dot(n, Vector3.Cross(e1, e2)) > 0;
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            if (alongAxis) Triangle(c, first + k, first + k1);
            else Triangle(c, first + k1, first + k);
        }
    }

    /// <summary>A (possibly tapered) cylinder from a (radius ra) to b (radius rb); a zero radius makes a cone.</summary>
    public MeshBuilder Cylinder(Vector3 a, Vector3 b, float ra, float rb, int segments = 10, bool caps = true) =>
        LatheSharp(a, b, ra, rb, segments, caps);

    MeshBuilder LatheSharp(Vector3 a, Vector3 b, float ra, float rb, int segments, bool caps)
    {
        segments = Math.Max(3, segments);
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f) return this;
        axis /= len;
        Frame(axis, out var e1, out var e2);
        float dr = rb - ra;
        int s0 = _pos.Count;
        for (int ring = 0; ring < 2; ring++)
        {
            float r = ring == 0 ? ra : rb;
            var centre = ring == 0 ? a : b;
            for (int k = 0; k < segments; k++)
            {
                // A pointed end gets one vertex per side, its normal half-way between the side's corners.
                float th = MathF.Tau * (k + (r <= 1e-6f ? 0.5f : 0f)) / segments;
                var radial = e1 * MathF.Cos(th) + e2 * MathF.Sin(th);
                var n = Vector3.Normalize(radial * len - axis * dr);
                Vertex(centre + radial * r, n);
            }
        }
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            int a0 = s0 + k, a1 = s0 + k1, b0 = s0 + segments + k, b1 = s0 + segments + k1;
            if (ra <= 1e-6f) Triangle(a0, b1, b0);
            else if (rb <= 1e-6f) Triangle(a0, a1, b0);
            else Quad(a0, a1, b1, b0);
        }
        if (caps)
        {
            if (ra > 1e-6f) Cap(a, -axis, e1, e2, ra, segments);
            if (rb > 1e-6f) Cap(b, axis, e1, e2, rb, segments);
        }
        return this;
    }

    /// <summary>A cone from a base of radius r at a to the tip at b.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, Vector3 tip, float radius, int segments = 8, bool cap = true) =>
        LatheSharp(baseCenter, tip, radius, 0f, segments, cap);

    /// <summary>
    /// A tapered capsule (a limb): rounded ends of radius ra at a and rb at b, smooth all over.
    /// <paramref name="rings"/> steps per rounded end.
    /// </summary>
    public MeshBuilder Capsule(Vector3 a, Vector3 b, float ra, float rb, int segments = 8, int rings = 3)
    {
        float len = (b - a).Length();
        if (len < 1e-6f) return Sphere(a, MathF.Max(ra, rb), segments, rings * 2);
        rings = Math.Max(1, rings);
        // Axis extended by the end radii so the caps round off beyond a and b.
        float total = len + ra + rb;
        var axis = (b - a) / len;
        var start = a - axis * ra;
        var end = b + axis * rb;
        var prof = new Vector2[rings * 2 + 2];
        int n = 0;
        for (int i = 0; i <= rings; i++)
        {
            float ang = MathF.PI * 0.5f * i / rings; // 0 at the pole
            prof[n++] = new Vector2((ra - ra * MathF.Cos(ang)) / total, ra * MathF.Sin(ang));
        }
        for (int i = rings; i >= 0; i--)
        {
            float ang = MathF.PI * 0.5f * i / rings;
            prof[n++] = new Vector2((ra + len + rb * MathF.Cos(ang)) / total, rb * MathF.Sin(ang));
        }
        return Lathe(start, end, prof.AsSpan(0, n), segments, caps: false);
    }

    /// <summary>
    /// A wedge: a box whose top face slopes from full height at -X to zero at +X (a ramp), axis-aligned.
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 p(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Span<Vector3> q = stackalloc Vector3[4];
        // bottom
        q[0] = p(-1, -1, -1); q[1] = p(1, -1, -1); q[2] = p(1, -1, 1); q[3] = p(-1, -1, 1); Polygon(q);
        // back (-X)
        q[0] = p(-1, -1, -1); q[1] = p(-1, -1, 1); q[2] = p(-1, 1, 1); q[3] = p(-1, 1, -1); Polygon(q);
        // slope
        q[0] = p(-1, 1, -1); q[1] = p(-1, 1, 1); q[2] = p(1, -1, 1); q[3] = p(1, -1, -1); Polygon(q);
        Span<Vector3> tri = stackalloc Vector3[3];
        tri[0] = p(-1, -1, 1); tri[1] = p(1, -1, 1); tri[2] = p(-1, 1, 1); Polygon(tri);
        tri[0] = p(-1, -1, -1); tri[1] = p(-1, 1, -1); tri[2] = p(1, -1, -1); Polygon(tri);
        return this;
    }

    /// <summary>
    /// A flat disc facing +Y with a colour running from the centre to the rim (for soft blob shadows and glows);
    /// <paramref name="rings"/> concentric steps, colour interpolated by radius.
    /// </summary>
    public MeshBuilder Disc(Vector3 center, float radius, int segments, Color centerColor, Color rimColor, int rings = 1)
    {
        segments = Math.Max(3, segments); rings = Math.Max(1, rings);
        var saved = color;
        color = centerColor;
        int c = Vertex(center, Vector3.UnitY);
        int prevStart = -1;
        for (int r = 1; r <= rings; r++)
        {
            float f = (float)r / rings;
            color = Color.Lerp(centerColor, rimColor, f);
            int start = _pos.Count;
            for (int k = 0; k < segments; k++)
            {
                float th = MathF.Tau * k / segments;
                Vertex(center + new Vector3(MathF.Cos(th), 0, -MathF.Sin(th)) * (radius * f), Vector3.UnitY);
            }
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                if (prevStart < 0) Triangle(c, start + k, start + k1);
                else Quad(prevStart + k, start + k, start + k1, prevStart + k1);
            }
            prevStart = start;
        }
        color = saved;
        return this;
    }

    /// <summary>A flat ring facing +Y between two radii, each edge with its own colour.</summary>
    public MeshBuilder Ring(Vector3 center, float innerRadius, float outerRadius, int segments, Color innerColor, Color outerColor)
    {
        segments = Math.Max(3, segments);
        var saved = color;
        int start = _pos.Count;
        for (int k = 0; k < segments; k++)
        {
            float th = MathF.Tau * k / segments;
            var d = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            color = innerColor; Vertex(center + d * innerRadius, Vector3.UnitY);
            color = outerColor; Vertex(center + d * outerRadius, Vector3.UnitY);
        }
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            Quad(start + k * 2, start + k * 2 + 1, start + k1 * 2 + 1, start + k1 * 2);
        }
        color = saved;
        return this;
    }

    /// <summary>
    /// A floor grid facing +Y centred on <paramref name="center"/>: cellsX × cellsZ quads, each cell painted
    /// with the colour the function answers for (column, row), multiplied by <see cref="color"/>.
    /// </summary>
    public MeshBuilder PlaneGrid(Vector3 center, float width, float depth, int cellsX, int cellsZ, Func<int, int, Color> cellColor)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        float cw = width / cellsX, cd = depth / cellsZ;
        var origin = center - new Vector3(width * 0.5f, 0, depth * 0.5f);
        var saved = color;
        for (int j = 0; j < cellsZ; j++)
        for (int i = 0; i < cellsX; i++)
        {
            var k = cellColor(i, j);
            color = new Color(saved.r * k.r, saved.g * k.g, saved.b * k.b, saved.a * k.a);
            var p0 = origin + new Vector3(i * cw, 0, j * cd);
            int a = Vertex(p0, Vector3.UnitY);
            int b = Vertex(p0 + new Vector3(0, 0, cd), Vector3.UnitY);
            int c = Vertex(p0 + new Vector3(cw, 0, cd), Vector3.UnitY);
            int d = Vertex(p0 + new Vector3(cw, 0, 0), Vector3.UnitY);
            Quad(a, b, c, d);
        }
        color = saved;
        return this;
    }

    /// <summary>
    /// A faceted rock: an icosahedron (subdivided <paramref name="detail"/> times, 0–2) with its corners
    /// pushed in and out by a deterministic noise of the seed; flat-shaded.
    /// </summary>
    public MeshBuilder Rock(Vector3 center, Vector3 size, int seed, int detail = 0, float roughness = 0.22f)
    {
        detail = Math.Clamp(detail, 0, 2);
        var verts = new List<Vector3>(IcoVerts);
        var tris = new List<(int, int, int)>(IcoTris);
        for (int d = 0; d < detail; d++) Subdivide(verts, tris);
        var h = size * 0.5f;
        var placed = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            var v = Vector3.Normalize(verts[i]);
            float k = 1f + (Hash(seed, v) * 2f - 1f) * roughness;
            var p = v * k * h;
            if (p.Y < -h.Y * 0.55f) p.Y = -h.Y * 0.55f; // a flat underside to sit on the ground
            placed[i] = center + p;
        }
        Span<Vector3> tri = stackalloc Vector3[3];
        foreach (var (a, b, c) in tris)
        {
            tri[0] = placed[a]; tri[1] = placed[b]; tri[2] = placed[c];
            Polygon(tri);
        }
        return this;
    }

    /// <summary>A flat star facing +Z, extruded by depth: points × 2 corners, inner radius ratio.</summary>
    public MeshBuilder Star(Vector3 center, float radius, float innerRatio, int points, float depth)
    {
        points = Math.Max(3, points);
        int n = points * 2;
        var ring = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float th = MathF.PI * 0.5f + MathF.Tau * i / n;
            float r = (i & 1) == 0 ? radius : radius * innerRatio;
            ring[i] = new Vector3(MathF.Cos(th) * r, MathF.Sin(th) * r, 0);
        }
        var front = center + new Vector3(0, 0, depth * 0.5f);
        var back = center - new Vector3(0, 0, depth * 0.5f);
        Span<Vector3> tri = stackalloc Vector3[3];
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % n];
            tri[0] = front + new Vector3(0, 0, depth * 0.25f); tri[1] = front + a; tri[2] = front + b; Polygon(tri);
            tri[0] = back - new Vector3(0, 0, depth * 0.25f); tri[1] = back + b; tri[2] = back + a; Polygon(tri);
            q[0] = back + a; q[1] = back + b; q[2] = front + b; q[3] = front + a; Polygon(q);
        }
        return this;
    }

    /// <summary>Copies another mesh in, placed by the matrix and multiplied by the tint (and its vertex colours).</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 placement, Color tint)
    {
        using var _ = Push(placement);
        int start = _pos.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.White;
            VertexColored(mesh.vertices[i], mesh.normals[i], new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
        }
        for (int i = 0; i + 2 < mesh.indices.Length; i += 3)
            Triangle(start + mesh.indices[i], start + mesh.indices[i + 1], start + mesh.indices[i + 2]);
        return this;
    }

    /// <summary>Copies another builder's geometry in as it stands (its placement already applied), then this transform.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        int start = _pos.Count;
        for (int i = 0; i < other._pos.Count; i++) VertexColored(other._pos[i], other._nrm[i], other._col[i]);
        for (int i = 0; i + 2 < other._idx.Count; i += 3)
            Triangle(start + other._idx[i], start + other._idx[i + 1], start + other._idx[i + 2]);
        return this;
    }

    // ---------------------------------------------------------------- whole-mesh operations

    /// <summary>Marks where the next primitives start, for <see cref="Flatten"/>.</summary>
    public int Mark() => _idx.Count;

    /// <summary>Gives the triangles since the mark their own vertices with face normals (a faceted look).</summary>
    public MeshBuilder Flatten(int mark = 0)
    {
        int count = _idx.Count - mark;
        if (count <= 0) return this;
        var old = _idx.GetRange(mark, count);
        _idx.RemoveRange(mark, count);
        for (int i = 0; i + 2 < old.Count; i += 3)
        {
            int a = old[i], b = old[i + 1], c = old[i + 2];
            var pa = _pos[a]; var pb = _pos[b]; var pc = _pos[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            int s = _pos.Count;
            _pos.Add(pa); _pos.Add(pb); _pos.Add(pc);
            _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
            _col.Add(_col[a]); _col.Add(_col[b]); _col.Add(_col[c]);
            _idx.Add(s); _idx.Add(s + 1); _idx.Add(s + 2);
        }
        return this;
    }

    /// <summary>Scales every vertex already added about the origin (normals unchanged).</summary>
    public MeshBuilder ScaleAll(float k)
    {
        for (int i = 0; i < _pos.Count; i++) _pos[i] *= k;
        return this;
    }

    /// <summary>Scales every vertex already added about the origin by a factor per axis, keeping normals true.</summary>
    public MeshBuilder ScaleAll(Vector3 k)
    {
        if (MathF.Abs(k.X) < 1e-6f || MathF.Abs(k.Y) < 1e-6f || MathF.Abs(k.Z) < 1e-6f) throw new ArgumentException("scale must not be zero", nameof(k));
        for (int i = 0; i < _pos.Count; i++)
        {
            _pos[i] *= k;
            var n = _nrm[i] / k;
            _nrm[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : _nrm[i];
        }
        if (k.X * k.Y * k.Z < 0)
            for (int i = 0; i + 2 < _idx.Count; i += 3) (_idx[i + 1], _idx[i + 2]) = (_idx[i + 2], _idx[i + 1]);
        return this;
    }

    /// <summary>Moves every vertex already added.</summary>
    public MeshBuilder TranslateAll(Vector3 d)
    {
        for (int i = 0; i < _pos.Count; i++) _pos[i] += d;
        return this;
    }

    /// <summary>Axis-aligned bounds of the vertices added so far (zero when empty).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (_pos.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in _pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>The vertex positions added so far.</summary>
    public IReadOnlyList<Vector3> positions => _pos;

    /// <summary>Forgets everything added, keeping the current colour and placement.</summary>
    public void Clear() { _pos.Clear(); _nrm.Clear(); _col.Clear(); _idx.Clear(); }

    /// <summary>The finished mesh; vertex colours are kept unless every one is white.</summary>
    public Mesh ToMesh(string name)
    {
        if (_pos.Count > ushort.MaxValue) throw new InvalidOperationException($"mesh '{name}' has {_pos.Count} vertices, more than 16-bit indices allow");
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_idx[i];
        bool allWhite = true;
        foreach (var c in _col) if (c != Color.White) { allWhite = false; break; }
        return new Mesh(name, _pos.ToArray(), _nrm.ToArray(), idx, allWhite ? null : _col.ToArray());
    }

    /// <summary>Merges several meshes, each placed and tinted, into one (one draw instead of many).</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Matrix4x4 placement, Color tint)[] pieces)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, placement, tint) in pieces) b.Append(mesh, placement, tint);
        return b.ToMesh(name);
    }

    // ---------------------------------------------------------------- helpers

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>Two unit vectors perpendicular to the axis with e1 × e2 = axis.</summary>
    static void Frame(Vector3 axis, out Vector3 e1, out Vector3 e2)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        e1 = Vector3.Normalize(Vector3.Cross(helper, axis));
        e2 = Vector3.Cross(axis, e1);
    }

    /// <summary>A stable pseudo-random value in [0, 1) for a seed and a direction.</summary>
    public static float Hash(int seed, Vector3 v)
    {
        unchecked
        {
            int h = seed * 73856093;
            h ^= (int)MathF.Round(v.X * 1000) * 19349663;
            h ^= (int)MathF.Round(v.Y * 1000) * 83492791;
            h ^= (int)MathF.Round(v.Z * 1000) * 4256249;
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>A stable pseudo-random value in [0, 1) for a pair of integers.</summary>
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            int h = seed * 374761393 + x * 668265263 + y * 2147483647;
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    static readonly Vector3[] IcoVerts = MakeIcoVerts();
    static readonly (int, int, int)[] IcoTris =
    {
        (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
        (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
        (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
        (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
    };

    static Vector3[] MakeIcoVerts()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    static void Subdivide(List<Vector3> verts, List<(int, int, int)> tris)
    {
        var mid = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mid.TryGetValue(key, out int m)) return m;
            verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
            mid[key] = verts.Count - 1;
            return verts.Count - 1;
        }
        var next = new List<(int, int, int)>(tris.Count * 4);
        foreach (var (a, b, c) in tris)
        {
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
        }
        tris.Clear(); tris.AddRange(next);
    }
}
