using System.Numerics;

namespace Tarsiel.Engine;

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public Transform transform => collider.transform;
}

/// <summary>
/// Trigger overlaps between colliders, checked once per frame after the tweens, and rays against colliders.
/// </summary>
public static class Physics
{
    static HashSet<long> _previous = new(512), _current = new(512);
    static int _nextId = 1;
    static readonly Dictionary<Collider, int> _ids = new();

    /// <summary>Pairs that started overlapping this frame, kept for tests and debugging.</summary>
    public static int EntersLastStep { get; private set; }

    static int IdOf(Collider c)
    {
        if (!_ids.TryGetValue(c, out var id)) { id = _nextId++; _ids[c] = id; }
        return id;
    }

    internal static void Forget(Collider c) => _ids.Remove(c);

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>A collider's world footprint for one step, computed once per collider rather than per pair.</summary>
    struct Footprint
    {
        public Collider collider;
        public int id;
        public bool box, trigger;
        public float x, y, z, halfHeight, radius, hx, hz, reach;
    }

    static Footprint[] _snap = new Footprint[256];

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
        var all = Collider.AllList;
        int n = all.Count;
        if (_snap.Length < n) _snap = new Footprint[Math.Max(n, _snap.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            _snap[i] = Measure(all[i]);
            _snap[i].id = IdOf(all[i]);
        }
        _current.Clear();
        int enters = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var a = ref _snap[i];
            if (!a.collider.isOn) continue;
            for (int j = i + 1; j < n; j++)
            {
                ref readonly var b = ref _snap[j];
                if (!a.trigger && !b.trigger) continue;
                if (!b.collider.isOn || a.collider.gameObject == b.collider.gameObject) continue;
                if (!Overlaps(a, b)) continue;
                long key = PairKey(a.id, b.id);
                _current.Add(key);
                if (_previous.Contains(key)) continue;
                enters++;
                Notify(a.collider, b.collider);
                Notify(b.collider, a.collider);
                if (!a.collider.isOn) break;
            }
        }
        for (int i = 0; i < n; i++) _snap[i].collider = null!;
        EntersLastStep = enters;
        (_previous, _current) = (_current, _previous);
    }

    static void Notify(Collider self, Collider other)
    {
        if (!self.isOn || !other.isOn) return;
        var comps = self.gameObject.components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.isOn) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { World.Failed(c, "OnTriggerEnter", false, e); }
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

    internal static void Reset() { _previous.Clear(); _current.Clear(); _ids.Clear(); }
}
