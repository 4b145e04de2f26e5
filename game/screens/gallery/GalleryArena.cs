/*
 * Builds the backdrop for the screen gallery: scene light, a perspective camera, two checkered
 * floors, four walls and a few props. Build is the single entry point, and the gallery's scene
 * builder calls it before it creates the UI root. Floor and Box work out the mesh data in code,
 * and Block wraps a Box mesh in a named, coloured object. Nothing is kept in fields, so each call
 * of Build adds a new set of objects.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Screens.Gallery;

/// <summary>An empty arena to look at screens over: a checkered grass floor in a ring of rock walls, seen from above.</summary>
static class GalleryArena
{
    public static void Build()
    {
        SceneLight.direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        SceneLight.color = new Color(1f, 0.96f, 0.88f);
        SceneLight.ambient = new Color(0.52f, 0.56f, 0.62f);
        var camGo = new GameObject("GalleryCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 42f;
        cam.backgroundColor = Color.Hex("#5FB86A");
        camGo.transform.localPosition = new Vector3(0, 22, -13);
        camGo.transform.LookAt(new Vector3(0, 0, 1.5f), Vector3.UnitY);

        var outside = new GameObject("Meadow");
        // Lowered by 0.05 so that it does not lie in the same plane as the arena floor, where the
        // two would flicker. At 60 by 78 units it reaches well past the walls.
        outside.transform.localPosition = new Vector3(0, -0.05f, 0);
        outside.AddComponent<MeshRenderer>().mesh = Floor(20, 26, 3f, Color.Hex("#4E9E4F"), Color.Hex("#489649"));
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshRenderer>().mesh = Floor(14, 20, 1.4f, Color.Hex("#7BC96F"), Color.Hex("#6DBB62"));

        var stone = Color.Hex("#C9B08A");
        // Half the floor's width and depth, 9.8 and 14. The numbers repeat the Floor(14, 20, 1.4f)
        // call above and must change with it, or the walls leave the floor's edge.
        const float w = 14 * 1.4f / 2f, d = 20 * 1.4f / 2f;
        // A wall is 1.2 thick and its centre sits 0.6 outside the edge, so its inner face meets
        // the floor. The extra 2.4 of width lets the north and south walls cover the corners.
        Block("WallN", new Vector3(0, 0.6f, d + 0.6f), new Vector3(w * 2 + 2.4f, 1.2f, 1.2f), stone);
        Block("WallS", new Vector3(0, 0.6f, -d - 0.6f), new Vector3(w * 2 + 2.4f, 1.2f, 1.2f), stone);
        Block("WallW", new Vector3(-w - 0.6f, 0.6f, 0), new Vector3(1.2f, 1.2f, d * 2), stone);
        Block("WallE", new Vector3(w + 0.6f, 0.6f, 0), new Vector3(1.2f, 1.2f, d * 2), stone);
        var rock = Color.Hex("#B9A281");
        // The height of a prop's centre is half its size, so it stands on the ground: 0.5 for a
        // rock 1 high.
        Block("Rock1", new Vector3(-6.5f, 0.5f, 8f), new Vector3(1.6f, 1f, 1.3f), rock);
        Block("Rock2", new Vector3(5.8f, 0.4f, -7.5f), new Vector3(1.2f, 0.8f, 1.5f), rock);
        Block("Bush1", new Vector3(6.2f, 0.45f, 9f), new Vector3(1.4f, 0.9f, 1.4f), Color.Hex("#3E8E41"));
        Block("Bush2", new Vector3(-5.5f, 0.45f, -9.2f), new Vector3(1.8f, 0.9f, 1.2f), Color.Hex("#3E8E41"));
    }

    static void Block(string name, Vector3 pos, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Box(size);
        r.color = color;
    }

    static Mesh Floor(int cols, int rows, float tile, Color a, Color b)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var idx = new List<ushort>();
        float x0 = -cols * tile / 2f, z0 = -rows * tile / 2f;
        for (int i = 0; i < cols; i++)
        for (int j = 0; j < rows; j++)
        {
            // Neighbouring tiles differ in i + j by one, so the colours alternate. Tiles share no
            // vertices, which keeps the colour edges sharp.
            var col = (i + j) % 2 == 0 ? a : b;
            float x = x0 + i * tile, z = z0 + j * tile;
            // Indices are 16-bit, so a floor can hold at most 16384 tiles of four vertices; the
            // larger one here has 520.
            ushort s = (ushort)v.Count;
            v.Add(new Vector3(x, 0, z)); v.Add(new Vector3(x + tile, 0, z)); v.Add(new Vector3(x + tile, 0, z + tile)); v.Add(new Vector3(x, 0, z + tile));
            for (int k = 0; k < 4; k++) { n.Add(Vector3.UnitY); c.Add(col); }
            idx.AddRange(new[] { s, (ushort)(s + 2), (ushort)(s + 1), s, (ushort)(s + 3), (ushort)(s + 2) });
        }
        return new Mesh("GalleryFloor", v.ToArray(), n.ToArray(), idx.ToArray(), c.ToArray());
    }

    static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<ushort>();
        // Adds one side of the box. u and w are half-edges, and their cross product u × w must
        // point along normal, or the triangles wind the other way from the remaining sides.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            ushort s = (ushort)v.Count;
            // The product is taken per component, so only the normal's axis remains: UnitY * h
            // gives (0, h.Y, 0).
            var centre = normal * h;
            v.Add(centre - u - w); v.Add(centre + u - w); v.Add(centre + u + w); v.Add(centre - u + w);
            for (int k = 0; k < 4; k++) n.Add(normal);
            idx.AddRange(new[] { s, (ushort)(s + 1), (ushort)(s + 2), s, (ushort)(s + 2), (ushort)(s + 3) });
        }
        Face(Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));
        return new Mesh("GalleryBox", v.ToArray(), n.ToArray(), idx.ToArray());
    }
}
