using System.Numerics;

namespace Mox.Engine;

/// <summary>How the model's colours are overridden.</summary>
public enum MaterialOverride
{
    /// <summary>The model's own palette.</summary>
    None,
    /// <summary>Every part in a grey of its own brightness (a locked model).</summary>
    Grey,
    /// <summary>Every part washed towards white (a hit flash).</summary>
    Flash
}

/// <summary>
/// Draws a rig at its object's transform and plays one clip on a track: loop or once, with a time scale.
/// Animation advances on scaled time, so it freezes while the game is paused.
/// </summary>
public sealed class RigRenderer : Behaviour
{
    internal sealed class State
    {
        public readonly Registry<RigRenderer> _all = new(1024, static r => r._slot, static (r, i) => r._slot = i);
    }

    static State S => Engine.current.Get<State>();

    static Registry<RigRenderer> _all => S._all;
    int _slot = -1;
    /// <summary>The enabled rig renderers, in the order they were enabled.</summary>
    public static IReadOnlyList<RigRenderer> All => _all.Items;

    Rig? _rig;
    RigPose? _pose;
    AnimationClip? _clip;
    bool _loop;
    float _time;
    Matrix4x4[] _partWorld = Array.Empty<Matrix4x4>();

    /// <summary>Speed of the clip: 1 normal, 0 stands still.</summary>
    public float timeScale = 1f;
    /// <summary>Which of the rig's palettes colours the parts.</summary>
    public int paletteIndex;
    /// <summary>Draws the whole model grey or flashing instead of its palette.</summary>
    public MaterialOverride materialOverride;
    /// <summary>Multiplied with every part colour (alpha fades the model out).</summary>
    public Color tint = Color.White;
    /// <summary>Raised once when a clip played once reaches its end.</summary>
    public event Action<string>? onClipEnd;

    /// <summary>The model drawn; setting it stops the clip and starts from a pose at rest.</summary>
    public Rig? rig
    {
        get => _rig;
        set
        {
            _rig = value;
            _pose = value == null ? null : new RigPose(value.parts.Count);
            _partWorld = value == null ? Array.Empty<Matrix4x4>() : new Matrix4x4[value.parts.Count];
            _clip = null; _time = 0;
        }
    }

    /// <summary>The pose of the current frame; null without a model.</summary>
    public RigPose? pose => _pose;
    /// <summary>The name of the clip playing, or null.</summary>
    public string? currentClip => _clip?.name;
    /// <summary>Seconds into the clip.</summary>
    public float clipTime => _time;
    /// <summary>A clip is playing: a loop, or a clip played once that has not reached its end.</summary>
    public bool isPlaying => _clip != null && (_loop || _time < _clip.length);

    /// <inheritdoc/>
    protected internal override void OnEnable() => _all.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => _all.Remove(this);

    /// <summary>Plays a clip by name from its start; unknown names are logged once and ignored.</summary>
    public bool Play(string clipName, bool loop)
    {
        if (_rig == null) return false;
        if (!_rig.clips.TryGetValue(clipName, out var clip))
        {
            Log.WarnOnce("clip:" + _rig.name + clipName, $"model {_rig.name} has no clip '{clipName}'");
            return false;
        }
        _clip = clip; _loop = loop; _time = 0;
        Sample();
        return true;
    }

    /// <summary>Returns the model to its rest pose with no clip (the skeleton re-initialised).</summary>
    public void ResetPose()
    {
        _clip = null; _time = 0;
        _pose?.Reset();
    }

    /// <inheritdoc/>
    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the clip on by dt seconds (times <see cref="timeScale"/>); the frame update does this on scaled time.</summary>
    public void Advance(float dt)
    {
        if (_clip == null || _pose == null) return;
        float before = _time;
        _time += dt * timeScale;
        if (_loop) { if (_time >= _clip.length) _time %= _clip.length; }
        else if (_time >= _clip.length)
        {
            _time = _clip.length;
            if (before < _clip.length) { Sample(); onClipEnd?.Invoke(_clip.name); return; }
        }
        Sample();
    }

    void Sample()
    {
        if (_pose == null || _clip == null) return;
        _pose.Reset();
        _clip.Sample(_pose, _time);
    }

    /// <summary>Colour of a part after palette, override and tint.</summary>
    public Color PartColor(RigPart part)
    {
        var c = BaseColor(part);
        return new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
    }

    /// <summary>Colour of a part after palette and override, before the tint.</summary>
    public Color BaseColor(RigPart part)
    {
        var c = Color.White;
        if (_rig != null && _rig.palettes.Count > 0)
        {
            var pal = _rig.palettes[Math.Clamp(paletteIndex, 0, _rig.palettes.Count - 1)];
            if (part.colorSlot >= 0 && part.colorSlot < pal.Length) c = pal[part.colorSlot];
        }
        switch (materialOverride)
        {
            case MaterialOverride.Grey:
                float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
                c = new Color(l * 0.8f + 0.1f, l * 0.8f + 0.1f, l * 0.8f + 0.1f, c.a);
                break;
            case MaterialOverride.Flash: c = Color.Lerp(c, Color.White, 0.7f); break;
        }
        return c;
    }

    /// <summary>World matrices of every part for this frame (pose applied), for drawing and picking.</summary>
    public ReadOnlySpan<Matrix4x4> ComputePartMatrices()
    {
        if (_rig == null || _pose == null) return ReadOnlySpan<Matrix4x4>.Empty;
        var root = Matrix4x4.CreateFromQuaternion(_pose.rootRotation) * Matrix4x4.CreateTranslation(_pose.rootOffset) * transform.localToWorldMatrix;
        var parts = _rig.parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var local = Matrix4x4.CreateScale(p.scale * _pose.scale[i])
                        * Matrix4x4.CreateFromQuaternion(p.rotation * _pose.rotation[i])
                        * Matrix4x4.CreateTranslation(p.position + _pose.offset[i]);
            _partWorld[i] = p.parent >= 0 && p.parent < i ? local * _partWorld[p.parent] : local * root;
        }
        return _partWorld;
    }
}
