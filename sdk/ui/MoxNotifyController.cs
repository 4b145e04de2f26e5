using Mox.Sdk.Services;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>One queued toast message.</summary>
public sealed class NotifyItemData
{
    /// <summary>How the toast looks.</summary>
    public MoxNotifyController.TypeNotify type;
    /// <summary>The text of the toast.</summary>
    public string content = "";
}

/// <summary>
/// Toasts over every screen: a coloured strip with one line of text that fades in, stays a while and slides
/// away. Messages arriving while a toast is up queue on it; a repeat of the message on screen, or of the last
/// one queued, is dropped. Texts are term keys, translated when shown. One controller for the application.
/// </summary>
public sealed class MoxNotifyController : Behaviour, IMoxNotifier
{
    /// <summary>The look of a toast: picks its colours and icon.</summary>
    public enum TypeNotify
    {
        /// <summary>A plain message.</summary>
        Normal = 0,
        /// <summary>Something failed: the error colours.</summary>
        Error = 1,
        /// <summary>Something worked: the success colours.</summary>
        Success = 2,
        /// <summary>A neutral note in the fourth colour set.</summary>
        Other = 3
    }

    /// <summary>Sorting order of the toast canvas: over every layer and the loading overlay.</summary>
    public const int NOTIFY_ORDER = 1000;

    static MoxNotifyController? instance;

    /// <summary>Turns a term key into the text shown; an empty answer shows the key itself. When unset the
    /// platform's localisation service translates.</summary>
    public static Func<string, string?>? translate { get; internal set; }
    static MoxNotifyController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => translate = null);

    /// <summary>The toasts' own canvas, above every layer.</summary>
    public UICanvas? canvas;
    /// <summary>The scaler of the toasts' canvas.</summary>
    public MoxCanvasScaler? canvasScaler;
    /// <summary>Template of a toast item; the default strip when none is set.</summary>
    public Prefab? gNoti;
    /// <summary>Parent of the toast items: toasts enter at y = −100 below it and leave upwards to y = 350.</summary>
    public UIElement? content;
    /// <summary>The area the toasts are laid out in.</summary>
    public UIElement? rectMain;
    /// <summary>The toast strips, made on demand and reused.</summary>
    public List<MoxNotifyItem>? notis;
    /// <summary>The object of the running-text strip.</summary>
    public GameObject? goTextRun;
    /// <summary>The running-text strip.</summary>
    public MoxTextRun? moxTextRun;

    /// <summary>
    /// The controller of the game, found in the scene when not yet known; null when there is none.
    /// </summary>
    public static MoxNotifyController? Instance
    {
        get
        {
            if (instance != null && instance.gameObject.alive) return instance;
            instance = GameObject.FindObjectOfType<MoxNotifyController>();
            return instance;
        }
    }

    /// <summary>The controller when one exists, without searching the scene.</summary>
    public static MoxNotifyController? Existing => instance != null && instance.gameObject.alive ? instance : null;

    /// <summary>Builds the persistent toast canvas with the default toast strip and running-text strip.</summary>
    public static MoxNotifyController Create(string name = "MoxNotify")
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = NOTIFY_ORDER;
        var scaler = go.AddComponent<MoxCanvasScaler>();
        var c = go.AddComponent<MoxNotifyController>();
        if (!go.alive) return Existing ?? c;
        c.canvas = canvas;
        c.canvasScaler = scaler;
        c.rectMain = canvas.root;
        c.content = canvas.root.Add(new UIElement("Content") { raycastTarget = false });
        c.content.At(0.5f, 1f, 0, -250, 960, 10);
        c.moxTextRun = MoxTextRun.CreateDefault(go.transform, canvas.root);
        c.goTextRun = c.moxTextRun.gameObject;
        c.goTextRun.SetActive(false);
        return c;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // From now on the services' notices (a save that cannot be written…) reach the player as toasts; those
        // raised earlier in the boot are shown now that the canvas is set up.
        if (instance == this) MoxNotice.Install(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (MoxNotice.Current == this) MoxNotice.Current = new LogNotifier();
    }

    /// <summary>A notice of the services: logged, and shown as a toast of the same kind.</summary>
    void IMoxNotifier.Notify(string text, MoxNoticeKind kind)
    {
        if (kind == MoxNoticeKind.Error) Log.Warn($"toast ({kind}): {text}");
        if (gameObject.alive) AddNotify(text, (TypeNotify)(int)kind);
    }

    /// <summary>Shows a toast; empty content is ignored.</summary>
    public void AddNotify(string? content, TypeNotify type = TypeNotify.Normal)
    {
        if (string.IsNullOrEmpty(content)) return;
        var item = Notify();
        if (item == null) return;
        item.Show(new NotifyItemData { type = type, content = content });
    }

    /// <summary>The item that takes the next message: the one on screen, else a free one, else a new one.</summary>
    public MoxNotifyItem? Notify()
    {
        if (notis == null)
        {
            notis = new List<MoxNotifyItem>();
            return CreateNoti();
        }
        for (int i = 0; i < notis.Count; i++)
            if (notis[i].gameObject.activeSelf && notis[i].isActive) return notis[i];
        for (int i = 0; i < notis.Count; i++)
            if (!notis[i].gameObject.activeSelf) return notis[i];
        return CreateNoti();
    }

    /// <summary>A free toast strip, made when all are busy; null without a strip template.</summary>
    public MoxNotifyItem? CreateNoti()
    {
        GameObject go;
        try { go = gNoti != null ? gNoti.Instantiate(transform) : MoxNotifyItem.BuildDefault(transform); }
        catch (Exception e) { Log.Error($"toast template failed: {e.Message}"); return null; }
        var item = go.GetComponent<MoxNotifyItem>();
        if (item == null) { Log.Error("toast template has no toast item"); GameObject.Destroy(go); return null; }
        if (item.group != null)
        {
            item.group.SetParent(content ?? canvas?.root);
            item.group.scale = Vector2.One;
        }
        go.SetActive(false);
        item.Init();
        (notis ??= new List<MoxNotifyItem>()).Add(item);
        return item;
    }

    /// <summary>Applies the screen scale to the toasts' canvas (0 matches the width, 1 the height).</summary>
    public void ReloadCanvasScale(float screenRatio, float screenScale)
    {
        if (canvasScaler != null) canvasScaler.matchWidthOrHeight = screenScale;
    }

    /// <summary>The size of the toast area in canvas units.</summary>
    public Vector2 GetRectSize() => rectMain?.size ?? Vector2.Zero;

    /// <summary>Runs the message once across the running-text strip.</summary>
    public void ShowNotifyRun(string msg)
    {
        if (goTextRun == null) return;
        goTextRun.SetActive(true);
        moxTextRun?.Init(msg);
    }

    /// <summary>Stops and hides the running-text strip.</summary>
    public void HideNotifyRun()
    {
        if (goTextRun == null) return;
        moxTextRun?.StopMove(false);
        goTextRun.SetActive(false);
    }

    internal static string Translate(string term)
    {
        string? t;
        try { t = translate != null ? translate(term) : Mox.Engine.Platform.PlatformServices.localization.Translate(term); }
        catch (Exception e) { Log.Warn($"translation of '{term}' failed: {e.Message}"); return term; }
        return string.IsNullOrEmpty(t) ? term : t;
    }
}
