using System.Numerics;

namespace Mox.Engine;

/// <summary>A triangle mesh built in code, uploaded once by the backend on first draw.</summary>
public sealed class Mesh
{
    static int _nextId;
    /// <summary>A number unique to this mesh in the process, for the backend's caches.</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);
    /// <summary>The mesh's name, for logs.</summary>
    public readonly string name;
    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] vertices;
    /// <summary>Vertex normals, one per vertex.</summary>
    public Vector3[] normals;
    /// <summary>Optional per-vertex colours, multiplied with the renderer's colour.</summary>
    public Color[]? colors;
    /// <summary>Optional per-vertex texture coordinates, used when the renderer has a texture.</summary>
    public Vector2[]? uvs;
    /// <summary>
    /// Triangle corners as vertex indices, three per triangle, counter-clockwise seen from outside.
    /// </summary>
    public ushort[] indices;
    /// <summary>Bounding radius around the origin, for culling and picking.</summary>
    public float bounds;
    /// <summary>
    /// Set for a mesh that nothing reads back once it is drawn (a merged rig mesh, the arena's scenery): the window
    /// drops its arrays after putting it on the GPU, keeping its name, bounds and triangle count.
    /// </summary>
    public bool releaseAfterUpload;
    /// <summary>True once the window dropped the arrays (see <see cref="releaseAfterUpload"/>): they are empty now.</summary>
    public bool released { get; private set; }
    int _releasedTriangles;

    /// <summary>
    /// A mesh from its vertices, normals and triangles, with optional vertex colours and texture coordinates (one per
    /// vertex).
    /// </summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex");
        if (vertices.Length != normals.Length) throw new ArgumentException("one normal per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form triangles");
        this.name = name; this.vertices = vertices; this.normals = normals; this.indices = indices; this.colors = colors; this.uvs = uvs;
        foreach (var v in vertices) bounds = MathF.Max(bounds, v.Length());
    }

    /// <summary>The number of triangles (kept once the arrays are released).</summary>
    public int triangleCount => released ? _releasedTriangles : indices.Length / 3;

    /// <summary>Drops the arrays of a mesh that is on the GPU; its bounds and triangle count stay.</summary>
    internal void ReleaseData()
    {
        if (released) return;
        _releasedTriangles = indices.Length / 3;
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        indices = Array.Empty<ushort>();
        colors = null;
        uvs = null;
        released = true;
    }
    /// <inheritdoc/>
    public override string ToString() => name;
}
