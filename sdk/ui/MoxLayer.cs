using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// The base of every screen and popup. The layer manager stacks, sorts and scales it and plays its open and
/// close transitions through it; screens override the hooks (always calling the base first).
/// A layer lives on a scene object that also carries its <see cref="UICanvas"/>, a
/// <see cref="MoxGraphicRaycaster"/> and, for animated types, a <see cref="MoxLayerAnim"/>.
/// </summary>
public class MoxLayer : Behaviour
{
    public enum AnimType { None = 0, Slide = 1, Popup = 2, Normal = 3 }

    /// <summary>Which stack a layer goes on. <c>Bootom</c> is the screen level (the name is kept as the toolkit spells it).</summary>
    public enum Position { Bootom = 0, Middle = 1, Top = 2 }

    /// <summary>Transition triggers; the trigger name is the value's name.</summary>
    public enum AnimKey { OpenPopup = 0, Open = 1, ReOpen = 2, Close = 3, ClosePopup = 4, Hide = 5 }

    /// <summary>Trigger names by <see cref="AnimKey"/>, cached so playing a transition allocates nothing.</summary>
    public static readonly string[] AnimKeyNames = { "OpenPopup", "Open", "ReOpen", "Close", "ClosePopup", "Hide" };

    /// <summary>Where a slide layer's content is parked when it is closed without a transition (right of the screen).</summary>
    public const float SLIDE_PARK_X = 1334f;

    const float SLIDE_DELAY = 0.2f;
    const float POPUP_RESET_DELAY = 0.5f;

    // Set by the template.
    public MoxDragLayerEvent? dragMini;
    /// <summary>Root of the visible content; the transitions move, scale and fade it. Stretch it over the canvas.</summary>
    public UIElement? gContentAll;
    public AnimType layerAnimType = AnimType.None;
    public bool allowDestroy;
    public bool isGameLayer;
    public bool lockCanvasScale;
    public Position position = Position.Bootom;
    public MoxGraphicRaycaster[]? childGraphicRaycasters;
    public List<MoxLayerChildOrder>? childOrders;

    // Looked up by InitLayer.
    public MoxLayerAnim? anim;
    public UICanvas? canvas;
    public MoxCanvasScaler? canvasScaler;
    public MoxGraphicRaycaster? graphicRaycaster;

    public int layerIndex;
    public string layerKey = "";
    public bool isLayerAnimOpenDone;
    public Action? onActionClose;

    // The short waits of the transitions are pooled delayed calls: opening a layer allocates nothing.
    DelayedCall _delayRoutine;
    DelayedCall _resetRoutine;
    AnimKey _delayedKey;
    Action? _runDelayedAnim, _resetAfterDelay;
    static readonly WaitForSecondsRealtime _waitSlide = new(SLIDE_DELAY);
    static readonly WaitForSecondsRealtime _waitReset = new(POPUP_RESET_DELAY);

    protected static MoxLayerController? Manager => MoxLayerController.Instance;

    /// <summary>Called once by the manager on a new instance.</summary>
    public void InitLayer(string key, float screenRatio, float screenScale)
    {
        isLayerAnimOpenDone = false;
        layerKey = key;
        canvas = GetComponent<UICanvas>();
        anim = GetComponent<MoxLayerAnim>();
        graphicRaycaster = GetComponent<MoxGraphicRaycaster>();
        // Every layer needs its hit-tester: input stays off during transitions and under newer layers.
        if (graphicRaycaster == null && canvas != null) graphicRaycaster = gameObject.AddComponent<MoxGraphicRaycaster>();
        canvasScaler ??= GetComponent<MoxCanvasScaler>();
        if (canvasScaler != null && !lockCanvasScale)
        {
            Manager?.ReferenceResolution(canvasScaler);
            canvasScaler.matchWidthOrHeight = screenScale;
        }
    }

    public void SetLayerIndex(int index) => layerIndex = index;
    public void SetActionClose(Action? onClose) => onActionClose = onClose;

    public int sortingOrder => canvas?.sortingOrder ?? 0;

    /// <summary>The canvas sorting order, then every child order follows it.</summary>
    public void SetSortOrder(int order)
    {
        if (canvas != null) canvas.sortingOrder = order;
        if (childOrders == null) return;
        int parent = canvas?.sortingOrder ?? order;
        for (int i = 0; i < childOrders.Count; i++) childOrders[i]?.ResetOrder(parent);
    }

    public float planeDistance
    {
        get => canvas?.planeDistance ?? 0;
        set { if (canvas != null) canvas.planeDistance = value; }
    }

    /// <summary>Puts the content back where an open transition expects it (layers closed without a transition).</summary>
    public void ResetPosition()
    {
        if (gContentAll == null) return;
        if (layerAnimType == AnimType.Slide) gContentAll.anchoredPosition = new System.Numerics.Vector2(SLIDE_PARK_X, 0);
        else gContentAll.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Enables or disables this layer's pointer hit-testing and that of its child hit-testers.</summary>
    public void SetGraphicRaycaster(bool isEnable)
    {
        if (graphicRaycaster != null) graphicRaycaster.enabled = isEnable;
        if (childGraphicRaycasters == null) return;
        for (int i = 0; i < childGraphicRaycasters.Length; i++)
            if (childGraphicRaycasters[i] != null) childGraphicRaycasters[i].enabled = isEnable;
    }

    /// <summary>Whether pointer input currently reaches this layer.</summary>
    public bool inputEnabled => graphicRaycaster == null || graphicRaycaster.enabled;

    // ---- hooks, in the order the manager knows them ----

    public virtual void ReloadCanvasScale(float screenRatio, float screenScale)
    {
        canvasScaler ??= GetComponent<MoxCanvasScaler>();
        if (lockCanvasScale || canvasScaler == null) return;
        Manager?.ReferenceResolution(canvasScaler);
        canvasScaler.matchWidthOrHeight = screenScale;
    }

    public virtual void StartLayer()
    {
        if (layerAnimType == AnimType.None) isLayerAnimOpenDone = true;
    }

    public virtual void FirstLoadLayer() { }
    public virtual void ShowLayer() { }
    public virtual void EnableLayer() => SetGraphicRaycaster(true);
    public virtual void ReloadLayer() { }
    public virtual void BeforeHideLayer() { }

    public virtual void DisableLayer()
    {
        if (position != Position.Middle) SetGraphicRaycaster(false);
    }

    public virtual void HideLayer() { }
    public virtual void DestroyLayer() { }

    /// <summary>What a screen's own close button calls.</summary>
    public virtual void Close()
    {
        onActionClose?.Invoke();
        SetGraphicRaycaster(false);
        Manager?.HideLayer(this);
    }

    // ---- end events of the transition clips ----

    public virtual void OnLayerOpenDone()
    {
        SetGraphicRaycaster(true);
        isLayerAnimOpenDone = true;
    }

    public virtual void OnLayerCloseDone()
    {
        SafeHideLayer();
        Manager?.CacheLayer(this);
        isLayerAnimOpenDone = false;
    }

    public virtual void OnLayerOpenPopupDone()
    {
        SetGraphicRaycaster(true);
        if (anim != null) anim.enabled = false;
        ResetAfterAnim();
        isLayerAnimOpenDone = true;
    }

    public virtual void OnLayerPopupCloseDone()
    {
        if (anim != null) anim.enabled = false;
        SafeHideLayer();
        Manager?.CacheLayer(this);
        isLayerAnimOpenDone = false;
    }

    public virtual void OnLayerSlideHideDone()
    {
        if (anim != null) anim.enabled = false;
        isLayerAnimOpenDone = false;
        if (!isGameLayer) gameObject.SetActive(false);
    }

    public virtual void OnLayerReOpenDone()
    {
        if (anim != null) anim.enabled = false;
        SetGraphicRaycaster(true);
        isLayerAnimOpenDone = true;
    }

    /// <summary>The close hook at the end of a close clip; a failing screen must not keep the layer from its cache.</summary>
    protected void SafeHideLayer()
    {
        try { HideLayer(); }
        catch (Exception e) { Faults.Report("HideLayer", $"layer {layerKey}", "the layer is hidden", e); }
    }

    /// <summary>Routes a clip's end event to its completion operation.</summary>
    internal void RaiseClipEnd(AnimKey key)
    {
        switch (key)
        {
            case AnimKey.Open: OnLayerOpenDone(); break;
            case AnimKey.Close: OnLayerCloseDone(); break;
            case AnimKey.OpenPopup: OnLayerOpenPopupDone(); break;
            case AnimKey.ClosePopup: OnLayerPopupCloseDone(); break;
            case AnimKey.Hide: OnLayerSlideHideDone(); break;
            case AnimKey.ReOpen: OnLayerReOpenDone(); break;
        }
    }

    // ---- transitions ----

    static bool IsClosing(AnimKey key) => key == AnimKey.Close || key == AnimKey.ClosePopup;

    /// <summary>Starts the clip for a trigger. A clip that cannot run (no clip player, no content, layer switched
    /// off) ends at once, so a closing layer never stays on screen.</summary>
    public void PlayAnimation(AnimKey key)
    {
        bool hideOrReOpen = key == AnimKey.Hide || key == AnimKey.ReOpen;
        if (hideOrReOpen && layerAnimType == AnimType.Popup)
        {
            isLayerAnimOpenDone = true;
            return;
        }
        StopTransition();
        bool canRun = anim != null && gContentAll != null && gameObject.activeInHierarchy && isActiveAndEnabled;
        if (!canRun)
        {
            // A close must still complete (hide hook, cache); anything else simply counts as done.
            if (IsClosing(key)) RaiseClipEnd(key);
            else isLayerAnimOpenDone = true;
            return;
        }
        isLayerAnimOpenDone = false;
        anim!.enabled = true;
        SetGraphicRaycaster(false);
        switch (layerAnimType)
        {
            case AnimType.Slide:
                DelaytoRunAnim(key);
                break;
            case AnimType.Popup:
                anim.SetTrigger(key);
                if (key == AnimKey.OpenPopup) _resetRoutine = StartDelayedCall(_waitReset, _resetAfterDelay ??= DelayToResetAfterAnim);
                break;
            default:
                if (hideOrReOpen) DelaytoRunAnim(key);
                else anim.SetTrigger(key);
                break;
        }
    }

    /// <summary>Cancels a pending or running clip without raising its end event.</summary>
    public void StopTransition()
    {
        _delayRoutine.Stop();
        _delayRoutine = default;
        _resetRoutine.Stop();
        _resetRoutine = default;
        anim?.Stop();
    }

    /// <summary>Plays the clip for the trigger after the slide delay (unscaled).</summary>
    public void DelaytoRunAnim(AnimKey key)
    {
        _delayedKey = key;
        _delayRoutine = StartDelayedCall(_waitSlide, _runDelayedAnim ??= RunDelayedAnim);
    }

    void RunDelayedAnim()
    {
        _delayRoutine = default;
        if (anim != null) anim.SetTrigger(_delayedKey);
        else RaiseClipEnd(_delayedKey);
    }

    /// <summary>Half a second after a pop-in started: puts a content that is still faded back at rest.</summary>
    void DelayToResetAfterAnim()
    {
        _resetRoutine = default;
        if (gContentAll != null && layerAnimType != AnimType.Slide && gContentAll.alpha < 1f) ResetContent();
    }

    /// <summary>Run when the pop-in clip ends: the content at rest.</summary>
    public void ResetAfterAnim()
    {
        if (gContentAll != null && layerAnimType != AnimType.Slide) ResetContent();
    }

    void ResetContent()
    {
        gContentAll!.scale = System.Numerics.Vector2.One;
        gContentAll.anchoredPosition = System.Numerics.Vector2.Zero;
        gContentAll.alpha = 1f;
        anim?.ResetBackdrop();
    }
}
