using System.Collections;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Behaviours;

/// <summary>Shows the object for a while, fading its group in and out when it has one, then switches it off.</summary>
public sealed class MoxAutoHide : MoxDesignerBehaviour
{
    public float time = 2f;
    public UIElement? canvasGroup;
    public float timeShow, timeHide = 0.3f;
    /// <summary>Wait for <see cref="StartHide"/> instead of starting when enabled.</summary>
    public bool isNeedActive;

    protected override void OnEnable() { if (!isNeedActive) StartHide(); }
    protected override void OnDisable() => Tweens.Kill(this);

    public void StartHide()
    {
        if (canvasGroup != null && timeShow > 0)
        {
            var g = canvasGroup;
            g.alpha = 0;
            Tweens.Alpha(g, 1f, timeShow).SetTarget(this).OnComplete(() => g.alpha = 1f);
        }
        StopAllCoroutines();
        StartCoroutine(Hide());
    }

    IEnumerator Hide()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(time);
        if (canvasGroup == null) { SetObjectActive(false); yield break; }
        var g = canvasGroup;
        Tweens.Kill(this);
        Tweens.Alpha(g, 0f, MathF.Max(0.001f, timeHide)).SetTarget(this).OnComplete(() =>
        {
            g.alpha = 0;
            SetObjectActive(false);
        });
    }
}

/// <summary>Switches the object off <see cref="timeHide"/> seconds after it is enabled.</summary>
public sealed class MoxAutoHideObject : MoxDesignerBehaviour
{
    public float timeHide = 2f;

    protected override void OnEnable() => StartCoroutine(Hide());

    IEnumerator Hide()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(timeHide);
        SetObjectActive(false);
    }
}

/// <summary>
/// Tweens a vector of the object from its resting value to <see cref="vTarget"/> every time the object is
/// enabled. The resting value is taken when first enabled.
/// </summary>
public abstract class MoxAutoVectorTween : MoxDesignerBehaviour
{
    public float time;
    public LoopType? loopType = LoopType.PingPong;
    public Ease easeType = Ease.InOutSine;
    public Vector3 vTarget;
    public Vector3 vDefault;
    bool _captured;

    /// <summary>The vector tweened.</summary>
    protected abstract Vector3 current { get; set; }

    /// <summary>Settings a kind adds to its tween before the loop.</summary>
    protected virtual void Tune(Tween tween) { }

    protected override void Start() => Capture();

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        vDefault = current;
    }

    protected override void OnEnable()
    {
        Capture();
        current = vDefault;
        var t = Tweens.Value(this, vDefault, vTarget, time, v => current = v).SetEase(easeType);
        Tune(t);
        if (loopType is { } loop) t.SetLoops(-1, loop);
    }

    protected override void OnDisable() => Tweens.Kill(this);
}

/// <summary>Tweens the scale to <see cref="MoxAutoVectorTween.vTarget"/> when enabled, on unscaled time (it pulses during a pause too).</summary>
public sealed class MoxAutoScale : MoxAutoVectorTween
{
    public float delay;

    public MoxAutoScale()
    {
        time = 0.6f;
        vTarget = new(1.1f, 1.1f, 1f);
    }

    protected override Vector3 current { get => localScale; set => localScale = value; }
    protected override void Tune(Tween tween) => tween.SetDelay(delay).SetUnscaled();
}

/// <summary>Tweens the local position to <see cref="MoxAutoVectorTween.vTarget"/> when enabled, on game time.</summary>
public sealed class MoxAutoMove : MoxAutoVectorTween
{
    public MoxAutoMove() => time = 0.8f;

    protected override Vector3 current { get => localPosition; set => localPosition = value; }
}

/// <summary>Spins the object at <see cref="velocity"/> degrees a second per axis, on unscaled time.</summary>
public sealed class MoxAutoRotate : MoxDesignerBehaviour
{
    public Vector3 velocity = new(0, 0, 90);
    public bool isRotate = true;
    public bool isLocal = true;
    Vector3 _startEuler;
    float _startRotation;
    bool _captured;

    protected override void OnEnable()
    {
        if (_captured) return;
        _captured = true;
        _startEuler = transform.localEulerAngles;
        _startRotation = element?.rotation ?? 0;
    }

    protected override void Update()
    {
        if (!isRotate) return;
        var step = velocity * Time.unscaledDeltaTime;
        if (element != null) { element.rotation = Wrap(element.rotation + step.Z); return; }
        if (isLocal) transform.localEulerAngles += step;
        else transform.rotation = Transform.EulerToQuaternion(Transform.QuaternionToEuler(transform.rotation) + step);
    }

    static float Wrap(float degrees) => degrees % 360f;

    public void StartRotate() => isRotate = true;
    public void StopRotate() => isRotate = false;

    /// <summary>Back to the rotation the object had when first enabled.</summary>
    public void Reload()
    {
        if (element != null) element.rotation = _startRotation;
        else transform.localEulerAngles = _startEuler;
    }
}

/// <summary>Switches on every listed object (and element) when enabled.</summary>
public sealed class MoxAutoShowObject : MoxDesignerBehaviour
{
    public GameObject[]? gos;
    public UIElement[]? elements;

    protected override void OnEnable()
    {
        if (gos != null) foreach (var g in gos) g?.SetActive(true);
        if (elements != null) foreach (var e in elements) if (e != null) e.active = true;
    }
}

/// <summary>
/// <see cref="countdown"/> seconds after the object is enabled, presses <see cref="btAction"/>, raises
/// <see cref="actionCallback"/> and optionally switches the object off; a countdown label shows the wait.
/// </summary>
public sealed class MoxAutoAction : MoxDesignerBehaviour
{
    public float countdown = 3f;
    public bool autoHide;
    public MoxCountDownLite? moxCountDown;
    public UIButton? btAction;
    public event Action? actionCallback;
    Routine? _pending;

    protected override void OnEnable()
    {
        if (!(countdown > 0)) return;
        if (moxCountDown != null)
        {
            moxCountDown.SetSeconds(countdown);
            moxCountDown.StartCountDown();
        }
        _pending = StartCoroutine(Act());
    }

    IEnumerator Act()
    {
        yield return new WaitForSeconds(countdown);
        _pending = null;
        btAction?.onClick?.Invoke();
        actionCallback?.Invoke();
        if (autoHide) SetObjectActive(false);
    }

    protected override void OnDisable()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = null;
    }
}

/// <summary>Relays the object's enable and disable to events.</summary>
public sealed class MoxAutoEnableOrDisableCallback : MoxDesignerBehaviour
{
    public event Action? EnabledCallback;
    public event Action? DisabledCallback;

    protected override void OnEnable() => EnabledCallback?.Invoke();
    protected override void OnDisable() => DisabledCallback?.Invoke();
}
