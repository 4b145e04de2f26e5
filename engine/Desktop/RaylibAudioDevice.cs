using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// Sound through raylib. Each clip is uploaded once (16-bit mono); voices are aliases of the uploaded sound,
/// kept per clip and reused, so playing a sound allocates nothing once warm. Without an audio device every call
/// does nothing and the log says so once; where none can be found (<see cref="AudioProbe"/>) the device is not
/// even opened.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices playing at once; past this the oldest one-shot gives up its slot.</summary>
    public const int MaxVoices = 32;

    sealed class Voice
    {
        public int id;
        public int clipId;
        public Sound alias;
        public bool live, loop, paused;
        /// <summary>
        /// Value of the play counter at the start, not a time; the lowest one marks the oldest
        /// voice.
        /// </summary>
        public long started;
    }

    sealed class ClipSound
    {
        public Sound sound;
        /// <summary>
        /// Idle aliases share the sample data of the sound, so they must be unloaded before it.
        /// </summary>
        public readonly Stack<Sound> freeAliases = new();
    }

    readonly bool _ready;
    readonly Dictionary<int, ClipSound> _clips = new();
    readonly Voice[] _voices = new Voice[MaxVoices];
    /// <summary>
    /// Incremented before use, so the first id is 1 and Find can reject 0 and below.
    /// </summary>
    int _nextId;
    long _playCount;

    /// <inheritdoc/>
    public bool ready => _ready;

    /// <summary>
    /// Opens the default audio device; without one the device stays silent and says so once in the log.
    /// </summary>
    public RaylibAudioDevice()
    {
        if (AudioProbe.HasPlaybackDevice(out var why))
        {
            RL.InitAudioDevice();
            _ready = RL.IsAudioDeviceReady();
            if (!_ready) Log.WarnOnce("audio-device", "no audio device: running silent");
        }
        else Log.WarnOnce("audio-device", $"no audio device ({why}): running silent");
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_ready || clip.length <= 0) return -1;
        var cs = SoundOf(clip);
        if (cs == null) return -1;
        var v = FreeVoice();
        v.alias = cs.freeAliases.Count > 0 ? cs.freeAliases.Pop() : RL.LoadSoundAlias(cs.sound);
        v.id = ++_nextId;
        v.clipId = clip.id;
        v.live = true;
        v.loop = loop;
        v.paused = false;
        v.started = ++_playCount;
        RL.SetSoundVolume(v.alias, Math.Clamp(volume, 0, 1));
        RL.SetSoundPitch(v.alias, Math.Clamp(pitch, 0.05f, 8f));
        RL.PlaySound(v.alias);
        return v.id;
    }

    ClipSound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.id, out var cs)) return cs;
        var samples = clip.samples;
        Sound sound;
        unsafe
        {
            // raylib copies the wave into the device's format: the 16-bit copy lives only for the call, off the
            // managed heap (a music loop's would be a dead large array otherwise).
            short* pcm = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, samples.Length), sizeof(short));
            try
            {
                for (int i = 0; i < samples.Length; i++)
                {
                    float s = samples[i];
                    if (float.IsNaN(s)) s = 0;
                    pcm[i] = (short)Math.Clamp(s * 32767f, -32768f, 32767f);
                }
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length, SampleRate = (uint)Math.Max(1, clip.sampleRate),
                    SampleSize = 16, Channels = 1, Data = pcm,
                };
                sound = RL.LoadSoundFromWave(wave);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(pcm); }
        }
        if (!RL.IsSoundValid(sound))
        {
            Log.WarnOnce("sound:" + clip.name, $"sound {clip.name} could not be loaded; it stays silent");
            return null;
        }
        cs = new ClipSound { sound = sound };
        _clips[clip.id] = cs;
        // raylib holds the sound in the device's own format now.
        clip.ReleaseSamples();
        return cs;
    }

    Voice FreeVoice()
    {
        Voice? oldest = null;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.live) return v;
            // Looping voices are passed over, since cutting one off would be noticed more than
            // losing an old one-shot.
            if (!v.loop && (oldest == null || v.started < oldest.started)) oldest = v;
        }
        // With a loop in every slot there is no one-shot to take, so slot 0 gives way.
        oldest ??= _voices[0];
        Release(oldest);
        return oldest;
    }

    void Release(Voice v)
    {
        if (!v.live) return;
        RL.StopSound(v.alias);
        if (_clips.TryGetValue(v.clipId, out var cs)) cs.freeAliases.Push(v.alias);
        else RL.UnloadSoundAlias(v.alias);
        v.live = false;
        v.alias = default;
    }

    Voice? Find(int id)
    {
        if (id <= 0) return null;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].live && _voices[i].id == id) return _voices[i];
        return null;
    }

    /// <inheritdoc/>
    public void Stop(int voice) { if (Find(voice) is { } v) Release(v); }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) { if (Find(voice) is { } v) RL.SetSoundVolume(v.alias, Math.Clamp(volume, 0, 1)); }

    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch) { if (Find(voice) is { } v) RL.SetSoundPitch(v.alias, Math.Clamp(pitch, 0.05f, 8f)); }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => Find(voice) is { } v && (v.paused || RL.IsSoundPlaying(v.alias));

    /// <inheritdoc/>
    public void Pause(int voice, bool paused)
    {
        if (Find(voice) is not { } v || v.paused == paused) return;
        v.paused = paused;
        if (paused) RL.PauseSound(v.alias); else RL.ResumeSound(v.alias);
    }

    /// <summary>Restarts looping voices that reached their end and frees finished one-shots.</summary>
    public void Update()
    {
        if (!_ready) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            // Paused voices must be skipped here: they also report as not playing and would be
            // restarted or released.
            if (!v.live || v.paused || RL.IsSoundPlaying(v.alias)) continue;
            if (v.loop) RL.PlaySound(v.alias);
            else Release(v);
        }
    }

    /// <summary>Releases the loaded sounds and closes the audio device.</summary>
    public void Dispose()
    {
        if (!_ready) return;
        // Releasing pushes the live aliases onto their clips' stacks, where the loop below finds
        // and unloads them before their sound.
        for (int i = 0; i < _voices.Length; i++) Release(_voices[i]);
        foreach (var cs in _clips.Values)
        {
            while (cs.freeAliases.Count > 0) RL.UnloadSoundAlias(cs.freeAliases.Pop());
            RL.UnloadSound(cs.sound);
        }
        _clips.Clear();
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }
}
