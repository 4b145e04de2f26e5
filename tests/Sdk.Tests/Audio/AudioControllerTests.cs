/*
 * Checks MoxAudioController on a headless engine: stored switches and volumes, pooled sound
 * players, music fades, and sources that follow the sound switch. Setup starts the engine and
 * registers short generated clips, then Controller creates the controller and steps one frame.
 * Results are read from the controller, the key-value store and the backend's recorder of played
 * clips. The switches and volumes are static, so what is stored before a controller is created
 * decides what it starts with.
 */
using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Engine;
using Mox.Engine.Headless;

namespace Sdk.Tests.Audio;

/// <summary>
/// The engine and the controller keep static state. Classes in one xUnit collection do not run in
/// parallel, which keeps these tests from disturbing each other.
/// </summary>
[Collection("engine")]
public class AudioControllerTests
{
    /// <summary>
    /// Counts loader runs for the two sfx clips; the music loaders do not touch it. Being static it
    /// outlives a test, so Setup resets it.
    /// </summary>
    static int _loads;

    /// <summary>
    /// Makes a silent clip of 8000 samples a second: 0.1 seconds gives 800 samples.
    /// </summary>
    static AudioClip Tone(string name, float seconds) => new(name, 8000, new float[(int)(8000 * seconds)]);

    static HeadlessBackend Setup()
    {
        var b = Harness.Start();
        _loads = 0;
        Resources.Register("Sounds/sfx_click", () => { _loads++; return Tone("sfx_click", 0.1f); });
        Resources.Register("Sounds/sfx_win", () => { _loads++; return Tone("sfx_win", 0.5f); });
        Resources.Register("Sounds/bgm_menu", () => Tone("bgm_menu", 8f));
        Resources.Register("Sounds/bgm_gameplay", () => Tone("bgm_gameplay", 8f));
        return b;
    }

    static MoxAudioController Controller(HeadlessBackend b)
    {
        var c = MoxAudioController.Create();
        b.Step();
        return c;
    }

    [Fact]
    public void Switches_persist_and_a_stored_off_switch_keeps_every_sound_silent()
    {
        var b = Setup();
        var c = Controller(b);
        Assert.True(MoxAudioController.isSoundOn && MoxAudioController.isMusicOn); // absent keys mean on

        c.SetSoundOn(false);
        c.SetMusicOn(false);
        // The default of 1 is the opposite of the expected value, so a key that was never written
        // would fail here.
        Assert.Equal((0, 0), (KeyValueStore.GetInt("GAME_SOUND_ON", 1), KeyValueStore.GetInt("GAME_MUSIC_ON", 1)));
        // Create returns a controller that is still alive, so the old one is destroyed and a frame
        // stepped before the next start is imitated.
        GameObject.Destroy(c.gameObject);
        b.Step();

        // The next start reads them back; nothing plays and no clip is even looked up.
        MoxAudioController.isSoundOn = true;
        var again = Controller(b);
        // The static was set to true by hand above, so false can come only from the stored value.
        Assert.False(MoxAudioController.isSoundOn);
        Assert.Null(again.PlaySound("sfx_click"));
        Assert.Null(again.PlaySound3D("sfx_win", Vector3.One));
        Assert.Null(again.PlaySound(Tone("direct", 0.1f)));
        // No loader ran, so the switch is checked before the clip is looked up.
        Assert.Equal(0, _loads);
        Assert.Empty(b.recorder.played);

        again.SetSoundOn(true);
        Assert.NotNull(again.PlaySound("sfx_click"));
        Assert.Equal("sfx_click", b.recorder.played[^1].clip);
        Assert.Equal(1, KeyValueStore.GetInt("GAME_SOUND_ON", 0));
    }

    [Fact]
    public void Every_sound_returns_its_player_to_the_pool_and_clips_load_once()
    {
        var b = Setup();
        var c = Controller(b);
        var pool = c.poolMoxAudioItem!;
        int players = pool.pool.Count;

        // Asks for two more players than the pool holds without stepping, so none can finish and
        // come back, and the pool has to grow.
        for (int i = 0; i < players + 2; i++) Assert.NotNull(c.PlaySound("sfx_click"));
        var item3d = c.PlaySound3D("sfx_win", new Vector3(3, 0, 4))!;
        Assert.Equal(new Vector3(3, 0, 4), item3d.transform.position);
        Assert.Same(pool, item3d.poolManager);
        Assert.Equal(players + 3, pool.pool.Count); // grew by the players it lacked
        // One load for each clip name, although sfx_click was played several times: the clip is
        // kept after its first use.
        Assert.Equal(2, _loads);
        Assert.Null(c.PlaySound("sfx_nothing"));

        // Outlasts the longer clip, which runs 0.5 seconds, so all the players should be back.
        b.StepSeconds(0.7f);
        Assert.Equal(0, pool.CountInUse());
        Assert.All(pool.pool, it => Assert.False(it.gameObject.activeSelf || ((MoxAudioItem)it).isPlay || it.isUsing));
        Assert.Equal(players + 3, pool.pool.Count);
        Assert.All(b.recorder.played, p => Assert.False(p.loop));
    }

    [Fact]
    public void Music_fades_in_switches_with_memory_and_stops_at_once_when_switched_off()
    {
        var b = Setup();
        var c = Controller(b);
        var src = c.musicSource!;
        Time.timeScale = 0f; // fades run on real time

        c.PlayMusic("bgm_menu");
        Assert.True(src.isPlaying);
        b.StepSeconds(0.5f);
        // The fade takes one second up to 0.5, so halfway it stands near 0.25. The range leaves
        // room for frame steps.
        Assert.InRange(src.volume, 0.2f, 0.3f);
        b.StepSeconds(0.6f);
        Assert.Equal(0.5f, src.volume);

        // Switching tracks fades the old one out first and remembers it.
        c.PlayMusic("bgm_gameplay");
        // Halfway through the one-second fade-out the source still holds the old clip. The next
        // 0.6 seconds pass the end of the fade, where the clips are swapped.
        b.StepSeconds(0.5f);
        Assert.Equal("bgm_menu", src.clip!.name);
        b.StepSeconds(0.6f);
        Assert.Equal("bgm_gameplay", src.clip!.name);
        Assert.Equal("bgm_menu", c.lastMusicClip!.name);
        c.PlayMusicLast();
        // Covers a full fade-out and a full fade-in of one second each, with some to spare.
        b.StepSeconds(2.2f);
        Assert.Equal("bgm_menu", src.clip!.name);
        Assert.Null(c.lastMusicClip);

        // Off stops at once; the same track again does nothing; on fades it in from silence.
        c.SetMusicOn(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.volume);
        c.PlayMusic("bgm_menu");
        Assert.False(src.isPlaying);
        c.SetMusicOn(true);
        // Switching on starts the track by itself, with no further PlayMusic call.
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.volume);
        b.StepSeconds(1.1f);
        Assert.Equal(0.5f, src.volume);
        c.PlayMusic("bgm_menu");
        Assert.Equal(0.5f, src.volume);
        // Four looped starts: menu, gameplay, menu again, and the restart after switching on. The
        // PlayMusic calls made while off or already playing add none.
        Assert.Equal(4, b.recorder.played.Count(p => p.loop));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_of_zero_turns_its_switch_off_and_saves_it(bool music)
    {
        var b = Setup();
        var c = Controller(b);
        if (music) c.SetMusicVolume(0f); else c.SetSoundVolume(0f);
        string key = music ? "GAME_MUSIC_ON" : "GAME_SOUND_ON";
        Assert.Equal(0, KeyValueStore.GetInt(key, 1));
        Assert.False(music ? MoxAudioController.isMusicOn : MoxAudioController.isSoundOn);
        Assert.Equal(0f, KeyValueStore.GetFloat(music ? "GAME_MUSIC_VOLUME" : "GAME_SOUND_VOLUME", -1f));
        // Raising the volume above zero turns the switch on again and saves that too.
        if (music) c.SetMusicVolume(0.8f); else c.SetSoundVolume(0.8f);
        Assert.Equal(1, KeyValueStore.GetInt(key, 0));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]          // a hand-edited value out of range is held to it
    [InlineData(float.NaN, 1f)]   // unreadable: the default
    public void A_saved_sound_volume_is_read_back_at_start(float saved, float read)
    {
        var b = Setup();
        KeyValueStore.SetFloat("GAME_SOUND_VOLUME", saved);
        // A different value under the music key shows that the two volumes are not mixed up. Both
        // are stored before the controller exists because it reads them as it starts.
        KeyValueStore.SetFloat("GAME_MUSIC_VOLUME", 0.2f);
        Controller(b);
        Assert.Equal(read, MoxAudioController.soundVolume);
        Assert.Equal(0.2f, MoxAudioController.musicVolume);
    }

    [Fact]
    public void A_muted_source_follows_the_sound_switch_and_a_second_controller_goes()
    {
        var b = Setup();
        var c = Controller(b);
        Assert.Same(c, MoxAudioController.Create());
        c.SetSoundOn(false);
        var go = new GameObject("Torch");
        var src = go.AddComponent<AudioSource>();
        go.AddComponent<MoxAudioSub>();
        Assert.True(src.mute);
        Assert.False(src.enabled);
        // The sound switch changes while the object is inactive, so the source has to pick up the
        // new state when it is activated again.
        go.SetActive(false);
        c.SetSoundOn(true);
        go.SetActive(true);
        Assert.False(src.mute);
        Assert.True(src.enabled);
    }
}
