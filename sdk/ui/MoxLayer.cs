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
    /// <summary>How a layer comes on and goes off screen.</summary>
    public enum AnimType
    {
        /// <summary>No transition: the layer appears and disappears at once.</summary>
        None = 0,
        /// <summary>Slides across from the side, parked off screen until it opens.</summary>
        Slide = 1,
        /// <summary>Plays the popup clips over the dim mask (open, close).</summary>
        Popup = 2,
        /// <summary>Plays the layer's screen clips; covering and showing again wait a frame first.</summary>
        Normal = 3
    }

    /// <summary>Which stack a layer goes on. <c>Bootom</c> is the screen level (the name is kept as the toolkit spells it).</summary>
    public enum Position
    {
        /// <summary>The screen level: full-screen layers, one shown at a time.</summary>
        Bootom = 0,
        /// <summary>Popups, over the dim mask.</summary>
        Middle = 1,
        /// <summary>Above the popups.</summary>
        Top = 2
    }

    /// <summary>Transition triggers; the trigger name is the value's name.</summary>
    public enum AnimKey
    {
        /// <summary>A popup opens.</summary>
        OpenPopup = 0,
        /// <summary>A screen opens.</summary>
        Open = 1,
        /// <summary>A screen shows again after the one above it closed.</summary>
        ReOpen = 2,
        /// <summary>A screen closes.</summary>
        Close = 3,
        /// <summary>A popup closes.</summary>
        ClosePopup = 4,
        /// <summary>A screen is covered by a newer one.</summary>
        Hide = 5
    }

    /// <summary>Trigger names by <see cref="AnimKey"/>, cached so playing a transition allocates nothing.</summary>
    public static readonly string[] AnimKeyNames = { "OpenPopup", "Open", "ReOpen", "Close", "ClosePopup", "Hide" };

    /// <summary>Where a slide layer's content is parked when it is closed without a transition (right of the screen).</summary>
    public const float SLIDE_PARK_X = 1334f;

    const float SLIDE_DELAY = 0.2f;
    const float POPUP_RESET_DELAY = 0.5f;

    // Set by the template.
    /// <summary>The draggable mini window inside a Middle layer, or null.</summary>
    public MoxDragLayerEvent? dragMini;
    /// <summary>Root of the visible content; the transitions move, scale and fade it. Stretch it over the canvas.</summary>
    public UIElement? gContentAll;
    /// <summary>How the layer comes on and goes off screen.</summary>
    public AnimType layerAnimType = AnimType.None;
    /// <summary>A closed layer is destroyed instead of being cached for reuse.</summary>
    public bool allowDestroy;
    /// <summary>A game layer stays active while covered (the run's HUD), instead of being switched off.</summary>
    public bool isGameLayer;
    /// <summary>Keeps the canvas scaler as the template set it: the manager does not rescale it.</summary>
    public bool lockCanvasScale;
    /// <summary>The stack the layer goes on.</summary>
    public Position position = Position.Bootom;
    /// <summary>Further hit-testers of the layer, switched on and off with its own.</summary>
    public MoxGraphicRaycaster[]? childGraphicRaycasters;
    /// <summary>Child canvases and renderers kept a fixed distance above the layer's sorting order.</summary>
    public List<MoxLayerChildOrder>? childOrders;

    // Looked up by InitLayer.
    /// <summary>The transition player, found on the layer's object.</summary>
    public MoxLayerAnim? anim;
    /// <summary>The layer's canvas, found on its object.</summary>
    public UICanvas? canvas;
    /// <summary>The layer's canvas scaler, if it has one.</summary>
    public MoxCanvasScaler? canvasScaler;
    /// <summary>The layer's hit-tester, found or added: input is off during transitions and while covered.</summary>
    public MoxGraphicRaycaster? graphicRaycaster;

    /// <summary>The layer's place in its stack, from 0 at the bottom.</summary>
    public int layerIndex;
    /// <summary>The key the layer was asked for by (its template name).</summary>
    public string layerKey = "";
    /// <summary>The open transition has finished (or there is none).</summary>
    public bool isLayerAnimOpenDone;
    /// <summary>Called when the layer's own close runs; null for none.</summary>
    public Action? onActionClose;

    // The short waits of the transitions are pooled delayed calls: opening a layer allocates nothing.
    DelayedCall _delayRoutine;
    DelayedCall _resetRoutine;
    AnimKey _delayedKey;
    Action? _runDelayedAnim, _resetAfterDelay;
    static readonly WaitForSecondsRealtime _waitSlide = new(SLIDE_DELAY);
    static readonly WaitForSecondsRealtime _waitReset = new(POPUP_RESET_DELAY);

    /// <summary>The manager of the current scene, or null.</summary>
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

    /// <summary>Sets the layer's place in its stack.</summary>
    public void SetLayerIndex(int index) => layerIndex = index;
    /// <summary>Sets the action run when the layer closes itself.</summary>
    public void SetActionClose(Action? onClose) => onActionClose = onClose;

    /// <summary>The canvas sorting order; 0 without a canvas.</summary>
    public int sortingOrder => canvas?.sortingOrder ?? 0;

    /// <summary>The canvas sorting order, then every child order follows it.</summary>
    public void SetSortOrder(int order)
    {
        if (canvas != null) canvas.sortingOrder = order;
        if (childOrders == null) return;
        int parent = canvas?.sortingOrder ?? order;
        for (int i = 0; i < childOrders.Count; i++) childOrders[i]?.ResetOrder(parent);
    }

    /// <summary>The canvas plane distance (perspective layers); 0 without a canvas.</summary>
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

    /// <summary>
    /// Hook: the screen's shape changed. Sets the scaler's match (0 width, 1 height) unless
    /// <see cref="lockCanvasScale"/>.
    /// </summary>
    public virtual void ReloadCanvasScale(float screenRatio, float screenScale)
    {
        canvasScaler ??= GetComponent<MoxCanvasScaler>();
        if (lockCanvasScale || canvasScaler == null) return;
        Manager?.ReferenceResolution(canvasScaler);
        canvasScaler.matchWidthOrHeight = screenScale;
    }

    /// <summary>Hook: the layer is about to open.</summary>
    public virtual void StartLayer()
    {
        if (layerAnimType == AnimType.None) isLayerAnimOpenDone = true;
    }

    /// <summary>Hook: the layer was made from its template (not run for a cached one).</summary>
    public virtual void FirstLoadLayer() { }
    /// <summary>Hook: the layer is shown on top of its stack.</summary>
    public virtual void ShowLayer() { }
    /// <summary>Hook: the layer is on top and takes input again.</summary>
    public virtual void EnableLayer() => SetGraphicRaycaster(true);
    /// <summary>Hook: the layer above this one closed and this one shows again.</summary>
    public virtual void ReloadLayer() { }
    /// <summary>Hook: the layer is about to close.</summary>
    public virtual void BeforeHideLayer() { }

    /// <summary>Hook: a newer layer covers this one; a screen stops taking input (a popup keeps it).</summary>
    public virtual void DisableLayer()
    {
        if (position != Position.Middle) SetGraphicRaycaster(false);
    }

    /// <summary>Hook: the layer closed and is hidden.</summary>
    public virtual void HideLayer() { }
    /// <summary>Hook: the layer is about to be destroyed.</summary>
    public virtual void DestroyLayer() { }

    /// <summary>What a screen's own close button calls.</summary>
    public virtual void Close()
    {
        onActionClose?.Invoke();
        SetGraphicRaycaster(false);
        Manager?.HideLayer(this);
    }

    // ---- end events of the transition clips ----

    /// <summary>End of the open transition: input on.</summary>
    public virtual void OnLayerOpenDone()
    {
        SetGraphicRaycaster(true);
        isLayerAnimOpenDone = true;
    }

    /// <summary>End of the close transition: hidden and cached (or destroyed).</summary>
    public virtual void OnLayerCloseDone()
    {
        SafeHideLayer();
        Manager?.CacheLayer(this);
        isLayerAnimOpenDone = false;
    }

    /// <summary>End of the popup open transition: input on, the transition player stopped.</summary>
    public virtual void OnLayerOpenPopupDone()
    {
        SetGraphicRaycaster(true);
        if (anim != null) anim.enabled = false;
        ResetAfterAnim();
        isLayerAnimOpenDone = true;
    }

    /// <summary>End of the popup close transition: hidden and cached (or destroyed).</summary>
    public virtual void OnLayerPopupCloseDone()
    {
        if (anim != null) anim.enabled = false;
        SafeHideLayer();
        Manager?.CacheLayer(this);
        isLayerAnimOpenDone = false;
    }

    /// <summary>
    /// End of the slide-away transition of a covered layer: switched off unless it is a game layer.
    /// </summary>
    public virtual void OnLayerSlideHideDone()
    {
        if (anim != null) anim.enabled = false;
        isLayerAnimOpenDone = false;
        if (!isGameLayer) gameObject.SetActive(false);
    }

    /// <summary>End of the show-again transition: input on.</summary>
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
