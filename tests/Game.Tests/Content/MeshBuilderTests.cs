/*
 * Checks the geometry MeshBuilder produces through the finished Mesh: vertices, indices, normals
 * and colours. Solid puts one named shape into a builder and returns a point inside it, and
 * AssertOutward uses that point to tell outside from inside. The theory runs this pair four times
 * per shape, as built, under a pushed transform, after ScaleAll and after Flatten, moving the
 * inner point along with the shape. The two facts cover shapes with no inside, where facing means
 * +Y, and Merge together with the vertex limit of ToMesh.
 */
using System.Numerics;
using Mox.Engine;

namespace Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>Every closed primitive, centred on the origin.</summary>
    public static TheoryData<string> Solids() => new()
    {
        "box", "roundedBox", "ellipsoid", "capsule", "taperedCapsule", "cylinder", "cone", "wedge", "rock", "star", "lathe",
    };

    /// <summary>
    /// Returns the point that AssertOutward measures from, which must lie behind every face. An
    /// unknown kind adds nothing, so the triangle count check then fails instead of the test
    /// passing on an empty mesh. The wedge needs its own point because the box centre lies on its
    /// slope: the centroid of its triangular side is at X = -0.5 + 1/3 = -0.5/3 and Y = -0.25 +
    /// 0.5/3 = -0.25/3.
    /// </summary>
    static Vector3 Solid(MeshBuilder b, string kind)
    {
        switch (kind)
        {
            case "box": b.Box(Vector3.Zero, new Vector3(1f, 0.6f, 0.8f)); break;
            case "roundedBox": b.RoundedBox(Vector3.Zero, new Vector3(1f, 0.6f, 0.8f), 0.2f, 2); break;
            case "ellipsoid": b.Ellipsoid(Vector3.Zero, new Vector3(0.8f, 0.5f, 0.3f), 9, 6); break;
            case "capsule": b.Capsule(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), 0.3f, 0.3f); break;
            case "taperedCapsule": b.Capsule(new Vector3(0, -0.5f, 0.1f), new Vector3(0.2f, 0.5f, 0), 0.35f, 0.12f, 7, 3); break;
            case "cylinder": b.Cylinder(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.4f, 0.25f, 9); break;
            case "cone": b.Cone(new Vector3(0, -0.4f, 0), new Vector3(0, 0.6f, 0), 0.4f, 7); break;
            case "wedge": b.Wedge(Vector3.Zero, new Vector3(1f, 0.5f, 0.6f)); break;
            case "rock": b.Rock(Vector3.Zero, new Vector3(1f, 0.8f, 1f), 7, 1); break;
            case "star": b.Star(Vector3.Zero, 0.5f, 0.7f, 5, 0.2f); break;
            case "lathe": b.Lathe(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector2[] { new(0, 0), new(0.3f, 0.4f), new(0.7f, 0.3f), new(1, 0) }, 8); break;
        }
        // The wedge's slope runs through its box centre; its solid sits towards -X, -Y.
        return kind == "wedge" ? new Vector3(-0.5f / 3f, -0.25f / 3f, 0) : Vector3.Zero;
    }

    /// <summary>
    /// Each triangle must wind counter-clockwise seen from outside, and its vertex normals must lean the same
    /// way, or the window backend culls the wrong faces and lights the inside.
    /// </summary>
    static void AssertOutward(Mesh m, Vector3 centre)
    {
        Assert.True(m.triangleCount > 0);
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]]; var b = m.vertices[m.indices[t + 1]]; var c = m.vertices[m.indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so its winding cannot be
            // judged. The cross product is twice the area long, and the limit of 1e-12 on its
            // square means a length of 1e-6.
            if (face.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{m.name}: triangle {t / 3} faces inwards");
            // The sum of the three corner normals is compared, not each one, since smooth normals
            // at a sharp edge may lean well away from a single face.
            var n = m.normals[m.indices[t]] + m.normals[m.indices[t + 1]] + m.normals[m.indices[t + 2]];
            Assert.True(Vector3.Dot(n, face) > 0, $"{m.name}: triangle {t / 3} normals disagree with its winding");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_wind_outward_with_matching_normals_even_when_mirrored(string kind)
    {
        var plain = new MeshBuilder();
        var c = Solid(plain, kind);
        AssertOutward(plain.ToMesh(kind), c);

        var placed = new MeshBuilder();
        // The scale factors multiply to -1.05, and a negative product mirrors the shape and
        // reverses its winding, so the builder has to turn the triangles back. System.Numerics
        // applies the left matrix first: scale, then rotation, then translation.
        var xf = Matrix4x4.CreateScale(-1.5f, 1f, 0.7f) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(2f, 1f, -3f);
        // The transform must already be in the vertices when the using ends, because ToMesh is
        // called after that.
        using (placed.Push(xf))
            Solid(placed, kind);
        AssertOutward(placed.ToMesh(kind + " mirrored"), Vector3.Transform(c, xf));

        var squashed = new MeshBuilder();
        Solid(squashed, kind);
        // Here the mirroring comes after the triangles exist, so ScaleAll itself must repair
        // winding and normals. The inner point is scaled by the same factors; the wedge's Y of
        // -0.25/3 becomes +0.125/3.
        squashed.ScaleAll(new Vector3(1f, -0.5f, 2f));
        AssertOutward(squashed.ToMesh(kind + " scaled"), c * new Vector3(1f, -0.5f, 2f));

        var flat = new MeshBuilder();
        Solid(flat, kind);
        flat.Flatten();
        AssertOutward(flat.ToMesh(kind + " flat"), c);
    }

    [Fact]
    public void Flat_shapes_face_up_and_carry_their_colours()
    {
        var b = new MeshBuilder();
        b.Disc(Vector3.Zero, 1f, 12, new Color(0, 0, 0, 0.5f), new Color(0, 0, 0, 0f), 3);
        b.Ring(new Vector3(0, 0.1f, 0), 0.5f, 0.8f, 10, Color.White, Color.Red);
        b.PlaneGrid(Vector3.Zero, 4f, 2f, 4, 2, (i, j) => i == 3 && j == 1 ? Color.Red : Color.White);
        var m = b.ToMesh("flat");
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]];
            var face = Vector3.Cross(m.vertices[m.indices[t + 1]] - a, m.vertices[m.indices[t + 2]] - a);
            Assert.True(face.Y > 0, "every flat triangle faces +Y");
        }
        Assert.NotNull(m.colors);
        Assert.Equal(0.5f, m.colors![0].a);                      // the disc's centre
        // The centre is vertex 0 and each ring adds 12 vertices, so the third ring starts at 1 +
        // 24 = 25.
        Assert.Equal(0f, m.colors[1 + 12 * 2].a);                 // a vertex of its outer ring
        // The grid's last cell is the red one and sits in the +X, +Z corner.
        int last = m.vertices.Length - 4;
        // Every cell owns its four corners, which lets one cell be red without bleeding into its
        // neighbours. Cells are 1 by 1 here, so cell (3, 1) spans X 1 to 2 and Z 0 to 1; the 1e-4
        // absorbs rounding.
        for (int i = last; i < m.vertices.Length; i++)
        {
            Assert.Equal(Color.Red, m.colors[i]);
            Assert.True(m.vertices[i].X >= 1f - 1e-4f && m.vertices[i].Z >= 0f - 1e-4f);
        }
    }

    [Fact]
    public void Merge_places_and_tints_each_piece_and_an_oversized_mesh_is_refused()
    {
        var cube = new MeshBuilder { color = new Color(1, 1, 1, 1) }.Box(Vector3.Zero, Vector3.One).ToMesh("cube");
        var merged = MeshBuilder.Merge("two", (cube, Matrix4x4.CreateTranslation(5, 0, 0), Color.Red), (cube, Matrix4x4.Identity, Color.White));
        Assert.Equal(cube.vertices.Length * 2, merged.vertices.Length);
        Assert.Equal(cube.triangleCount * 2, merged.triangleCount);
        Assert.Equal(Color.Red, merged.colors![0]);
        // A unit cube moved by 5 spans 4.5 to 5.5, so an unmoved vertex at 0.5 or -0.5 would fail.
        Assert.InRange(merged.vertices[0].X, 4.4f, 5.6f);
        Assert.Equal(Color.White, merged.colors[cube.vertices.Length]);

        var big = new MeshBuilder();
        // 2800 boxes make 67,200 vertices, more than a 16-bit index can address. Adding them must
        // succeed; only ToMesh refuses.
        for (int i = 0; i < 2800; i++) big.Box(new Vector3(i, 0, 0), Vector3.One); // 24 vertices each
        Assert.Throws<InvalidOperationException>(() => big.ToMesh("too big"));
    }
}
