using Mox.Engine;

namespace Mox.Sdk.Services.Audio;

/// <summary>Mutes a sound source that belongs to some scene object while sounds are switched off.</summary>
public sealed class MoxAudioSub : Behaviour
{
    /// <summary>The source that takes the sound settings.</summary>
    public AudioSource? mAudio;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        mAudio ??= GetComponent<AudioSource>();
        if (mAudio == null) return;
        mAudio.enabled = MoxAudioController.isSoundOn;
        mAudio.mute = !MoxAudioController.isSoundOn;
    }
}
