using Mox.Sdk.Services.Pool;
using System.Numerics;
using Mox.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>
/// Plays short sounds and one music track by name. Each sound borrows a pooled player that returns by itself
/// when the sound ends; the music loops on its own source and fades over a second when it starts, stops or
/// changes (real time, so a paused game still switches tracks). Two switches, sound on and music on, are kept in
/// the key-value store. One controller for the application; a second one destroys itself.
/// </summary>
public sealed class MoxAudioController : Behaviour
{
    /// <summary>The resource folder sounds are loaded from by name.</summary>
    public const string PATH = "Sounds/";
    /// <summary>The stored key of the sound switch (1 on, 0 off).</summary>
    public const string KEY_SOUND_ON = "GAME_SOUND_ON";
    /// <summary>The stored key of the music switch (1 on, 0 off).</summary>
    public const string KEY_MUSIC_ON = "GAME_MUSIC_ON";
    /// <summary>The stored key of the sound volume (0 to 1).</summary>
    public const string KEY_SOUND_VOLUME = "GAME_SOUND_VOLUME";
    /// <summary>The stored key of the music volume (0 to 1).</summary>
    public const string KEY_MUSIC_VOLUME = "GAME_MUSIC_VOLUME";
    /// <summary>Seconds a music fade in or out takes.</summary>
    public const float MUSIC_FADE = 1f;
    /// <summary>The sound volume before the player sets one.</summary>
    public const float DEFAULT_SOUND_VOLUME = 1f;
    /// <summary>The music volume before the player sets one.</summary>
    public const float DEFAULT_MUSIC_VOLUME = 0.5f;

    static MoxAudioController? instance;

    /// <summary>Sound effects play; set through <see cref="SetSoundOn"/> so it is saved.</summary>
    public static bool isSoundOn = true;
    /// <summary>Music plays; set through <see cref="SetMusicOn"/> so it is saved.</summary>
    public static bool isMusicOn = true;
    /// <summary>The sound-effect volume, 0 to 1.</summary>
    public static float soundVolume { get; private set; } = DEFAULT_SOUND_VOLUME;
    /// <summary>The music volume, 0 to 1.</summary>
    public static float musicVolume { get; private set; } = DEFAULT_MUSIC_VOLUME;

    // Sound and music start on at their default volumes with each engine, until a controller reads the saved settings.
    static MoxAudioController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () =>
    {
        isSoundOn = isMusicOn = true;
        soundVolume = DEFAULT_SOUND_VOLUME;
        musicVolume = DEFAULT_MUSIC_VOLUME;
    });

    /// <summary>The sound players, lent from the SDK's object pool.</summary>
    public MoxObjectPoolManager? poolMoxAudioItem;
    /// <summary>The source the music plays on.</summary>
    public AudioSource? musicSource;
    /// <summary>The track <see cref="PlayMusicLast"/> and the automatic start fall back to.</summary>
    public AudioClip? musicClipDefault;
    /// <summary>Clips found by their name before the resource folder is searched.</summary>
    public readonly List<AudioClip> audios = new();
    /// <summary>Clips loaded from the resource folder, by the name they were asked for.</summary>
    public Dictionary<string, AudioClip>? audioCaches;
    /// <summary>Starts the default music on its own when the controller starts.</summary>
    public bool isAutoPlayMusic;
    /// <summary>The track that played last, for <see cref="PlayMusicLast"/>.</summary>
    public AudioClip? lastMusicClip;

    AudioClip? _switchTo;
    Action? _stopDone;
    readonly Action<float> _setMusicVolume;
    readonly Action _fadeInDone, _fadeOutDone, _switchAfterFade;

    /// <summary>A controller with no clips; <see cref="Create"/> makes a working one with its players.</summary>
    public MoxAudioController()
    {
        _setMusicVolume = v => { if (musicSource != null) musicSource.volume = v; };
        _fadeInDone = () => { if (musicSource != null) musicSource.volume = musicVolume; };
        _fadeOutDone = FinishStop;
        _switchAfterFade = SwitchAfterFade;
    }

    /// <summary>
    /// The controller of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxAudioController? Instance
    {
        get
        {
            if (instance != null && instance.gameObject.alive) return instance;
            instance = GameObject.FindObjectOfType<MoxAudioController>();
            return instance;
        }
    }

    /// <summary>Builds the persistent controller with its music source and a pool of sound players.</summary>
    public static MoxAudioController Create(int players = 8, string name = "MoxAudio")
    {
        var go = new GameObject(name);
        var c = go.AddComponent<MoxAudioController>();
        if (!go.alive) return Instance ?? c;
        var music = new GameObject("Music", go.transform);
        c.musicSource = music.AddComponent<AudioSource>();
        c.musicSource.loop = true;
        c.poolMoxAudioItem = MoxObjectPoolManager.Create("AudioItems", MoxAudioItem.Template, players, go.transform);
        return c;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref instance, this)) return;
        audioCaches = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        isSoundOn = KeyValueStore.GetInt(KEY_SOUND_ON, 1) == 1;
        isMusicOn = KeyValueStore.GetInt(KEY_MUSIC_ON, 1) == 1;
        soundVolume = SavedVolume(KEY_SOUND_VOLUME, DEFAULT_SOUND_VOLUME);
        musicVolume = SavedVolume(KEY_MUSIC_VOLUME, DEFAULT_MUSIC_VOLUME);
        // The same key as the window's audio device: a missing device is reported once, by whoever sees it first.
        if (!AudioSource.Device.ready) Log.WarnOnce("audio-device", "no audio device: running silent");
        if (isAutoPlayMusic && isMusicOn && musicClipDefault != null) PlayMusic(musicClipDefault);
    }

    /// <summary>A volume as saved, held to 0..1; the default when it is missing or unreadable.</summary>
    static float SavedVolume(string key, float fallback)
    {
        float v = KeyValueStore.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance != this) return;
        Save();
        instance = null;
    }

    // ---- sounds ----

    /// <summary>Plays a sound once; none when sounds are off (no clip is looked up then) or no clip has that name.</summary>
    public MoxAudioItem? PlaySound(string soundName, bool isLoop = false)
    {
        if (!isSoundOn) return null;
        return PlaySound(GetAudioByName(soundName), isLoop);
    }

    /// <summary>
    /// Plays the clip once on a player from the pool (sounds never loop, whatever <paramref name="isLoop"/> says); null
    /// when sound is off, the clip is null or no player is free.
    /// </summary>
    public MoxAudioItem? PlaySound(AudioClip? audio, bool isLoop = false)
    {
        if (!isSoundOn || audio == null || poolMoxAudioItem == null) return null;
        var item = poolMoxAudioItem.BorrowObject<MoxAudioItem>();
        item?.PlayAudio(audio, poolMoxAudioItem, soundVolume, isLoop);
        return item;
    }

    /// <summary>
    /// Plays the sound of that name at a world position; null when sound is off or there is no such sound.
    /// </summary>
    public MoxAudioItem? PlaySound3D(string soundName, Vector3 pos)
    {
        if (!isSoundOn) return null;
        return PlaySound3D(GetAudioByName(soundName), pos);
    }

    /// <summary>
    /// Plays the clip at a world position; null when sound is off, the clip is null or no player is free.
    /// </summary>
    public MoxAudioItem? PlaySound3D(AudioClip? audio, Vector3 pos)
    {
        if (!isSoundOn || audio == null || poolMoxAudioItem == null) return null;
        var item = poolMoxAudioItem.BorrowObject<MoxAudioItem>();
        item?.PlayAudio3D(audio, pos, soundVolume, poolMoxAudioItem);
        return item;
    }

    /// <summary>
    /// The clip of that name: from <see cref="audios"/>, else loaded from the "Sounds/" resources and cached; null
    /// when there is none.
    /// </summary>
    public AudioClip? GetAudioByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < audios.Count; i++)
            if (audios[i] != null && audios[i].name == name) return audios[i];
        audioCaches ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (audioCaches.TryGetValue(name, out var cached)) return cached;
        // A name without a clip is remembered too, so asking for it again builds no path.
        _missing ??= new HashSet<string>(StringComparer.Ordinal);
        if (_missing.Contains(name)) return null;
        AudioClip? clip;
        try { clip = Resources.Load<AudioClip>(PATH + name); }
        catch (Exception) { clip = null; }
        if (clip == null) { _missing.Add(name); return null; }
        audioCaches[name] = clip;
        return clip;
    }

    HashSet<string>? _missing;

    /// <summary>Looks up every registered sound now (while a scene loads), so playing one later finds it cached.</summary>
    public void PreloadSounds()
    {
        foreach (var path in Resources.Paths(PATH)) GetAudioByName(path.Substring(PATH.Length));
    }

    /// <summary>Forgets the loaded clips and the names that had none, so the next lookups load again.</summary>
    public void ClearAudioCache()
    {
        audioCaches?.Clear();
        _missing?.Clear();
    }

    // ---- music ----

    /// <summary>Switches the music to the track of that name (see <see cref="PlayMusic(AudioClip)"/>).</summary>
    public void PlayMusic(string musicName) => PlayMusic(GetAudioByName(musicName));

    /// <summary>Plays the track that played last, if any.</summary>
    public void PlayMusicLast()
    {
        if (lastMusicClip != null) PlayMusic(lastMusicClip);
    }

    /// <summary>Switches the music; the same track as the one on the source does nothing.</summary>
    public void PlayMusic(AudioClip? musicClip)
    {
        musicClip ??= musicClipDefault;
        if (musicSource == null) return;
        if (!isMusicOn)
        {
            CancelFades();
            musicSource.clip = musicClip;
            return;
        }
        if (musicSource.clip == null)
        {
            CancelFades();
            musicSource.clip = musicClip;
            StartMusic();
            return;
        }
        if (musicSource.clip == musicClip) return;
        CancelFades();
        _switchTo = musicClip;
        StopMusic(_switchAfterFade);
    }

    void SwitchAfterFade()
    {
        if (musicSource == null) return;
        var next = _switchTo;
        _switchTo = null;
        if (lastMusicClip == null) lastMusicClip = musicSource.clip;
        else if (lastMusicClip == next) lastMusicClip = null;
        musicSource.clip = next;
        StartMusic();
    }

    /// <summary>Starts the clip on the music source from silence and fades it in (when music is on).</summary>
    public void StartMusic()
    {
        if (musicSource == null) return;
        CancelFades();
        musicSource.loop = true;
        musicSource.volume = 0f;
        if (!isMusicOn) return;
        musicSource.Play();
        Tweens.Value(this, 0f, musicVolume, MUSIC_FADE, _setMusicVolume).SetUnscaled().OnComplete(_fadeInDone);
    }

    /// <summary>Fades the music out and stops it, then runs the follow-up; at once when music is off.</summary>
    public void StopMusic(Action? onStopDone = null)
    {
        if (musicSource == null) { onStopDone?.Invoke(); return; }
        CancelFades();
        _stopDone = onStopDone;
        if (isMusicOn)
            Tweens.Value(this, musicSource.volume, 0f, MUSIC_FADE, _setMusicVolume).SetUnscaled().OnComplete(_fadeOutDone);
        else FinishStop();
    }

    void FinishStop()
    {
        if (musicSource != null)
        {
            musicSource.volume = 0f;
            musicSource.Stop();
        }
        var done = _stopDone;
        _stopDone = null;
        done?.Invoke();
    }

    void CancelFades()
    {
        _stopDone = null;
        Tweens.Kill(this);
    }

    /// <summary>Whether the music source is playing.</summary>
    public bool isMusicPlaying => musicSource != null && musicSource.isPlaying;

    // ---- switches ----

    /// <summary>Switches sound effects on or off and saves the setting.</summary>
    public void SetSoundOn(bool on)
    {
        isSoundOn = on;
        Save();
    }

    /// <summary>Switches music on (starting it) or off (fading it out) and saves the setting.</summary>
    public void SetMusicOn(bool on)
    {
        isMusicOn = on;
        if (on) StartMusic();
        else StopMusic(null);
        Save();
    }

    /// <summary>
    /// Sets the sound-effect volume (clamped to 0..1); 0 switches sound off and more switches it on; saved.
    /// </summary>
    public void SetSoundVolume(float volume)
    {
        soundVolume = Math.Clamp(volume, 0f, 1f);
        if (soundVolume <= 0f && isSoundOn) isSoundOn = false;
        else if (soundVolume > 0f && !isSoundOn) isSoundOn = true;
        Save();
    }

    /// <summary>
    /// Sets the music volume (clamped to 0..1) on the playing music too; 0 switches music off and more switches it
    /// on; saved.
    /// </summary>
    public void SetMusicVolume(float volume)
    {
        musicVolume = Math.Clamp(volume, 0f, 1f);
        if (musicVolume <= 0f && isMusicOn) isMusicOn = false;
        else if (musicVolume > 0f && !isMusicOn) isMusicOn = true;
        if (musicSource != null) musicSource.volume = musicVolume;
        Save();
    }

    /// <summary>Stores both switches and both volumes in the key-value store.</summary>
    public void Save()
    {
        KeyValueStore.SetInt(KEY_SOUND_ON, isSoundOn ? 1 : 0);
        KeyValueStore.SetInt(KEY_MUSIC_ON, isMusicOn ? 1 : 0);
        KeyValueStore.SetFloat(KEY_SOUND_VOLUME, soundVolume);
        KeyValueStore.SetFloat(KEY_MUSIC_VOLUME, musicVolume);
    }
}
