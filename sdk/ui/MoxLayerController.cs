using System.Collections;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.UI;
using AnimKey = Mox.Sdk.UI.MoxLayer.AnimKey;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Mox.Sdk.UI;

/// <summary>
/// Owner of every screen and popup of a scene. Screens are layers built from templates registered under
/// <see cref="path"/> + "/" + key and asked for by key; closed ones are cached for reuse. Open layers sit on
/// three stacks (<see cref="Position"/>), each layer a few sorting orders above the one under it. A dimming
/// mask shows under the <c>Middle</c> stack, and a loading overlay can block the whole screen.
/// UI points are canvas reference units (origin bottom-left); the UI plane is the canvas.
/// </summary>
public sealed class MoxLayerController : Behaviour
{
    static MoxLayerController? _instance;

    /// <summary>The manager of the current scene.</summary>
    public static MoxLayerController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxLayerController>();
            return _instance;
        }
    }

    /// <summary>Sorting order of the loading overlay: above every layer, under the toasts.</summary>
    public const int LOADING_ORDER = 900;

    static readonly Position[] StackOrder = { Position.Bootom, Position.Middle, Position.Top };

    // Settings of the manager (made by whoever builds the scene's UI root).
    /// <summary>The UI root whose size stands for the screen; the game view size when absent.</summary>
    public UIElement? rectMain;
    /// <summary>The dim mask under the Middle stack, shown while a popup is open.</summary>
    public GameObject? layerMiniMask;
    /// <summary>The blocking loading overlay.</summary>
    public MoxLoading? layerLoading;
    /// <summary>The key of the layer <see cref="GotoLogin"/> shows.</summary>
    public string firstLayer = "";
    /// <summary>The resource folder layer templates are registered in.</summary>
    public string path = "UI/Layers";
    /// <summary>Sorting orders between two layers of a stack.</summary>
    public int deepOrder = 5;
    /// <summary>Plane distance between two layers of a stack.</summary>
    public int deepPlaneDistance = 100;
    /// <summary>Sorting order of the first layer of each position; the positions must stay apart.</summary>
    public int[] deepOrderStarts = { 0, 100, 200 };
    /// <summary>The plane distance each stack starts at (Bootom, Middle, Top).</summary>
    public int[] planeDistanceStarts = { 1500, 1000, 500 };
    /// <summary>The canvas follows the device's orientation; otherwise the portrait reference is kept.</summary>
    public bool allowScreenRotation;
    /// <summary>The reference resolutions used in landscape and in portrait when rotation is allowed.</summary>
    public Vector2 resolutionLandscape, resolutionPortrait;
    /// <summary>Keys of the layers made in advance.</summary>
    public readonly List<string> readyLayers = new();
    /// <summary>Templates registered directly, found before the resource folder.</summary>
    public readonly List<Prefab> layerTemplates = new();
    /// <summary>Further canvas scalers (outside any layer) the manager rescales with the screen.</summary>
    public readonly List<MoxCanvasScaler> uiCanvasScalers = new();

    // Run-time state.
    /// <summary>The open layers of each stack, bottom first.</summary>
    public readonly Dictionary<Position, List<MoxLayer>> layers = new();
    /// <summary>Closed layers kept for reuse, by key.</summary>
    public readonly Dictionary<string, List<MoxLayer>> layerCaches = new(StringComparer.Ordinal);
    readonly List<string> _cacheOrder = new();
    /// <summary>Raised whenever a new layer is shown.</summary>
    public Action? OnShowNewLayer;
    /// <summary>The screen's long side over its short side.</summary>
    public float screenRatio = 16f / 9f;
    /// <summary>The scalers' match for this screen: 0 keeps the width, 1 the height.</summary>
    public float canvasScale = 1f;
    /// <summary>The screen size in pixels the scale was worked out for.</summary>
    public int screenWidthCache, screenHeightCache;
    /// <summary>The screen is wider than tall.</summary>
    public bool landscapse;

    readonly List<MoxLayer> _scratch = new();
    static readonly WaitForSecondsRealtime _waitScreenCheck = new(10f);

    /// <summary>
    /// Builds a UI root with a manager, a dimming mask and a loading overlay. Settings such as
    /// <see cref="firstLayer"/> may be changed until the scene starts running.
    /// </summary>
    public static MoxLayerController Create(Transform? parent = null, string name = "UIRoot")
    {
        var go = new GameObject(name, parent);
        var m = go.AddComponent<MoxLayerController>();
        m.layerMiniMask = MoxDimMask.Create(go.transform, m.deepOrderStarts[(int)Position.Middle] - 1).gameObject;
        m.layerMiniMask.SetActive(false);
        m.layerLoading = MoxLoading.Create(go.transform, LOADING_ORDER);
        return m;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _instance = this;
        layers.Clear();
        foreach (var p in StackOrder) layers[p] = new List<MoxLayer>();
        layerCaches.Clear();
        _cacheOrder.Clear();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        CalculatorScale();
        ReloadCanvasScaler();
        for (int i = 0; i < readyLayers.Count; i++) PrepareLayer(readyLayers[i]);
        if (!string.IsNullOrEmpty(firstLayer))
        {
            var first = ShowLayer(CreateLayer(firstLayer, null, false));
            if (first != null) Hook(first, LayerHook.FirstLoad);
        }
        StartCoroutine(WaitCheckScreenSize());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    List<MoxLayer> Stack(Position p)
    {
        if (!layers.TryGetValue(p, out var s)) layers[p] = s = new List<MoxLayer>();
        return s;
    }

    // ---- opening and closing ----

    /// <summary>
    /// Builds a layer of that key ahead of its first opening and puts it in the cache, closed (as the
    /// <see cref="readyLayers"/> are at start); nothing when one is cached already or no template has the key.
    /// </summary>
    public void PrepareLayer(string key)
    {
        if (GetLayerCache(key) != null || IsLayerExisted(key)) return;
        var l = CreateLayer(key, null, true);
        if (l == null) return;
        l.gameObject.SetActive(false);
        CacheLayer(l);
    }

    /// <summary>Creates (or reuses) the layer with that key and opens it; none when no template has that key.</summary>
    public MoxLayer? ShowLayer(string key) => ShowLayer(CreateLayer(key, null, false));

    /// <summary>Opens a layer of a known screen type by its class name.</summary>
    public T? ShowLayer<T>() where T : MoxLayer => ShowLayer(typeof(T).Name) as T;

    /// <summary>Takes a cached instance or instantiates a template, names and sorts it; does not push it.</summary>
    public MoxLayer? CreateLayer(string nameLayer, Prefab? obj = null, bool ignoreShow = false)
    {
        if (string.IsNullOrEmpty(nameLayer)) { MoxDebug.LogError(" Layer not found from local"); return null; }
        MoxLayer? layer = TakeFromCache(nameLayer);
        bool isNew = false;
        if (layer == null)
        {
            var template = obj ?? FindTemplate(nameLayer);
            if (template == null) { MoxDebug.LogError(nameLayer + " Layer not found from local"); return null; }
            GameObject go;
            try { go = template.Instantiate(transform); }
            catch (Exception e) { Log.Error(nameLayer + " Layer not found from local (" + e.Message + ")"); return null; }
            layer = go.GetComponent<MoxLayer>();
            if (layer == null)
            {
                Log.Error(nameLayer + " Layer not found from local (template has no layer)");
                GameObject.Destroy(go);
                return null;
            }
            layer.InitLayer(nameLayer, screenRatio, canvasScale);
            isNew = true;
        }

        var s = Stack(layer.position);
        int n = s.Count;
        int order, plane;
        if (n > 0)
        {
            order = s[n - 1].sortingOrder + deepOrder;
            plane = (int)s[n - 1].planeDistance - deepPlaneDistance;
        }
        else
        {
            order = StartOf(deepOrderStarts, layer.position);
            plane = StartOf(planeDistanceStarts, layer.position);
        }
        MoveToLastSibling(layer.transform);
        layer.gameObject.name = LayerName(nameLayer, n + 1);
        layer.SetSortOrder(order);
        layer.planeDistance = plane;

        if (OnShowNewLayer != null && layer.position == Position.Bootom)
        {
            Listeners.InvokeEach(OnShowNewLayer, 0, static (l, _) => l(),
                static (l, _, e) => Faults.Report("new-layer listener", Faults.Where(l), "the layer opens", e));
        }
        if (isNew) Hook(layer, LayerHook.Start);
        if (!ignoreShow) Hook(layer, LayerHook.Show);
        return layer;
    }

    readonly Dictionary<string, List<string>> _layerNames = new(StringComparer.Ordinal);

    /// <summary>"key_n", made once per key and place on the stack (the first four places together, when the
    /// key's layer is first built).</summary>
    string LayerName(string key, int n)
    {
        if (!_layerNames.TryGetValue(key, out var names)) _layerNames[key] = names = new List<string>(4);
        while (names.Count < Math.Max(n, 4)) names.Add(key + "_" + (names.Count + 1));
        return names[n - 1];
    }

    static int StartOf(int[] starts, Position p) => (int)p < starts.Length ? starts[(int)p] : 0;

    MoxLayer? TakeFromCache(string key)
    {
        if (!layerCaches.TryGetValue(key, out var cache)) return null;
        while (cache.Count > 0)
        {
            var l = cache[0];
            cache.RemoveAt(0);
            if (l == null || !l.gameObject.alive) continue;
            l.gameObject.SetActive(true);
            return l;
        }
        return null;
    }

    void MoveToLastSibling(Transform t)
    {
        var kids = transform.Children;
        if (t.parent == transform && kids.Count > 0 && kids[^1] == t) return;
        t.SetParent(null);
        t.SetParent(transform);
    }

    Prefab? FindTemplate(string nameLayer)
    {
        for (int i = 0; i < layerTemplates.Count; i++)
        {
            var p = layerTemplates[i];
            if (p != null && TemplateName(p.path) == nameLayer) return p;
        }
        if (allowScreenRotation)
        {
            var rotated = LoadTemplate(path + "/" + (landscapse ? "Landscape/" : "Portrait/") + nameLayer);
            if (rotated != null) return rotated;
        }
        return LoadTemplate(path + "/" + nameLayer);
    }

    static string TemplateName(string p)
    {
        int slash = p.LastIndexOf('/');
        return slash < 0 ? p : p.Substring(slash + 1);
    }

    static Prefab? LoadTemplate(string p)
    {
        try { return Resources.Load<Prefab>(p); }
        catch (Exception) { return null; }
    }

    /// <summary>Pushes a created layer on its stack and starts its open transition.</summary>
    public MoxLayer? ShowLayer(MoxLayer? layer)
    {
        if (layer == null) return null;
        var s = Stack(layer.position);
        if (s.Contains(layer)) return layer;
        MoxLayer? previous = s.Count > 0 ? s[^1] : null;
        if (previous != null) Hook(previous, LayerHook.Disable);
        if (layer.position == Position.Middle && layerMiniMask != null) layerMiniMask.SetActive(true);
        layer.SetLayerIndex(s.Count);
        s.Add(layer);
        Hook(layer, LayerHook.Enable);
        switch (layer.layerAnimType)
        {
            case AnimType.Slide:
                layer.PlayAnimation(AnimKey.Open);
                previous?.PlayAnimation(AnimKey.Hide);
                break;
            case AnimType.Normal: layer.PlayAnimation(AnimKey.Open); break;
            case AnimType.Popup: layer.PlayAnimation(AnimKey.OpenPopup); break;
        }
        return layer;
    }

    /// <summary>Closes the open layer with that key; nothing when none is open.</summary>
    public void HideLayer(string key) => HideLayer(GetLayer(key));

    /// <summary>Pops a layer from its stack and starts its close transition. Nothing when it is not open.</summary>
    public void HideLayer(MoxLayer? layer)
    {
        if (layer == null) return;
        var s = Stack(layer.position);
        int at = s.IndexOf(layer);
        if (at < 0) return;
        s.RemoveAt(at);

        MoxLayer? below = null;
        if (at > 0 && at <= s.Count)
        {
            try
            {
                below = s[at - 1];
                below.gameObject.SetActive(true);
                below.ReloadLayer();
            }
            catch (Exception e) { MoxDebug.LogWarning("DONOT HAVE LAYER " + (at - 1) + " - " + e.Message); }
        }
        if (at != s.Count)
        {
            for (int i = at; i < s.Count; i++) s[i].SetLayerIndex(i);
        }
        else if (below != null) Hook(below, LayerHook.Enable);

        Hook(layer, LayerHook.BeforeHide);
        if (layer.position == Position.Middle && s.Count == 0)
        {
            layerMiniMask?.SetActive(false);
            if (isActiveAndEnabled) StartCoroutine(WaitRemoveLayerGame(layer));
        }

        switch (layer.layerAnimType)
        {
            case AnimType.None:
                Hook(layer, LayerHook.Hide);
                CacheLayer(layer);
                break;
            case AnimType.Slide:
                layer.PlayAnimation(AnimKey.Close);
                below?.PlayAnimation(AnimKey.ReOpen);
                break;
            case AnimType.Popup: layer.PlayAnimation(AnimKey.ClosePopup); break;
            default: layer.PlayAnimation(AnimKey.Close); break;
        }
    }

    /// <summary>Destroys the layer when it asks for it, else hides it in the cache of its key.</summary>
    public void CacheLayer(MoxLayer? layer)
    {
        if (layer == null || !layer.gameObject.alive) return;
        layer.StopTransition();
        if (IsOpen(layer)) return;
        if (layer.allowDestroy)
        {
            Hook(layer, LayerHook.Destroy);
            GameObject.Destroy(layer.gameObject);
            UnloadAllAssets();
            return;
        }
        layer.gameObject.SetActive(false);
        if (!layerCaches.TryGetValue(layer.layerKey, out var list))
        {
            layerCaches[layer.layerKey] = list = new List<MoxLayer>();
            _cacheOrder.Add(layer.layerKey);
        }
        if (!list.Contains(layer)) list.Add(layer);
    }

    bool IsOpen(MoxLayer layer) => layers.TryGetValue(layer.position, out var s) && s.Contains(layer);

    void PrivateHideLayer(MoxLayer layer)
    {
        if (layer == null || !layer.gameObject.alive) return;
        layer.StopTransition();
        Hook(layer, LayerHook.Disable);
        Hook(layer, LayerHook.BeforeHide);
        Hook(layer, LayerHook.Hide);
        if (layer.allowDestroy)
        {
            Hook(layer, LayerHook.Destroy);
            GameObject.Destroy(layer.gameObject);
        }
        else
        {
            layer.ResetPosition();
            CacheLayer(layer);
        }
    }

    /// <summary>Closes every open layer at once, without transitions.</summary>
    public void HideAllLayer()
    {
        HideLoading();
        layerMiniMask?.SetActive(false);
        // Empty the stacks first, so a layer that a hook opens meanwhile stays properly open.
        _scratch.Clear();
        foreach (var p in HideAllOrder)
        {
            var s = Stack(p);
            _scratch.AddRange(s);
            s.Clear();
        }
        for (int i = 0; i < _scratch.Count; i++) PrivateHideLayer(_scratch[i]);
        _scratch.Clear();
        RemoveLayerGame();
        UnloadAllAssets();
    }

    static readonly Position[] HideAllOrder = { Position.Middle, Position.Top, Position.Bootom };

    /// <summary>Destroys every cached game layer.</summary>
    public void RemoveLayerGame()
    {
        for (int k = 0; k < _cacheOrder.Count; k++)
        {
            var list = layerCaches[_cacheOrder[k]];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var l = list[i];
                if (l == null || !l.isGameLayer) continue;
                list.RemoveAt(i);
                if (!l.gameObject.alive) continue;
                Hook(l, LayerHook.Disable);
                Hook(l, LayerHook.BeforeHide);
                Hook(l, LayerHook.Hide);
                Hook(l, LayerHook.Destroy);
                GameObject.Destroy(l.gameObject);
            }
        }
        UnloadAllAssets();
    }

    IEnumerator WaitRemoveLayerGame(MoxLayer layer)
    {
        while (layer != null && layer.gameObject.alive && layer.gameObject.activeSelf) yield return null;
        RemoveLayerGame();
    }

    /// <summary>Closes every layer and shows <see cref="firstLayer"/>.</summary>
    public void GotoLogin()
    {
        HideAllLayer();
        if (!string.IsNullOrEmpty(firstLayer)) ShowLayer(CreateLayer(firstLayer, null, false));
    }

    /// <summary>Closes every open screen-level layer with the key "LPopup".</summary>
    public void CloseAllPopupBottom()
    {
        var s = Stack(Position.Bootom);
        var snapshot = new List<MoxLayer>();
        for (int i = 0; i < s.Count; i++) if (s[i].layerKey == "LPopup") snapshot.Add(s[i]);
        for (int i = 0; i < snapshot.Count; i++) snapshot[i].Close();
    }

    /// <summary>Brings a draggable mini window to the front; with none, dims every mini window's handle.</summary>
    public void FocusMiniGame(MoxDragLayerEvent? drag)
    {
        var middle = Stack(Position.Middle);
        var minis = new List<MoxLayer>();
        for (int i = 0; i < middle.Count; i++) if (middle[i].dragMini != null) minis.Add(middle[i]);
        if (minis.Count == 0) return;
        if (drag == null)
        {
            layerMiniMask?.SetActive(false);
            foreach (var m in minis) if (m.dragMini!.canvasGroup != null) m.dragMini.canvasGroup.alpha = 0.4f;
            return;
        }
        layerMiniMask?.SetActive(true);
        foreach (var m in minis) if (m.dragMini!.canvasGroup != null) m.dragMini.canvasGroup.alpha = 1f;
        StableSortByOrder(minis);
        var front = minis[^1];
        MoxLayer? d = null;
        foreach (var m in minis) if (m.dragMini == drag) { d = m; break; }
        if (d != null && d != front)
        {
            (d.layerIndex, front.layerIndex) = (front.layerIndex, d.layerIndex);
            int od = d.sortingOrder, of = front.sortingOrder;
            d.SetSortOrder(of);
            front.SetSortOrder(od);
            (d.planeDistance, front.planeDistance) = (front.planeDistance, d.planeDistance);
        }
        StableSortByOrder(middle);
    }

    static void StableSortByOrder(List<MoxLayer> list)
    {
        // Insertion sort: stable, and the lists are a handful of layers.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].sortingOrder > x.sortingOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // ---- loading overlay ----

    /// <summary>Shows the loading overlay, hiding itself after its time-out.</summary>
    public void ShowLoading() => ShowLoading(true, null);
    /// <summary>
    /// Shows the loading overlay; with <paramref name="autoHide"/> it closes itself after its time-out and runs the
    /// callback.
    /// </summary>
    public void ShowLoading(bool autoHide, Action? actionCallback) => layerLoading?.ShowLoading(autoHide, actionCallback);
    /// <summary>Hides the loading overlay.</summary>
    public void HideLoading() => layerLoading?.HideLoading();
    /// <summary>The loading overlay is showing.</summary>
    public bool IsLayerLoadingActive() => layerLoading != null && layerLoading.gameObject.activeSelf;

    // ---- lookups ----

    /// <summary>The open layer with that key, topmost first; null when none is open.</summary>
    public MoxLayer? GetLayer(string key)
    {
        foreach (var p in StackOrder)
        {
            var s = Stack(p);
            for (int i = s.Count - 1; i >= 0; i--)
                if (s[i] != null && s[i].layerKey == key) return s[i];
        }
        return null;
    }

    /// <summary>The open layer of that type, topmost first; null when none is open.</summary>
    public T? GetLayer<T>() where T : MoxLayer
    {
        T? found = null;
        foreach (var p in StackOrder)
        {
            var s = Stack(p);
            for (int i = 0; i < s.Count; i++) if (s[i] is T t) found = t;
        }
        return found;
    }

    /// <summary>The cached (closed) layer with that key, or null.</summary>
    public MoxLayer? GetLayerCache(string key)
    {
        if (!layerCaches.TryGetValue(key, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--) if (list[i] != null) return list[i];
        return null;
    }

    /// <summary>The cached (closed) layer of that type, or null.</summary>
    public T? GetLayerCache<T>() where T : MoxLayer
    {
        T? found = null;
        for (int k = 0; k < _cacheOrder.Count; k++)
        {
            var list = layerCaches[_cacheOrder[k]];
            for (int i = 0; i < list.Count; i++) if (list[i] is T t) found = t;
        }
        return found;
    }

    /// <summary>The top layer of that stack, or null when it is empty.</summary>
    public MoxLayer? GetCurrentLayer(Position position)
    {
        var s = Stack(position);
        return s.Count > 0 ? s[^1] : null;
    }

    /// <summary>The layer with that key is on top of its stack.</summary>
    public bool IsCurrentLayer(string key)
    {
        foreach (var p in StackOrder)
        {
            var s = Stack(p);
            if (s.Count > 0 && s[^1] != null && s[^1].layerKey == key) return true;
        }
        return false;
    }

    /// <summary>A layer with that key is open.</summary>
    public bool IsLayerExisted(string key)
    {
        foreach (var p in StackOrder)
        {
            var s = Stack(p);
            for (int i = 0; i < s.Count; i++)
                if (s[i] != null && s[i].gameObject.alive && s[i].layerKey == key) return true;
        }
        return false;
    }

    /// <summary>A layer of that type is open.</summary>
    public bool IsLayerExisted<T>() where T : MoxLayer => GetLayer<T>() != null;

    // ---- memory ----

    /// <summary>Collects memory at the end of the frame, once destroyed layers are gone.</summary>
    public void UnloadAllAssets()
    {
        if (isActiveAndEnabled) StartCoroutine(UnloadAllUnusedAssets());
    }

    IEnumerator UnloadAllUnusedAssets()
    {
        // Destroyed layers go at the end of this frame. Their pictures free their textures as they go, so nothing
        // waits for a collection: a forced full one here stalled a frame by 2 to 7 ms, and the runtime collects on its own.
        yield return WaitForEndOfFrame.Instance;
        yield return null;
    }

    // ---- screen scaling ----

    /// <summary>Works out the screen ratio, the orientation and the scalers' match from the screen size.</summary>
    public void CalculatorScale()
    {
        float w, h;
        if (rectMain != null) { var sz = rectMain.size; w = sz.X; h = sz.Y; }
        else { w = Screen.width; h = Screen.height; }
        if (w <= 0 || h <= 0) { w = UICanvas.ReferenceResolution.X; h = UICanvas.ReferenceResolution.Y; }
        landscapse = w >= h;
        if (landscapse)
        {
            screenRatio = w / h;
            canvasScale = screenRatio > 1.78f ? 1f : 0f;
        }
        else
        {
            screenRatio = h / w;
            canvasScale = screenRatio > 1.78f ? 0f : 1f;
        }
        screenWidthCache = (int)w;
        screenHeightCache = (int)h;
    }

    /// <summary>Applies the current scale to every registered scaler, every open layer and the toasts.</summary>
    public void ReloadCanvasScaler()
    {
        for (int i = 0; i < uiCanvasScalers.Count; i++)
        {
            var sc = uiCanvasScalers[i];
            if (sc == null) continue;
            ReferenceResolution(sc);
            sc.matchWidthOrHeight = canvasScale;
        }
        foreach (var p in StackOrder)
        {
            var s = Stack(p);
            for (int i = 0; i < s.Count; i++)
            {
                try { s[i].ReloadCanvasScale(screenRatio, canvasScale); }
                catch (Exception e) { Faults.Report("rescale", $"layer {s[i].layerKey}", "the other layers rescale", e); }
            }
        }
        MoxNotifyController.Existing?.ReloadCanvasScale(screenRatio, canvasScale);
    }

    /// <summary>Swaps a scaler's reference resolution to the screen's orientation (only with rotation allowed).</summary>
    public void ReferenceResolution(MoxCanvasScaler? canvasScaler)
    {
        if (!allowScreenRotation || canvasScaler == null) return;
        var r = canvasScaler.referenceResolution;
        if (landscapse)
        {
            if (r.X < r.Y) canvasScaler.referenceResolution = IsZero(resolutionLandscape) ? new Vector2(r.Y, r.X) : resolutionLandscape;
        }
        else if (r.X > r.Y)
        {
            canvasScaler.referenceResolution = IsZero(resolutionPortrait) ? new Vector2(r.Y, r.X) : resolutionPortrait;
        }
    }

    static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    IEnumerator WaitCheckScreenSize()
    {
        yield return _waitScreenCheck;
        if (rectMain == null) yield break;
        var sz = rectMain.size;
        if ((int)sz.X != screenWidthCache || (int)sz.Y != screenHeightCache)
        {
            CalculatorScale();
            ReloadCanvasScaler();
        }
    }

    /// <summary>The screen is close to square (ratio under 1.5), as on a tablet.</summary>
    public bool IsIpad() => screenRatio < 1.5f;
    /// <summary>The screen is wider than tall.</summary>
    public bool IsLandscape() => landscapse;

    // ---- coordinates ----

    /// <summary>The pointer on the UI plane (canvas units).</summary>
    public Vector3 GetMousePoint()
    {
        var c = UIEventSystem.ScreenToCanvas(Input.mousePosition);
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>A world point in screen pixels, through the game camera.</summary>
    public Vector3 GetMousePoint(Vector3 pos) => Camera.main != null ? Camera.main.WorldToScreenPoint(pos) : pos;

    /// <summary>A UI-plane point in screen pixels.</summary>
    public Vector3 WorldToScreenPoint(Vector3 uiPoint)
    {
        var s = UIEventSystem.CanvasToScreen(new Vector2(uiPoint.X, uiPoint.Y));
        return new Vector3(s.X, s.Y, 0);
    }

    /// <summary>The UI-plane point over a game-world point (where a flying reward starts above a pickup).</summary>
    public Vector3 CameraGameToUIPosition(Vector3 worldPoint)
    {
        var cam = Camera.main;
        if (cam == null) return worldPoint;
        var sp = cam.WorldToScreenPoint(worldPoint);
        var c = UIEventSystem.ScreenToCanvas(new Vector2(sp.X, sp.Y));
        return new Vector3(c.X, c.Y, 0);
    }

    // ---- hooks, guarded so a failing screen cannot break the stacks ----

    enum LayerHook { Start, FirstLoad, Show, Enable, Disable, BeforeHide, Hide, Destroy }

    static void Hook(MoxLayer layer, LayerHook hook)
    {
        try
        {
            switch (hook)
            {
                case LayerHook.Start: layer.StartLayer(); break;
                case LayerHook.FirstLoad: layer.FirstLoadLayer(); break;
                case LayerHook.Show: layer.ShowLayer(); break;
                case LayerHook.Enable: layer.EnableLayer(); break;
                case LayerHook.Disable: layer.DisableLayer(); break;
                case LayerHook.BeforeHide: layer.BeforeHideLayer(); break;
                case LayerHook.Hide: layer.HideLayer(); break;
                case LayerHook.Destroy: layer.DestroyLayer(); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report(hook.ToString(), $"layer {layer.layerKey}", "the stack goes on", e);
        }
    }
}
