using System.Numerics;

namespace Mox.Engine;

/// <summary>
/// Which parts of a rig can be drawn as one mesh: a part together with the children that sit exactly on it
/// (no offset, rotation or scale of their own, as the extra colour pieces of a bone do). While none of those
/// children is posed, they all share the part's world matrix, so one mesh holding all of them, coloured per
/// vertex, draws the same picture in one call. Merged meshes are made once per palette and colour override.
/// </summary>
public sealed class RigMerge
{
    const int MaxVertices = ushort.MaxValue;

    readonly Rig _rig;
    /// <summary>For each part: the parts that ride on it (empty when none).</summary>
    readonly int[][] _riders;
    /// <summary>For each part: whether it rides on its parent and is drawn with it while unposed.</summary>
    readonly bool[] _rides;
    readonly Dictionary<(int part, int palette, MaterialOverride material), Mesh?> _meshes = new();

    RigMerge(Rig rig)
    {
        _rig = rig;
        var parts = rig.parts;
        int n = parts.Count;
        var riders = new List<int>[n];
        _rides = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = parts[i];
            if (p.parent < 0 || p.parent >= i || !AtRest(p)) continue;
            (riders[p.parent] ??= new List<int>()).Add(i);
            _rides[i] = true;
        }
        _riders = new int[n][];
        for (int i = 0; i < n; i++) _riders[i] = riders[i]?.ToArray() ?? Array.Empty<int>();
        // A rider that has riders of its own leads its own group instead.
        for (int i = 0; i < n; i++) if (_rides[i] && _riders[i].Length > 0) _rides[i] = false;
        for (int i = 0; i < n; i++) _riders[i] = Array.FindAll(_riders[i], r => _rides[r]);
    }

    /// <summary>The plan of a rig, made on first use.</summary>
    public static RigMerge Of(Rig rig) => rig.merge ??= new RigMerge(rig);

    static bool AtRest(RigPart p) => p.position == Vector3.Zero && p.rotation == Quaternion.Identity && p.scale == Vector3.One;

    /// <summary>Whether the part is drawn inside its parent's merged mesh.</summary>
    public bool Rides(int part) => _rides[part];

    /// <summary>The parts riding on this one.</summary>
    public ReadOnlySpan<int> Riders(int part) => _riders[part];

    /// <summary>
    /// The merged mesh of a part and its riders for this renderer's palette and override, coloured per vertex
    /// (the renderer's tint is not in it); null when the group must be drawn part by part this frame: a rider
    /// is posed or moved, or a colour is see-through.
    /// </summary>
    public Mesh? MergedFor(RigRenderer renderer, int part)
    {
        var riders = _riders[part];
        if (riders.Length == 0) return null;
        var pose = renderer.pose;
        var parts = _rig.parts;
        for (int k = 0; k < riders.Length; k++)
        {
            int r = riders[k];
            if (!AtRest(parts[r])) return null;
            if (pose != null && (pose.offset[r] != Vector3.Zero || pose.rotation[r] != Quaternion.Identity || pose.scale[r] != Vector3.One)) return null;
        }
        return Merged(renderer, part, riders);
    }

    Mesh? Merged(RigRenderer renderer, int part, int[] riders)
    {
        var key = (part, renderer.paletteIndex, renderer.materialOverride);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = Build(renderer, part, riders);
            _meshes[key] = mesh;
            if (mesh != null) MeshUploads.Request(mesh);
        }
        return mesh;
    }

    bool _partsRequested;

    /// <summary>
    /// Makes now every merged mesh the renderer's rig draws in each of its palettes with the renderer's colour
    /// override (pooled models change palette between spawns), and asks the window to upload them and the rig's own
    /// part meshes, so that the first frame showing such a model builds nothing. Call it where the models of a scene
    /// are made while it loads (the pools); headless (no window draws) it does nothing. A colour override set later
    /// is built on first sight as before.
    /// </summary>
    public static void Prepare(RigRenderer renderer)
    {
        if (!MeshUploads.active || renderer.rig is not { } rig) return;
        var merge = Of(rig);
        int keep = renderer.paletteIndex;
        try
        {
            for (int palette = 0; palette < Math.Max(1, rig.palettes.Count); palette++)
            {
                renderer.paletteIndex = palette;
                for (int p = 0; p < merge._riders.Length; p++)
                    if (merge._riders[p].Length > 0) merge.Merged(renderer, p, merge._riders[p]);
            }
        }
        finally { renderer.paletteIndex = keep; }
        if (merge._partsRequested) return;
        merge._partsRequested = true;
        foreach (var part in rig.parts) MeshUploads.Request(part.mesh);
    }

    Mesh? Build(RigRenderer renderer, int part, int[] riders)
    {
        var parts = _rig.parts;
        int vertices = 0, indices = 0;
        for (int k = -1; k < riders.Length; k++)
        {
            var p = parts[k < 0 ? part : riders[k]];
            if (renderer.BaseColor(p).a < 0.999f || p.mesh.released) return null;
            vertices += p.mesh.vertices.Length;
            indices += p.mesh.indices.Length;
        }
        if (vertices > MaxVertices || vertices == 0) return null;
        var v = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = new Color[vertices];
        var idx = new ushort[indices];
        int vo = 0, io = 0;
        for (int k = -1; k < riders.Length; k++)
        {
            var p = parts[k < 0 ? part : riders[k]];
            var m = p.mesh;
            var c = renderer.BaseColor(p);
            for (int i = 0; i < m.vertices.Length; i++)
            {
                v[vo + i] = m.vertices[i];
                nrm[vo + i] = m.normals[i];
                var mc = m.colors != null && i < m.colors.Length ? m.colors[i] : Color.White;
                col[vo + i] = new Color(mc.r * c.r, mc.g * c.g, mc.b * c.b, mc.a * c.a);
            }
            for (int i = 0; i < m.indices.Length; i++)
                idx[io + i] = (ushort)(vo + (m.indices[i] < m.vertices.Length ? m.indices[i] : 0));
            vo += m.vertices.Length;
            io += m.indices.Length;
        }
        // Only the window draws a merged mesh; once it is on the GPU its arrays are not needed.
        return new Mesh($"{_rig.name}/{parts[part].name}+{riders.Length}", v, nrm, idx, col) { releaseAfterUpload = true };
    }
}
