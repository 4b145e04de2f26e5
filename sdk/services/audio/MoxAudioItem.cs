using System.Numerics;
using Mox.Sdk.Services.Pool;
using Mox.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>A pooled sound player: plays one clip once and gives itself back to its pool when it has ended.</summary>
public sealed class MoxAudioItem : MoxObjectPoolItem
{
    /// <summary>What the audio controller's pool copies: a scene object with a sound source and this player.</summary>
    public static readonly Prefab Template = new("Sdk/AudioItem", static parent =>
    {
        var go = new GameObject("AudioItem", parent);
        go.AddComponent<AudioSource>();
        go.AddComponent<MoxAudioItem>();
        return go;
    });

    /// <summary>The source this player plays on.</summary>
    public AudioSource? mAudio;
    /// <summary>The pool the player goes back to when its sound ends; null keeps it.</summary>
    public MoxObjectPoolManager? poolManager;
    /// <summary>A sound is playing on it.</summary>
    public bool isPlay;
    /// <summary>Whether the last sound was positional.</summary>
    public bool is3D;

    AudioSource Source => mAudio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    /// <summary>
    /// Plays the clip once at the volume (0..1) as a flat sound and returns to the pool when it ends (sounds never loop).
    /// </summary>
    public void PlayAudio(AudioClip audio, MoxObjectPoolManager? pool, float volume, bool isLoop = false)
    {
        poolManager = pool;
        is3D = false;
        Play(audio, volume);
    }

    /// <summary>
    /// Plays the clip at a world position at the volume (0..1), and returns to the pool when it ends.
    /// </summary>
    public void PlayAudio3D(AudioClip audio, Vector3 pos, float volume, MoxObjectPoolManager? pool = null)
    {
        poolManager = pool ?? poolManager;
        is3D = true;
        transform.position = pos;
        Play(audio, volume);
    }

    void Play(AudioClip audio, float volume)
    {
        var s = Source;
        s.clip = audio;
        s.volume = volume;
        // Every sound plays once; a looping one would never come back to the pool.
        s.loop = false;
        gameObject.SetActive(true);
        s.Play();
        isPlay = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (isPlay && !Source.isPlaying) RemoveAudio();
    }

    /// <summary>Stops the sound and gives the player back to its pool.</summary>
    public void RemoveAudio()
    {
        isPlay = false;
        if (mAudio != null) { mAudio.Stop(); mAudio.clip = null; }
        if (poolManager != null) poolManager.GiveBackObject(gameObject);
        else
        {
            GiveBack();
            gameObject.SetActive(false);
        }
    }
}
