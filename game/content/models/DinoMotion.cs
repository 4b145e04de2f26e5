using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The procedural clips of a dinosaur rig. The model faces +X with Y up; legs swing about Z, the tail wags
/// about Y. Every sampler writes the pose from the time alone (no state, no allocation), so a clip can be
/// sampled at any time in any order.
/// </summary>
internal sealed class DinoMotion
{
    public readonly struct Limb
    {
        public readonly int part;
        /// <summary>Phase of the step cycle, 0..1.</summary>
        public readonly float phase;
        /// <summary>Front limbs lean forward in the death pose, hind limbs back.</summary>
        public readonly bool front;
        public Limb(int part, float phase, bool front) { this.part = part; this.phase = phase; this.front = front; }
    }

    public int body, belly = -1, head, jaw, eyes, neck = -1;
    public int[] tail = Array.Empty<int>();
    public Limb[] legs = Array.Empty<Limb>();
    public Limb[] arms = Array.Empty<Limb>();
    /// <summary>Height of the hips and half the body width, world units.</summary>
    public float hip = 0.5f, halfWidth = 0.3f;
    /// <summary>Model length, world units (lunges and bobs scale with it).</summary>
    public float length = 1.6f;
    /// <summary>Leg swing in radians at full run.</summary>
    public float stride = 0.6f;
    /// <summary>Body bounce of the run, as a share of the hip height.</summary>
    public float bounce = 0.12f;
    /// <summary>Tail wag in radians.</summary>
    public float wag = 0.3f;
    /// <summary>Two-legged runners bounce on every step, four-legged ones trot.</summary>
    public bool biped;

    public const float IdleLength = 2.4f;
    public const float RunLength = 0.5f;
    public const float DieLength = 0.8f;
    public const float AttackLength = 0.45f;
    public const float ChargeLength = 0.34f;
    public const float StunLength = 1.2f;

    public void AddClips(Rig rig, bool boss)
    {
        rig.AddClip(new AnimationClip("Idle", IdleLength, true, Idle));
        rig.AddClip(new AnimationClip("Run", RunLength, true, Run));
        rig.AddClip(new AnimationClip("Die", DieLength, false, Die));
        rig.AddClip(new AnimationClip("Attack", AttackLength, false, Attack));
        if (boss)
        {
            rig.AddClip(new AnimationClip("Charge", ChargeLength, true, Charge));
            rig.AddClip(new AnimationClip("Stun", StunLength, true, Stun));
        }
    }

    static Quaternion RotX(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    static Quaternion RotY(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    static Quaternion RotZ(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;
    static float Smooth(float x) { x = Clamp01(x); return x * x * (3 - 2 * x); }
    static float Window(float x, float a, float b) => Clamp01((x - a) / (b - a));

    // ------------------------------------------------------------------ Idle: breathe, bob, sway, blink

    void Idle(RigPose p, float t)
    {
        float w = MathF.Tau * t / IdleLength;
        float breath = MathF.Sin(w);
        if (belly >= 0) p.scale[belly] = new Vector3(1f, 1f + 0.06f * breath, 1f + 0.07f * breath);
        p.scale[body] = new Vector3(1f, 1f + 0.015f * breath, 1f + 0.02f * breath);
        p.rootOffset = new Vector3(0, hip * 0.015f * (breath + 1f), 0);
        p.rotation[head] = RotZ(0.06f * MathF.Sin(w + 0.6f)) * RotY(0.05f * MathF.Sin(w * 0.5f));
        if (neck >= 0) p.rotation[neck] = RotZ(0.04f * MathF.Sin(w + 0.2f)) * RotY(0.06f * MathF.Sin(w * 0.5f + 1f));
        p.rotation[jaw] = RotZ(-0.04f * (0.5f + 0.5f * MathF.Sin(w * 2f)));
        for (int i = 0; i < tail.Length; i++)
            p.rotation[tail[i]] = RotY(wag * 0.45f * MathF.Sin(w - i * 0.9f)) * RotZ(0.03f * MathF.Sin(w + i));
        for (int i = 0; i < arms.Length; i++)
            p.rotation[arms[i].part] = RotZ(0.12f * MathF.Sin(w + arms[i].phase * MathF.Tau));
        // A quick blink once per loop.
        float b = t - IdleLength * 0.7f;
        if (b > 0 && b < 0.16f) p.scale[eyes] = new Vector3(1f, 0.15f + 0.85f * MathF.Abs(b - 0.08f) / 0.08f, 1f);
    }

    // ------------------------------------------------------------------ Run: legs, arms, bounce, wag

    void Run(RigPose p, float t) => Gait(p, t, RunLength, stride, 1f, 0f);

    void Gait(RigPose p, float t, float cycle, float swing, float vigour, float headDown)
    {
        float w = MathF.Tau * t / cycle;
        for (int i = 0; i < legs.Length; i++)
        {
            var l = legs[i];
            float ph = w + l.phase * MathF.Tau;
            p.rotation[l.part] = RotZ(swing * MathF.Sin(ph));
            // Lift the foot while it swings forward.
            float lift = MathF.Max(0f, MathF.Cos(ph));
            p.offset[l.part] = new Vector3(0, hip * 0.12f * lift * vigour, 0);
        }
        for (int i = 0; i < arms.Length; i++)
            p.rotation[arms[i].part] = RotZ(swing * 0.8f * MathF.Sin(w + arms[i].phase * MathF.Tau + MathF.PI));
        // Bipeds bounce on every step; quadrupeds trot with a smaller double bounce.
        float bob = biped ? MathF.Abs(MathF.Sin(w)) : 0.5f + 0.5f * MathF.Sin(2f * w - 0.5f);
        p.rootOffset = new Vector3(0, hip * bounce * vigour * bob, 0);
        p.rootRotation = RotZ(-0.06f * vigour - 0.03f * MathF.Sin(2f * w)) * RotX(0.04f * MathF.Sin(w));
        p.rotation[head] = RotZ(0.08f * MathF.Sin(2f * w + 1.2f) - headDown);
        if (neck >= 0) p.rotation[neck] = RotZ(0.05f * MathF.Sin(2f * w + 0.6f) - headDown * 0.5f);
        for (int i = 0; i < tail.Length; i++)
            p.rotation[tail[i]] = RotY(wag * MathF.Sin(w - i * 0.9f)) * RotZ(0.06f * MathF.Sin(2f * w - i));
        if (belly >= 0) p.scale[belly] = new Vector3(1f, 1f + 0.04f * bob, 1f + 0.04f * bob);
    }

    // ------------------------------------------------------------------ Die: topple onto the side, flatten, sink

    void Die(RigPose p, float t)
    {
        float fall = Window(t, 0f, 0.45f);
        // Ease out with a small overshoot: the body thumps onto the ground.
        float c = 1.6f;
        float f = 1f + (c + 1f) * MathF.Pow(fall - 1f, 3) + c * MathF.Pow(fall - 1f, 2);
        float roll = 1.45f * f;
        float settle = Smooth(Window(t, 0.45f, DieLength));
        float hop = hip * 0.25f * MathF.Sin(MathF.PI * Window(t, 0f, 0.3f));
        // Rolling about -X tips the belly towards +Z, the camera's side; lift so the flank rests on the floor, then sink in.
        float rest = MathF.Sin(roll) * halfWidth * 0.9f;
        p.rootRotation = RotX(-roll);
        p.rootOffset = new Vector3(0, hop + rest - halfWidth * 0.55f * settle - hip * 0.05f * f, 0);
        p.scale[body] = new Vector3(1f + 0.06f * settle, 1f, 1f - 0.3f * settle);
        for (int i = 0; i < legs.Length; i++)
            p.rotation[legs[i].part] = RotZ((legs[i].front ? 0.45f : -0.45f) * Smooth(fall) + 0.15f * MathF.Sin(t * 40f) * (1f - fall));
        for (int i = 0; i < arms.Length; i++)
            p.rotation[arms[i].part] = RotZ(0.7f * Smooth(fall));
        p.rotation[head] = RotZ(-0.15f * Smooth(fall));
        if (neck >= 0) p.rotation[neck] = RotZ(-0.35f * Smooth(fall));
        p.rotation[jaw] = RotZ(-0.45f * Smooth(Window(t, 0.1f, 0.35f)));
        float shut = Smooth(Window(t, 0.15f, 0.35f));
        p.scale[eyes] = new Vector3(1f, 1f - 0.88f * shut, 1f);
        for (int i = 0; i < tail.Length; i++)
            p.rotation[tail[i]] = RotZ(0.12f * Smooth(fall)) * RotY(0.2f * (1f - fall) * MathF.Sin(t * 30f));
    }

    // ------------------------------------------------------------------ Attack: jaw opens, head lunges, snap

    void Attack(RigPose p, float t)
    {
        float a = t / AttackLength;
        float open = Smooth(Window(a, 0f, 0.35f)) * (1f - Smooth(Window(a, 0.42f, 0.55f)));
        float lunge = Smooth(Window(a, 0.3f, 0.5f)) * (1f - Smooth(Window(a, 0.6f, 1f)));
        float windup = Smooth(Window(a, 0f, 0.3f)) * (1f - Smooth(Window(a, 0.3f, 0.45f)));
        p.rotation[jaw] = RotZ(-0.8f * open);
        p.rotation[head] = RotZ(0.28f * windup - 0.12f * lunge);
        p.offset[head] = new Vector3(length * (0.045f * lunge - 0.02f * windup), 0, 0);
        if (neck >= 0) p.rotation[neck] = RotZ(-0.2f * lunge + 0.1f * windup);
        p.rootRotation = RotZ(-0.12f * lunge + 0.05f * windup);
        p.rootOffset = new Vector3(length * 0.06f * lunge, 0, 0);
        for (int i = 0; i < tail.Length; i++) p.rotation[tail[i]] = RotZ(-0.1f * lunge + 0.08f * windup);
        for (int i = 0; i < arms.Length; i++) p.rotation[arms[i].part] = RotZ(0.5f * lunge);
    }

    // ------------------------------------------------------------------ Boss: charge and dizzy stun

    void Charge(RigPose p, float t)
    {
        Gait(p, t, ChargeLength, stride * 1.25f, 1.3f, 0.22f);
        float w = MathF.Tau * t / ChargeLength;
        p.rootRotation = RotZ(-0.14f - 0.03f * MathF.Sin(2f * w)) * RotX(0.05f * MathF.Sin(w));
        p.rotation[jaw] = RotZ(-0.35f - 0.1f * MathF.Sin(2f * w));
        for (int i = 0; i < tail.Length; i++)
            p.rotation[tail[i]] = RotY(wag * 0.6f * MathF.Sin(w - i * 0.9f)) * RotZ(-0.12f);
    }

    void Stun(RigPose p, float t)
    {
        float w = MathF.Tau * t / StunLength;
        var tiltAxis = new Vector3(MathF.Cos(w), 0, MathF.Sin(w));
        p.rootRotation = Quaternion.CreateFromAxisAngle(tiltAxis, 0.1f);
        p.rootOffset = new Vector3(0, -hip * 0.04f, 0);
        p.rotation[head] = RotX(0.22f * MathF.Sin(w * 2f)) * RotZ(-0.12f + 0.1f * MathF.Cos(w * 2f));
        if (neck >= 0) p.rotation[neck] = RotX(0.1f * MathF.Sin(w * 2f + 0.5f));
        p.rotation[jaw] = RotZ(-0.3f);
        float pulse = 1f + 0.12f * MathF.Sin(w * 6f);
        p.scale[eyes] = new Vector3(pulse, pulse, pulse);
        for (int i = 0; i < legs.Length; i++)
            p.rotation[legs[i].part] = RotZ(0.08f * MathF.Sin(w * 2f + legs[i].phase * MathF.Tau));
        for (int i = 0; i < arms.Length; i++)
            p.rotation[arms[i].part] = RotZ(0.5f + 0.2f * MathF.Sin(w * 2f));
        for (int i = 0; i < tail.Length; i++)
            p.rotation[tail[i]] = RotZ(0.15f) * RotY(0.15f * MathF.Sin(w - i));
    }
}
