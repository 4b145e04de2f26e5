using System.Numerics;

namespace Mox.Engine;

/// <summary>Mono PCM samples in -1..1, synthesised in code and uploaded by the backend on first play.</summary>
public sealed class AudioClip
{
    static int _nextId;
    public readonly int id = Interlocked.Increment(ref _nextId);
    public readonly string name;
    public readonly int sampleRate;
    float[]? _samples;
    Func<float[]>? _build;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        this.name = name; this.sampleRate = sampleRate; _samples = samples;
    }

    /// <summary>A clip whose samples are made when first needed (or earlier by <see cref="Build"/>).</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> build)
    {
        this.name = name; this.sampleRate = sampleRate; _build = build;
    }

    public float[] samples => _samples ?? BuildNow();

    /// <summary>Makes a deferred clip's samples now, if not made yet.</summary>
    public void Build() { if (_samples == null) BuildNow(); }

    float[] BuildNow()
    {
        var build = _build!;
        _build = null;
        _samples = build();
        return _samples;
    }

    public float length => samples.Length / (float)sampleRate;
    public override string ToString() => name;
}

/// <summary>The sound output the backend provides. Voices are slots the device recycles.</summary>
public interface IAudioDevice
{
    bool ready { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    void Pause(int voice, bool paused);
    /// <summary>Called once per frame; the device frees finished voices here.</summary>
    void Update();
}

/// <summary>
/// A sound source on a scene object: clip, volume, loop, pitch, position. With no audio device it is
/// silent and the device said so once in the log.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal sealed class State
    {
        public IAudioDevice Device = new SilentAudioDevice();
    }

    static State S => Engine.current.audio;

    public static IAudioDevice Device { get => S.Device; set => S.Device = value; }

    public AudioClip? clip;
    float _volume = 1f, _pitch = 1f;
    public bool loop;
    public bool mute;
    int _voice = -1;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); if (_voice >= 0) Device.SetVolume(_voice, mute ? 0 : _volume); } }
    public float pitch { get => _pitch; set { _pitch = value; if (_voice >= 0) Device.SetPitch(_voice, value); } }
    public Vector3 position => transform.position;
    public bool isPlaying => _voice >= 0 && Device.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = Device.Play(clip, mute ? 0 : _volume, _pitch, loop);
    }

    public void PlayOneShot(AudioClip oneShot, float scale = 1f) => Device.Play(oneShot, Math.Clamp(_volume * scale, 0, 1), _pitch, false);

    public void Stop()
    {
        if (_voice >= 0) Device.Stop(_voice);
        _voice = -1;
    }

    public void Pause() { if (_voice >= 0) Device.Pause(_voice, true); }
    public void UnPause() { if (_voice >= 0) Device.Pause(_voice, false); }

    protected internal override void OnDisable() => Stop();
}

/// <summary>No sound at all; voices end at once.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool ready => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => false;
    public void Pause(int voice, bool paused) { }
    public void Update() { }
}
