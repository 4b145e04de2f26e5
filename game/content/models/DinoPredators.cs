using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// Proportions of a big two-legged predator in model units (facing +X, Y up, the ground at y = 0) and, once
/// <see cref="DinoShapes"/> has laid the frame out, the points its crests, horns and markings attach to.
/// </summary>
internal sealed class PredatorFrame
{
    /// <summary>Hip height: the length of the hind legs.</summary>
    public float hip = 1.15f;
    /// <summary>Radii of the torso.</summary>
    public Vector3 body = new(0.8f, 0.55f, 0.48f);
    /// <summary>Neck length, its rise from the horizontal in radians, and its radius at the shoulders.</summary>
    public float neck = 0.45f, neckRise = 0.75f, neckRadius = 0.34f;
    /// <summary>Radii of the skull and of the snout in front of it.</summary>
    public Vector3 skull = new(0.55f, 0.42f, 0.4f), snout = new(0.4f, 0.26f, 0.32f);
    /// <summary>How far the snout hangs below the line of the skull.</summary>
    public float snoutDrop;
    /// <summary>Half the depth of the lower jaw.</summary>
    public float jaw = 0.13f;
    public float eye = 0.15f;
    /// <summary>Fangs along each side of the upper jaw, and their length.</summary>
    public int teeth = 3;
    public float toothLength = 0.1f;
    /// <summary>Tail length from the hips to the tip, its radius at the root and how far it rises over its length.</summary>
    public float tail = 1.55f, tailRadius = 0.36f, tailRise = 0.1f;
    public float legThick = 0.32f, foot = 0.52f;
    /// <summary>Arm length and thickness; a thumb above zero grows a hooked thumb claw of that length.</summary>
    public float arm = 0.3f, armThick = 0.07f, thumb;
    public float headScale = 1.1f, tailScale = 0.85f;
    public float stride = 0.6f, bounce = 0.12f, wag = 0.25f;

    // Laid out by the frame, in model space before the head and tail are scaled.
    public DinoBones bones = null!;
    public Vector3 torso, neckBase, neckTop, skullCenter, snoutCenter, eyeCenter, jawCenter, jawRadii;
    public readonly Vector3[] tailPoints = new Vector3[3];
    public readonly float[] tailRadii = new float[3];

    /// <summary>
    /// A point on the torso at <paramref name="x"/>, <paramref name="angle"/> radians round from the top towards +Z,
    /// <paramref name="lift"/> out from the surface.
    /// </summary>
    public Vector3 OnBody(float x, float angle = 0f, float lift = 0f)
    {
        float u = (x - torso.X) / body.X;
        float s = MathF.Sqrt(MathF.Max(0.02f, 1f - u * u));
        return new Vector3(x, torso.Y + (body.Y * s + lift) * MathF.Cos(angle), (body.Z * s + lift) * MathF.Sin(angle));
    }

    /// <summary>
    /// A point on the tail a share <paramref name="t"/> of the way from the root (0) to the tip (1), round and out as
    /// <see cref="OnBody"/>; <paramref name="bone"/> is the tail bone that carries it.
    /// </summary>
    public Vector3 OnTail(float t, out int bone, float angle = 0f, float lift = 0f)
    {
        int seg = t < 0.5f ? 0 : 1;
        float f = Math.Clamp((t - seg * 0.5f) * 2f, 0f, 1f);
        var p = Vector3.Lerp(tailPoints[seg], tailPoints[seg + 1], f);
        float r = tailRadii[seg] + (tailRadii[seg + 1] - tailRadii[seg]) * f + lift;
        bone = bones.tail[seg];
        return p + new Vector3(0, r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    /// <summary>A point on the skull, <paramref name="u"/> along and <paramref name="v"/> up in its radii, <paramref name="w"/> to the side.</summary>
    public Vector3 OnSkull(float u, float v, float w) => skullCenter + new Vector3(skull.X * u, skull.Y * v, skull.Z * w);
}

/// <summary>The late-game predators (1010–1015): one two-legged frame, each species with its own head and markings.</summary>
internal static partial class DinoShapes
{
    /// <summary>
    /// Lays out a predator: torso with neck, head with skull, snout, fangs, jaw and eyes, tail, clawed legs and
    /// arms; then lets <paramref name="features"/> add the species' own parts and scales head and tail.
    /// </summary>
    static DinoBones Predator(RigDraft d, PredatorFrame f, Action<PredatorFrame> features)
    {
        var k = new DinoBones { biped = true, hip = f.hip + 0.05f, halfWidth = f.body.Z, stride = f.stride, bounce = f.bounce, wag = f.wag };
        f.bones = k;
        f.torso = V(0, f.hip + f.body.Y * 0.35f);
        f.neckBase = V(f.body.X * 0.56f, f.torso.Y + f.body.Y * 0.35f);
        f.neckTop = f.neckBase + V(MathF.Cos(f.neckRise), MathF.Sin(f.neckRise)) * f.neck;
        k.body = d.Bone("body", -1, f.torso);
        d.Paint(k.body, B).Ellipsoid(f.torso, f.body, 10, 7)
            .Capsule(f.neckBase, f.neckTop, f.neckRadius, f.neckRadius * 0.87f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(f.torso + V(f.body.X * 0.22f, -f.body.Y * 0.34f), f.body * new Vector3(0.8f, 0.72f, 0.84f), 8, 4);

        var pivot = f.neckTop + V(-0.03f, 0.04f);
        k.head = d.Bone("head", k.body, pivot);
        f.skullCenter = pivot + V(f.skull.X * 0.67f, f.skull.Y * 0.35f);
        f.snoutCenter = f.skullCenter + V(f.skull.X * 0.5f + f.snout.X * 0.55f, -f.skull.Y * 0.24f - f.snoutDrop);
        d.Paint(k.head, B).Ellipsoid(f.skullCenter, f.skull, 10, 7).Ellipsoid(f.snoutCenter, f.snout, 9, 5);
        var fangs = d.Paint(k.head, Cl);
        float step = f.snout.X * 1.26f / f.teeth;
        for (int i = 0; i < f.teeth; i++)
        {
            float x = f.snoutCenter.X - f.snout.X * 0.35f + i * step;
            float u = (x - f.snoutCenter.X) / f.snout.X;
            Fangs(fangs, V(x, f.snoutCenter.Y - f.snout.Y * 0.8f), f.toothLength, f.snout.Z * 0.85f * MathF.Sqrt(MathF.Max(0.1f, 1f - u * u)));
        }
        var jawPivot = pivot + V(f.skull.X * 0.25f, -f.skull.Y * 0.22f);
        float reach = (f.snoutCenter.X + f.snout.X * 0.95f - jawPivot.X) * 0.5f;
        f.jawCenter = V(jawPivot.X + reach, f.snoutCenter.Y - f.snout.Y * 0.82f - MathF.Max(0f, f.jaw - 0.13f) * 0.7f);
        f.jawRadii = V(reach, f.jaw, f.snout.Z);
        k.jaw = Jaw(d, k.head, jawPivot, f.jawCenter, f.jawRadii);
        f.eyeCenter = f.OnSkull(0.28f, 0.43f, 0.82f);
        k.eyes = DinoKit.Eyes(d, k.head, f.eyeCenter, f.eye);

        var root = V(-f.body.X * 0.9f, f.torso.Y + 0.07f);
        f.tailPoints[0] = root;
        f.tailPoints[1] = root + V(-f.tail * 0.5f, f.tail * f.tailRise * 0.3f);
        f.tailPoints[2] = root + V(-f.tail, f.tail * f.tailRise);
        f.tailRadii[0] = f.tailRadius; f.tailRadii[1] = f.tailRadius * 0.6f; f.tailRadii[2] = 0.06f;
        DinoKit.Tail(d, k.body, k, f.tailPoints, f.tailRadii);
        for (int s = -1; s <= 1; s += 2)
        {
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.05f, f.hip, f.body.Z * 0.68f * s), f.hip, f.legThick, f.foot, Cl), s < 0 ? 0f : 0.5f, false));
            var shoulder = V(f.body.X * 0.75f, f.torso.Y - f.body.Y * 0.22f, f.body.Z * 0.72f * s);
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", shoulder, f.arm, f.armThick, Cl, f.thumb), s < 0 ? 0f : 0.5f));
        }
        features(f);
        d.ScaleBranch(k.head, f.headScale);
        d.ScaleBranch(k.tail[0], new Vector3(f.tailScale, 1f, 1f));
        return k;
    }

    /// <summary>Brow ridges over both eyes, slanted down towards the snout by <paramref name="slant"/> radians: the predator's scowl.</summary>
    static void Brows(MeshBuilder m, PredatorFrame f, float slant, Vector3 size)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            // Low over the eye like a heavy lid, tipped out with the skull's curve.
            var at = f.eyeCenter + V(-f.eye * 0.05f, f.eye * 0.72f, -f.eye * 0.1f);
            using (m.Push(Matrix4x4.CreateRotationZ(-slant) * Matrix4x4.CreateRotationX(0.55f * s) * Matrix4x4.CreateTranslation(at.X, at.Y, at.Z * s)))
                m.Ellipsoid(Vector3.Zero, size, 5, 3);
        }
    }

    /// <summary>Bands of the accent colour across the back, from the shoulders over the torso and down the tail.</summary>
    static void Stripes(RigDraft d, PredatorFrame f, int onBody, int onTail, Vector3 size)
    {
        var m = d.Paint(f.bones.body, Ac);
        for (int i = 0; i < onBody; i++)
        {
            float x = f.body.X * (0.55f - 1.2f * i / Math.Max(1, onBody - 1));
            BackBand(m, f.OnBody(x, 0f, -size.Y * 0.4f), new Vector3(size.X, size.Y, f.OnBody(x, MathF.PI * 0.5f).Z * size.Z));
        }
        for (int i = 0; i < onTail; i++)
        {
            var p = f.OnTail(0.18f + 0.55f * i / Math.Max(1, onTail - 1), out int bone, 0f, -size.Y * 0.4f);
            float r = p.Y - f.OnTail(0.18f + 0.55f * i / Math.Max(1, onTail - 1), out _, MathF.PI * 0.5f).Y;
            BackBand(d.Paint(bone, Ac), p, new Vector3(size.X * 0.8f, size.Y * 0.8f, (r + 0.06f) * size.Z));
        }
    }

    /// <summary>One band over the back: a flattened ellipsoid bent down at the sides by a tilt on each half.</summary>
    static void BackBand(MeshBuilder m, Vector3 top, Vector3 size)
    {
        for (int s = -1; s <= 1; s += 2)
            using (m.Push(Matrix4x4.CreateRotationX(0.55f * s) * Matrix4x4.CreateTranslation(top + V(0, -size.Z * 0.18f, size.Z * 0.42f * s))))
                m.Ellipsoid(Vector3.Zero, new Vector3(size.X, size.Y, size.Z * 0.55f), 4, 2);
    }

    // ------------------------------------------------------------------ 1010: dilophosaurus

    public static DinoBones Dilophosaurus(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.1f, body = V(0.72f, 0.46f, 0.4f), neck = 0.55f, neckRise = 1.0f, neckRadius = 0.24f,
        skull = V(0.42f, 0.34f, 0.32f), snout = V(0.42f, 0.19f, 0.22f), snoutDrop = 0.02f, jaw = 0.09f, eye = 0.14f,
        toothLength = 0.08f, tail = 1.75f, tailRadius = 0.3f, tailRise = 0.12f, legThick = 0.27f, foot = 0.5f,
        arm = 0.42f, armThick = 0.08f, headScale = 1.2f, tailScale = 0.9f, stride = 0.75f, bounce = 0.14f, wag = 0.28f,
    }, f =>
    {
        var crest = d.Paint(f.bones.head, Ac);
        // Twin crests along the top of the head, tall at the back and leaning apart.
        for (int s = -1; s <= 1; s += 2)
            DinoKit.Fin(crest, f.OnSkull(-0.45f, 0.78f, 0.3f * s), f.snoutCenter + V(f.snout.X * 0.35f, f.snout.Y * 0.75f, 0.07f * s),
                0.42f, 0.05f, 0.22f * s, CrestProfile);
        // The frill: a collar opening backwards round the neck behind the head.
        var back = f.OnSkull(-0.55f, -0.2f, 0f);
        var dir = Vector3.Normalize(f.neckBase - f.neckTop);
        crest.Lathe(back - dir * 0.05f, back + dir * 0.22f, FrillProfile, 10);
        // Ribs fanning out over the frill to its rim.
        var ribs = d.Paint(f.bones.head, Be);
        var side = Vector3.UnitZ;
        var up = Vector3.Normalize(Vector3.Cross(dir, side));
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.Tau * i / 9f;
            var radial = up * MathF.Cos(a) + side * MathF.Sin(a);
            ribs.Cone(back + dir * 0.21f + radial * 0.605f, back - dir * 0.04f + radial * 0.23f, 0.04f, 3, cap: false);
        }
    });

    static readonly Vector2[] CrestProfile = { new(0f, 0f), new(0.12f, 0.8f), new(0.32f, 1f), new(0.7f, 0.55f), new(1f, 0f) };
    static readonly Vector2[] FrillProfile = { new(0f, 0.2f), new(1f, 0.6f) };

    // ------------------------------------------------------------------ 1011: baryonyx

    public static DinoBones Baryonyx(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.08f, body = V(0.84f, 0.52f, 0.45f), neck = 0.5f, neckRise = 0.75f, neckRadius = 0.28f,
        skull = V(0.38f, 0.32f, 0.32f), snout = V(0.72f, 0.14f, 0.16f), snoutDrop = 0.04f, jaw = 0.085f, eye = 0.13f,
        teeth = 5, toothLength = 0.07f, tail = 1.5f, tailRadius = 0.36f, tailRise = 0.05f, legThick = 0.31f, foot = 0.5f,
        arm = 0.6f, armThick = 0.13f, thumb = 0.42f, headScale = 1.15f, tailScale = 0.85f, stride = 0.65f,
    }, f =>
    {
        var head = d.Paint(f.bones.head, B);
        // The crocodile snout ends in a rounded rosette.
        head.Ellipsoid(f.snoutCenter + V(f.snout.X * 0.88f, 0.01f), V(0.13f, 0.14f, 0.16f), 7, 4);
        d.Paint(f.bones.head, Ac).Ellipsoid(f.OnSkull(0.45f, 0.82f, 0f), V(0.22f, 0.08f, 0.05f), 6, 3);
        // Dark spots along the back and the tail.
        var spots = d.Paint(f.bones.body, Ac);
        for (int i = 0; i < 3; i++)
            spots.Ellipsoid(f.OnBody(0.4f - i * 0.45f, (i & 1) == 0 ? 0.45f : -0.45f, -0.03f), V(0.14f, 0.06f, 0.12f), 5, 2);
        var p = f.OnTail(0.35f, out int bone, 0f, -0.03f);
        d.Paint(bone, Ac).Ellipsoid(p, V(0.16f, 0.06f, 0.12f), 5, 2);
    });

    // ------------------------------------------------------------------ 1012: allosaurus

    public static DinoBones Allosaurus(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.15f, body = V(0.82f, 0.52f, 0.44f), neck = 0.5f, neckRise = 0.8f, neckRadius = 0.3f,
        skull = V(0.56f, 0.37f, 0.33f), snout = V(0.54f, 0.23f, 0.26f), jaw = 0.12f, eye = 0.14f, teeth = 4,
        tail = 1.7f, tailRadius = 0.36f, legThick = 0.31f, foot = 0.52f, arm = 0.46f, armThick = 0.095f, headScale = 1.15f,
    }, f =>
    {
        var horns = d.Paint(f.bones.head, Ac);
        // A horn over each eye and a low ridge along each side of the snout.
        for (int s = -1; s <= 1; s += 2)
        {
            var at = f.eyeCenter + V(f.eye * 0.45f, f.eye * 0.95f);
            at.Z *= 0.8f * s;
            horns.Cone(at, at + V(0.04f, 0.36f, 0.02f * s), 0.11f, 5);
            horns.Ellipsoid(f.snoutCenter + V(-f.snout.X * 0.1f, f.snout.Y * 0.82f, 0.11f * s), V(f.snout.X * 0.75f, 0.05f, 0.04f), 6, 3);
        }
        // Scutes down the spine from the neck to the tail tip.
        var ridge = d.Paint(f.bones.body, Ac);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            var p = Vector3.Lerp(f.neckTop, f.neckBase, MathF.Min(1f, t * 3f));
            var at = i < 2 ? p + V(-0.05f, f.neckRadius * 0.9f) : f.OnBody(f.body.X * (0.5f - (i - 2) * 0.45f));
            DinoKit.Spike(ridge, at, V(-0.5f, 1f), 0.25f, 0.1f, 4);
        }
        for (int i = 0; i < 5; i++)
        {
            var at = f.OnTail(0.08f + i * 0.19f, out int bone);
            DinoKit.Spike(d.Paint(bone, Ac), at, V(-0.6f, 1f), 0.23f - i * 0.03f, 0.095f - i * 0.012f, 4);
        }
    });

    // ------------------------------------------------------------------ 1013: carnotaurus

    public static DinoBones Carnotaurus(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.22f, body = V(0.74f, 0.5f, 0.42f), neck = 0.4f, neckRise = 0.85f, neckRadius = 0.3f,
        skull = V(0.46f, 0.42f, 0.4f), snout = V(0.22f, 0.29f, 0.3f), jaw = 0.14f, eye = 0.15f, teeth = 2,
        tail = 1.6f, tailRadius = 0.34f, legThick = 0.3f, foot = 0.5f, arm = 0.15f, armThick = 0.055f, headScale = 1.15f,
        stride = 0.7f, bounce = 0.14f,
    }, f =>
    {
        var horns = d.Paint(f.bones.head, Cl);
        // Bull horns: thick, up and out from the top of the head above the eyes, then curling up and forward to the point.
        for (int s = -1; s <= 1; s += 2)
        {
            var root = f.OnSkull(-0.25f, 0.85f, 0.38f * s);
            var bend = root + V(-0.02f, 0.16f, 0.12f * s);
            horns.Capsule(root, bend, 0.11f, 0.095f, 5, 1)
                 .Cone(bend, bend + V(0.12f, 0.3f, -0.03f * s), 0.095f, 6, cap: false);
        }
        // Rows of bumpy scales along the back, the flanks and the tail.
        var bumps = d.Paint(f.bones.body, Ac);
        for (int row = 0; row < 2; row++)
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 4 - row; i++)
                    bumps.Sphere(f.OnBody(f.body.X * (0.45f - i * 0.35f - row * 0.15f), s * (0.4f + row * 0.5f)), 0.065f - row * 0.01f, 4, 2);
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < 2; i++)
            {
                var at = f.OnTail(0.1f + i * 0.25f, out int bone, s * 0.5f);
                d.Paint(bone, Ac).Sphere(at, 0.055f - i * 0.01f, 4, 2);
            }
    });

    // ------------------------------------------------------------------ 1014: carcharodontosaurus

    public static DinoBones Carcharodontosaurus(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.14f, body = V(1.0f, 0.55f, 0.48f), neck = 0.45f, neckRise = 0.6f, neckRadius = 0.33f,
        skull = V(0.64f, 0.44f, 0.38f), snout = V(0.58f, 0.3f, 0.3f), jaw = 0.15f, eye = 0.14f, teeth = 6, toothLength = 0.13f,
        tail = 1.65f, tailRadius = 0.4f, tailRise = 0.06f, legThick = 0.33f, foot = 0.54f, arm = 0.32f, armThick = 0.075f,
        headScale = 1.15f, stride = 0.6f,
    }, f =>
    {
        // A saw of teeth along the lower jaw too, so the open mouth shows a serrated edge.
        var saw = d.Paint(f.bones.jaw, Cl);
        for (int i = 0; i < 5; i++)
        {
            float x = f.jawCenter.X + f.jawRadii.X * (-0.3f + i * 0.25f);
            float u = (x - f.jawCenter.X) / f.jawRadii.X;
            float z = f.jawRadii.Z * 0.95f * MathF.Sqrt(MathF.Max(0.1f, 1f - u * u));
            for (int s = -1; s <= 1; s += 2)
            {
                var p = V(x, f.jawCenter.Y + f.jawRadii.Y * 0.7f, z * s);
                saw.Cone(p - V(0, 0.03f), p + V(0.02f, 0.09f), 0.035f, 4, cap: false);
            }
        }
        Brows(d.Paint(f.bones.head, Ac), f, 0.4f, V(0.2f, 0.055f, 0.11f));
        // A stripe down the spine from the neck to the tail tip.
        var stripe = d.Paint(f.bones.body, Ac);
        stripe.Ellipsoid(f.OnBody(-0.05f, 0f, -0.07f), V(f.body.X * 0.92f, 0.1f, 0.16f), 8, 3);
        stripe.Capsule(f.neckBase + V(-0.08f, f.neckRadius * 0.72f), f.neckTop + V(-0.05f, f.neckRadius * 0.7f), 0.1f, 0.08f, 5, 1);
        for (int i = 0; i < 2; i++)
        {
            var a = f.OnTail(i * 0.5f + 0.02f, out int bone, 0f, -0.05f);
            var b = f.OnTail(i * 0.5f + 0.48f, out _, 0f, -0.05f);
            d.Paint(bone, Ac).Capsule(a, b, 0.11f - i * 0.04f, 0.08f - i * 0.05f, 5, 1);
        }
    });

    // ------------------------------------------------------------------ 1015: giganotosaurus

    public static DinoBones Giganotosaurus(RigDraft d) => Predator(d, new PredatorFrame
    {
        hip = 1.2f, body = V(0.86f, 0.66f, 0.56f), neck = 0.42f, neckRise = 0.75f, neckRadius = 0.42f,
        skull = V(0.64f, 0.5f, 0.5f), snout = V(0.46f, 0.34f, 0.4f), jaw = 0.22f, eye = 0.15f, toothLength = 0.12f,
        tail = 1.45f, tailRadius = 0.46f, legThick = 0.4f, foot = 0.6f, arm = 0.3f, armThick = 0.085f,
        headScale = 1.08f, stride = 0.55f, bounce = 0.1f,
    }, f =>
    {
        Brows(d.Paint(f.bones.head, Ac), f, 0.45f, V(0.24f, 0.07f, 0.14f));
        Stripes(d, f, 5, 3, V(0.1f, 0.06f, 1f));
    });
}
