/*
 * Describes dinosaur species and builds their models in code from ellipsoids, capsules, cones and
 * spikes. A species points through its `shape` delegate at one of the public shape functions,
 * which fills the `RigDraft` it is given and returns a `DinoBones` with the bone indices, limb
 * lists and gait numbers. Each function works from the root outwards: body first, then head, jaw
 * and eyes, then tail and limbs, because a child bone needs its parent's index. Parts are painted
 * by palette slot at absolute model-space points, and the head and tail are rescaled last, so the
 * coordinates in the code are the sizes before that scaling.
 */
using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>One species: its shape, its palettes and how fast it runs.</summary>
internal sealed class DinoSpecies
{
    public required int id;
    public required string name;
    public required float speed;
    /// <summary>Length of the finished model, world units.</summary>
    public float length = DinoModels.StandardLength;
    /// <summary>
    /// Shape functions name palette slots and not these colours, so a palette can be changed
    /// without touching the geometry.
    /// </summary>
    public required Color[][] palettes;
    /// <summary>
    /// Takes the draft to fill and returns the bones made in it. The public functions of
    /// `DinoShapes` have this signature and can be assigned directly.
    /// </summary>
    public required Func<RigDraft, DinoBones> shape;
    /// <summary>
    /// Does not alter the model by itself: `shape` receives only the draft, so the spiked variant
    /// has to be chosen by assigning `DinoShapes.Boss`.
    /// </summary>
    public bool boss;
}

/// <summary>The authored species. Model space: facing +X, Y up, Z to the side; the ground at y = 0.</summary>
internal static partial class DinoShapes
{
    const int B = DinoSlot.Body, Be = DinoSlot.Belly, Ac = DinoSlot.Accent, Cl = DinoSlot.Claw, Mo = DinoSlot.Mouth;

    /// <summary>
    /// Serves for points, radii and directions alike. With `z` left out, a point lies on the
    /// midline and a direction stays in the side plane. Radii need all three values, since a
    /// missing one would be zero.
    /// </summary>
    static Vector3 V(float x, float y, float z = 0) => new(x, y, z);

    /// <summary>The lower jaw: a bone under the head with the jaw in the belly colour and the inside of the mouth.</summary>
    static int Jaw(RigDraft d, int head, Vector3 pivot, Vector3 center, Vector3 radii)
    {
        // The new bone hangs from the head, so the jaw follows the head and can still turn about
        // its own pivot. The index returned goes into `k.jaw`.
        int j = d.Bone("jaw", head, pivot);
        d.Paint(j, Be).Ellipsoid(center, radii, 9, 5);
        // The mouth lining is shorter and narrower than the jaw but raised so that it just breaks
        // through the top. For a jaw half-height of 0.08 its centre rises 0.0496 and its own
        // half-height is 0.032, so it ends at 0.0816, a hair above the jaw.
        d.Paint(j, Mo).Ellipsoid(center + new Vector3(-radii.X * 0.05f, radii.Y * 0.62f, 0), new Vector3(radii.X * 0.85f, radii.Y * 0.4f, radii.Z * 0.78f), 8, 4);
        return j;
    }

    /// <summary>
    /// Adds one mirrored pair of downward teeth at `spread` either side of `at`. Each cone starts
    /// 0.4 of `len` above the point and ends 0.8 below it, so the tooth is 1.2 times `len` tall; a
    /// `len` of 0.1 gives 0.12. The wide upper end has no cap, so keep it up against the snout.
    /// </summary>
    static void Fangs(MeshBuilder m, Vector3 at, float len, float spread)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var p = new Vector3(at.X, at.Y, at.Z + s * spread);
            m.Cone(p + new Vector3(0, len * 0.4f, 0), p - new Vector3(0, len * 0.8f, 0), len * 0.35f, 4, cap: false);
        }
    }

    // ------------------------------------------------------------------ 1001: raptor

    public static DinoBones Raptor(RigDraft d)
    {
        // These numbers are set by hand and do not follow from the geometry below, so retune them
        // when leg height or body width changes. Stride runs from 0.8 here down to 0.42 for the
        // brachiosaurus, and bounce from 0.15 to 0.06.
        var k = new DinoBones { biped = true, hip = 1.08f, halfWidth = 0.36f, stride = 0.8f, bounce = 0.15f, wag = 0.26f };
        // Parent -1 makes this the root bone; the bones that follow hang from it directly or
        // through another bone.
        k.body = d.Bone("body", -1, V(0, 1.18f));
        // The capsule is the neck. It is painted on the body bone, so it moves with the body, and
        // the head pivot below sits close to its far end to keep the joint closed.
        d.Paint(k.body, B).Ellipsoid(V(0, 1.2f), V(0.66f, 0.4f, 0.35f), 10, 7)
            .Capsule(V(0.38f, 1.3f), V(0.8f, 1.72f), 0.21f, 0.17f, 8, 1);
        // The belly is a smaller ellipsoid set lower, so only its underside shows. The body ends
        // at 1.2 - 0.4 = 0.8 and the belly at 1.06 - 0.29 = 0.77. Moving one without the other can
        // hide the belly colour.
        d.Paint(k.body, Be).Ellipsoid(V(0.14f, 1.06f), V(0.54f, 0.29f, 0.29f), 9, 5);
        var quills = d.Paint(k.body, Ac);
        for (int i = 0; i < 4; i++)
        {
            float x = 0.3f - i * 0.26f;
            // The height follows the top of the body ellipsoid, where 0.44 is about 0.66 squared,
            // less 0.03 to sink the base into the skin. At x = 0.3 that gives about 1.53 and at x
            // = -0.48 about 1.45. The floor of 0.05 keeps the root real if a quill is placed
            // beyond the body's end.
            DinoKit.Spike(quills, V(x, 1.2f + 0.4f * MathF.Sqrt(MathF.Max(0.05f, 1 - x * x / 0.44f)) - 0.03f), V(-0.9f, 1f), 0.26f - i * 0.03f, 0.075f, 4);
        }

        k.head = d.Bone("head", k.body, V(0.82f, 1.74f));
        d.Paint(k.head, B).Ellipsoid(V(1.04f, 1.9f), V(0.37f, 0.32f, 0.31f), 10, 7)
            .Ellipsoid(V(1.44f, 1.8f), V(0.44f, 0.19f, 0.22f), 9, 5);
        var crest = d.Paint(k.head, Ac);
        // Each spike sits further back and lower than the one before, leans flatter and is
        // shorter: 0.34, 0.28, then 0.22.
        for (int i = 0; i < 3; i++)
            DinoKit.Spike(crest, V(1.08f - i * 0.14f, 2.18f - i * 0.05f), V(-1.2f, 0.8f - i * 0.15f), 0.34f - i * 0.06f, 0.07f, 4);
        Fangs(d.Paint(k.head, Cl), V(1.74f, 1.66f), 0.1f, 0.12f);
        k.jaw = Jaw(d, k.head, V(0.98f, 1.7f), V(1.42f, 1.64f), V(0.44f, 0.08f, 0.2f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.12f, 2.0f, 0.26f), 0.15f);

        // `Tail` records its bones in `k.tail`, so it has to run before anything uses `k.tail[0]`
        // or `k.tail[1]`. The points run from the rump to the tip, with one radius for each.
        DinoKit.Tail(d, k.body, k, new[] { V(-0.56f, 1.24f), V(-1.3f, 1.34f), V(-2.1f, 1.44f) }, new[] { 0.28f, 0.16f, 0.05f });
        var tuft = d.Paint(k.tail[1], Ac);
        // The three spikes fan out from nearly the same spot: one down to the left, one almost
        // straight back, one up to the right.
        for (int i = -1; i <= 1; i++)
            DinoKit.Spike(tuft, V(-1.85f, 1.42f + i * 0.03f, i * 0.05f), V(-1f, 0.35f * i + 0.15f, 0.3f * i), 0.36f, 0.07f, 4);
        for (int s = -1; s <= 1; s += 2)
        {
            // The sign of `s` mirrors the pivot across the midline; negative Z is the left side.
            // The legs get 0 and 0.5, half a cycle apart, so they alternate.
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.02f, 1.06f, 0.26f * s), 1.06f, 0.24f, 0.5f), s < 0 ? 0f : 0.5f, false));
            // The arm takes the same offset as the leg on its own side.
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", V(0.5f, 1.24f, 0.27f * s), 0.46f, 0.075f), s < 0 ? 0f : 0.5f));
        }
        // Scaling comes after the head, jaw and eyes are in place, so that the whole branch grows
        // together.
        d.ScaleBranch(k.head, 1.2f);
        // Only X shrinks, which shortens the tail without making it thinner.
        d.ScaleBranch(k.tail[0], new Vector3(0.92f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1002: stegosaurus

    public static DinoBones Stegosaurus(RigDraft d)
    {
        // `biped` is not set here; the four legs come from `Quadruped`, and there are no arms.
        var k = new DinoBones { hip = 1.0f, halfWidth = 0.55f, stride = 0.5f, bounce = 0.08f, wag = 0.25f };
        k.body = d.Bone("body", -1, V(-0.1f, 1.1f));
        d.Paint(k.body, B).Ellipsoid(V(-0.1f, 1.12f), V(1.0f, 0.62f, 0.55f), 10, 7)
            .Capsule(V(0.7f, 1.0f), V(1.2f, 0.86f), 0.32f, 0.24f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(V(0.0f, 0.9f), V(0.85f, 0.42f, 0.46f), 9, 5);
        var plates = d.Paint(k.body, Ac);
        for (int i = 0; i < 7; i++)
        {
            float x = 0.72f - i * 0.27f;
            // Converts x to a fraction of the body's half-length: the ellipsoid is centred at -0.1
            // and reaches 1.0 each way. The first plate, at x = 0.72, gives 0.82.
            float xr = (x + 0.1f) / 1.0f;
            // Height of the back at that fraction, less 0.06 to bury the plate's foot. For 0.82
            // the root is about 0.57, so the foot stands at about 1.41.
            float top = 1.12f + 0.62f * MathF.Sqrt(MathF.Max(0.02f, 1 - xr * xr)) - 0.06f;
            // Half a sine wave makes the middle plate the largest: 0.66 at i = 3, against about
            // 0.47 at both ends.
            float size = 0.42f + 0.24f * MathF.Sin(MathF.PI * (i + 0.5f) / 7f);
            // Even plates go right and odd ones left, giving two staggered rows. The same sign
            // also flips the plate's 0.16 argument below.
            float side = (i & 1) == 0 ? 1f : -1f;
            DinoKit.FlatPlate(plates, V(x, top, 0.07f * side), size, size * 0.95f, 0.07f, 0.16f * side, 0.12f);
        }

        k.head = d.Bone("head", k.body, V(1.2f, 0.86f));
        d.Paint(k.head, B).Ellipsoid(V(1.48f, 0.9f), V(0.4f, 0.3f, 0.29f), 10, 6)
            .Ellipsoid(V(1.78f, 0.82f), V(0.22f, 0.18f, 0.2f), 8, 5);
        k.jaw = Jaw(d, k.head, V(1.35f, 0.75f), V(1.66f, 0.7f), V(0.3f, 0.08f, 0.2f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.58f, 1.0f, 0.23f), 0.13f);
        d.Paint(k.head, Ac).Sphere(V(1.36f, 1.16f), 0.08f, 5, 3);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.95f, 1.18f), V(-1.62f, 1.1f), V(-2.3f, 1.02f) }, new[] { 0.34f, 0.2f, 0.07f });
        // Painted on the second tail bone, so the spikes swing with the end of the tail.
        var spikes = d.Paint(k.tail[1], Cl);
        for (int s = -1; s <= 1; s += 2)
        {
            DinoKit.Spike(spikes, V(-1.95f, 1.12f, 0.06f * s), V(-0.4f, 0.8f, 0.7f * s), 0.36f, 0.06f);
            DinoKit.Spike(spikes, V(-2.15f, 1.08f, 0.05f * s), V(-0.7f, 0.6f, 0.7f * s), 0.32f, 0.055f);
        }
        // Pivots are given for the right side only; `Quadruped` mirrors them.
        Quadruped(d, k, front: V(0.55f, 0.85f, 0.36f), back: V(-0.6f, 0.98f, 0.38f), frontThick: 0.2f, backThick: 0.25f);
        d.ScaleBranch(k.head, 1.35f);
        d.ScaleBranch(k.tail[0], new Vector3(0.85f, 1f, 1f));
        return k;
    }

    /// <summary>
    /// Adds four pillar legs to `k.legs` in the order front left, back left, front right, back
    /// right. `front` and `back` need a positive Z, since the sign picks the side. The body bone
    /// must already exist. `clawSlot` is handed on to `Pillar` unchanged.
    /// </summary>
    static void Quadruped(RigDraft d, DinoBones k, Vector3 front, Vector3 back, float frontThick, float backThick, int clawSlot = -1)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            string side = s < 0 ? "L" : "R";
            // Front left and back right get 0, while front right and back left get 0.5, so
            // diagonal legs move together as in a trot. The last value is true for front legs and
            // false for back legs.
            k.legs.Add((DinoKit.Pillar(d, k.body, "legF" + side, new Vector3(front.X, front.Y, front.Z * s), frontThick, frontThick * 1.2f, clawSlot), s < 0 ? 0f : 0.5f, true));
            k.legs.Add((DinoKit.Pillar(d, k.body, "legB" + side, new Vector3(back.X, back.Y, back.Z * s), backThick, backThick * 1.2f, clawSlot), s < 0 ? 0.5f : 0f, false));
        }
    }

    // ------------------------------------------------------------------ 1003: triceratops

    public static DinoBones Triceratops(RigDraft d)
    {
        var k = new DinoBones { hip = 0.95f, halfWidth = 0.58f, stride = 0.5f, bounce = 0.08f, wag = 0.22f };
        k.body = d.Bone("body", -1, V(-0.15f, 1.0f));
        d.Paint(k.body, B).Ellipsoid(V(-0.15f, 1.0f), V(0.95f, 0.56f, 0.58f), 10, 7);
        d.Paint(k.body, Be).Ellipsoid(V(-0.05f, 0.8f), V(0.8f, 0.38f, 0.48f), 9, 5);
        var bumps = d.Paint(k.body, Ac);
        // Heights are set by hand near the top of the back, which peaks at 1.0 + 0.56 = 1.56. The
        // front bump is 0.02 lower because the back already falls away there.
        for (int i = 0; i < 3; i++) bumps.Ellipsoid(V(0.25f - i * 0.45f, 1.52f - (i == 0 ? 0.02f : 0f)), V(0.16f, 0.09f, 0.2f), 6, 3);

        k.head = d.Bone("head", k.body, V(0.72f, 1.02f));
        d.Paint(k.head, B).Ellipsoid(V(1.12f, 1.0f), V(0.5f, 0.42f, 0.42f), 10, 7)
            .Ellipsoid(V(1.55f, 0.88f), V(0.3f, 0.26f, 0.27f), 8, 5)
            .Cone(V(1.78f, 0.86f), V(1.98f, 0.74f), 0.14f, 6);
        var frill = d.Paint(k.head, Ac);
        // The matrices apply from left to right: the frill first tips back about 31 degrees around
        // its own centre, then moves to the neck. Swapped, the rotation would swing it around the
        // model origin instead.
        using (frill.Push(Matrix4x4.CreateRotationZ(0.55f) * Matrix4x4.CreateTranslation(0.78f, 1.42f, 0)))
        {
            frill.Ellipsoid(Vector3.Zero, V(0.12f, 0.5f, 0.72f), 10, 5);
            for (int i = 0; i < 7; i++)
            {
                // Seven studs run from -1.2 to 1.2 radians, with 0 at the top. Their ellipse of
                // 0.48 by 0.7 lies just inside the plate's 0.5 by 0.72, so each stud is partly
                // sunk into the edge.
                float a = -1.2f + i * 0.4f;
                frill.Sphere(new Vector3(0, 0.48f * MathF.Cos(a), 0.7f * MathF.Sin(a)), 0.085f, 4, 3);
            }
        }
        var horns = d.Paint(k.head, Cl);
        for (int s = -1; s <= 1; s += 2)
            horns.Cone(V(1.18f, 1.3f, 0.2f * s), V(1.72f, 1.62f, 0.3f * s), 0.09f, 6);
        // The nose horn lies on the midline, so it is added once, outside the mirrored loop.
        horns.Cone(V(1.72f, 1.04f), V(1.86f, 1.3f), 0.075f, 6);
        k.jaw = Jaw(d, k.head, V(1.05f, 0.76f), V(1.45f, 0.7f), V(0.4f, 0.1f, 0.26f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.3f, 1.13f, 0.32f), 0.14f);

        DinoKit.Tail(d, k.body, k, new[] { V(-1.0f, 1.0f), V(-1.6f, 0.86f), V(-2.1f, 0.72f) }, new[] { 0.32f, 0.19f, 0.06f });
        Quadruped(d, k, front: V(0.42f, 0.72f, 0.4f), back: V(-0.68f, 0.8f, 0.42f), frontThick: 0.24f, backThick: 0.27f);
        d.ScaleBranch(k.head, 1.12f);
        d.ScaleBranch(k.tail[0], new Vector3(0.8f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1004: parasaurolophus

    public static DinoBones Parasaurolophus(RigDraft d)
    {
        var k = new DinoBones { biped = true, hip = 1.12f, halfWidth = 0.45f, stride = 0.65f, bounce = 0.12f, wag = 0.28f };
        k.body = d.Bone("body", -1, V(0, 1.25f));
        d.Paint(k.body, B).Ellipsoid(V(0, 1.25f), V(0.8f, 0.5f, 0.45f), 10, 7)
            .Capsule(V(0.5f, 1.45f), V(0.88f, 1.88f), 0.27f, 0.2f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(V(0.14f, 1.08f), V(0.64f, 0.36f, 0.38f), 9, 5);

        k.head = d.Bone("head", k.body, V(0.9f, 1.9f));
        d.Paint(k.head, B).Ellipsoid(V(1.12f, 1.98f), V(0.38f, 0.32f, 0.31f), 10, 7)
            .Ellipsoid(V(1.48f, 1.88f), V(0.32f, 0.15f, 0.26f), 9, 5);
        var crest = d.Paint(k.head, Ac);
        // Both capsules share the point (0.72, 2.5) and the radius 0.1, so the crest bends there
        // without a gap or step. Move both ends together.
        crest.Capsule(V(1.08f, 2.22f), V(0.72f, 2.5f), 0.12f, 0.1f, 7, 1)
             .Capsule(V(0.72f, 2.5f), V(0.32f, 2.58f), 0.1f, 0.085f, 7, 2);
        k.jaw = Jaw(d, k.head, V(1.08f, 1.8f), V(1.42f, 1.76f), V(0.32f, 0.07f, 0.22f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.2f, 2.08f, 0.27f), 0.14f);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.7f, 1.27f), V(-1.45f, 1.33f), V(-2.15f, 1.42f) }, new[] { 0.32f, 0.2f, 0.06f });
        for (int s = -1; s <= 1; s += 2)
        {
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.05f, 1.12f, 0.3f * s), 1.12f, 0.28f, 0.46f), s < 0 ? 0f : 0.5f, false));
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", V(0.52f, 1.22f, 0.3f * s), 0.45f, 0.09f), s < 0 ? 0f : 0.5f));
        }
        d.ScaleBranch(k.head, 1.2f);
        d.ScaleBranch(k.tail[0], new Vector3(0.8f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1005: ankylosaurus

    public static DinoBones Ankylosaurus(RigDraft d)
    {
        var k = new DinoBones { hip = 0.75f, halfWidth = 0.7f, stride = 0.45f, bounce = 0.07f, wag = 0.35f };
        k.body = d.Bone("body", -1, V(0, 0.8f));
        d.Paint(k.body, B).Ellipsoid(V(0, 0.78f), V(0.98f, 0.42f, 0.68f), 10, 6);
        d.Paint(k.body, Be).Ellipsoid(V(0.05f, 0.62f), V(0.85f, 0.28f, 0.6f), 9, 4);
        var shell = d.Paint(k.body, Ac);
        // The shell rises to 0.92 + 0.36 = 1.28, above the body's top at 1.2, but is slightly
        // narrower, so body colour still shows along the flanks.
        shell.Ellipsoid(V(-0.05f, 0.92f), V(0.92f, 0.36f, 0.66f), 10, 6);
        for (int row = -1; row <= 1; row++)
            for (int i = 0; i < 3; i++)
            {
                float x = 0.45f - i * 0.45f;
                float z = row * 0.34f;
                // Approximates the dome's height, with 0.85 and 0.44 close to the squares of its
                // half-length 0.92 and half-width 0.66. The middle stud gets 1.28 and a corner one
                // about 1.17. The value under the root stays near 0.5 or more on this grid, so the
                // 0.05 floor matters only if the rows are spread wider.
                float y = 0.92f + 0.36f * MathF.Sqrt(MathF.Max(0.05f, 1 - (x * x) / 0.85f - (z * z) / 0.44f));
                shell.Cone(V(x, y - 0.06f, z), V(x, y + 0.1f, z), 0.09f, 5);
            }
        var spikes = d.Paint(k.body, Cl);
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < 4; i++)
            {
                float x = 0.6f - i * 0.42f;
                // The root draws the spikes inwards towards both ends of the oval body: z is about
                // 0.49 at x = 0.6 and 0.47 at x = -0.66. There is no floor here, so x has to stay
                // within about 1.04 of the centre or the root becomes NaN.
                DinoKit.Spike(spikes, V(x, 0.85f, 0.6f * s * MathF.Sqrt(1 - x * x / 1.1f)), V(-0.25f, 0.15f, 1f * s), 0.24f, 0.07f);
            }

        k.head = d.Bone("head", k.body, V(0.88f, 0.78f));
        d.Paint(k.head, B).Ellipsoid(V(1.15f, 0.8f), V(0.36f, 0.27f, 0.36f), 10, 6)
            .Ellipsoid(V(1.42f, 0.72f), V(0.2f, 0.17f, 0.25f), 8, 4);
        var hornsH = d.Paint(k.head, Cl);
        for (int s = -1; s <= 1; s += 2)
            DinoKit.Spike(hornsH, V(1.0f, 0.95f, 0.3f * s), V(-0.6f, 0.3f, 0.6f * s), 0.16f, 0.06f);
        d.Paint(k.head, Ac).Ellipsoid(V(1.1f, 1.0f), V(0.24f, 0.08f, 0.26f), 8, 3);
        k.jaw = Jaw(d, k.head, V(1.05f, 0.66f), V(1.33f, 0.6f), V(0.28f, 0.07f, 0.25f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.25f, 0.9f, 0.28f), 0.12f);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.9f, 0.82f), V(-1.55f, 0.72f), V(-2.1f, 0.62f) }, new[] { 0.26f, 0.14f, 0.1f });
        var club = d.Paint(k.tail[1], Ac);
        // The club is centred just past the last tail point at -2.1 and painted on the second tail
        // bone, so it swings with the tip. The tail ends at a radius of 0.1, thicker than on the
        // other species, to carry it.
        club.Ellipsoid(V(-2.22f, 0.62f), V(0.24f, 0.17f, 0.3f), 8, 5);
        for (int s = -1; s <= 1; s += 2) club.Sphere(V(-2.2f, 0.64f, 0.26f * s), 0.12f, 6, 3);
        Quadruped(d, k, front: V(0.52f, 0.6f, 0.46f), back: V(-0.55f, 0.62f, 0.48f), frontThick: 0.2f, backThick: 0.22f);
        d.ScaleBranch(k.head, 1.25f);
        d.ScaleBranch(k.tail[0], new Vector3(0.85f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1006: pachycephalosaurus

    public static DinoBones Pachycephalosaurus(RigDraft d)
    {
        var k = new DinoBones { biped = true, hip = 1.05f, halfWidth = 0.42f, stride = 0.7f, bounce = 0.14f, wag = 0.3f };
        k.body = d.Bone("body", -1, V(0, 1.15f));
        d.Paint(k.body, B).Ellipsoid(V(0, 1.15f), V(0.66f, 0.48f, 0.42f), 10, 7)
            .Capsule(V(0.4f, 1.32f), V(0.7f, 1.56f), 0.26f, 0.22f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(V(0.12f, 1.0f), V(0.54f, 0.36f, 0.36f), 9, 5);

        k.head = d.Bone("head", k.body, V(0.72f, 1.56f));
        d.Paint(k.head, B).Ellipsoid(V(0.98f, 1.62f), V(0.42f, 0.34f, 0.35f), 10, 7)
            .Ellipsoid(V(1.32f, 1.52f), V(0.26f, 0.2f, 0.22f), 8, 5);
        // The dome reaches 1.88 + 0.36 = 2.24, well above the skull's top at 1.96.
        d.Paint(k.head, Ac).Ellipsoid(V(0.9f, 1.88f), V(0.44f, 0.36f, 0.37f), 10, 6);
        var knobs = d.Paint(k.head, Cl);
        for (int i = 0; i < 5; i++)
        {
            // Five angles from 36 to 144 degrees in steps of 27. They place the knobs low at the
            // back of the dome, with x between about 0.5 and 0.7.
            float a = MathF.PI * (0.2f + i * 0.15f);
            knobs.Sphere(V(0.9f - 0.42f * MathF.Cos(a) * 0.3f - 0.3f, 1.8f - 0.1f * MathF.Sin(a), 0.34f * MathF.Cos(a * 1.4f)), 0.055f, 5, 3);
        }
        knobs.Sphere(V(1.5f, 1.62f, 0.09f), 0.045f, 4, 3).Sphere(V(1.5f, 1.62f, -0.09f), 0.045f, 4, 3);
        k.jaw = Jaw(d, k.head, V(0.95f, 1.46f), V(1.27f, 1.42f), V(0.3f, 0.08f, 0.2f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.12f, 1.7f, 0.3f), 0.15f);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.58f, 1.2f), V(-1.3f, 1.27f), V(-1.98f, 1.36f) }, new[] { 0.31f, 0.18f, 0.05f });
        for (int s = -1; s <= 1; s += 2)
        {
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.03f, 1.02f, 0.29f * s), 1.02f, 0.27f, 0.46f), s < 0 ? 0f : 0.5f, false));
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", V(0.48f, 1.16f, 0.3f * s), 0.36f, 0.085f), s < 0 ? 0f : 0.5f));
        }
        d.ScaleBranch(k.head, 1.15f);
        d.ScaleBranch(k.tail[0], new Vector3(0.8f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1007: spinosaurus

    public static DinoBones Spinosaurus(RigDraft d)
    {
        var k = new DinoBones { biped = true, hip = 1.1f, halfWidth = 0.42f, stride = 0.65f, bounce = 0.12f, wag = 0.3f };
        k.body = d.Bone("body", -1, V(0, 1.2f));
        d.Paint(k.body, B).Ellipsoid(V(0, 1.2f), V(0.85f, 0.48f, 0.42f), 10, 7)
            .Capsule(V(0.55f, 1.36f), V(0.95f, 1.62f), 0.27f, 0.22f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(V(0.15f, 1.05f), V(0.68f, 0.34f, 0.36f), 9, 5);
        var sail = d.Paint(k.body, Ac);
        // Stripes across X, each about 0.24 wide (1 / 4.2), alternating between white and light
        // grey. At x = 0 the product is 12.6, which floors to an even 12 and gives white; at x =
        // 0.1 it is 13.02, which gives grey.
        sail.paint = (p, n) => (MathF.Floor((p.X + 3f) * 4.2f) % 2 == 0) ? Color.White : new Color(0.8f, 0.8f, 0.8f);
        // A lathe makes a round body, so Z is squeezed to a tenth to leave a thin fin. X keeps its
        // scale, so the stripe width is unaffected.
        using (sail.Push(Matrix4x4.CreateScale(1f, 1f, 0.1f)))
        {
            // A half-disc fin along the spine; its lower half hides inside the body.
            sail.Lathe(V(-0.85f, 1.55f), V(0.7f, 1.55f), new Vector2[] { new(0, 0), new(0.2f, 0.55f), new(0.5f, 0.72f), new(0.8f, 0.55f), new(1, 0) }, 8);
        }
        // Clears the stripe callback, so that shapes added later through this builder are not
        // striped.
        sail.paint = null;

        k.head = d.Bone("head", k.body, V(0.95f, 1.62f));
        d.Paint(k.head, B).Ellipsoid(V(1.18f, 1.72f), V(0.38f, 0.32f, 0.3f), 10, 7)
            .Ellipsoid(V(1.66f, 1.6f), V(0.46f, 0.16f, 0.19f), 9, 5);
        var teeth = d.Paint(k.head, Cl);
        // Three pairs of teeth move forward along the snout and closer together as it narrows:
        // 0.14, 0.125, 0.11.
        for (int i = 0; i < 3; i++) Fangs(teeth, V(1.5f + i * 0.18f, 1.47f), 0.08f, 0.14f - i * 0.015f);
        d.Paint(k.head, Ac).Ellipsoid(V(1.08f, 1.98f), V(0.16f, 0.1f, 0.1f), 6, 3);
        k.jaw = Jaw(d, k.head, V(1.05f, 1.55f), V(1.55f, 1.47f), V(0.5f, 0.08f, 0.17f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.24f, 1.86f, 0.25f), 0.14f);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.75f, 1.22f), V(-1.52f, 1.26f), V(-2.3f, 1.34f) }, new[] { 0.31f, 0.19f, 0.05f });
        var fin = d.Paint(k.tail[1], Ac);
        using (fin.Push(Matrix4x4.CreateScale(1f, 1f, 0.2f)))
            fin.Ellipsoid(V(-1.95f, 1.4f), V(0.38f, 0.22f, 0.2f), 8, 4);
        for (int s = -1; s <= 1; s += 2)
        {
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.05f, 1.05f, 0.3f * s), 1.0f, 0.28f, 0.48f), s < 0 ? 0f : 0.5f, false));
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", V(0.55f, 1.18f, 0.3f * s), 0.5f, 0.1f), s < 0 ? 0f : 0.5f));
        }
        d.ScaleBranch(k.head, 1.15f);
        d.ScaleBranch(k.tail[0], new Vector3(0.85f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1008: brachiosaurus

    public static DinoBones Brachiosaurus(RigDraft d)
    {
        var k = new DinoBones { hip = 1.2f, halfWidth = 0.55f, stride = 0.42f, bounce = 0.06f, wag = 0.25f };
        k.body = d.Bone("body", -1, V(-0.2f, 1.35f));
        d.Paint(k.body, B).Ellipsoid(V(-0.2f, 1.38f), V(0.88f, 0.58f, 0.55f), 10, 7);
        d.Paint(k.body, Be).Ellipsoid(V(-0.1f, 1.15f), V(0.74f, 0.4f, 0.46f), 9, 5);
        var spots = d.Paint(k.body, Ac);
        for (int i = 0; i < 4; i++)
        {
            float x = 0.3f - i * 0.35f;
            // The height drops by 0.25 per unit of distance from the body's centre at x = -0.2, so
            // the first spot, at x = 0.3, sits at 1.775. Odd and even spots fall on opposite
            // sides.
            spots.Ellipsoid(V(x, 1.9f - MathF.Abs(x + 0.2f) * 0.25f, (i & 1) == 0 ? 0.16f : -0.16f), V(0.14f, 0.08f, 0.13f), 6, 3);
        }

        // Here the neck has a bone of its own between body and head, so turning it carries the
        // head along. The other species paint the neck on the body and hang the head from there.
        k.neck = d.Bone("neck", k.body, V(0.45f, 1.6f));
        d.Paint(k.neck, B).Capsule(V(0.45f, 1.6f), V(0.95f, 2.85f), 0.32f, 0.19f, 8, 1);
        // Thinner than the neck but shifted about 0.1 forward, so that the belly colour shows
        // along the throat.
        d.Paint(k.neck, Be).Capsule(V(0.56f, 1.55f), V(1.03f, 2.72f), 0.22f, 0.13f, 7, 1);
        k.head = d.Bone("head", k.neck, V(0.98f, 2.95f));
        d.Paint(k.head, B).Ellipsoid(V(1.16f, 3.02f), V(0.36f, 0.27f, 0.27f), 10, 6)
            .Ellipsoid(V(1.45f, 2.94f), V(0.2f, 0.16f, 0.2f), 8, 4);
        d.Paint(k.head, Ac).Ellipsoid(V(1.08f, 3.26f), V(0.2f, 0.12f, 0.16f), 7, 4);
        k.jaw = Jaw(d, k.head, V(1.1f, 2.88f), V(1.38f, 2.84f), V(0.26f, 0.06f, 0.18f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.24f, 3.1f, 0.21f), 0.12f);

        DinoKit.Tail(d, k.body, k, new[] { V(-1.0f, 1.4f), V(-1.7f, 1.2f), V(-2.35f, 0.98f) }, new[] { 0.32f, 0.18f, 0.05f });
        Quadruped(d, k, front: V(0.35f, 1.15f, 0.36f), back: V(-0.68f, 1.12f, 0.38f), frontThick: 0.23f, backThick: 0.25f);
        d.ScaleBranch(k.head, 1.3f);
        d.ScaleBranch(k.tail[0], new Vector3(0.8f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ 1009: tyrannosaurus

    public static DinoBones Tyrannosaurus(RigDraft d) => Rex(d, boss: false);

    /// <summary>
    /// Shared by the tyrannosaurus and the boss. `boss` changes spikes, brow tilt and head scale,
    /// while bones, gait and limbs stay the same, so a change to the skeleton here affects both.
    /// </summary>
    static DinoBones Rex(RigDraft d, bool boss)
    {
        var k = new DinoBones { biped = true, hip = 1.2f, halfWidth = 0.5f, stride = 0.6f, bounce = 0.12f, wag = 0.25f };
        k.body = d.Bone("body", -1, V(0, 1.35f));
        d.Paint(k.body, B).Ellipsoid(V(0, 1.35f), V(0.8f, 0.58f, 0.5f), 10, 7)
            .Capsule(V(0.45f, 1.55f), V(0.78f, 1.86f), 0.38f, 0.33f, 8, 1);
        d.Paint(k.body, Be).Ellipsoid(V(0.18f, 1.15f), V(0.64f, 0.42f, 0.42f), 9, 5);
        var back = d.Paint(k.body, Ac);
        for (int i = 0; i < 4; i++)
        {
            float x = 0.4f - i * 0.32f;
            // Top of the body ellipsoid at x, where 0.64 is the half-length 0.8 squared: about
            // 1.85 at x = 0.4 and 1.76 at x = -0.56. The spikes and bands below subtract a little
            // more to sit in the skin.
            float y = 1.35f + 0.58f * MathF.Sqrt(MathF.Max(0.05f, 1 - x * x / 0.64f));
            if (boss) DinoKit.Spike(back, V(x, y - 0.04f), V(-0.45f, 1f), 0.36f - i * 0.04f, 0.1f, 5);
            else back.Ellipsoid(V(x, y - 0.05f), V(0.09f, 0.06f, 0.34f), 6, 3);
        }

        k.head = d.Bone("head", k.body, V(0.75f, 1.9f));
        var skull = d.Paint(k.head, B);
        skull.Ellipsoid(V(1.15f, 2.06f), V(0.6f, 0.46f, 0.45f), 10, 7)
             .Ellipsoid(V(1.66f, 1.95f), V(0.4f, 0.28f, 0.35f), 9, 5);
        // Brows over the eyes: level and friendly on the tyrant, slanted down to the snout on the boss.
        var brow = d.Paint(k.head, Ac);
        // Each brow is tilted around its own centre first and moved over the eye second. A
        // negative angle lowers the front end, so -0.5 gives the boss a frown of about 29 degrees.
        for (int s = -1; s <= 1; s += 2)
            using (brow.Push(Matrix4x4.CreateRotationZ(boss ? -0.5f : 0.12f) * Matrix4x4.CreateTranslation(1.3f, 2.46f, 0.36f * s)))
                brow.Ellipsoid(Vector3.Zero, V(0.21f, 0.055f, 0.12f), 6, 3);
        var teeth = d.Paint(k.head, Cl);
        for (int i = 0; i < 3; i++) Fangs(teeth, V(1.52f + i * 0.17f, 1.73f), 0.1f, 0.28f - i * 0.05f);
        if (boss)
        {
            for (int s = -1; s <= 1; s += 2)
                DinoKit.Spike(teeth, V(1.0f, 2.38f, 0.3f * s), V(-0.5f, 0.7f, 0.35f * s), 0.42f, 0.1f, 6);
            // A row down the back of the skull on the midline, each spike 0.14 lower and slightly
            // further back than the last.
            for (int i = 0; i < 3; i++) DinoKit.Spike(teeth, V(0.72f - i * 0.05f, 2.2f - i * 0.14f), V(-0.8f, 0.5f), 0.22f, 0.07f);
        }
        k.jaw = Jaw(d, k.head, V(0.9f, 1.8f), V(1.48f, 1.72f), V(0.6f, 0.15f, 0.36f));
        k.eyes = DinoKit.Eyes(d, k.head, V(1.32f, 2.26f, 0.37f), 0.16f);

        DinoKit.Tail(d, k.body, k, new[] { V(-0.72f, 1.42f), V(-1.5f, 1.48f), V(-2.25f, 1.58f) }, new[] { 0.38f, 0.23f, 0.06f });
        if (boss)
        {
            // Spikes are split between the two tail bones at the joint near x = -1.5, so each
            // follows the segment it stands on when the tail bends.
            var tailSpikes = d.Paint(k.tail[0], Ac);
            for (int i = 0; i < 2; i++) DinoKit.Spike(tailSpikes, V(-0.95f - i * 0.3f, 1.75f - i * 0.03f), V(-0.6f, 1f), 0.24f, 0.08f);
            var tipSpikes = d.Paint(k.tail[1], Ac);
            for (int i = 0; i < 2; i++) DinoKit.Spike(tipSpikes, V(-1.65f - i * 0.3f, 1.62f), V(-0.6f, 1f), 0.18f, 0.06f);
        }
        for (int s = -1; s <= 1; s += 2)
        {
            k.legs.Add((DinoKit.HindLeg(d, k.body, s < 0 ? "legL" : "legR", V(-0.05f, 1.15f, 0.34f * s), 1.15f, 0.34f, 0.54f), s < 0 ? 0f : 0.5f, false));
            k.arms.Add((DinoKit.Arm(d, k.body, s < 0 ? "armL" : "armR", V(0.6f, 1.22f, 0.36f * s), 0.26f, 0.065f), s < 0 ? 0f : 0.5f));
        }
        d.ScaleBranch(k.head, boss ? 1.05f : 1.1f);
        d.ScaleBranch(k.tail[0], new Vector3(0.82f, 1f, 1f));
        return k;
    }

    // ------------------------------------------------------------------ the boss: a spiked tyrant

    public static DinoBones Boss(RigDraft d) => Rex(d, boss: true);
}
