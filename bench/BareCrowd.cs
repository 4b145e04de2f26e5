using System.Numerics;
using System.Runtime;
using Mox.Engine;
using Mox.Engine.Hosting;
using Mox.Engine.Desktop;

namespace Tarsiel.Bench;

/// <summary>
/// The yardstick of the game's memory in a crowd (needs a display): the autopilot plays headless until the field
/// holds 100 live actors, the meshes of that frame (every mesh and rig part on show, with its matrix and colour) are
/// written down, the game is shut and collected away, and a bare raylib loop draws that set with raylib's default
/// material in a window of the game's size, each mesh uploaded once with its CPU copy freed. It prints its resident
/// memory after the frames, to set beside the render benchmark's figure for the game in the same crowd. The bare loop
/// is a process of its own, started on the written-down set, so nothing of the game's run stays in its memory.
/// </summary>
public static class BareCrowd
{
    public const string Resident = "bare crowd: resident";

    public static int Run(BenchArgs args)
    {
        int frames = args.frames ?? 120, warmup = args.warmup ?? 600;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bare crowd needs a display (try xvfb-run)");
            return 1;
        }
        var meshes = new Dictionary<int, Mesh>();
        var items = new List<BareDraw>();
        BareView view = Capture(warmup, meshes, items);
        if (items.Count == 0) { Console.Error.WriteLine("bare crowd: nothing was on show"); return 1; }
        string file = Path.Combine(Path.GetTempPath(), $"tarsiel-barecrowd-{Environment.ProcessId}.set");
        try
        {
            using (var w = new BinaryWriter(File.Create(file))) Write(w, view, meshes, items);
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
        var meshes = new Dictionary<int, Mesh>();
        var items = new List<BareDraw>();
        BareView view;
        using (var r = new BinaryReader(File.OpenRead(file))) view = Read(r, meshes, items);
        bool opened = BareMeshWindow.Run(meshes, items, view, frames,
            uploaded: () =>
            {
                meshes.Clear();
                // As the game does once its arena is up: the copies made for the upload go back to the system.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                malloc_trim(0);
            },
            drawn: () => Console.Error.WriteLine($"{Resident} {Environment.WorkingSet >> 20} MB, managed {GC.GetTotalMemory(false) >> 20} MB"));
        return opened ? 0 : 1;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    static void Write(BinaryWriter w, BareView c, Dictionary<int, Mesh> meshes, List<BareDraw> items)
    {
        foreach (var v in new[] { c.position, c.target, c.up }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(c.fovY); w.Write(c.orthographic);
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
            w.Write(it.color.R8); w.Write(it.color.G8); w.Write(it.color.B8); w.Write(it.color.A8);
        }
    }

    static BareView Read(BinaryReader r, Dictionary<int, Mesh> meshes, List<BareDraw> items)
    {
        Vector3 V() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var c = new BareView(V(), V(), V(), r.ReadSingle(), r.ReadBoolean());
        int count = r.ReadInt32();
        for (int k = 0; k < count; k++)
        {
            int id = r.ReadInt32(), n = r.ReadInt32();
            var vs = new Vector3[n]; var ns = new Vector3[n]; var cs = new Mox.Engine.Color[n];
            for (int i = 0; i < n; i++)
            {
                vs[i] = V(); ns[i] = V();
                cs[i] = Color.FromBytes(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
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
            items.Add(new BareDraw(id, m, Color.FromBytes(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte())));
        }
        return c;
    }

    /// <summary>Plays headless into the crowd and writes down what its camera shows; the game is shut afterwards.</summary>
    static BareView Capture(int warmup, Dictionary<int, Mesh> meshes, List<BareDraw> items)
    {
        EngineLoop.ResetAll();
        var view = new BareView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, false);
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
                view = new BareView(t.position, t.position + t.forward, t.up,
                    cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView, cam.orthographic);
            }
        }
        EngineLoop.ResetAll();
        return view;
    }

    static void Add(Mesh mesh, Matrix4x4 world, Color color, Dictionary<int, Mesh> meshes, List<BareDraw> items)
    {
        if (mesh.vertices.Length == 0 || mesh.indices.Length == 0) return;
        meshes.TryAdd(mesh.id, mesh);
        items.Add(new BareDraw(mesh.id, world, color));
    }
}
