using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>Turns an object about Y and bobs it up and down (pickups). Scaled time: it stops in a pause.</summary>
public sealed class SpinBob : Behaviour
{
    public float degreesPerSecond = 180f;
    public float bobHeight = 0.08f;
    public float bobPeriod = 1.2f;
    public float baseHeight = 0.45f;
    float _t;

    protected override void OnEnable() => Apply();
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, baseHeight + bobHeight * MathF.Sin(MathF.Tau * _t / bobPeriod), p.Z);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * _t);
    }
}

/// <summary>Breathes an object's scale and the alpha of its renderers (the shield dome).</summary>
public sealed class PulseGlow : Behaviour
{
    public float period = 0.9f;
    public float scaleAmount = 0.04f;
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public float[] baseAlpha = Array.Empty<float>();
    public float alphaAmount = 0.3f;
    float _t;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { _t += Time.unscaledDeltaTime; Apply(); }

    void Apply()
    {
        float s = MathF.Sin(MathF.Tau * _t / period);
        transform.localScale = new Vector3(1f + scaleAmount * s);
        for (int i = 0; i < renderers.Length; i++)
        {
            var c = renderers[i].color;
            renderers[i].color = c.WithAlpha(baseAlpha[i] * (1f + alphaAmount * s));
        }
    }
}

/// <summary>
/// Plays once each time the object is switched on: a ring grows and fades while sparkles rise, then the
/// renderers hide until the next time. Used by the level-up and similar flashes.
/// </summary>
public sealed class RingFlash : Behaviour
{
    public float duration = 0.9f;
    public float startScale = 0.35f, endScale = 1.7f;
    public Transform? ring;
    public MeshRenderer? ringRenderer;
    public Transform[] sparkles = Array.Empty<Transform>();
    public MeshRenderer[] sparkleRenderers = Array.Empty<MeshRenderer>();
    public Vector3[] sparkleStart = Array.Empty<Vector3>();
    float _t;

    public bool playing => _t < duration;

    protected override void OnEnable() { _t = 0; Apply(); }
    protected override void Update() { if (_t < duration) { _t += Time.deltaTime; Apply(); } }

    void Apply()
    {
        float f = Math.Clamp(_t / duration, 0f, 1f);
        float grow = 1f - (1f - f) * (1f - f);
        if (ring != null) ring.localScale = new Vector3(startScale + (endScale - startScale) * grow, 1f, startScale + (endScale - startScale) * grow);
        if (ringRenderer != null)
        {
            ringRenderer.color = ringRenderer.color.WithAlpha(0.9f * (1f - f));
            ringRenderer.enabled = f < 1f;
        }
        for (int i = 0; i < sparkles.Length; i++)
        {
            float phase = (f * 1.3f - i * 0.05f);
            float k = Math.Clamp(phase, 0f, 1f);
            var s = sparkleStart[i];
            sparkles[i].localPosition = new Vector3(s.X * (1f + 0.4f * k), s.Y + 1.4f * k, s.Z * (1f + 0.4f * k));
            float size = MathF.Sin(MathF.PI * k);
            sparkles[i].localScale = new Vector3(size);
            sparkles[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 3f + i);
            sparkleRenderers[i].enabled = k > 0f && k < 1f;
        }
    }
}

/// <summary>
/// The death burst: every time the object is switched on, chunks fly out and up from its centre, spin,
/// fall and shrink away, and a puff of dust grows and fades. Lasts <see cref="duration"/> seconds.
/// </summary>
public sealed class ChunkBurst : Behaviour
{
    public float duration = 0.7f;
    public float speed = 3.2f;
    public float gravity = 9f;
    public Transform[] chunks = Array.Empty<Transform>();
    public MeshRenderer[] chunkRenderers = Array.Empty<MeshRenderer>();
    public Transform? puff;
    public MeshRenderer? puffRenderer;
    Vector3[] _velocity = Array.Empty<Vector3>();
    Vector3[] _spinAxis = Array.Empty<Vector3>();
    float _t;
    bool _thrown;

    protected override void OnEnable()
    {
        if (_velocity.Length != chunks.Length)
        {
            _velocity = new Vector3[chunks.Length];
            _spinAxis = new Vector3[chunks.Length];
        }
        _t = 0;
        // At its first moment every chunk sits at the centre, unturned: the directions are drawn when it first
        // moves, so a burst that a pool builds and puts away at once draws no random numbers.
        _thrown = false;
        Apply();
    }

    void Throw()
    {
        _thrown = true;
        for (int i = 0; i < chunks.Length; i++)
        {
            float a = MathF.Tau * (i + Rand.Range(-0.3f, 0.3f)) / Math.Max(1, chunks.Length);
            float up = Rand.Range(0.9f, 1.6f);
            float out_ = Rand.Range(0.6f, 1.1f);
            _velocity[i] = new Vector3(MathF.Cos(a) * out_, up, MathF.Sin(a) * out_) * speed;
            _spinAxis[i] = Vector3.Normalize(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) + new Vector3(0.01f, 0, 0));
        }
    }

    protected override void Update()
    {
        if (_t >= duration) return;
        if (!_thrown) Throw();
        _t += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        float t = MathF.Min(_t, duration);
        float f = t / duration;
        for (int i = 0; i < chunks.Length; i++)
        {
            var v = _velocity[i];
            var p = new Vector3(v.X * t, 0.4f + v.Y * t - 0.5f * gravity * t * t, v.Z * t);
            if (p.Y < 0.05f) p.Y = 0.05f;
            chunks[i].localPosition = p;
            chunks[i].localRotation = Quaternion.CreateFromAxisAngle(_spinAxis[i], t * 9f);
            float s = f < 0.6f ? 1f : 1f - (f - 0.6f) / 0.4f;
            chunks[i].localScale = new Vector3(MathF.Max(0f, s));
            chunkRenderers[i].enabled = f < 1f;
        }
        if (puff != null && puffRenderer != null)
        {
            float g = 1f - (1f - f) * (1f - f);
            puff.localScale = new Vector3(0.5f + 1.1f * g, 0.5f + 0.7f * g, 0.5f + 1.1f * g);
            puffRenderer.color = puffRenderer.color.WithAlpha(0.55f * (1f - f));
            puffRenderer.enabled = f < 1f;
        }
    }
}

/// <summary>Puffs of smoke rising from a vent and fading, in a loop.</summary>
public sealed class SmokeVent : Behaviour
{
    public Transform[] puffs = Array.Empty<Transform>();
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public float period = 3.2f;
    public float rise = 3.5f;
    public float drift = 1.2f;
    public float maxAlpha = 0.55f;
    float _t;

    protected override void OnEnable() => Apply();
    protected override void Update() { _t += Time.deltaTime; Apply(); }

    void Apply()
    {
        int n = puffs.Length;
        for (int i = 0; i < n; i++)
        {
            float k = ((_t / period) + (float)i / n) % 1f;
            puffs[i].localPosition = new Vector3(drift * k * k, rise * k, 0.3f * MathF.Sin(i * 2.1f + k * 3f));
            puffs[i].localScale = new Vector3(0.6f + 1.4f * k);
            var c = renderers[i].color;
            float a = k < 0.15f ? k / 0.15f : 1f - (k - 0.15f) / 0.85f;
            renderers[i].color = c.WithAlpha(maxAlpha * a);
        }
    }
}

/// <summary>Makes the alpha of unlit glows flicker gently (lava).</summary>
public sealed class GlowFlicker : Behaviour
{
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public float period = 2.3f;
    public float amount = 0.15f;
    float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        for (int i = 0; i < renderers.Length; i++)
        {
            float k = 1f - amount + amount * MathF.Sin(MathF.Tau * _t / period + i * 1.7f);
            var c = renderers[i].color;
            renderers[i].color = new Color(k, k * (0.95f + 0.05f * k), k * 0.9f, c.a);
        }
    }
}
