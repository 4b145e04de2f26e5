using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>
/// The short shake of the arena camera when the player is hit. It moves the camera's local offset
/// under the follow rig, so the follow keeps its place and the shake always settles back to zero.
/// Runs on unscaled time: it goes on while the game is paused.
/// </summary>
public sealed class MoxCameraShake : Behaviour
{
    public float shakeDuration = 0.3f;
    public float magnitude = 0.25f;
    public bool isRunning;
    public bool isAutoPlay;
    public bool isLoop;
    public float curDuration;
    public float curMagnitude;

    float _elapsed;
    /// <summary>The resting local position the shake is added to.</summary>
    public Vector3 restLocalPosition;

    protected override void Start()
    {
        restLocalPosition = transform.localPosition;
        if (isAutoPlay) ShakeCamera();
    }

    public void ShakeCamera() => ShakeCamera(magnitude, shakeDuration);

    /// <summary>Starts a shake; ignored while one runs.</summary>
    public void ShakeCamera(float magnitude, float duration)
    {
        if (isRunning) return;
        curMagnitude = magnitude;
        curDuration = duration;
        isRunning = true;
        _elapsed = 0;
    }

    protected override void Update()
    {
        if (!isRunning) return;
        if (_elapsed < curDuration)
        {
            _elapsed += Time.unscaledDeltaTime;
            float p = curDuration > 0 ? 4f * _elapsed / curDuration - 3f : 1f;
            float damping = p < 0 ? 1f : 1f - MathF.Min(p, 1f);
            float ox = (2f * Rand.Value - 1f) * curMagnitude * damping;
            float oy = (2f * Rand.Value - 1f) * curMagnitude * damping;
            transform.localPosition = restLocalPosition + new Vector3(ox, oy, 0);
            if (_elapsed < curDuration) return;
        }
        transform.localPosition = restLocalPosition;
        isRunning = false;
        if (isLoop) ShakeCamera(curMagnitude, curDuration);
        else curDuration = 0;
    }

    /// <summary>The current shake displacement from the resting place.</summary>
    public Vector3 offset => transform.localPosition - restLocalPosition;
}
