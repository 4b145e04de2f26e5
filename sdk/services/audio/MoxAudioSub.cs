using Mox.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>Mutes a sound source that belongs to some scene object while sounds are switched off.</summary>
public sealed class MoxAudioSub : Behaviour
{
    public AudioSource? mAudio;

    protected override void OnEnable()
    {
        mAudio ??= GetComponent<AudioSource>();
        if (mAudio == null) return;
        mAudio.enabled = MoxAudioController.isSoundOn;
        mAudio.mute = !MoxAudioController.isSoundOn;
    }
}
