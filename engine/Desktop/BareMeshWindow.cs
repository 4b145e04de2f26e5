using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>One draw of a bare mesh set: which mesh (its key in the set), where (the engine's world matrix) and in what colour.</summary>
public readonly record struct BareDraw(int mesh, Matrix4x4 world, Color color);

/// <summary>
/// How a bare mesh set is looked at: eye, target and up in world units, and the vertical field of view in degrees
/// (perspective) or the view's height in world units (orthographic).
/// </summary>
public readonly record struct BareView(Vector3 position, Vector3 target, Vector3 up, float fovY, bool orthographic);

/// <summary>
/// A bare raylib window that draws a set of meshes with raylib's default material and nothing of the engine's
/// renderer: each mesh is uploaded once and its CPU copies freed, as a bare program would. The yardstick of what a
/// scene's meshes cost in memory.
/// </summary>
public static unsafe class BareMeshWindow
{
    /// <summary>
    /// Opens a 540×960 window, uploads <paramref name="meshes"/>, calls <paramref name="uploaded"/> (the caller lets its
    /// own copies go there), draws <paramref name="draws"/> for <paramref name="frames"/> frames, calls
    /// <paramref name="drawn"/> while the window is still open, and closes it. False when no window could be opened.
    /// </summary>
    public static bool Run(IReadOnlyDictionary<int, Mesh> meshes, IReadOnlyList<BareDraw> draws, BareView view,
                           int frames, Action uploaded, Action drawn)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "bare meshes");
        if (!RL.IsWindowReady()) return false;
        var onGpu = new Dictionary<int, Raylib_cs.Mesh>(meshes.Count);
        foreach (var (id, mesh) in meshes) onGpu[id] = Upload(mesh);
        uploaded();
        var camera = new Raylib_cs.Camera3D
        {
            Position = view.position, Target = view.target, Up = view.up, FovY = view.fovY,
            Projection = view.orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
        var material = RL.LoadMaterialDefault();
        for (int f = 0; f < Math.Max(1, frames); f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(92, 143, 77, 255));
            RL.BeginMode3D(camera);
            foreach (var d in draws)
            {
                material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = WorldRenderer.ToRl(d.color);
                // raylib takes the column-vector form of the engine's matrices.
                RL.DrawMesh(onGpu[d.mesh], material, Matrix4x4.Transpose(d.world));
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }
        drawn();
        foreach (var m in onGpu.Values) RL.UnloadMesh(m);
        RL.CloseWindow();
        return true;
    }

    /// <summary>Uploads the mesh as a bare program would and frees raylib's CPU copy of its vertex data.</summary>
    static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        int n = mesh.vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.indices.Length / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = mesh.vertices[i]; var nn = mesh.normals[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.White;
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < mesh.indices.Length; i++) m.Indices[i] = mesh.indices[i] < n ? mesh.indices[i] : (ushort)0;
        RL.UploadMesh(ref m, false);
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.Colors); m.Colors = null;
        return m;
    }
}
