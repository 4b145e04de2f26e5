using System.Numerics;

namespace Mox.Engine;

/// <summary>What a ray met.</summary>
public struct RaycastHit
{
    /// <summary>The collider met.</summary>
    public Collider collider;
    /// <summary>The world point where the ray met it.</summary>
    public Vector3 point;
    /// <summary>How far along the ray, in world units.</summary>
    public float distance;
    /// <summary>The transform of the collider's object.</summary>
    public Transform transform => collider.transform;
}

/// <summary>
/// Trigger overlaps between colliders, checked once per frame after the tweens, and rays against colliders.
/// </summary>
public static class Physics
{
    internal sealed class State
    {
        public HashSet<long> _previous = new(512);
        public HashSet<long> _current = new(512);
        public int _nextId = 1;
        // Unique across engines, so an id a collider kept from an older engine never passes for a current one.
        public int _generation = Interlocked.Increment(ref _generations);
        public int EntersLastStep;
        public long StepTicks;
        public long HandlerTicks;
        public Footprint[] _snap = new Footprint[256];
        public long[] _pairs = new long[256];
        public int _pairCount;
        public int[] _cellStart = new int[257];
        public int[] _cellEntries = new int[256];
        public int[] _cellFill = new int[256];
        public int[] _big = new int[16];
        public (int x0, int z0, int x1, int z1)[] _cover = new (int, int, int, int)[256];
    }

    static int _generations;

    static State S => Engine.current.Get<State>();

    static int _nextId { get => S._nextId; set => S._nextId = value; }
    static int _generation => S._generation;

    /// <summary>Pairs that started overlapping this frame, kept for tests and debugging.</summary>
    public static int EntersLastStep { get => S.EntersLastStep; private set => S.EntersLastStep = value; }

    /// <summary>Stopwatch ticks spent finding overlaps in trigger steps since start, the enter handlers not counted (benchmarks read it).</summary>
    public static long StepTicks { get => S.StepTicks; private set => S.StepTicks = value; }
    /// <summary>Stopwatch ticks spent in enter handlers since start.</summary>
    public static long HandlerTicks { get => S.HandlerTicks; private set => S.HandlerTicks = value; }

    static int IdOf(Collider c)
    {
        if (c.physicsId == 0 || c.physicsGeneration != _generation)
        {
            c.physicsId = _nextId++;
            c.physicsGeneration = _generation;
        }
        return c.physicsId;
    }


    // The two ids side by side, then scrambled by an odd multiplier (one-to-one, so no two pairs share a key):
    // the set hashes a long by folding its halves, and small ids side by side would all fold into few buckets.
    static long PairKey(int a, int b) => unchecked((a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a) * (long)0x9E3779B97F4A7C15);

    /// <summary>A collider's world footprint for one step, computed once per collider rather than per pair.</summary>
    internal struct Footprint
    {
        public Collider collider;
        public int id;
        public bool box, trigger;
        public float x, y, z, halfHeight, radius, hx, hz, reach;
    }


    static Footprint Measure(Collider c)
    {
        var t = c.transform;
        var p = t.position + c.center;
        var s = t.lossyScale;
        var f = new Footprint { collider = c, box = c.shape == ColliderShape.Box, trigger = c.isTrigger, x = p.X, y = p.Y, z = p.Z };
        if (f.box)
        {
            f.halfHeight = c.size.Y * MathF.Abs(s.Y) * 0.5f;
            f.hx = c.size.X * MathF.Abs(s.X) * 0.5f;
            f.hz = c.size.Z * MathF.Abs(s.Z) * 0.5f;
            f.reach = MathF.Sqrt(f.hx * f.hx + f.hz * f.hz);
        }
        else
        {
            f.halfHeight = c.height * MathF.Abs(s.Y) * 0.5f;
            f.radius = c.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            f.reach = f.radius;
        }
        return f;
    }

    /// <summary>The two colliders' volumes overlap now (their objects' current places and scales).</summary>
    public static bool Overlaps(Collider a, Collider b) => Overlaps(Measure(a), Measure(b));

    static bool Overlaps(in Footprint a, in Footprint b)
    {
        // Vertical extents: each volume stands on its centre's height, extending half up and half down.
        if (MathF.Abs(a.y - b.y) > a.halfHeight + b.halfHeight) return false;
        float dx = a.x - b.x, dz = a.z - b.z, reach = a.reach + b.reach;
        if (dx * dx + dz * dz > reach * reach) return false;
        if (!a.box && !b.box) return true;
        if (a.box && b.box) return MathF.Abs(dx) <= a.hx + b.hx && MathF.Abs(dz) <= a.hz + b.hz;
        ref readonly Footprint box = ref a.box ? ref a : ref b;
        ref readonly Footprint circle = ref a.box ? ref b : ref a;
        float cx = Math.Clamp(circle.x, box.x - box.hx, box.x + box.hx), cz = Math.Clamp(circle.z, box.z - box.hz, box.z + box.hz);
        float ex = circle.x - cx, ez = circle.z - cz;
        return ex * ex + ez * ez <= circle.radius * circle.radius;
    }

    /// <summary>
    /// Raises OnTriggerEnter on both sides of every pair that began to overlap since the last step.
    /// Works on a snapshot of the colliders taken at the start, so handlers may switch colliders on or off:
    /// ones switched off are skipped for the rest of the step, new ones join the next step.
    /// </summary>
    internal static void Step()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), h0 = HandlerTicks;
        StepOverlaps();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0 - (HandlerTicks - h0);
    }

    static void StepOverlaps()
    {
        var s = S;
        var all = Collider.AllList;
        int n = all.Count;
        if (s._snap.Length < n) s._snap = new Footprint[Math.Max(n, s._snap.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            s._snap[i] = Measure(all[i]);
            s._snap[i].id = IdOf(all[i]);
        }
        s._current.Clear();
        // Pairs in (first, second) snapshot order: the order the events have always been raised in.
        FindOverlaps(s, n);
        var pairs = s._pairs.AsSpan(0, s._pairCount);
        int enters = 0;
        for (int k = 0; k < pairs.Length; k++)
        {
            ref readonly var a = ref s._snap[(int)(pairs[k] >> 32)];
            ref readonly var b = ref s._snap[(int)(pairs[k] & 0xFFFFFFFF)];
            if (!a.collider.isOn || !b.collider.isOn) continue;
            long key = PairKey(a.id, b.id);
            s._current.Add(key);
            if (s._previous.Contains(key)) continue;
            enters++;
            long h = System.Diagnostics.Stopwatch.GetTimestamp();
            Notify(a.collider, b.collider);
            Notify(b.collider, a.collider);
            HandlerTicks += System.Diagnostics.Stopwatch.GetTimestamp() - h;
        }
        for (int i = 0; i < n; i++) s._snap[i].collider = null!;
        EntersLastStep = enters;
        (s._previous, s._current) = (s._current, s._previous);
    }

    // The broad phase: a uniform grid on the floor plane. Every footprint's bounding square is entered in the
    // cells it covers; pairs are tested only within a cell, and only in the first cell the two squares share,
    // so each pair is tested once. Volumes much larger than a cell are tested against everything instead.
    const int MaxCellsPerVolume = 16;

    static void AddPair(State s, int i, int j)
    {
        if (s._pairCount == s._pairs.Length) Array.Resize(ref s._pairs, s._pairs.Length * 2);
        s._pairs[s._pairCount++] = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
    }

    /// <summary>Whether the two volumes of the snapshot can raise an event: one is a trigger, they belong to different objects and overlap.</summary>
    static bool Candidate(State s, int i, int j)
    {
        ref readonly var a = ref s._snap[i];
        ref readonly var b = ref s._snap[j];
        if (!a.trigger && !b.trigger) return false;
        if (!a.collider.isOn || !b.collider.isOn || a.collider.gameObject == b.collider.gameObject) return false;
        return Overlaps(a, b);
    }

    static void FindOverlaps(State s, int n)
    {
        s._pairCount = 0;
        if (n < 2) return;
        // Cells about four typical footprints wide: the typical size leaves out the few huge volumes (walls,
        // floors), which are tested against everything instead and do not stretch the grid.
        float reachSum = 0;
        for (int i = 0; i < n; i++) reachSum += s._snap[i].reach;
        float limit = 16f * reachSum / n;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        int small = 0;
        reachSum = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var f = ref s._snap[i];
            if (!(f.reach <= limit)) continue;
            minX = MathF.Min(minX, f.x - f.reach); maxX = MathF.Max(maxX, f.x + f.reach);
            minZ = MathF.Min(minZ, f.z - f.reach); maxZ = MathF.Max(maxZ, f.z + f.reach);
            reachSum += f.reach;
            small++;
        }
        float spanX = maxX - minX, spanZ = maxZ - minZ;
        if (small < 24 || !float.IsFinite(spanX) || !float.IsFinite(spanZ))
        {
            AllPairs(s, n);
            return;
        }
        // Never more cells than about twice the volumes.
        float cell = MathF.Max(4f * reachSum / small, 1e-3f);
        cell = MathF.Max(cell, MathF.Sqrt(MathF.Max(spanX * spanZ, 1e-6f) / (2f * n)));
        int gx = Math.Max(1, (int)(spanX / cell) + 1), gz = Math.Max(1, (int)(spanZ / cell) + 1);
        int cells = gx * gz;
        if (s._cellStart.Length < cells + 1) s._cellStart = new int[Math.Max(cells + 1, s._cellStart.Length * 2)];
        if (s._cellFill.Length < cells) s._cellFill = new int[Math.Max(cells, s._cellFill.Length * 2)];
        if (s._cover.Length < n) s._cover = new (int, int, int, int)[Math.Max(n, s._cover.Length * 2)];
        Array.Clear(s._cellStart, 0, cells + 1);
        float inv = 1f / cell;
        int bigCount = 0, entries = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var f = ref s._snap[i];
            int x0 = Math.Clamp((int)((f.x - f.reach - minX) * inv), 0, gx - 1), x1 = Math.Clamp((int)((f.x + f.reach - minX) * inv), 0, gx - 1);
            int z0 = Math.Clamp((int)((f.z - f.reach - minZ) * inv), 0, gz - 1), z1 = Math.Clamp((int)((f.z + f.reach - minZ) * inv), 0, gz - 1);
            if (!(f.reach <= limit) || (x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerVolume)
            {
                if (bigCount == s._big.Length) Array.Resize(ref s._big, bigCount * 2);
                s._big[bigCount++] = i;
                s._cover[i] = (-1, -1, -1, -1);
                continue;
            }
            s._cover[i] = (x0, z0, x1, z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) { s._cellStart[z * gx + x + 1]++; entries++; }
        }
        for (int c = 0; c < cells; c++) s._cellStart[c + 1] += s._cellStart[c];
        if (s._cellEntries.Length < entries) s._cellEntries = new int[Math.Max(entries, s._cellEntries.Length * 2)];
        Array.Copy(s._cellStart, s._cellFill, cells);
        for (int i = 0; i < n; i++)
        {
            var (x0, z0, x1, z1) = s._cover[i];
            if (x0 < 0) continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) s._cellEntries[s._cellFill[z * gx + x]++] = i;
        }
        // Pairs come out in (first, second) snapshot order: for each volume, the later ones it meets, sorted.
        for (int i = 0; i < n; i++)
        {
            int start = s._pairCount;
            var ci = s._cover[i];
            if (ci.x0 < 0)
            {
                for (int j = i + 1; j < n; j++) if (Candidate(s, i, j)) AddPair(s, i, j);
                continue;
            }
            for (int z = ci.z0; z <= ci.z1; z++)
                for (int x = ci.x0; x <= ci.x1; x++)
                {
                    int c = z * gx + x;
                    for (int p = s._cellStart[c], to = s._cellStart[c + 1]; p < to; p++)
                    {
                        int j = s._cellEntries[p];
                        if (j <= i) continue;
                        var cj = s._cover[j];
                        // Only the first shared cell tests the pair.
                        if (Math.Max(ci.x0, cj.x0) != x || Math.Max(ci.z0, cj.z0) != z) continue;
                        if (Candidate(s, i, j)) AddPair(s, i, j);
                    }
                }
            for (int k = 0; k < bigCount; k++)
            {
                int j = s._big[k];
                if (j > i && Candidate(s, i, j)) AddPair(s, i, j);
            }
            if (s._pairCount - start > 1) s._pairs.AsSpan(start, s._pairCount - start).Sort();
        }
    }

    static void AllPairs(State s, int n)
    {
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Candidate(s, i, j)) AddPair(s, i, j);
    }

    static void Notify(Collider self, Collider other)
    {
        if (!self.isOn || !other.isOn) return;
        var comps = self.gameObject.components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.isOn) continue;
            long traced = AllocTrace.Begin();
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { World.Failed(c, "OnTriggerEnter", false, e); }
            AllocTrace.End(traced, c.GetType(), "OnTriggerEnter");
        }
    }

    /// <summary>Nearest collider on the layers of the mask that the ray meets within maxDistance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var all = Collider.AllList;
        var dir = Vector3.Normalize(ray.direction);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (IntersectBox(ray.origin, dir, c, out float t) && t <= best)
            {
                best = t; found = true;
                hit = new RaycastHit { collider = c, distance = t, point = ray.origin + dir * t };
            }
        }
        return found;
    }

    /// <summary>Slab test against the collider's bounding box (circles use their square bounds, then a radius check).</summary>
    static bool IntersectBox(Vector3 o, Vector3 d, Collider c, out float t)
    {
        var s = c.transform.lossyScale;
        var p = c.transform.position + c.center;
        Vector3 half = c.shape == ColliderShape.Box
            ? new Vector3(c.size.X * MathF.Abs(s.X), c.size.Y * MathF.Abs(s.Y), c.size.Z * MathF.Abs(s.Z)) * 0.5f
            : new Vector3(c.radius * MathF.Abs(s.X), c.height * MathF.Abs(s.Y) * 0.5f, c.radius * MathF.Abs(s.Z));
        var min = p - half; var max = p + half;
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < mn || oa > mx) { t = 0; return false; } continue; }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        if (c.shape == ColliderShape.Circle)
        {
            var hp = o + d * t;
            float dx = hp.X - p.X, dz = hp.Z - p.Z;
            if (dx * dx + dz * dz > half.X * half.X * 1.0001f) return false;
        }
        return true;
    }
}
