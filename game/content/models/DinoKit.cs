using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>The bones a species hands to its clips, in model units before scaling.</summary>
internal sealed class DinoBones
{
    public int body, head, jaw, eyes, neck = -1;
    public readonly List<int> tail = new();
    public readonly List<(int bone, float phase, bool front)> legs = new();
    public readonly List<(int bone, float phase)> arms = new();
    public float hip = 1f, halfWidth = 0.45f;
    public bool biped;
    public float stride = 0.6f, bounce = 0.12f, wag = 0.3f;
}

/// <summary>Body parts shared by the species: eyes, legs, arms, tails, spikes.</summary>
internal static class DinoKit
{
    /// <summary>Eyes are drawn a little larger than life: it reads at a distance and looks friendlier.</summary>
    const float EyeScale = 1.2f;

    static Vector3 Z(Vector3 v, float side) => new(v.X, v.Y, v.Z * side);

    /// <summary>
    /// Both eyes as one bone under the head: whites, pupils looking forward and out, a highlight.
    /// <paramref name="center"/> is one eye's centre with z = its distance from the midline.
    /// </summary>
    public static int Eyes(RigDraft d, int head, Vector3 center, float r, float look = 0.55f)
    {
        int e = d.Bone("eyes", head, new Vector3(center.X, center.Y, 0));
        var white = d.Paint(e, DinoSlot.EyeWhite);
        var pupil = d.Paint(e, DinoSlot.Pupil);
        r *= EyeScale;
        for (int side = -1; side <= 1; side += 2)
        {
            var c = Z(center, side);
            white.Ellipsoid(c, new Vector3(r * 0.92f, r, r * 0.78f), 8, 4);
            var dir = Vector3.Normalize(new Vector3(look, 0.08f, side * 0.9f));
            pupil.Ellipsoid(c + dir * (r * 0.46f), new Vector3(r * 0.52f, r * 0.64f, r * 0.52f), 6, 3);
            var glint = Vector3.Normalize(dir + new Vector3(0.3f, 0.5f, 0));
            white.Sphere(c + glint * (r * 0.9f), r * 0.19f, 4, 2);
        }
        return e;
    }

    /// <summary>A bent hind leg for a two-legged runner: drumstick thigh, shin, long foot. Pivot at the hip.</summary>
    public static int HindLeg(RigDraft d, int parent, string name, Vector3 hip, float height, float thick, float foot, int clawSlot = -1)
    {
        int b = d.Bone(name, parent, hip);
        var m = d.Paint(b, DinoSlot.Body);
        float side = MathF.Sign(hip.Z);
        var knee = hip + new Vector3(height * 0.22f, -height * 0.5f, side * thick * 0.1f);
        var ankle = new Vector3(hip.X - height * 0.08f, foot * 0.3f + thick * 0.25f, hip.Z + side * thick * 0.05f);
        m.Capsule(hip, knee, thick, thick * 0.68f, 8, 2);
        m.Capsule(knee, ankle, thick * 0.55f, thick * 0.42f, 7, 1);
        var footC = new Vector3(ankle.X + foot * 0.32f, foot * 0.18f, ankle.Z);
        m.Ellipsoid(footC, new Vector3(foot * 0.55f, foot * 0.2f, thick * 0.62f), 8, 4);
        if (clawSlot >= 0)
        {
            var c = d.Paint(b, clawSlot);
            for (int t = -1; t <= 1; t++)
            {
                var toe = footC + new Vector3(foot * 0.5f, -foot * 0.02f, t * thick * 0.32f);
                c.Cone(toe, toe + new Vector3(foot * 0.22f, -foot * 0.06f, t * thick * 0.08f), foot * 0.08f, 4);
            }
        }
        return b;
    }

    /// <summary>A straight, chunky leg for a four-legged walker, with a round foot. Pivot at the shoulder or hip.</summary>
    public static int Pillar(RigDraft d, int parent, string name, Vector3 hip, float thick, float footWidth, int clawSlot = -1)
    {
        int b = d.Bone(name, parent, hip);
        var m = d.Paint(b, DinoSlot.Body);
        var ankle = new Vector3(hip.X + thick * 0.1f, thick * 0.55f, hip.Z);
        m.Capsule(hip, ankle, thick, thick * 0.82f, 8, 1);
        var footC = new Vector3(ankle.X + thick * 0.12f, thick * 0.28f, hip.Z);
        m.Lathe(footC - new Vector3(0, thick * 0.28f, 0), footC + new Vector3(0, thick * 0.3f, 0),
            new Vector2[] { new(0, footWidth * 0.92f), new(0.55f, footWidth), new(1f, thick * 0.8f) }, 8);
        if (clawSlot >= 0)
        {
            var c = d.Paint(b, clawSlot);
            for (int t = -1; t <= 1; t++)
            {
                float a = t * 0.5f;
                var nail = footC + new Vector3(MathF.Cos(a) * footWidth * 0.92f, -thick * 0.12f, MathF.Sin(a) * footWidth * 0.92f);
                c.Sphere(nail, thick * 0.2f, 5, 3);
            }
        }
        return b;
    }

    /// <summary>
    /// A short arm hanging forward from the shoulder with a little hand. Pivot at the shoulder. A <paramref name="thumb"/>
    /// length above zero adds a big hooked thumb claw on top of the hand (with a claw slot).
    /// </summary>
    public static int Arm(RigDraft d, int parent, string name, Vector3 shoulder, float len, float thick, int clawSlot = -1, float thumb = 0f)
    {
        int b = d.Bone(name, parent, shoulder);
        var m = d.Paint(b, DinoSlot.Body);
        float side = MathF.Sign(shoulder.Z);
        var elbow = shoulder + new Vector3(len * 0.25f, -len * 0.55f, side * thick * 0.3f);
        var hand = elbow + new Vector3(len * 0.45f, -len * 0.12f, 0);
        m.Capsule(shoulder, elbow, thick, thick * 0.8f, 6, 1);
        m.Capsule(elbow, hand, thick * 0.75f, thick * 0.6f, 6, 1);
        if (clawSlot >= 0)
        {
            var c = d.Paint(b, clawSlot);
            for (int t = -1; t <= 1; t += 2)
                c.Cone(hand + new Vector3(thick * 0.3f, 0, t * thick * 0.3f), hand + new Vector3(thick * 1.1f, -thick * 0.6f, t * thick * 0.35f), thick * 0.28f, 4);
            if (thumb > 0)
            {
                var root = hand + new Vector3(thick * 0.1f, thick * 0.45f, side * thick * 0.15f);
                var bend = root + new Vector3(thumb * 0.55f, thumb * 0.3f, side * thumb * 0.08f);
                c.Capsule(root, bend, thick * 0.62f, thick * 0.46f, 5, 1)
                 .Cone(bend, bend + new Vector3(thumb * 0.4f, -thumb * 0.42f, 0), thick * 0.46f, 5, cap: false);
            }
        }
        return b;
    }

    /// <summary>
    /// A tail as a chain of tapered segments from the root point backwards; answers the bones root first.
    /// <paramref name="points"/> run from the root to the tip, <paramref name="radii"/> match them.
    /// </summary>
    public static void Tail(RigDraft d, int parent, DinoBones bones, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> radii)
    {
        int prev = parent;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            int b = d.Bone("tail" + (i + 1), prev, points[i]);
            // Each segment starts a little thinner than its parent ends, so the parent's rounded end covers the joint.
            float r0 = i == 0 ? radii[0] : radii[i] * 0.9f;
            d.Paint(b, DinoSlot.Body).Capsule(points[i], points[i + 1], r0, radii[i + 1], 8, 2);
            bones.tail.Add(b);
            prev = b;
        }
    }

    /// <summary>A spike (cone) standing on a surface point, leaning along a direction.</summary>
    public static void Spike(MeshBuilder m, Vector3 basePoint, Vector3 dir, float length, float radius, int segments = 5) =>
        m.Cone(basePoint - Vector3.Normalize(dir) * radius * 0.5f, basePoint + Vector3.Normalize(dir) * length, radius, segments, cap: false);

    /// <summary>
    /// A thin fin standing on the line from <paramref name="a"/> to <paramref name="b"/>: the profile (t along the line,
    /// height as a share of <paramref name="height"/>) lathed and squashed to <paramref name="thick"/>, leaned sideways
    /// by <paramref name="lean"/> radians. Its lower half is meant to sink into the surface it stands on.
    /// </summary>
    public static void Fin(MeshBuilder m, Vector3 a, Vector3 b, float height, float thick, float lean, ReadOnlySpan<Vector2> profile)
    {
        var x = Vector3.Normalize(b - a);
        var y = Vector3.Normalize(Vector3.UnitY - x * x.Y);
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, a.X, a.Y, a.Z, 1);
        using var _ = m.Push(Matrix4x4.CreateScale(1f, height, thick) * Matrix4x4.CreateRotationX(lean) * basis);
        m.Lathe(Vector3.Zero, new Vector3((b - a).Length(), 0, 0), profile, 6);
    }

    /// <summary>A flat plate standing on the back: a pointed lathe squashed to <paramref name="thick"/>, leaned sideways and back (radians).</summary>
    public static void FlatPlate(MeshBuilder m, Vector3 basePoint, float height, float width, float thick, float lean, float tiltBack = 0f)
    {
        var xf = Matrix4x4.CreateScale(1f, 1f, thick / width) * Matrix4x4.CreateRotationZ(tiltBack) * Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateTranslation(basePoint);
        using var _ = m.Push(xf);
        m.Lathe(new Vector3(0, -height * 0.25f, 0), new Vector3(0, height, 0), new Vector2[]
        {
            new(0f, width * 0.45f), new(0.4f, width * 0.5f), new(0.75f, width * 0.3f), new(1f, 0f),
        }.AsSpan(), 6);
    }
}
