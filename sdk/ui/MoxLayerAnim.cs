using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using AnimKey = Mox.Sdk.UI.MoxLayer.AnimKey;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;

namespace Mox.Sdk.UI;

/// <summary>
/// The transition clips of a layer, played by trigger name: each trigger poses the layer's content
/// (and its backdrop, when there is one) over a short clip on unscaled time and raises the layer's
/// matching end event when the clip is over. A new trigger replaces the clip that is running.
/// Pop-in has a slight overshoot; slides move the content sideways; plain clips fade and zoom a little.
/// </summary>
public sealed class MoxLayerAnim : Behaviour
{
    /// <summary>Full-screen dimmer behind the content, faded with the popup and plain clips.</summary>
    public UIElement? backdrop;
    /// <summary>The backdrop's alpha when fully shown.</summary>
    public float backdropAlpha = 1f;

    /// <summary>Seconds the popup open transition takes.</summary>
    public float popupOpenDuration = 0.34f;
    /// <summary>Seconds the popup close transition takes.</summary>
    public float popupCloseDuration = 0.2f;
    /// <summary>Seconds a screen's open transition takes.</summary>
    public float openDuration = 0.28f;
    /// <summary>Seconds a screen's close transition takes.</summary>
    public float closeDuration = 0.2f;
    /// <summary>Seconds a slide transition takes.</summary>
    public float slideDuration = 0.32f;

    MoxLayer? _layer;
    AnimKey _key;
    bool _playing;
    Tween _clip;
    readonly Action<float> _onUpdate;
    readonly Action _onComplete;

    /// <summary>A transition player with the default durations.</summary>
    public MoxLayerAnim()
    {
        _onUpdate = Pose;
        _onComplete = ClipEnded;
    }

    /// <summary>A transition is running.</summary>
    public bool isPlaying => _playing;
    /// <summary>The trigger of the clip that is running, or null.</summary>
    public string? currentTrigger => _playing ? MoxLayer.AnimKeyNames[(int)_key] : null;

    MoxLayer? Layer => _layer ??= GetComponent<MoxLayer>();

    /// <summary>Sets a trigger by its name ("Open", "ClosePopup", …); unknown names are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        for (int i = 0; i < MoxLayer.AnimKeyNames.Length; i++)
            if (MoxLayer.AnimKeyNames[i] == trigger) { SetTrigger((AnimKey)i); return; }
        Log.Warn($"layer clip '{trigger}' does not exist on {gameObject.name}");
    }

    /// <summary>
    /// Plays the transition of that trigger; its end calls the layer's matching end event. A running one is replaced.
    /// </summary>
    public void SetTrigger(AnimKey key)
    {
        Stop();
        var layer = Layer;
        if (layer == null || layer.gContentAll == null)
        {
            layer?.RaiseClipEnd(key);
            return;
        }
        _key = key;
        _playing = true;
        Pose(0f);
        _clip = Tweens.Value(this, 0f, 1f, Duration(key, layer.layerAnimType), _onUpdate)
            .SetUnscaled()
            .OnComplete(_onComplete);
    }

    /// <summary>Stops the running clip where it is, without its end event.</summary>
    public void Stop()
    {
        _playing = false;
        if (_clip.isActive) _clip.Kill();
    }

    /// <summary>Puts the dim mask back to its resting alpha after a popup transition.</summary>
    public void ResetBackdrop()
    {
        if (backdrop != null) backdrop.alpha = backdropAlpha;
    }

    float Duration(AnimKey key, AnimType type) => key switch
    {
        AnimKey.OpenPopup => popupOpenDuration,
        AnimKey.ClosePopup => popupCloseDuration,
        AnimKey.Hide or AnimKey.ReOpen => slideDuration,
        AnimKey.Open => type == AnimType.Slide ? slideDuration : openDuration,
        _ => type == AnimType.Slide ? slideDuration : closeDuration,
    };

    void ClipEnded()
    {
        if (!_playing) return;
        _playing = false;
        Layer?.RaiseClipEnd(_key);
    }

    void Pose(float t)
    {
        var layer = Layer;
        var c = layer?.gContentAll;
        if (c == null) return;
        float w = c.parent?.size.X ?? UICanvas.ReferenceResolution.X;
        bool slide = layer!.layerAnimType == AnimType.Slide;
        float scale = 1f, alpha = 1f, x = 0f, y = 0f, back = 1f;
        switch (_key)
        {
            case AnimKey.OpenPopup:
                scale = Lerp(0.55f, 1f, Easing.Evaluate(Ease.OutBack, t));
                alpha = Clamp01(t / 0.4f);
                back = Clamp01(t / 0.5f);
                break;
            case AnimKey.ClosePopup:
                scale = Lerp(1f, 0.6f, Easing.Evaluate(Ease.InBack, t));
                alpha = 1f - Clamp01((t - 0.25f) / 0.75f);
                back = 1f - t;
                break;
            case AnimKey.Open when slide:
                x = w * (1f - Easing.Evaluate(Ease.OutCubic, t));
                break;
            case AnimKey.Open:
                alpha = Easing.Evaluate(Ease.OutQuad, t);
                scale = Lerp(0.92f, 1f, Easing.Evaluate(Ease.OutBack, t));
                y = -40f * (1f - Easing.Evaluate(Ease.OutCubic, t));
                back = t;
                break;
            case AnimKey.Close when slide:
                x = w * Easing.Evaluate(Ease.InCubic, t);
                break;
            case AnimKey.Close:
                alpha = 1f - t;
                scale = Lerp(1f, 0.94f, Easing.Evaluate(Ease.InQuad, t));
                back = 1f - t;
                break;
            case AnimKey.Hide:
                x = -0.3f * w * Easing.Evaluate(Ease.InOutCubic, t);
                alpha = 1f - t;
                break;
            case AnimKey.ReOpen:
                x = -0.3f * w * (1f - Easing.Evaluate(Ease.OutCubic, t));
                alpha = t;
                break;
        }
        c.scale = new Vector2(scale, scale);
        c.anchoredPosition = new Vector2(x, y);
        c.alpha = alpha;
        if (backdrop != null) backdrop.alpha = backdropAlpha * back;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <inheritdoc/>
    protected override void OnDestroy() => Stop();
}
