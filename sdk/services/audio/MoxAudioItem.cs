using System.Numerics;
using Tarsiel.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>A pooled sound player: plays one clip once and gives itself back to its pool when it has ended.</summary>
public sealed class MoxAudioItem : Behaviour
{
    public AudioSource? mAudio;
    public MoxAudioPool? poolManager;
    public bool isPlay;
    /// <summary>Lent out by the pool.</summary>
    public bool isUsing;
    /// <summary>Whether the last sound was positional.</summary>
    public bool is3D;

    AudioSource Source => mAudio ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void PlayAudio(AudioClip audio, MoxAudioPool? pool, float volume, bool isLoop = false)
    {
        poolManager = pool;
        is3D = false;
        Play(audio, volume);
    }

    public void PlayAudio3D(AudioClip audio, Vector3 pos, float volume, MoxAudioPool? pool = null)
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

    protected override void Update()
    {
        if (isPlay && !Source.isPlaying) RemoveAudio();
    }

    public void RemoveAudio()
    {
        isPlay = false;
        if (mAudio != null) { mAudio.Stop(); mAudio.clip = null; }
        if (poolManager != null) poolManager.GiveBack(this);
        else gameObject.SetActive(false);
    }
}
