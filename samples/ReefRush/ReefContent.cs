/*
 * Paints the fish, plants, bubble and heart as sprites and computes the game's sounds as arrays of
 * samples. ReefContent.Register is the way in: it paints both facings of the table's species and
 * of the player's fish, fills the shared sprite properties, then has ReefSounds register its
 * clips. It must run before the scene is built, because the scene copies the coral, weed and
 * bubble sprites into its images, and the round reads the species' sprites. The species table is
 * game data too: an index into it is the size tier the round works with.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Sdk.Services.Audio;

namespace ReefRush;

/// <summary>One kind of fish of the reef: its size, worth and colours.</summary>
public sealed class Species
{
    /// <summary>
    /// The name is also a key: it goes into the sprite names, PaintFish picks the shark's shape by
    /// it, and the round compares it with the tide's bonus species. Renaming a species means
    /// changing those places as well.
    /// </summary>
    public required string name, plural;
    /// <summary>Half the fish's length on the canvas (reference units) at scale 1.</summary>
    public required float radius;
    public required int points;
    /// <summary>Swimming speed in canvas units per second, slowest and fastest.</summary>
    public required float speedMin, speedMax;
    public required Color top, belly, fin;
    /// <summary>White bands across the body (the clownfish's), 0 for none.</summary>
    public int bands;
    /// <summary>The fish facing right and facing left, painted once.</summary>
    public Sprite right = null!, left = null!;
}

/// <summary>
/// The authored content made in code: the reef's species and their pictures, the backdrop's pieces, and the
/// sounds, registered under "Sounds/" for the SDK's audio controller.
/// </summary>
public static class ReefContent
{
    /// <summary>
    /// Must stay sorted by rising radius. The round takes the last index that is small enough as
    /// the biggest edible tier, and index + 1 as the next one to grow into.
    /// </summary>
    public static readonly Species[] Species =
    {
        new() { name = "minnow", plural = "minnows", radius = 26, points = 10, speedMin = 170, speedMax = 260,
                top = Color.Hex("#9FE3F5"), belly = Color.Hex("#E9FBFF"), fin = Color.Hex("#6CC4DE") },
        new() { name = "clownfish", plural = "clownfish", radius = 44, points = 25, speedMin = 140, speedMax = 210, bands = 2,
                top = Color.Hex("#FF8A1F"), belly = Color.Hex("#FFB347"), fin = Color.Hex("#E0601A") },
        new() { name = "blue tang", plural = "blue tangs", radius = 68, points = 50, speedMin = 120, speedMax = 180,
                top = Color.Hex("#2F6FE0"), belly = Color.Hex("#5FA0FF"), fin = Color.Hex("#FFD23F") },
        new() { name = "grouper", plural = "groupers", radius = 104, points = 120, speedMin = 90, speedMax = 140,
                top = Color.Hex("#8C5A3C"), belly = Color.Hex("#D9A36B"), fin = Color.Hex("#6B3F26") },
        new() { name = "reef shark", plural = "reef sharks", radius = 160, points = 300, speedMin = 110, speedMax = 160,
                top = Color.Hex("#5D7284"), belly = Color.Hex("#D8E2EA"), fin = Color.Hex("#475A6A") },
    };

    /// <summary>The player's fish: a bright yellow-green wrasse.</summary>
    public static readonly Species Hero = new()
    {
        name = "you", plural = "you", radius = 40, points = 0, speedMin = 0, speedMax = 0,
        top = Color.Hex("#FFE14D"), belly = Color.Hex("#FFF6B8"), fin = Color.Hex("#3FCF8E"),
    };

    /// <summary>
    /// These four are null until Register has run; code that copies one earlier keeps the null.
    /// </summary>
    public static Sprite Bubble { get; private set; } = null!;
    public static Sprite Weed { get; private set; } = null!;
    public static Sprite Coral { get; private set; } = null!;
    public static Sprite Heart { get; private set; } = null!;

    public static void Register()
    {
        foreach (var s in Species) Paint(s);
        Paint(Hero);
        Bubble = PaintBubble();
        Weed = PaintWeed();
        Coral = PaintCoral();
        Heart = SpritePainter.Create("heart", 96, 96)
            .FillHeart(48, 50, 80, Brush.Vertical(10, Color.Hex("#FF6B7A"), 90, Color.Hex("#D11F3A"))).sprite;
        ReefSounds.Register();
    }

    /// <summary>A fish in side view, 256 × 160 pixels, nose to the right (or mirrored).</summary>
    static void Paint(Species s)
    {
        s.right = PaintFish(s, mirror: false);
        s.left = PaintFish(s, mirror: true);
    }

    /// <summary>
    /// Coordinates are for a fish facing right, in pixels with y downwards. The round shows the
    /// picture at 2.56 × 1.6 times the radius, so 100 pixels here are one radius and the body's
    /// half-length of 92 pixels comes out at 0.92 of it.
    /// </summary>
    static Sprite PaintFish(Species s, bool mirror)
    {
        const int W = 256, H = 160;
        var p = SpritePainter.Create($"fish.{s.name}.{(mirror ? "left" : "right")}", W, H);
        // Each x has to go through X or V, or that part stays put when the fish is mirrored: the
        // eye at 204 moves to 256 - 204 = 52.
        float X(float x) => mirror ? W - x : x;
        Vector2 V(float x, float y) => new(X(x), y);
        bool shark = s.name == "reef shark";
        // Tail, dorsal and belly fins behind the body.
        p.FillPolygon(new[] { V(70, 80), V(8, shark ? 18 : 30), V(26, 80), V(8, shark ? 146 : 130) }, s.fin);
        p.FillPolygon(shark
            ? new[] { V(118, 40), V(150, 2), V(168, 44) }
            : new[] { V(96, 42), V(132, 10), V(176, 18), V(190, 46) }, s.fin);
        p.FillPolygon(new[] { V(120, 116), V(140, 146), V(166, 114) }, s.fin);
        // Body: the back's colour over the belly's.
        p.FillEllipse(X(140), 80, shark ? 108 : 92, shark ? 40 : 50, Brush.Vertical(28, s.top, 132, s.belly));
        for (int b = 0; b < s.bands; b++)
        {
            // For the clownfish's two bands this gives centres 118 and 170 and half-heights 44 and
            // 40, the second shorter because the body narrows towards the head.
            float cx = X(118 + b * 52);
            p.FillEllipse(cx, 80, 11, 44 - b * 4, Color.White);
        }
        // Gill line and eye.
        p.Line(X(176), 58, X(184), 104, 4, s.fin.Scaled(0.8f));
        // White, pupil and glint are painted in this order, each over the one before.
        p.FillCircle(X(204), 68, 15, Color.White);
        p.FillCircle(X(208), 68, 8, Color.Hex("#10202E"));
        p.FillCircle(X(211), 64, 3, Color.White);
        if (shark) p.Line(X(216), 100, X(236), 96, 3, Color.Hex("#2B3844"));
        else p.FillCircle(X(236), 88, 4, s.fin.Scaled(0.7f));
        return p.sprite;
    }

    static Sprite PaintBubble()
    {
        var p = SpritePainter.Create("bubble", 64, 64);
        p.FillCircle(32, 32, 28, new Color(0.85f, 0.96f, 1f, 0.18f));
        p.StrokeCircle(32, 32, 27, 3, new Color(0.9f, 1f, 1f, 0.75f));
        p.FillEllipse(22, 21, 8, 5, new Color(1, 1, 1, 0.85f), -35);
        return p.sprite;
    }

    static Sprite PaintWeed()
    {
        // The 1:3 shape matters to the scene, which sizes a weed as a third of its height in
        // width.
        var p = SpritePainter.Create("weed", 128, 384);
        var green = Brush.Vertical(0, Color.Hex("#5CD68A"), 384, Color.Hex("#1E7A4C"));
        // Three blades rooted at x 40, 64 and 88, each thinner (16, 13, 10) and shorter than the
        // last: their tips reach y 84, 134 and 184.
        for (int blade = 0; blade < 3; blade++)
        {
            var pts = new Vector2[14];
            float baseX = 40 + blade * 24;
            for (int i = 0; i < pts.Length; i++)
            {
                float t = i / (float)(pts.Length - 1);
                // t runs from 0 at the root to 1 at the tip. The sway is multiplied by t, so the
                // root stays fixed and the tip swings widest, up to 14 pixels; blade * 1.7 keeps
                // the blades from bending alike.
                pts[i] = new Vector2(baseX + MathF.Sin(t * 7f + blade * 1.7f) * 14 * t, 384 - t * (300 - blade * 50));
            }
            p.StrokePolyline(pts, 16 - blade * 3, green);
        }
        return p.sprite;
    }

    static Sprite PaintCoral()
    {
        var p = SpritePainter.Create("coral", 256, 256);
        var pink = Brush.Vertical(40, Color.Hex("#FF8FB1"), 256, Color.Hex("#D64F7E"));
        // The disc rounds off the far end: a branch 30 wide ends in a disc of radius 18.
        void Branch(float x0, float y0, float x1, float y1, float w)
        {
            p.Line(x0, y0, x1, y1, w, pink);
            p.FillCircle(x1, y1, w * 0.6f, pink);
        }
        // The trunk comes first; the other branches start on it or near the end of an earlier
        // branch, so moving one leaves its twig hanging.
        Branch(128, 256, 128, 120, 30);
        Branch(128, 190, 70, 110, 22);
        Branch(128, 170, 190, 90, 22);
        Branch(80, 125, 48, 60, 16);
        Branch(185, 100, 215, 40, 16);
        Branch(128, 130, 140, 50, 18);
        // Painted last to cover the foot of the trunk.
        p.FillCircle(128, 250, 60, Color.Hex("#B53C66"));
        return p.sprite;
    }
}

/// <summary>The game's sounds, made once at start-up from a few waves.</summary>
public static class ReefSounds
{
    /// <summary>
    /// The same names serve for registering a clip and for playing it.
    /// </summary>
    public const string Eat = "sfx_eat", Hurt = "sfx_hurt", Grow = "sfx_grow", Button = "sfx_button", Over = "sfx_over",
                        Reward = "sfx_reward", Music = "music_reef";
    /// <summary>
    /// Samples per second. The builders size their arrays and work out their pitches with it, and
    /// the clip is given the same number.
    /// </summary>
    const int Rate = 22050;

    public static void Register()
    {
        Add(Eat, () => Sweep(0.11f, 420, 980, 0.5f));
        Add(Hurt, () => Sweep(0.28f, 220, 70, 0.6f, noise: 0.35f));
        Add(Grow, () => Notes(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.09f, 0.45f));
        Add(Button, () => Sweep(0.05f, 900, 700, 0.35f));
        Add(Over, () => Notes(new[] { 587.33f, 493.88f, 392f, 293.66f }, 0.16f, 0.45f));
        Add(Reward, () => Notes(new[] { 783.99f, 1046.5f, 1318.5f }, 0.08f, 0.4f));
        Add(Music, MusicLoop);
    }

    static void Add(string name, Func<float[]> build) =>
        Resources.Register(MoxAudioController.PATH + name, new AudioClip(name, Rate, build));

    /// <summary>A tone gliding from one pitch to another with a soft attack and a fading tail.</summary>
    static float[] Sweep(float seconds, float fromHz, float toHz, float volume, float noise = 0)
    {
        // 0.11 s at 22050 samples a second gives 2425 samples, the fraction cut off.
        var s = new float[(int)(seconds * Rate)];
        double phase = 0;
        // A fixed seed gives the same hiss at each build.
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            // The phase is summed step by step because the pitch changes with t; multiplying the
            // current pitch by the time would bend the glide away from its end pitch.
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / Rate;
            // t is the fraction of the sound, not seconds: the attack is over after 1/40 of it,
            // and the squared fall brings the end close to silence without a click.
            float env = MathF.Min(1, t * 40) * (1 - t) * (1 - t);
            // Noise replaces part of the tone instead of adding to it: 0.35 means 65 % tone and 35
            // % hiss, so the level stays within -1 to 1.
            float tone = (float)Math.Sin(phase) * (1 - noise) + (float)(rng.NextDouble() * 2 - 1) * noise;
            s[i] = tone * env * volume;
        }
        return s;
    }

    /// <summary>Notes one after the other, each a bell-like tone.</summary>
    static float[] Notes(float[] hz, float each, float volume)
    {
        int per = (int)(each * Rate);
        // Each note rings for three slots, so two extra slots hold the tail of the last. Four
        // notes of 0.09 s have 1984 samples a slot and fill 6 × 1984 = 11904.
        var s = new float[per * hz.Length + per * 2];
        for (int n = 0; n < hz.Length; n++)
            for (int i = 0; i < per * 3 && n * per + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // The first 60 samples, about 3 ms, ramp up to avoid a click; after that the note
                // decays exponentially.
                float env = MathF.Exp(-t * 9) * MathF.Min(1, i / 60f);
                // Added, not assigned, because a note still sounds under the next two. The second
                // sine is the octave above.
                s[n * per + i] += (MathF.Sin(2 * MathF.PI * hz[n] * t) + 0.3f * MathF.Sin(4 * MathF.PI * hz[n] * t)) * env * volume * 0.7f;
            }
        return s;
    }

    /// <summary>Eight seconds of a slow, watery arpeggio over a low drone, made to loop.</summary>
    static float[] MusicLoop()
    {
        const float seconds = 8f;
        var s = new float[(int)(seconds * Rate)];
        float[] chords = { 220f, 174.61f, 196f, 164.81f };   // A, F, G, E: two seconds each
        float[] steps = { 1f, 1.5f, 2f, 2.5198f, 2f, 1.5f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The chord changes every two seconds: at t = 5 the index is 2, a root of 196 Hz.
            float root = chords[(int)(t / 2) % chords.Length];
            float drone = MathF.Sin(2 * MathF.PI * root * 0.5f * t) * 0.12f;
            // Six plucks a second make twelve per chord, so the six-step pattern runs exactly
            // twice and starts afresh with each chord and at the loop's start.
            float step = t * 6;
            int k = (int)step;
            // Seconds since the current pluck began, from 0 to 1/6, which restarts the decay at
            // each step.
            float local = (step - k) / 6f;
            float note = root * steps[k % steps.Length];
            float pluck = MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-local * 14) * 0.16f;
            s[i] = drone + pluck;
        }
        return s;
    }
}
