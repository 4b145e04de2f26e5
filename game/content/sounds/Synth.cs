namespace Tarsiel.Game.Content.Sounds;

/// <summary>
/// A small additive synthesiser for the game's sounds: tones with pitch glides and envelopes, filtered noise,
/// and a loop mode in which everything that rings past the end wraps round to the start, so music loops
/// without a seam. Deterministic: the same sounds every start.
/// </summary>
sealed class Synth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, Square, Saw, Bell, Pluck, Marimba }

    public readonly float[] data;
    readonly bool _loop;
    uint _seed;

    public Synth(float seconds, bool loop = false, uint seed = 12345)
    {
        data = new float[Math.Max(1, (int)(seconds * Rate))];
        _loop = loop;
        _seed = seed;
    }

    public int Length => data.Length;

    public float Noise()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    void Add(int i, float v)
    {
        if ((uint)i < (uint)data.Length) data[i] += v;
        else if (_loop) data[((i % data.Length) + data.Length) % data.Length] += v;
    }

    const int TableSize = 2048;
    static readonly float[][] Tables = BuildTables();

    static float[][] BuildTables()
    {
        var waves = Enum.GetValues<Wave>();
        var t = new float[waves.Length][];
        foreach (var w in waves)
        {
            var table = new float[TableSize + 1];
            for (int i = 0; i <= TableSize; i++) table[i] = Shape(w, i / (float)TableSize);
            t[(int)w] = table;
        }
        return t;
    }

    static float Shape(Wave w, float p)
    {
        p -= MathF.Floor(p);
        float x = p * MathF.Tau;
        switch (w)
        {
            case Wave.Sine: return MathF.Sin(x);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            case Wave.Square: return p < 0.5f ? 0.8f : -0.8f;
            case Wave.Saw: return 2f * p - 1f;
            case Wave.Bell: return MathF.Sin(x) + 0.35f * MathF.Sin(x * 2f) + 0.12f * MathF.Sin(x * 3f);
            case Wave.Pluck: return MathF.Sin(x) + 0.5f * MathF.Sin(x * 2f) + 0.2f * MathF.Sin(x * 3f);
            case Wave.Marimba: return MathF.Sin(x) + 0.25f * MathF.Sin(x * 4f);
            default: return 0f;
        }
    }

    /// <summary>
    /// A tone from start for duration seconds. The pitch glides exponentially from f0 to f1; attack is linear,
    /// then the tone decays with time constant decay (0 = hold), and the last release seconds fade to silence.
    /// cutoff (Hz, 0 = none) low-passes the wave; vibrato is (rate Hz, depth as a fraction of the pitch).
    /// </summary>
    public void Tone(float start, float duration, float f0, float f1, Wave wave, float amp,
        float attack = 0.005f, float decay = 0f, float release = 0.02f, float cutoff = 0f,
        float vibRate = 0f, float vibDepth = 0f)
    {
        var key = new ToneKey(duration, f0, f1, wave, amp, attack, decay, release, cutoff, vibRate, vibDepth);
        if (!_tones.TryGetValue(key, out var buf))
        {
            buf = RenderTone(duration, f0, f1, wave, amp, attack, decay, release, cutoff, vibRate, vibDepth);
            _tones[key] = buf;
        }
        Mix(buf, (int)(start * Rate));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static float[] RenderTone(float duration, float f0, float f1, Wave wave, float amp,
        float attack, float decay, float release, float cutoff, float vibRate, float vibDepth)
    {
        int n = (int)(duration * Rate);
        if (n <= 0) return Array.Empty<float>();
        var buf = new float[n];
        int end = n;
        float phase = 0;
        float lp = 0;
        float a = cutoff > 0 ? 1f - MathF.Exp(-MathF.Tau * cutoff / Rate) : 1f;
        var table = Tables[(int)wave];
        // Hard-edged waves are read without interpolation so their edges stay crisp.
        bool lerp = wave != Wave.Square;
        // Phase advance per sample, gliding by a constant factor.
        float inc = f0 / Rate, incStep = (float)Math.Pow(f1 / f0, 1.0 / n);
        int attackN = Math.Max(1, (int)(attack * Rate));
        int releaseN = Math.Max(1, (int)(release * Rate));
        float dec = 1f, decStep = decay > 0 ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        float vibPhase = 0, vibStep = vibRate / Rate;
        for (int k = 0; k < n; k++)
        {
            float step = inc;
            if (vibDepth > 0) { step *= 1f + vibDepth * MathF.Sin(MathF.Tau * vibPhase); vibPhase += vibStep; if (vibPhase >= 1f) vibPhase -= 1f; }
            phase += step;
            if (phase >= 1f) phase -= (int)phase;
            inc *= incStep;
            float idx = phase * TableSize;
            int i0 = (int)idx;
            float v = lerp ? table[i0] + (table[i0 + 1] - table[i0]) * (idx - i0) : table[i0];
            if (cutoff > 0) { lp += a * (v - lp); v = lp; }
            float env;
            if (k < attackN) env = k / (float)attackN;
            else
            {
                env = dec;
                dec *= decStep;
                if (dec < 1e-4f) { end = k; break; } // decayed below hearing
            }
            int left = n - k;
            if (left < releaseN) env *= left / (float)releaseN;
            buf[k] = v * env * amp;
        }
        return end == n ? buf : buf[..end];
    }

    readonly record struct ToneKey(float duration, float f0, float f1, Wave wave, float amp, float attack, float decay,
        float release, float cutoff, float vibRate, float vibDepth);
    readonly record struct NoiseKey(float duration, float amp, float low, float high0, float high1, float attack, float decay, float release);

    // Repeated notes and drum hits are rendered once and mixed in again (music repeats a lot).
    readonly Dictionary<ToneKey, float[]> _tones = new();
    readonly Dictionary<NoiseKey, float[]> _noises = new();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Mix(float[] src, int s0)
    {
        int len = data.Length;
        if (s0 >= 0 && s0 + src.Length <= len)
        {
            var dst = data.AsSpan(s0, src.Length);
            for (int i = 0; i < src.Length; i++) dst[i] += src[i];
            return;
        }
        for (int i = 0; i < src.Length; i++) Add(s0 + i, src[i]);
    }

    /// <summary>Noise between two one-pole filters (high-pass at low, low-pass sweeping from high0 to high1).</summary>
    public void NoiseBurst(float start, float duration, float amp, float low, float high0, float high1,
        float attack = 0.002f, float decay = 0f, float release = 0.02f)
    {
        var key = new NoiseKey(duration, amp, low, high0, high1, attack, decay, release);
        if (!_noises.TryGetValue(key, out var buf))
        {
            buf = RenderNoise(duration, amp, low, high0, high1, attack, decay, release, ref _seed);
            _noises[key] = buf;
        }
        Mix(buf, (int)(start * Rate));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static float[] RenderNoise(float duration, float amp, float low, float high0, float high1,
        float attack, float decay, float release, ref uint state)
    {
        int n = (int)(duration * Rate);
        if (n <= 0) return Array.Empty<float>();
        var buf = new float[n];
        int end = n;
        float lpLow = 0, lpHigh = 0;
        float aLow = low > 0 ? 1f - MathF.Exp(-MathF.Tau * low / Rate) : 0f;
        double high = high0, highStep = Math.Pow(high1 / high0, 1.0 / n);
        float aHigh = 0;
        uint seed = state;
        int attackN = Math.Max(1, (int)(attack * Rate));
        int releaseN = Math.Max(1, (int)(release * Rate));
        float dec = 1f, decStep = decay > 0 ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        for (int k = 0; k < n; k++)
        {
            if ((k & 31) == 0) aHigh = 1f - MathF.Exp(-MathF.Tau * (float)high / Rate);
            high *= highStep;
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float x = (seed & 0xFFFFFF) * (1f / 0x7FFFFF) - 1f;
            lpHigh += aHigh * (x - lpHigh);
            lpLow += aLow * (lpHigh - lpLow);
            float v = lpHigh - lpLow;
            float env;
            if (k < attackN) env = k / (float)attackN;
            else
            {
                env = dec;
                dec *= decStep;
                if (dec < 1e-4f) { end = k; break; }
            }
            int left = n - k;
            if (left < releaseN) env *= left / (float)releaseN;
            buf[k] = v * env * amp;
        }
        state = seed;
        return end == n ? buf : buf[..end];
    }

    /// <summary>Scales the peak to the level and rounds off hard edges; short sounds also get a tiny fade at the ends.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public float[] Finish(float peak = 0.9f)
    {
        float max = 0;
        for (int i = 0; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        float g = max > 1e-6f ? peak / max : 0f;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = SoftClip(data[i] * g);
        }
        if (!_loop)
        {
            int fade = Math.Min(data.Length / 2, Rate / 500);
            for (int i = 0; i < fade; i++)
            {
                data[i] *= i / (float)fade;
                data[^(i + 1)] *= i / (float)fade;
            }
        }
        return data;
    }

    /// <summary>A smooth saturation close to tanh: unity slope at zero, never beyond ±1.</summary>
    static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
