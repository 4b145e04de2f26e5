using System.Numerics;
using System.Runtime;
using Mox.Engine;
using Mox.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Mesh = Mox.Engine.Mesh;

namespace Tarsiel.Bench;

/// <summary>
/// The yardstick of the game's memory in a crowd (needs a display): the autopilot plays headless until the field
/// holds 100 live actors, the meshes of that frame (every mesh and rig part on show, with its matrix and colour) are
/// written down, the game is shut and collected away, and a bare raylib loop draws that set with raylib's default
/// material in a window of the game's size, each mesh uploaded once with its CPU copy freed. It prints its resident
/// memory after the frames, to set beside the render benchmark's figure for the game in the same crowd. The bare loop
/// is a process of its own, started on the written-down set, so nothing of the game's run stays in its memory.
/// </summary>
public static unsafe class BareCrowd
{
    public const string Resident = "bare crowd: resident";

    readonly record struct Item(int mesh, Matrix4x4 world, Raylib_cs.Color color);

    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 120, warmup = args.warmup ?? 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bare crowd needs a display (try xvfb-run)");
            return 1;
        }
        var meshes = new Dictionary<int, Mesh>();
        var items = new List<Item>();
        Camera3D camera = Capture(warmup, meshes, items);
        if (items.Count == 0) { Console.Error.WriteLine("bare crowd: nothing was on show"); return 1; }
        string file = Path.Combine(Path.GetTempPath(), $"tarsiel-barecrowd-{Environment.ProcessId}.set");
        try
        {
            using (var w = new BinaryWriter(File.Create(file))) Write(w, camera, meshes, items);
            // The bare loop runs in a process of its own, so nothing of the game's run is in its memory.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarsiel.Bench.dll"), ChildCommand, file, frames.ToString() })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            double? mb = StartupBench.ResidentMb(err);
            int triangles = 0;
            foreach (var it in items) triangles += meshes[it.mesh].indices.Length / 3;
            Console.WriteLine($"bare crowd: {items.Count} meshes ({meshes.Count} distinct), {triangles} triangles, "
                + $"drawn {frames} frames by a bare raylib loop with its default material in a 540×960 window");
            if (mb == null) { Console.Error.WriteLine("bare crowd: the bare loop reported nothing\n" + err); return 1; }
            Console.WriteLine($"  resident memory : {mb:F0} MB (set it beside the render benchmark's resident memory in the crowd)");
            return 0;
        }
        finally { try { File.Delete(file); } catch (IOException) { } }
    }

    /// <summary>The bench command of the child that draws a written-down set.</summary>
    public const string ChildCommand = "bare-crowd-child";

    /// <summary>The child side: reads the set, uploads each mesh once, draws the frames and reports its memory.</summary>
    public static int Child(string file, int frames)
    {
        Camera3D camera;
        var meshes = new Dictionary<int, Mesh>();
        var items = new List<Item>();
        using (var r = new BinaryReader(File.OpenRead(file))) camera = Read(r, meshes, items);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "bare crowd");
        if (!RL.IsWindowReady()) return 1;
        var uploaded = new Dictionary<int, Raylib_cs.Mesh>();
        foreach (var (id, mesh) in meshes) uploaded[id] = Upload(mesh);
        meshes.Clear();
        // As the game does once its arena is up: the copies made for the upload go back to the system.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        malloc_trim(0);
        var material = RL.LoadMaterialDefault();
        for (int f = 0; f < Math.Max(1, frames); f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(92, 143, 77, 255));
            RL.BeginMode3D(camera);
            foreach (var it in items)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = it.color;
                RL.DrawMesh(uploaded[it.mesh], material, Matrix4x4.Transpose(it.world));
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }
        Console.Error.WriteLine($"{Resident} {Environment.WorkingSet >> 20} MB, managed {GC.GetTotalMemory(false) >> 20} MB");
        foreach (var m in uploaded.Values) RL.UnloadMesh(m);
        RL.CloseWindow();
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    static void Write(BinaryWriter w, Camera3D c, Dictionary<int, Mesh> meshes, List<Item> items)
    {
        foreach (var v in new[] { c.Position, c.Target, c.Up }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(c.FovY); w.Write((int)c.Projection);
        w.Write(meshes.Count);
        foreach (var (id, m) in meshes)
        {
            w.Write(id); w.Write(m.vertices.Length);
            for (int i = 0; i < m.vertices.Length; i++)
            {
                var v = m.vertices[i]; var n = m.normals[i];
                var col = m.colors != null && i < m.colors.Length ? m.colors[i] : Mox.Engine.Color.White;
                w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(n.X); w.Write(n.Y); w.Write(n.Z);
                w.Write(col.R8); w.Write(col.G8); w.Write(col.B8); w.Write(col.A8);
            }
            w.Write(m.indices.Length);
            foreach (var x in m.indices) w.Write(x);
        }
        w.Write(items.Count);
        foreach (var it in items)
        {
            w.Write(it.mesh);
            var t = it.world;
            foreach (var f in new[] { t.M11, t.M12, t.M13, t.M14, t.M21, t.M22, t.M23, t.M24, t.M31, t.M32, t.M33, t.M34, t.M41, t.M42, t.M43, t.M44 }) w.Write(f);
            w.Write(it.color.R); w.Write(it.color.G); w.Write(it.color.B); w.Write(it.color.A);
        }
    }

    static Camera3D Read(BinaryReader r, Dictionary<int, Mesh> meshes, List<Item> items)
    {
        Vector3 V() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var c = new Camera3D { Position = V(), Target = V(), Up = V(), FovY = r.ReadSingle(), Projection = (CameraProjection)r.ReadInt32() };
        int count = r.ReadInt32();
        for (int k = 0; k < count; k++)
        {
            int id = r.ReadInt32(), n = r.ReadInt32();
            var vs = new Vector3[n]; var ns = new Vector3[n]; var cs = new Mox.Engine.Color[n];
            for (int i = 0; i < n; i++)
            {
                vs[i] = V(); ns[i] = V();
                cs[i] = new Mox.Engine.Color(r.ReadByte() / 255f, r.ReadByte() / 255f, r.ReadByte() / 255f, r.ReadByte() / 255f);
            }
            var idx = new ushort[r.ReadInt32()];
            for (int i = 0; i < idx.Length; i++) idx[i] = r.ReadUInt16();
            meshes[id] = new Mesh("set/" + id, vs, ns, idx, cs);
        }
        int itemCount = r.ReadInt32();
        for (int k = 0; k < itemCount; k++)
        {
            int id = r.ReadInt32();
            var f = new float[16];
            for (int i = 0; i < 16; i++) f[i] = r.ReadSingle();
            var m = new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
            items.Add(new Item(id, m, new Raylib_cs.Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte())));
        }
        return c;
    }

    /// <summary>Plays headless into the crowd and writes down what its camera shows; the game is shut afterwards.</summary>
    static Camera3D Capture(int warmup, Dictionary<int, Mesh> meshes, List<Item> items)
    {
        EngineLoop.ResetAll();
        var camera = new Camera3D();
        using (var game = new GameHarness(new Mox.Engine.Headless.HeadlessBackend(), RunBench.Seed, "barecrowd"))
        {
            game.LoadStartScene();
            for (int f = 0; f < warmup; f++)
            {
                GameHarness.KeepCrowd(RunBench.CrowdActors);
                EngineLoop.RunFrame();
            }
            foreach (var mr in MeshRenderer.All)
                if (mr.mesh != null && mr.isActiveAndEnabled) Add(mr.mesh, mr.transform.localToWorldMatrix, mr.color, meshes, items);
            foreach (var rr in RigRenderer.All)
            {
                if (rr.rig == null || !rr.isActiveAndEnabled) continue;
                var mats = rr.ComputePartMatrices();
                var parts = rr.rig.parts;
                for (int p = 0; p < parts.Count && p < mats.Length; p++) Add(parts[p].mesh, mats[p], rr.tint, meshes, items);
            }
            if (Mox.Engine.Camera.main is { } cam)
            {
                var t = cam.transform;
                camera = new Camera3D
                {
                    Position = t.position, Target = t.position + t.forward, Up = t.up,
                    FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
                    Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
                };
            }
        }
        EngineLoop.ResetAll();
        return camera;
    }

    static void Add(Mesh mesh, Matrix4x4 world, Mox.Engine.Color color, Dictionary<int, Mesh> meshes, List<Item> items)
    {
        if (mesh.vertices.Length == 0 || mesh.indices.Length == 0) return;
        meshes.TryAdd(mesh.id, mesh);
        items.Add(new Item(mesh.id, world, new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8)));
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
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Mox.Engine.Color.White;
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
