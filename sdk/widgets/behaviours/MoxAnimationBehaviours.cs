using System.Collections;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Behaviours;

/// <summary>Shows the object for a while, fading its group in and out when it has one, then switches it off.</summary>
public sealed class MoxAutoHide : MoxDesignerBehaviour
{
    /// <summary>Seconds the object stays shown before it starts to fade (or switches off).</summary>
    public float time = 2f;
    /// <summary>The group faded in and out; without one the object simply switches off.</summary>
    public UIElement? canvasGroup;
    /// <summary>Seconds the fade in and the fade out take.</summary>
    public float timeShow, timeHide = 0.3f;
    /// <summary>Wait for <see cref="StartHide"/> instead of starting when enabled.</summary>
    public bool isNeedActive;

    /// <inheritdoc/>
    protected override void OnEnable() { if (!isNeedActive) StartHide(); }
    /// <inheritdoc/>
    protected override void OnDisable() => Tweens.Kill(this);

    /// <summary>
    /// Shows the object again from the start: fades the group in and hides it after <see cref="time"/> seconds.
    /// </summary>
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
    /// <summary>Seconds of game time before the object switches off.</summary>
    public float timeHide = 2f;

    /// <inheritdoc/>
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
    /// <summary>Seconds one leg of the tween takes.</summary>
    public float time;
    /// <summary>How the tween repeats; null plays it once.</summary>
    public LoopType? loopType = LoopType.PingPong;
    /// <summary>The easing curve of the tween.</summary>
    public Ease easeType = Ease.InOutSine;
    /// <summary>The value tweened to.</summary>
    public Vector3 vTarget;
    /// <summary>The resting value tweened from, taken when first enabled.</summary>
    public Vector3 vDefault;
    bool _captured;

    /// <summary>The vector tweened.</summary>
    protected abstract Vector3 current { get; set; }

    /// <summary>Settings a kind adds to its tween before the loop.</summary>
    protected virtual void Tune(Tween tween) { }

    /// <inheritdoc/>
    protected override void Start() => Capture();

    void Capture()
    {
        if (_captured) return;
        _captured = true;
        vDefault = current;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Capture();
        current = vDefault;
        var t = Tweens.Value(this, vDefault, vTarget, time, v => current = v).SetEase(easeType);
        Tune(t);
        if (loopType is { } loop) t.SetLoops(-1, loop);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Tweens.Kill(this);
}

/// <summary>Tweens the scale to <see cref="MoxAutoVectorTween.vTarget"/> when enabled, on unscaled time (it pulses during a pause too).</summary>
public sealed class MoxAutoScale : MoxAutoVectorTween
{
    /// <summary>Seconds of unscaled time before the pulse starts.</summary>
    public float delay;

    /// <summary>A pulse to 1.1 times the size and back, in 0.6 s legs.</summary>
    public MoxAutoScale()
    {
        time = 0.6f;
        vTarget = new(1.1f, 1.1f, 1f);
    }

    /// <inheritdoc/>
    protected override Vector3 current { get => localScale; set => localScale = value; }
    /// <inheritdoc/>
    protected override void Tune(Tween tween) => tween.SetDelay(delay).SetUnscaled();
}

/// <summary>Tweens the local position to <see cref="MoxAutoVectorTween.vTarget"/> when enabled, on game time.</summary>
public sealed class MoxAutoMove : MoxAutoVectorTween
{
    /// <summary>A move that takes 0.8 s a leg.</summary>
    public MoxAutoMove() => time = 0.8f;

    /// <inheritdoc/>
    protected override Vector3 current { get => localPosition; set => localPosition = value; }
}

/// <summary>Spins the object at <see cref="velocity"/> degrees a second per axis, on unscaled time.</summary>
public sealed class MoxAutoRotate : MoxDesignerBehaviour
{
    /// <summary>Degrees a second around each axis.</summary>
    public Vector3 velocity = new(0, 0, 90);
    /// <summary>The object is spinning.</summary>
    public bool isRotate = true;
    /// <summary>Spins in the parent's space; otherwise in world space.</summary>
    public bool isLocal = true;
    Vector3 _startEuler;
    float _startRotation;
    bool _captured;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_captured) return;
        _captured = true;
        _startEuler = transform.localEulerAngles;
        _startRotation = element?.rotation ?? 0;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isRotate) return;
        var step = velocity * Time.unscaledDeltaTime;
        if (element != null) { element.rotation = Wrap(element.rotation + step.Z); return; }
        if (isLocal) transform.localEulerAngles += step;
        else transform.rotation = Transform.EulerToQuaternion(Transform.QuaternionToEuler(transform.rotation) + step);
    }

    static float Wrap(float degrees) => degrees % 360f;

    /// <summary>Starts spinning.</summary>
    public void StartRotate() => isRotate = true;
    /// <summary>Stops spinning where it is.</summary>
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
    /// <summary>The objects switched on.</summary>
    public GameObject[]? gos;
    /// <summary>The elements switched on.</summary>
    public UIElement[]? elements;

    /// <inheritdoc/>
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
    /// <summary>Seconds before the action.</summary>
    public float countdown = 3f;
    /// <summary>Switches the object off after the action.</summary>
    public bool autoHide;
    /// <summary>The label showing the seconds left; null for none.</summary>
    public MoxCountDownLite? moxCountDown;
    /// <summary>The button pressed when the time is up; null for none.</summary>
    public UIButton? btAction;
    /// <summary>Raised when the time is up.</summary>
    public event Action? actionCallback;
    Routine? _pending;

    /// <inheritdoc/>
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

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_pending != null) StopCoroutine(_pending);
        _pending = null;
    }
}

/// <summary>Relays the object's enable and disable to events.</summary>
public sealed class MoxAutoEnableOrDisableCallback : MoxDesignerBehaviour
{
    /// <summary>Raised when the object is enabled.</summary>
    public event Action? EnabledCallback;
    /// <summary>Raised when the object is disabled.</summary>
    public event Action? DisabledCallback;

    /// <inheritdoc/>
    protected override void OnEnable() => EnabledCallback?.Invoke();
    /// <inheritdoc/>
    protected override void OnDisable() => DisabledCallback?.Invoke();
}
