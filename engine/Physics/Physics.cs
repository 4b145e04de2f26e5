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

    public static bool Overlaps(Collider a, Collider b)
    {
        var pa = a.transform.position + a.center;
        var pb = b.transform.position + b.center;
        var sa = a.transform.lossyScale;
        var sb = b.transform.lossyScale;
        float ha = a.height * MathF.Abs(sa.Y), hb = b.height * MathF.Abs(sb.Y);
        if (a.shape == ColliderShape.Box) ha = a.size.Y * MathF.Abs(sa.Y);
        if (b.shape == ColliderShape.Box) hb = b.size.Y * MathF.Abs(sb.Y);
        // Vertical extents: the volume stands on its centre's height, extending half up and half down.
        if (MathF.Abs(pa.Y - pb.Y) > (ha + hb) * 0.5f) return false;
        if (a.shape == ColliderShape.Circle && b.shape == ColliderShape.Circle)
        {
            float ra = a.radius * MathF.Max(MathF.Abs(sa.X), MathF.Abs(sa.Z));
            float rb = b.radius * MathF.Max(MathF.Abs(sb.X), MathF.Abs(sb.Z));
            float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
            return dx * dx + dz * dz <= (ra + rb) * (ra + rb);
        }
        if (a.shape == ColliderShape.Box && b.shape == ColliderShape.Box)
        {
            return MathF.Abs(pa.X - pb.X) * 2 <= a.size.X * MathF.Abs(sa.X) + b.size.X * MathF.Abs(sb.X)
                && MathF.Abs(pa.Z - pb.Z) * 2 <= a.size.Z * MathF.Abs(sa.Z) + b.size.Z * MathF.Abs(sb.Z);
        }
        var box = a.shape == ColliderShape.Box ? a : b;
        var circle = a.shape == ColliderShape.Box ? b : a;
        var pbx = box == a ? pa : pb; var pc = box == a ? pb : pa;
        var sbx = box.transform.lossyScale; var sc = circle.transform.lossyScale;
        float hx = box.size.X * MathF.Abs(sbx.X) * 0.5f, hz = box.size.Z * MathF.Abs(sbx.Z) * 0.5f;
        float r = circle.radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
        float cx = Math.Clamp(pc.X, pbx.X - hx, pbx.X + hx), cz = Math.Clamp(pc.Z, pbx.Z - hz, pbx.Z + hz);
        float ddx = pc.X - cx, ddz = pc.Z - cz;
        return ddx * ddx + ddz * ddz <= r * r;
    }

    /// <summary>Raises OnTriggerEnter on both sides of every pair that began to overlap since the last step.</summary>
    internal static void Step()
    {
        var all = Collider.AllList;
        _current.Clear();
        int enters = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            for (int j = i + 1; j < all.Count; j++)
            {
                var b = all[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!Overlaps(a, b)) continue;
                long key = PairKey(IdOf(a), IdOf(b));
                _current.Add(key);
                if (_previous.Contains(key)) continue;
                enters++;
                Notify(a, b);
                Notify(b, a);
                // A handler may have switched colliders off; the list shrank under us.
                if (i >= all.Count || all[i] != a) break;
            }
        }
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
            catch (Exception e) { Log.Error($"trigger handler on {self.gameObject.name} failed: {e}"); }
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
