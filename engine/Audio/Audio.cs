using System.Numerics;

namespace Mox.Engine;

/// <summary>Mono PCM samples in -1..1, synthesised in code and uploaded by the backend on first play.</summary>
public sealed class AudioClip
{
    static int _nextId;
    /// <summary>A number unique to this clip in the process, for the backend's caches.</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);
    /// <summary>The clip's name: the resource path sounds are looked up by.</summary>
    public readonly string name;
    /// <summary>Samples per second.</summary>
    public readonly int sampleRate;
    float[]? _samples;
    Func<float[]>? _build;
    // Kept for a clip made from a recipe, so its samples can be let go once the sound device holds its own copy.
    Func<float[]>? _recipe;
    int _releasedLength = -1;

    /// <summary>A clip of those samples (mono, -1..1) at that rate.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        this.name = name; this.sampleRate = sampleRate; _samples = samples;
    }

    /// <summary>A clip whose samples are made when first needed (or earlier by <see cref="Build"/>).</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> build)
    {
        this.name = name; this.sampleRate = sampleRate; _build = _recipe = build;
    }

    /// <summary>The samples; a clip made from a recipe builds them on first use.</summary>
    public float[] samples => _samples ?? BuildNow();

    /// <summary>Makes a deferred clip's samples now, if not made yet.</summary>
    public void Build() { if (_samples == null) BuildNow(); }

    float[] BuildNow()
    {
        var build = _build ?? _recipe!;
        _build = null;
        _samples = build();
        _releasedLength = -1;
        return _samples;
    }

    /// <summary>
    /// Lets the samples of a clip made from a recipe go (the sound device copied them); they are made again if read.
    /// A clip given its samples keeps them.
    /// </summary>
    internal void ReleaseSamples()
    {
        if (_recipe == null || _samples == null) return;
        _releasedLength = _samples.Length;
        _samples = null;
    }

    /// <summary>True while the samples are let go (see <see cref="ReleaseSamples"/>).</summary>
    internal bool samplesReleased => _releasedLength >= 0;

    /// <summary>Length in seconds.</summary>
    public float length => (_releasedLength >= 0 ? _releasedLength : samples.Length) / (float)sampleRate;
    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>The sound output the backend provides. Voices are slots the device recycles.</summary>
public interface IAudioDevice
{
    /// <summary>The device can play sound (false for the silent one).</summary>
    bool ready { get; }
    /// <summary>
    /// Starts the clip on a free voice at that volume (0..1) and pitch (1 normal) and answers the voice, or -1 when
    /// none could start.
    /// </summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Stops the voice; a finished or unknown voice is ignored.</summary>
    void Stop(int voice);
    /// <summary>Sets the voice's volume, 0 to 1.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Sets the voice's pitch, 1 normal.</summary>
    void SetPitch(int voice, float pitch);
    /// <summary>The voice is still playing.</summary>
    bool IsPlaying(int voice);
    /// <summary>Pauses (true) or resumes (false) the voice.</summary>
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

    static State S => Engine.current.Get<State>();

    /// <summary>The sound output in use; the backend installs it.</summary>
    public static IAudioDevice Device { get => S.Device; set => S.Device = value; }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip;
    float _volume = 1f, _pitch = 1f;
    /// <summary>The clip plays over and over.</summary>
    public bool loop;
    /// <summary>Plays at volume 0 while set.</summary>
    public bool mute;
    int _voice = -1;

    /// <summary>Volume, 0 to 1; applies to the playing clip at once.</summary>
    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); if (_voice >= 0) Device.SetVolume(_voice, mute ? 0 : _volume); } }
    /// <summary>Pitch, 1 normal; applies to the playing clip at once.</summary>
    public float pitch { get => _pitch; set { _pitch = value; if (_voice >= 0) Device.SetPitch(_voice, value); } }
    /// <summary>Where the sound comes from: its object's position.</summary>
    public Vector3 position => transform.position;
    /// <summary>The source's clip is playing.</summary>
    public bool isPlaying => _voice >= 0 && Device.IsPlaying(_voice);

    /// <summary>
    /// Plays <see cref="clip"/> from the start, stopping what the source played; nothing without a clip.
    /// </summary>
    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = Device.Play(clip, mute ? 0 : _volume, _pitch, loop);
    }

    /// <summary>
    /// Plays another clip once over whatever plays, at the source's volume times <paramref name="scale"/>.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float scale = 1f) => Device.Play(oneShot, Math.Clamp(_volume * scale, 0, 1), _pitch, false);

    /// <summary>Stops the source's clip.</summary>
    public void Stop()
    {
        if (_voice >= 0) Device.Stop(_voice);
        _voice = -1;
    }

    /// <summary>Pauses the source's clip.</summary>
    public void Pause() { if (_voice >= 0) Device.Pause(_voice, true); }
    /// <summary>Resumes the source's clip.</summary>
    public void UnPause() { if (_voice >= 0) Device.Pause(_voice, false); }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();
}

/// <summary>No sound at all; voices end at once.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public bool ready => false;
    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;
    /// <inheritdoc/>
    public void Stop(int voice) { }
    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) { }
    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch) { }
    /// <inheritdoc/>
    public bool IsPlaying(int voice) => false;
    /// <inheritdoc/>
    public void Pause(int voice, bool paused) { }
    /// <inheritdoc/>
    public void Update() { }
}
