/*
 * Builds a jointed box dinosaur in code and steers it around the arena. DemoDino.Build assembles a
 * Rig from parts hung on parents, a palette and two looping clips whose lambdas write a pose from
 * the clip time. DemoDinoController finds the RigRenderer on its own object, turns keys or a held
 * pointer into a move vector each frame, then moves, clamps, eases the heading and picks the clip.
 * The two classes meet through the clip names "Idle" and "Run", so renaming a clip means changing
 * both.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Demo;

/// <summary>A small boxy dinosaur: a rig of parts with an "Idle" and a "Run" clip. The model faces +Z.</summary>
internal static class DemoDino
{
    // Palette slots.
    const int Skin = 0, Belly = 1, Spikes = 2, EyeWhite = 3, Pupil = 4, Legs = 5;

    /// <summary>
    /// The mesh carries only white-to-grey shading; the hue comes from the palette slot given to
    /// AddPart. The centre is relative to the part's joint: tail1 has its centre at z -0.3 and is
    /// 0.64 long, so it spans 0.02 to -0.62 and swings from its front end.
    /// </summary>
    static Mesh Box(string name, Vector3 center, Vector3 size)
    {
        var b = new MeshBuilder();
        b.ShadedBox(center, size, Color.White, Color.White, new Color(0.82f, 0.82f, 0.82f));
        return b.ToMesh(name);
    }

    /// <summary>
    /// A child needs the index AddPart returned for its parent, so parents are added first.
    /// </summary>
    public static Rig Build()
    {
        var rig = new Rig("DemoDino");
        int body = rig.AddPart("body", -1, Box("dino.body", Vector3.Zero, new(0.82f, 0.74f, 1.18f)), Skin, new(0, 0.8f, 0));
        rig.AddPart("belly", body, Box("dino.belly", Vector3.Zero, new(0.64f, 0.36f, 0.96f)), Belly, new(0, -0.22f, 0.14f));
        int head = rig.AddPart("head", body, Box("dino.head", new(0, 0.14f, 0.3f), new(0.64f, 0.52f, 0.72f)), Skin, new(0, 0.36f, 0.5f));
        rig.AddPart("jaw", head, Box("dino.jaw", new(0, -0.06f, 0.24f), new(0.56f, 0.16f, 0.6f)), Belly, new(0, -0.12f, 0.16f));
        var eye = Box("dino.eye", Vector3.Zero, new(0.17f, 0.15f, 0.17f));
        var pupil = Box("dino.pupil", Vector3.Zero, new(0.09f, 0.09f, 0.05f));
        for (int side = -1; side <= 1; side += 2)
        {
            rig.AddPart(side < 0 ? "eyeL" : "eyeR", head, eye, EyeWhite, new(side * 0.19f, 0.42f, 0.5f));
            rig.AddPart(side < 0 ? "pupilL" : "pupilR", head, pupil, Pupil, new(side * 0.19f, 0.43f, 0.6f));
        }
        var spikeBuilder = new MeshBuilder();
        // A top radius of 0 closes the four-sided prism to a point.
        spikeBuilder.Prism(Vector3.Zero, 0.17f, 0f, 0.26f, 4, Color.White, twist: MathF.PI / 4);
        var spike = spikeBuilder.ToMesh("dino.spike");
        // The spikes sit at z 0.3, -0.02 and -0.34. Their base at 0.36 is just under the body's
        // top at 0.37, so no gap shows.
        for (int k = 0; k < 3; k++) rig.AddPart("spike" + k, body, spike, Spikes, new(0, 0.36f, 0.3f - k * 0.32f));
        int tail1 = rig.AddPart("tail1", body, Box("dino.tail1", new(0, 0, -0.3f), new(0.5f, 0.46f, 0.64f)), Skin, new(0, 0.08f, -0.56f));
        int tail2 = rig.AddPart("tail2", tail1, Box("dino.tail2", new(0, 0, -0.26f), new(0.32f, 0.3f, 0.56f)), Skin, new(0, -0.02f, -0.6f));
        rig.AddPart("tailTip", tail2, Box("dino.tailTip", new(0, 0, -0.1f), new(0.2f, 0.2f, 0.22f)), Spikes, new(0, 0, -0.52f));
        var legBuilder = new MeshBuilder();
        // The joint is at the hip. The foot box below reaches down to -0.45 - 0.05 = -0.5, and the
        // legs are placed at height 0.5, so the soles rest on the floor at 0.
        legBuilder.ShadedBox(new(0, -0.2f, 0.02f), new(0.26f, 0.46f, 0.3f), Color.White, Color.White, new Color(0.85f, 0.85f, 0.85f));
        legBuilder.ShadedBox(new(0, -0.45f, 0.1f), new(0.3f, 0.1f, 0.44f), new Color(0.9f, 0.9f, 0.9f));
        var leg = legBuilder.ToMesh("dino.leg");
        // Legs take -1 as parent like the body itself, so the body's bob and roll don't lift the
        // feet.
        rig.AddPart("legL", -1, leg, Legs, new(-0.26f, 0.5f, -0.04f));
        rig.AddPart("legR", -1, leg, Legs, new(0.26f, 0.5f, -0.04f));
        var arm = Box("dino.arm", new(0, -0.1f, 0.06f), new(0.12f, 0.24f, 0.12f));
        rig.AddPart("armL", body, arm, Skin, new(-0.38f, -0.02f, 0.44f));
        rig.AddPart("armR", body, arm, Skin, new(0.38f, -0.02f, 0.44f));

        // The order must follow the slot constants above, from Skin = 0 to Legs = 5.
        rig.palettes.Add(new[]
        {
            Color.Hex("#FF8A3D"), Color.Hex("#FFE2B0"), Color.Hex("#8E5BD8"),
            Color.Hex("#FFFFFF"), Color.Hex("#1D1B2E"), Color.Hex("#E4692A"),
        });

        // The indices are looked up once and captured by both clip lambdas; the names must match
        // those given to AddPart.
        int iBody = rig.IndexOf("body"), iHead = rig.IndexOf("head"), iJaw = rig.IndexOf("jaw");
        int iT1 = rig.IndexOf("tail1"), iT2 = rig.IndexOf("tail2");
        int iLegL = rig.IndexOf("legL"), iLegR = rig.IndexOf("legR"), iArmL = rig.IndexOf("armL"), iArmR = rig.IndexOf("armR");
        const float Deg = MathF.PI / 180f;

        rig.AddClip(new AnimationClip("Idle", 2f, true, (pose, t) =>
        {
            // One full sine turn per clip length of 2 seconds, so the end of the loop meets its
            // start.
            float p = t / 2f * MathF.Tau;
            pose.offset[iBody] = new Vector3(0, 0.025f * MathF.Sin(p), 0);
            pose.rotation[iHead] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (3f * MathF.Sin(p + 0.6f) - 2f) * Deg);
            // Max cuts off the negative half of the wave: the jaw opens to 5 degrees twice per
            // loop and stays shut in between.
            pose.rotation[iJaw] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 5f * MathF.Max(0, MathF.Sin(p * 2f)) * Deg);
            pose.rotation[iT1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 9f * MathF.Sin(p) * Deg);
            pose.rotation[iT2] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 13f * MathF.Sin(p - 0.7f) * Deg);
            pose.rotation[iArmL] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 6f * MathF.Sin(p) * Deg);
            pose.rotation[iArmR] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -6f * MathF.Sin(p) * Deg);
        }));

        rig.AddClip(new AnimationClip("Run", 0.46f, true, (pose, t) =>
        {
            // The divisor has to equal the clip length, or the stride would jump when the loop
            // restarts.
            float p = t / 0.46f * MathF.Tau;
            float s = MathF.Sin(p);
            // Abs gives two bounces per cycle, highest when the legs are spread furthest.
            pose.offset[iBody] = new Vector3(0, 0.07f * MathF.Abs(s), 0);
            pose.rotation[iBody] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3f * s * Deg);
            pose.rotation[iHead] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 5f * MathF.Sin(p * 2f) * Deg);
            pose.rotation[iJaw] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * Deg);
            pose.rotation[iLegL] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 38f * s * Deg);
            pose.rotation[iLegR] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -38f * s * Deg);
            // Each arm swings against the leg on its own side.
            pose.rotation[iArmL] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * s * Deg);
            pose.rotation[iArmR] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * s * Deg);
            pose.rotation[iT1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 18f * s * Deg);
            pose.rotation[iT2] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 24f * MathF.Sin(p - 0.8f) * Deg);
        }));
        return rig;
    }
}

/// <summary>
/// Walks the dinosaur to the floor point under the held pointer (or by the arrow keys and WASD) and plays
/// "Run" while it moves and "Idle" while it stands.
/// </summary>
internal sealed class DemoDinoController : Behaviour
{
    public float speed = 5.5f;
    /// <summary>
    /// X limits world x and Y limits world z. Both stay 0.8 inside the floor's half sizes, 5 and 8.
    /// </summary>
    public Vector2 halfArena = new(4.2f, 7.2f);
    RigRenderer? _rig;
    Vector3 _target;
    /// <summary>
    /// Stays true after the pointer is released, so the walk goes on to the last point.
    /// </summary>
    bool _hasTarget;
    float _yaw = MathF.PI;   // facing the camera

    protected override void Start()
    {
        _rig = GetComponent<RigRenderer>();
        _rig?.Play("Idle", true);
    }

    protected override void Update()
    {
        var move = Vector3.Zero;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) move.X -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) move.X += 1;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) move.Z += 1;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) move.Z -= 1;
        var pos = transform.position;
        if (move != Vector3.Zero)
        {
            // Keeps diagonals from being faster than straight steps. Opposite keys cancel to zero
            // and never get here, where normalizing would divide by zero.
            move = Vector3.Normalize(move);
            _hasTarget = false;
        }
        else
        {
            var cam = Camera.main;
            if (Input.pointerHeld && Input.pointerInView && !UIEventSystem.pointerOverUI && cam != null
                && cam.ScreenToFloor(Input.mousePosition, out var p))
            {
                // Clamped to the same limits as the position; a target outside them could never be
                // reached and the run would not end.
                _target = new Vector3(Math.Clamp(p.X, -halfArena.X, halfArena.X), 0, Math.Clamp(p.Z, -halfArena.Y, halfArena.Y));
                _hasTarget = true;
            }
            if (_hasTarget)
            {
                var d = _target - pos;
                d.Y = 0;
                float len = d.Length();
                // Stops within 0.1, otherwise slows over the last 0.35: at a distance of 0.175 the
                // speed is halved.
                if (len < 0.1f) _hasTarget = false;
                else move = d / len * MathF.Min(1f, len / 0.35f);
            }
        }

        bool moving = move.LengthSquared() > 1e-4f && Time.deltaTime > 0;
        if (moving)
        {
            pos += move * speed * Time.deltaTime;
            pos.X = Math.Clamp(pos.X, -halfArena.X, halfArena.X);
            pos.Z = Math.Clamp(pos.Z, -halfArena.Y, halfArena.Y);
            transform.position = pos;
            float want = MathF.Atan2(move.X, move.Z);
            // Wraps the turn into -π to π to take the short way round: from yaw 3 to -3 the
            // difference is 0.28, not -6.
            float diff = MathF.IEEERemainder(want - _yaw, MathF.Tau);
            // Exponential easing turns at the same rate whatever the frame rate; at 60 frames a
            // second it closes about 21% of the gap per frame.
            _yaw += diff * (1f - MathF.Exp(-14f * Time.deltaTime));
        }
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw);
        // With no time passing the clip is left alone, so a pause in mid-run doesn't switch to
        // "Idle".
        if (_rig != null && Time.deltaTime > 0)
        {
            string clip = moving ? "Run" : "Idle";
            if (_rig.currentClip != clip) _rig.Play(clip, true);
        }
    }
}
