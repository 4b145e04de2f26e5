/*
 * Makes the game's audio from code: each builder creates a Synth of fixed length, lays tones and
 * noise bursts on it at start times in seconds, and returns the samples from Finish. Register
 * wraps the effect builders in AudioClips, keeps them in _clips and hands them to Resources, while
 * the two music loops are registered as factories that go through Get. Register has to come before
 * the first Get, because it fills _clips only while that is empty and then looks up every effect
 * there. Layers within a builder overlap freely, so its timings must be changed together with the
 * Synth length.
 */
using Mox.Engine;
using W = Tarsiel.Game.Content.Sounds.Synth.Wave;

namespace Tarsiel.Game.Content.Sounds;

/// <summary>
/// Every sound and music track of the game, synthesised once at start-up and registered as a clip under
/// "Sounds/" + name. Effects are short and bright; the two music tracks are seamless loops.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Belongs to the resource path only: Names, Get and _clips use the bare name, so "sfx_pop" is
    /// registered as "Sounds/sfx_pop".
    /// </summary>
    public const string Prefix = "Sounds/";

    /// <summary>Effect names, each with its builder.</summary>
    static readonly (string name, Func<float[]> build)[] Effects =
    {
        ("sfx_buttonclick", ButtonClick),
        ("sfx_reward", Reward),
        ("sfx_dino", Roar),
        ("sfx_dinoup", LevelUp),
        ("sfx_win", Win),
        ("sfx_lose", Lose),
        ("sfx_spining", Spinning),
        ("sfx_coinCollect", CoinCollect),
        ("sfx_coinEat", CoinEat),
        ("sfx_attackme", Hurt),
        ("sfx_attackenemy", Chomp),
        ("sfx_explosion_boom", Explosion),
        ("sfx_warning", Warning),
        ("sfx_whoosh", Whoosh),
        ("sfx_pop", Pop),
    };

    /// <summary>
    /// The two music names serve as resource names, as cache keys and as the cases in Get, so a new
    /// track needs a constant, a line in Names, a line in Register and a case in Get.
    /// </summary>
    public const string MusicMenu = "bgm_menu";
    public const string MusicGameplay = "bgm_gameplay";

    /// <summary>
    /// Holds effects and music alike by bare name, so one clip object is shared by all who ask.
    /// Ordinal comparison makes the lookup case-sensitive.
    /// </summary>
    static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Yields bare names, the effects in table order and then the two loops, without building or
    /// registering a clip.
    /// </summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var e in Effects) yield return e.name;
            yield return MusicMenu;
            yield return MusicGameplay;
        }
    }

    /// <summary>
    /// Registers all clips with the resources (once per process). The effects are synthesised on first play, or on
    /// idle frames ahead of it when <paramref name="warmUp"/> is set; the two music loops the first time they are
    /// asked for (a few tens of milliseconds each).
    /// </summary>
    public static void Register(bool warmUp = true)
    {
        // An entry in _clips counts as proof that all effects are there. A second call therefore
        // skips this block, queues no second warm-up, and only registers the same clips again.
        if (_clips.Count == 0)
        {
            // Synthesised when first played, or a few per frame once the frames run.
            foreach (var (name, build) in Effects)
            {
                // The clip receives the builder rather than samples, which is what lets the
                // synthesis wait.
                var clip = new AudioClip(name, Synth.Rate, build);
                _clips[name] = clip;
                if (warmUp) IdleWork.AddWarmUp(clip.Build);
            }
        }
        // The indexer throws KeyNotFoundException if an effect is missing from _clips, hence the
        // need to run before any Get has put an entry there.
        foreach (var (name, build) in Effects) Resources.Register(Prefix + name, _clips[name]);
        // Registered as a function so that no music clip is created here. The null-forgiving mark
        // holds because both constants have a case in Get.
        Resources.Register(Prefix + MusicMenu, () => Get(MusicMenu)!);
        Resources.Register(Prefix + MusicGameplay, () => Get(MusicGameplay)!);
    }

    /// <summary>The clip of that name, building a music loop on first use; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        // Repeated requests end here and get the same clip, so a loop's AudioClip is created once.
        if (_clips.TryGetValue(name, out var c)) return c;
        Func<float[]>? build = name switch
        {
            MusicMenu => MenuLoop,
            MusicGameplay => RunLoop,
            _ => null,
        };
        if (build == null)
        {
            // Effects normally come from _clips; this search of the table serves a request made
            // before they were registered.
            foreach (var e in Effects) if (e.name == name) build = e.build;
            if (build == null) return null;
        }
        // Made when first played: a headless run that only starts the loop never needs its samples.
        var clip = new AudioClip(name, Synth.Rate, build);
        // Stored before it is returned, so the next request for this name finds it; unknown names
        // have already left with null and are never cached.
        _clips[name] = clip;
        return clip;
    }

    // ---------------- effects ----------------

    static float[] ButtonClick()
    {
        // Three layers start together: a falling sine as the body, a fainter and shorter triangle
        // above it, and a 12 ms noise tick for the contact.
        var s = new Synth(0.1f);
        s.Tone(0, 0.09f, 1250, 620, W.Sine, 0.8f, attack: 0.002f, decay: 0.028f);
        s.Tone(0, 0.05f, 2500, 1800, W.Triangle, 0.15f, attack: 0.001f, decay: 0.01f);
        s.NoiseBurst(0, 0.012f, 0.25f, 2000, 9000, 9000, decay: 0.004f, release: 0.004f);
        return s.Finish(0.7f);
    }

    static float[] Reward()
    {
        // The notes are a rising C major arpeggio, C6 E6 G6 C7. Later notes are shortened by half
        // their delay, so they end close together: the first at 0.75 s, the last from 0.225 s to
        // 0.8625 s, inside the 0.95 s buffer.
        var s = new Synth(0.95f, seed: 7);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            float t = i * 0.075f;
            s.Tone(t, 0.75f - t * 0.5f, f, f, W.Bell, 0.45f, attack: 0.004f, decay: 0.2f, release: 0.08f);
        }
        // Sparkles above.
        for (int i = 0; i < 6; i++)
        {
            // Steps of 5 wrapped at 12 scatter the sparkles within one octave instead of climbing:
            // i = 0 to 5 gives notes 100, 105, 110, 103, 108, 101.
            float f = Synth.Midi(100 + (i * 5) % 12);
            s.Tone(0.2f + i * 0.07f, 0.25f, f, f, W.Sine, 0.12f, attack: 0.002f, decay: 0.05f);
        }
        return s.Finish(0.75f);
    }

    static float[] Roar()
    {
        var s = new Synth(0.85f, seed: 99);
        // A friendly cartoon roar: a growling saw that rises, holds and sinks, with breath noise.
        s.Tone(0, 0.28f, 105, 165, W.Saw, 0.55f, attack: 0.05f, release: 0.0f, cutoff: 900, vibRate: 28, vibDepth: 0.05f);
        // Takes over exactly where the first saw stops, at 0.28 s and 165 Hz. The first has no
        // release and this one a 1 ms attack, so the two are heard as one voice; move the time or
        // pitch of one and the other must follow.
        s.Tone(0.28f, 0.55f, 165, 88, W.Saw, 0.55f, attack: 0.001f, decay: 0.5f, release: 0.22f, cutoff: 800, vibRate: 26, vibDepth: 0.06f);
        s.Tone(0, 0.8f, 52, 44, W.Sine, 0.35f, attack: 0.06f, decay: 0.6f, release: 0.25f);
        s.NoiseBurst(0, 0.8f, 0.35f, 250, 1800, 700, attack: 0.06f, decay: 0.45f, release: 0.25f);
        return s.Finish(0.85f);
    }

    static float[] LevelUp()
    {
        // A quick run G4 C5 E5 G5 C6, one note every 60 ms, leads into a held chord of C6 E6 G6.
        // The chord enters at 0.32 s, before the run's last note ends at 0.38 s, so there is no
        // gap, and it ends at 0.98 s of the 1.0 s buffer.
        var s = new Synth(1.0f, seed: 3);
        int[] run = { 67, 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
        {
            float f = Synth.Midi(run[i]);
            s.Tone(i * 0.06f, 0.14f, f, f, W.Square, 0.22f, attack: 0.003f, decay: 0.08f, cutoff: 3500);
        }
        foreach (int n in new[] { 84, 88, 91 })
        {
            float f = Synth.Midi(n);
            s.Tone(0.32f, 0.66f, f, f, W.Bell, 0.3f, attack: 0.01f, decay: 0.35f, release: 0.15f, vibRate: 6, vibDepth: 0.006f);
        }
        s.NoiseBurst(0, 0.35f, 0.12f, 1500, 2000, 9000, attack: 0.1f, release: 0.15f);
        return s.Finish(0.8f);
    }

    static float[] Win()
    {
        // Three short notes, each starting as the one before ends, climb C4 E4 G4 to a C5 held
        // from 0.39 s to 1.34 s. The two inner voices, the bass and the noise below all enter at
        // that same 0.39 s, so moving the held note means moving them too.
        var s = new Synth(1.45f, seed: 5);
        (int note, float t, float d)[] fanfare = { (60, 0, 0.13f), (64, 0.13f, 0.13f), (67, 0.26f, 0.13f), (72, 0.39f, 0.95f) };
        foreach (var (n, t, d) in fanfare)
        {
            float f = Synth.Midi(n);
            // The length test singles out the held note: only it decays and gets vibrato, while
            // the 0.13 s notes stay plain.
            s.Tone(t, d, f, f, W.Saw, 0.4f, attack: 0.015f, decay: d > 0.5f ? 0.6f : 0f, release: 0.1f, cutoff: 2400, vibRate: 5.5f, vibDepth: d > 0.5f ? 0.008f : 0f);
            s.Tone(t, d, f * 2, f * 2, W.Bell, 0.14f, attack: 0.005f, decay: 0.25f, release: 0.1f);
        }
        foreach (int n in new[] { 64, 67 })
        {
            float f = Synth.Midi(n);
            s.Tone(0.39f, 0.95f, f, f, W.Saw, 0.22f, attack: 0.02f, decay: 0.6f, release: 0.2f, cutoff: 1800);
        }
        s.Tone(0.39f, 0.9f, Synth.Midi(36), Synth.Midi(36), W.Triangle, 0.35f, attack: 0.01f, decay: 0.4f, release: 0.2f);
        s.NoiseBurst(0.39f, 0.9f, 0.12f, 4000, 12000, 8000, decay: 0.25f, release: 0.2f);
        return s.Finish(0.85f);
    }

    static float[] Lose()
    {
        // Each step slides down a semitone and the next begins on the pitch just reached, with a
        // 20 ms gap. The last falls two semitones, from 64 to 62, and ends at 1.48 s of 1.5 s.
        var s = new Synth(1.5f, seed: 11);
        (int from, int to, float t, float d)[] wah = { (67, 66, 0, 0.28f), (66, 65, 0.3f, 0.28f), (65, 64, 0.6f, 0.28f), (64, 62, 0.9f, 0.58f) };
        foreach (var (a, b, t, d) in wah)
        {
            // Only the final note, 0.58 s long, passes this test; it alone gets the decay and the
            // vibrato.
            bool last = d > 0.4f;
            s.Tone(t, d, Synth.Midi(a), Synth.Midi(b), W.Saw, 0.38f, attack: 0.03f, decay: last ? 0.5f : 0f, release: 0.08f,
                cutoff: 1100, vibRate: last ? 6f : 0f, vibDepth: last ? 0.02f : 0f);
            // The same slide an octave lower, 12 semitones down, gives the saw some weight.
            s.Tone(t, d, Synth.Midi(a - 12), Synth.Midi(b - 12), W.Triangle, 0.25f, attack: 0.03f, release: 0.08f);
        }
        return s.Finish(0.8f);
    }

    static float[] Spinning()
    {
        var s = new Synth(3.1f, seed: 21);
        // A prize wheel's pointer clicking over the pegs, slowing down.
        float t = 0, gap = 0.045f;
        int i = 0;
        // Every gap is 5.5% longer than the one before, which gives 29 clicks: the gaps grow from
        // 45 ms to about 190 ms and the last click falls near 2.85 s. Stopping at 2.9 s leaves
        // room for the final click within the 3.1 s buffer. The loop ends only because gap stays
        // positive.
        while (t < 2.9f)
        {
            // Two alternating pitches keep the clicks from sounding like one repeated sample.
            float pitch = i % 2 == 0 ? 1900 : 1650;
            s.Tone(t, 0.03f, pitch, pitch * 0.8f, W.Triangle, 0.45f, attack: 0.001f, decay: 0.008f, release: 0.005f);
            s.NoiseBurst(t, 0.015f, 0.3f, 1500, 7000, 5000, decay: 0.004f, release: 0.004f);
            t += gap;
            gap *= 1.055f;
            i++;
        }
        return s.Finish(0.6f);
    }

    static float[] CoinCollect()
    {
        // The second note starts 5 ms before the first ends, so the jump from B5 to E6 has no
        // hole. It ends at 0.24 s, exactly the buffer's length, so a longer note needs a longer
        // Synth.
        var s = new Synth(0.24f, seed: 31);
        float b5 = Synth.Midi(83), e6 = Synth.Midi(88);
        s.Tone(0, 0.055f, b5, b5, W.Square, 0.3f, attack: 0.001f, release: 0.005f, cutoff: 5000);
        s.Tone(0.05f, 0.19f, e6, e6, W.Square, 0.3f, attack: 0.001f, decay: 0.07f, release: 0.03f, cutoff: 5000);
        s.Tone(0.05f, 0.19f, e6 * 2, e6 * 2, W.Sine, 0.1f, attack: 0.001f, decay: 0.05f);
        return s.Finish(0.45f);
    }

    static float[] CoinEat()
    {
        // A smaller relative of CoinCollect, E6 to A6 on the bell wave; the second note ends at
        // 0.165 s of 0.17 s.
        var s = new Synth(0.17f, seed: 41);
        float e6 = Synth.Midi(88), a6 = Synth.Midi(93);
        s.Tone(0, 0.04f, e6, e6, W.Bell, 0.4f, attack: 0.001f, release: 0.005f);
        s.Tone(0.035f, 0.13f, a6, a6, W.Bell, 0.45f, attack: 0.001f, decay: 0.05f, release: 0.02f);
        return s.Finish(0.5f);
    }

    static float[] Hurt()
    {
        // A sine falling from 190 to 55 Hz makes the thud, the noise its impact, and the wavering
        // square 20 ms later a short falling cry.
        var s = new Synth(0.4f, seed: 51);
        s.Tone(0, 0.25f, 190, 55, W.Sine, 0.8f, attack: 0.002f, decay: 0.09f);
        s.NoiseBurst(0, 0.12f, 0.5f, 120, 2200, 500, decay: 0.04f);
        s.Tone(0.02f, 0.3f, 620, 260, W.Square, 0.2f, attack: 0.005f, decay: 0.12f, cutoff: 1800, vibRate: 30, vibDepth: 0.04f);
        return s.Finish(0.85f);
    }

    static float[] Chomp()
    {
        var s = new Synth(0.24f, seed: 61);
        // Two identical bites 0.1 s apart, each a noise crunch, a low thump and a 12 ms tooth
        // click. The second thump ends at 0.18 s, inside the 0.24 s buffer.
        foreach (float t in new[] { 0f, 0.1f })
        {
            s.NoiseBurst(t, 0.05f, 0.6f, 350, 3000, 1200, decay: 0.015f, release: 0.01f);
            s.Tone(t, 0.08f, 160, 70, W.Sine, 0.7f, attack: 0.001f, decay: 0.03f);
            s.Tone(t, 0.012f, 2600, 2000, W.Triangle, 0.25f, attack: 0.0005f, decay: 0.004f, release: 0.003f);
        }
        return s.Finish(0.8f);
    }

    static float[] Explosion()
    {
        var s = new Synth(1.3f, seed: 71);
        // The long noise and the low falling sine form the blast; both start at zero, and the
        // crackle is laid over their tail.
        s.NoiseBurst(0, 1.25f, 0.9f, 30, 4500, 180, attack: 0.004f, decay: 0.33f, release: 0.3f);
        s.Tone(0, 0.9f, 80, 32, W.Sine, 0.9f, attack: 0.003f, decay: 0.3f, release: 0.2f);
        // Crackle.
        for (int i = 0; i < 18; i++)
        {
            // The noise term shifts each pop off the even 45 ms grid, which would otherwise sound
            // like a rattle. The level falls as i grows, from 0.35 at the first pop to 0.0525 at
            // the eighteenth, and stays positive because the divisor 20 exceeds the count.
            float t = 0.05f + i * 0.045f + 0.02f * s.Noise();
            s.NoiseBurst(t, 0.01f, 0.35f * (1f - i / 20f), 1500, 8000, 8000, release: 0.005f);
        }
        return s.Finish(0.95f);
    }

    static float[] Warning()
    {
        var s = new Synth(1.5f, seed: 81);
        for (int i = 0; i < 3; i++)
        {
            // Each cycle is 0.4 s of sound, 880 Hz then 660 Hz over a falling square, followed by
            // 60 ms of silence. The third starts at 0.92 s and ends at 1.32 s, so a fourth would
            // not fit in 1.5 s.
            float t = i * 0.46f;
            s.Tone(t, 0.2f, 880, 880, W.Triangle, 0.5f, attack: 0.01f, release: 0.03f, vibRate: 18, vibDepth: 0.01f);
            s.Tone(t + 0.2f, 0.2f, 660, 660, W.Triangle, 0.5f, attack: 0.005f, release: 0.05f, vibRate: 18, vibDepth: 0.01f);
            s.Tone(t, 0.4f, 440, 330, W.Square, 0.12f, attack: 0.01f, release: 0.05f, cutoff: 1500);
        }
        return s.Finish(0.7f);
    }

    static float[] Whoosh()
    {
        var s = new Synth(0.4f, seed: 91);
        // The 0.16 s attack and 0.2 s release fill nearly all of the 0.38 s, so the noise swells
        // and fades with hardly a steady part, like something passing by.
        s.NoiseBurst(0, 0.38f, 0.8f, 250, 400, 3500, attack: 0.16f, release: 0.2f);
        return s.Finish(0.5f);
    }

    static float[] Pop()
    {
        var s = new Synth(0.13f, seed: 101);
        // The pitch rises here, from 380 to 1250 Hz, where the button click falls; that tells the
        // two short sounds apart.
        s.Tone(0, 0.11f, 380, 1250, W.Sine, 0.8f, attack: 0.002f, decay: 0.035f);
        s.Tone(0, 0.02f, 1800, 1800, W.Triangle, 0.15f, attack: 0.001f, decay: 0.006f);
        return s.Finish(0.6f);
    }

    // ---------------- music ----------------

    /// <summary>Notes as (beat, length in beats, MIDI note).</summary>
    readonly record struct Note(float beat, float len, int midi);

    /// <summary>A cheerful menu loop: 8 bars of 4/4 at 120 beats a minute (16 s), C major.</summary>
    static float[] MenuLoop()
    {
        const float bpm = 120f;
        float spb = 60f / bpm;
        // 32 beats of 0.5 s make the 16 s loop. The number is 8 bars times 4 beats, so a change in
        // bars must also reach the bar loop, the chord and root tables and the melody.
        var s = new Synth(32 * spb, loop: true, seed: 1001);
        // One chord per bar, C G Am F C G F C, in inversions that stay between notes 59 and 69 so
        // the harmony moves by small steps. The bass notes in roots match bar by bar, and both
        // tables need eight entries.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 },
                           new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 65, 69 }, new[] { 60, 64, 67 } };
        int[] roots = { 48, 43, 45, 41, 48, 43, 41, 48 };
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            // Bar 7 turns to G for its second half.
            for (int beat = 0; beat < 4; beat++)
            {
                // Bars count from 0, so 6 is the seventh. Its F gives way to G on the last two
                // beats, which leads into the C of the final bar.
                bool turn = bar == 6 && beat >= 2;
                int root = turn ? 43 : roots[bar];
                int[] chord = turn ? new[] { 59, 62, 67 } : chords[bar];
                float t = (b0 + beat) * spb;
                // Bass: root on the beat, octave on the off-beat.
                s.Tone(t, spb * 0.45f, Synth.Midi(root), Synth.Midi(root), W.Triangle, 0.5f, attack: 0.005f, decay: 0.25f, release: 0.04f);
                s.Tone(t + spb * 0.5f, spb * 0.4f, Synth.Midi(root + 12), Synth.Midi(root + 12), W.Triangle, 0.3f, attack: 0.005f, decay: 0.2f, release: 0.04f);
                // Bouncy chord stabs on the off-beats.
                foreach (int n in chord)
                    s.Tone(t + spb * 0.5f, spb * 0.4f, Synth.Midi(n), Synth.Midi(n), W.Pluck, 0.11f, attack: 0.004f, decay: 0.12f, release: 0.05f, cutoff: 2600);
                // Drums: soft kick on 1 and 3, a snap on 2 and 4, a shaker on every eighth.
                if (beat % 2 == 0)
                {
                    s.Tone(t, 0.16f, 120, 48, W.Sine, 0.6f, attack: 0.002f, decay: 0.06f);
                }
                else
                {
                    s.NoiseBurst(t, 0.09f, 0.22f, 900, 6000, 3000, decay: 0.03f);
                    s.Tone(t, 0.05f, 330, 220, W.Triangle, 0.12f, attack: 0.001f, decay: 0.02f);
                }
                s.NoiseBurst(t, 0.03f, 0.06f, 5000, 12000, 12000, decay: 0.01f);
                s.NoiseBurst(t + spb * 0.5f, 0.03f, 0.09f, 5000, 12000, 12000, decay: 0.012f);
            }
        }
        Note[] melody =
        {
            new(0, .5f, 76), new(.5f, .5f, 79), new(1, 1, 81), new(2, .5f, 79), new(2.5f, .5f, 76), new(3, 1, 74),
            new(4, .5f, 74), new(4.5f, .5f, 76), new(5, 1, 79), new(6, .5f, 79), new(6.5f, .5f, 81), new(7, 1, 79),
            new(8, .5f, 81), new(8.5f, .5f, 84), new(9, 1, 81), new(10, .5f, 79), new(10.5f, .5f, 76), new(11, 1, 79),
            new(12, 1, 77), new(13, .5f, 81), new(13.5f, .5f, 79), new(14, .5f, 77), new(14.5f, .5f, 76), new(15, 1, 74),
            new(16, .5f, 76), new(16.5f, .5f, 79), new(17, 1, 84), new(18, .5f, 86), new(18.5f, .5f, 84), new(19, 1, 81),
            new(20, 1, 79), new(21, .5f, 83), new(21.5f, .5f, 86), new(22, 1, 83), new(23, 1, 79),
            new(24, .5f, 81), new(24.5f, .5f, 79), new(25, 1, 77), new(26, .5f, 79), new(26.5f, .5f, 81), new(27, 1, 83),
            new(28, 1.5f, 84), new(29.5f, .5f, 79), new(30, 1, 76),
        };
        // Beats are counted from the start of the loop, not of the bar. The extra 0.15 s lets each
        // note ring into the next: a half-beat note lasts 0.4 s. The last echo ends at 15.875 s,
        // still inside the loop.
        foreach (var n in melody)
        {
            float f = Synth.Midi(n.midi);
            s.Tone(n.beat * spb, n.len * spb + 0.15f, f, f, W.Marimba, 0.32f, attack: 0.003f, decay: 0.22f, release: 0.08f);
            // A quiet echo an eighth later.
            s.Tone((n.beat + 0.75f) * spb, n.len * spb, f, f, W.Marimba, 0.09f, attack: 0.003f, decay: 0.18f, release: 0.08f);
        }
        return s.Finish(0.8f);
    }

    /// <summary>An energetic run loop: 8 bars of 4/4 at 140 beats a minute (about 13.7 s), A minor.</summary>
    static float[] RunLoop()
    {
        const float bpm = 140f;
        float spb = 60f / bpm;
        // A beat lasts 60 / 140 s, about 0.429 s, and 32 of them fill the loop; the bar count, the
        // tables and the hook all rely on that length.
        var s = new Synth(32 * spb, loop: true, seed: 2002);
        // The bars run Am F C G Am F C E. The closing E major, with its G sharp (56), pulls back
        // to the A minor of the first bar when the loop restarts.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 55, 59, 62 },
                           new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 56, 59, 64 } };
        int[] roots = { 45, 41, 48, 43, 45, 41, 48, 40 };
        // Indexes into a three-note chord, so values must stay 0 to 2. The pattern plays twice a
        // bar; over A minor (57, 60, 64), raised an octave, it gives 69 72 76 72 69 76 72 76.
        int[] arp = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int bar = 0; bar < 8; bar++)
        {
            int[] chord = chords[bar];
            for (int step = 0; step < 16; step++)
            {
                float t = (bar * 4 + step * 0.25f) * spb;
                // Driving bass on every eighth, octave bounce on the off-beats.
                if (step % 2 == 0)
                {
                    // Even steps are the eighths; those with remainder 2 fall between the beats
                    // and jump an octave. In the first bar the bass alternates 45 and 57.
                    int n = roots[bar] + (step % 4 == 2 ? 12 : 0);
                    s.Tone(t, spb * 0.45f, Synth.Midi(n), Synth.Midi(n), W.Saw, 0.32f, attack: 0.003f, decay: 0.12f, release: 0.03f, cutoff: 700);
                }
                // Arpeggio of the chord in sixteenths.
                int an = chord[arp[step % 8]] + 12;
                s.Tone(t, spb * 0.22f, Synth.Midi(an), Synth.Midi(an), W.Square, 0.08f, attack: 0.002f, decay: 0.06f, release: 0.02f, cutoff: 3200);
                // Hats on every sixteenth, louder on the off-beats.
                s.NoiseBurst(t, 0.025f, step % 2 == 1 ? 0.1f : 0.05f, 6000, 13000, 13000, decay: 0.008f);
            }
            // The kick sounds on all four beats for drive, and the snare of noise and triangle
            // joins on the second and fourth.
            for (int beat = 0; beat < 4; beat++)
            {
                float t = (bar * 4 + beat) * spb;
                s.Tone(t, 0.18f, 140, 45, W.Sine, 0.75f, attack: 0.001f, decay: 0.055f);
                if (beat % 2 == 1)
                {
                    s.NoiseBurst(t, 0.14f, 0.35f, 700, 7000, 3500, decay: 0.05f);
                    s.Tone(t, 0.08f, 240, 180, W.Triangle, 0.2f, attack: 0.001f, decay: 0.03f);
                }
            }
            // Held pad under the second half of the loop.
            if (bar >= 4)
                foreach (int n in chord)
                    s.Tone(bar * 4 * spb, 4 * spb, Synth.Midi(n), Synth.Midi(n), W.Saw, 0.05f, attack: 0.2f, release: 0.3f, cutoff: 1400);
        }
        Note[] hook =
        {
            new(16, 1, 76), new(17, .5f, 74), new(17.5f, .5f, 72), new(18, 1, 74), new(19, 1, 76),
            new(20, 1.5f, 77), new(21.5f, .5f, 76), new(22, 1, 74), new(23, 1, 72),
            new(24, 1, 72), new(25, .5f, 74), new(25.5f, .5f, 76), new(26, 1, 79), new(27, 1, 76),
            new(28, 1, 76), new(29, 1, 74), new(30, 1.5f, 71), new(31.5f, .5f, 69),
        };
        // The hook starts at beat 16, as the pad does, so the first half is rhythm and arpeggio
        // only and the repeat feels like a build. Its last note runs from beat 31.5 to 32, right
        // up to the loop point.
        foreach (var n in hook)
        {
            float f = Synth.Midi(n.midi);
            s.Tone(n.beat * spb, n.len * spb, f, f, W.Square, 0.2f, attack: 0.01f, decay: 0.5f, release: 0.06f, cutoff: 2800, vibRate: 5.5f, vibDepth: 0.006f);
        }
        return s.Finish(0.8f);
    }
}
