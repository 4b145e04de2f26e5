using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;

namespace Tarsiel.Game.Bot;

/// <summary>
/// Where the autopilot wants the dinosaur next: toward the enemy it may eat or the pickup that is worth
/// most for its distance, away from every dinosaur that would hurt it, inside the playable rectangle.
/// Everything is decided on the floor plane from the arena's trigger volumes; nothing is allocated.
/// </summary>
public sealed class BotBrain
{
    /// <summary>How fast the finger drags the dinosaur, world units per second.</summary>
    public float dragSpeed = 9f;
    /// <summary>Extra room kept from a dangerous dinosaur beyond touching distance.</summary>
    public float dangerMargin = 1.4f;
    /// <summary>Room kept from the edges of the playable rectangle.</summary>
    public float borderMargin = 0.35f;
    /// <summary>How far ahead enemies are expected along their walk, seconds.</summary>
    public float lead = 0.35f;
    /// <summary>Seconds between what the arena shows and the drag acting on it (0: at once).</summary>
    public float reactionDelay;
    /// <summary>How far the aimed point strays from the goal, as a share of the distance to it (0: dead on).</summary>
    public float aimNoise;

    /// <summary>Plays as the profile says (drag speed, margins, reaction and aim).</summary>
    public void Apply(BotProfile p)
    {
        dragSpeed = p.dragSpeed;
        dangerMargin = p.dangerMargin;
        reactionDelay = p.reactionDelay;
        aimNoise = p.aimNoise;
        Reset();
    }

    // A delayed player re-plans every reactionDelay seconds and keeps to the plan in between: a point to reach,
    // or a direction to flee in. What shows up meanwhile is seen only at the next plan.
    Vector2 _planPoint, _planDir;
    bool _planToPoint;
    float _planLeft;

    struct Threat { public Vector2 pos, next; public float radius; }

    readonly Threat[] _threats = new Threat[256];
    int _threatCount;
    Collider? _target;
    Vector2 _wander;
    float _wanderLeft;

    /// <summary>The volume chased at the last decision, or none.</summary>
    public Collider? target => _target;
    /// <summary>Dangerous dinosaurs seen at the last decision.</summary>
    public int threatCount => _threatCount;

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The floor point the dinosaur should be dragged to this frame.</summary>
    public Vector3 Decide(GamePlayController gp, DinoMe me, float dt)
    {
        var pos3 = me.transform.position;
        var pos = Flat(pos3);
        if (reactionDelay > 0 && _planLeft > 0)
        {
            _planLeft -= dt;
            return FollowPlan(gp, pos, pos3.Y, dt);
        }
        int level = me.level;
        bool eatsAll = me.isLevelMax;
        bool safe = me.isImmortal;
        float meRadius = 0.45f * MathF.Max(1f, me.transform.localScale.X);
        var all = Collider.All;

        // Pass 1: what can hurt.
        _threatCount = 0;
        for (int i = 0; i < all.Count && _threatCount < _threats.Length; i++)
        {
            var c = all[i];
            if (c.gameObject == me.gameObject) continue;
            switch (c.tag)
            {
                case ArenaTags.Enemy:
                {
                    var e = c.GetComponent<DinoEnemy>();
                    if (e == null || !e.isLive || eatsAll || e.level <= level) continue;
                    AddThreat(c, Flat(e.transform.position), Flat(e.direction * e.speed), meRadius);
                    break;
                }
                case ArenaTags.Boss:
                {
                    var b = c.GetComponent<IBossActor>();
                    if (b == null || !b.isLive || eatsAll) continue;
                    AddThreat(c, Flat(c.transform.position), Vector2.Zero, meRadius + 0.6f);
                    break;
                }
            }
        }

        // Pass 2: what is worth chasing, for its distance, along a path clear of danger.
        Collider? best = null;
        float bestScore = 0;
        Vector2 bestPoint = pos;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            float value;
            Vector2 at;
            switch (c.tag)
            {
                case ArenaTags.Enemy:
                {
                    var e = c.GetComponent<DinoEnemy>();
                    if (e == null || !e.isLive || !(eatsAll || e.level <= level)) continue;
                    var now = Flat(e.transform.position);
                    float reach = Vector2.Distance(pos, now) / dragSpeed;
                    at = now + Flat(e.direction * e.speed) * MathF.Min(reach, 0.8f);
                    value = 3f + e.level * 0.5f;
                    break;
                }
                case ArenaTags.Boss:
                {
                    var b = c.GetComponent<IBossActor>();
                    if (b == null || !b.isLive || !eatsAll) continue;
                    at = Flat(c.transform.position);
                    value = 12f;
                    break;
                }
                case ArenaTags.Exp:
                    at = Flat(c.transform.position);
                    value = 3.2f;
                    break;
                case ArenaTags.Gold:
                    at = Flat(c.transform.position);
                    value = 2.2f;
                    break;
                default:
                    continue;
            }
            if (!InsideArena(gp, at, 0.1f)) continue;
            float d = Vector2.Distance(pos, at);
            float score = value / (d + 1.5f);
            if (!safe)
            {
                float clear = Clearance(pos, at);
                if (clear < 0) continue;            // the goal itself sits in danger
                if (clear < 1f) score *= 0.1f + 0.9f * clear;
            }
            if (c == _target) score *= 1.25f;   // keep to a chase rather than dither between two
            if (score > bestScore) { bestScore = score; best = c; bestPoint = at; }
        }
        _target = best;
        if (best != null && aimNoise > 0) bestPoint += AimOffset(Vector2.Distance(pos, bestPoint));

        // Steering: toward the goal, pushed off by danger, and back from the walls when cornered.
        Vector2 steer = Vector2.Zero;
        float goalDistance = 0;
        if (best != null)
        {
            var to = bestPoint - pos;
            goalDistance = to.Length();
            if (goalDistance > 1e-4f) steer = to / goalDistance;
        }
        else steer = Wander(gp, pos, dt);

        float danger = 0;
        if (!safe)
        {
            var push = Vector2.Zero;
            for (int i = 0; i < _threatCount; i++)
            {
                ref var t = ref _threats[i];
                float range = t.radius + dangerMargin + 1.2f;
                float d0 = Vector2.Distance(pos, t.pos), d1 = Vector2.Distance(pos, t.next);
                var from = d1 < d0 ? t.next : t.pos;
                float d = MathF.Min(d0, d1);
                if (d >= range) continue;
                var away = d > 1e-4f ? (pos - from) / d : new Vector2(1, 0);
                float k = (range - d) / range;
                push += away * (k * k * 6f);
                danger = MathF.Max(danger, k);
            }
            if (danger > 0)
            {
                push += WallPush(gp, pos) * (2.5f * danger);
                steer = steer * (1f - danger) + push;
            }
        }

        float len = steer.Length();
        steer = len < 1e-4f ? Vector2.Zero : steer / len;
        float maxStep = best != null && danger <= 0 ? goalDistance : float.MaxValue;
        if (reactionDelay > 0)
        {
            _planLeft = reactionDelay;
            _planToPoint = best != null && danger <= 0;
            _planPoint = bestPoint;
            _planDir = steer;
        }
        if (steer == Vector2.Zero) return pos3;
        float step = MathF.Min(dragSpeed * dt, maxStep);
        var next = ClampToArena(gp, pos + steer * step);
        return new Vector3(next.X, pos3.Y, next.Y);
    }

    /// <summary>Between two plans: on toward the planned point, or on in the planned direction.</summary>
    Vector3 FollowPlan(GamePlayController gp, Vector2 pos, float y, float dt)
    {
        var dir = _planDir;
        float maxStep = float.MaxValue;
        if (_planToPoint)
        {
            var to = _planPoint - pos;
            maxStep = to.Length();
            dir = maxStep > 1e-4f ? to / maxStep : Vector2.Zero;
        }
        if (dir == Vector2.Zero) return new Vector3(pos.X, y, pos.Y);
        var next = ClampToArena(gp, pos + dir * MathF.Min(dragSpeed * dt, maxStep));
        return new Vector3(next.X, y, next.Y);
    }

    /// <summary>The stray from a point at that distance: a new one, within <see cref="aimNoise"/> of the distance, at every plan.</summary>
    Vector2 AimOffset(float distance)
    {
        float a = Rand.Range(0f, MathF.Tau), r = aimNoise * distance * MathF.Sqrt(Rand.Value);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    void AddThreat(Collider c, Vector2 at, Vector2 velocity, float meRadius)
    {
        float scale = MathF.Max(MathF.Abs(c.transform.lossyScale.X), MathF.Abs(c.transform.lossyScale.Z));
        _threats[_threatCount++] = new Threat { pos = at, next = at + velocity * lead, radius = meRadius + c.radius * scale };
    }

    /// <summary>How clear of danger the way to a point is: below 0 when the point itself is in reach of a threat, 1 and more when clear.</summary>
    float Clearance(Vector2 from, Vector2 to)
    {
        float worst = 2f;
        for (int i = 0; i < _threatCount; i++)
        {
            ref var t = ref _threats[i];
            float room = t.radius + dangerMargin;
            float atGoal = MathF.Min(Vector2.Distance(to, t.pos), Vector2.Distance(to, t.next));
            if (atGoal < room) return -1f;
            float along = MathF.Min(SegmentDistance(t.pos, from, to), SegmentDistance(t.next, from, to));
            worst = MathF.Min(worst, along / room);
        }
        return worst;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    Vector2 Wander(GamePlayController gp, Vector2 pos, float dt)
    {
        _wanderLeft -= dt;
        if (_wanderLeft <= 0 || Vector2.Distance(pos, _wander) < 0.3f)
        {
            // Drift about the middle of the arena, where enemies cross.
            var x = gp.xSafeBorder; var z = gp.ySafeBorder;
            _wander = new Vector2(Rand.Range(x.X * 0.5f + x.Y * 0.5f - (x.Y - x.X) * 0.25f, x.X * 0.5f + x.Y * 0.5f + (x.Y - x.X) * 0.25f),
                                  Rand.Range(z.X * 0.5f + z.Y * 0.5f - (z.Y - z.X) * 0.2f, z.X * 0.5f + z.Y * 0.5f + (z.Y - z.X) * 0.2f));
            _wanderLeft = 2.5f;
        }
        var to = _wander - pos;
        float l = to.Length();
        return l < 1e-4f ? Vector2.Zero : to / l * 0.5f;
    }

    Vector2 WallPush(GamePlayController gp, Vector2 pos)
    {
        const float reach = 2f;
        var push = Vector2.Zero;
        float dl = pos.X - gp.xSafeBorder.X, dr = gp.xSafeBorder.Y - pos.X;
        float db = pos.Y - gp.ySafeBorder.X, dt = gp.ySafeBorder.Y - pos.Y;
        if (dl < reach) push.X += (reach - dl) / reach;
        if (dr < reach) push.X -= (reach - dr) / reach;
        if (db < reach) push.Y += (reach - db) / reach;
        if (dt < reach) push.Y -= (reach - dt) / reach;
        return push;
    }

    bool InsideArena(GamePlayController gp, Vector2 p, float margin) =>
        p.X > gp.xSafeBorder.X + margin && p.X < gp.xSafeBorder.Y - margin && p.Y > gp.ySafeBorder.X + margin && p.Y < gp.ySafeBorder.Y - margin;

    Vector2 ClampToArena(GamePlayController gp, Vector2 p)
    {
        float m = borderMargin;
        return new Vector2(Math.Clamp(p.X, gp.xSafeBorder.X + m, gp.xSafeBorder.Y - m), Math.Clamp(p.Y, gp.ySafeBorder.X + m, gp.ySafeBorder.Y - m));
    }

    /// <summary>Forgets the chase, the remembered decisions and the aim's stray (a new run, or the finger lifted).</summary>
    public void Reset()
    {
        _target = null;
        _threatCount = 0;
        _wanderLeft = 0;
        _planLeft = 0;
    }
}
