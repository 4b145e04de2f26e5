using System.Collections;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Services;

/// <summary>One reusable wait object per distinct duration.</summary>
public static class Yielder
{
    static readonly Dictionary<float, WaitForSeconds> _scaled = new();
    static readonly Dictionary<float, WaitForSecondsRealtime> _real = new();

    /// <summary>The shared wait of that many seconds of game time, made on first use.</summary>
    public static WaitForSeconds Get(float seconds)
    {
        if (!_scaled.TryGetValue(seconds, out var w)) _scaled[seconds] = w = new WaitForSeconds(seconds);
        return w;
    }

    /// <summary>
    /// The shared wait of that many seconds of real time (not slowed by the time scale), made on first use.
    /// </summary>
    public static WaitForSecondsRealtime GetRealtime(float seconds)
    {
        if (!_real.TryGetValue(seconds, out var w)) _real[seconds] = w = new WaitForSecondsRealtime(seconds);
        return w;
    }
}

/// <summary>Delayed and conditional callbacks run as routines on a component, and reuse of list items.</summary>
public static class Extensions
{
    /// <summary>Runs the callback after that many seconds of game time; nothing (and a log line) when the owner is inactive.</summary>
    public static Routine? StartDelayAction(this Behaviour owner, float time, Action callback)
    {
        if (!CanRun(owner, nameof(StartDelayAction))) return null;
        return owner.StartCoroutine(Delay(Yielder.Get(time), callback));
    }

    /// <summary>Runs the callback after that many seconds of real time (unaffected by the time scale).</summary>
    public static Routine? StartDelayIgnoreUnscaleAction(this Behaviour owner, float time, Action callback)
    {
        if (!CanRun(owner, nameof(StartDelayIgnoreUnscaleAction))) return null;
        return owner.StartCoroutine(Delay(Yielder.GetRealtime(time), callback));
    }

    /// <summary>
    /// Runs the callback at the end of this frame, after rendering; nothing (and a log line) when the owner is
    /// inactive.
    /// </summary>
    public static Routine? StartActionEndOfFrame(this Behaviour owner, Action callback)
    {
        if (!CanRun(owner, nameof(StartActionEndOfFrame))) return null;
        return owner.StartCoroutine(Delay(WaitForEndOfFrame.Instance, callback));
    }

    /// <summary>Checks the predicate every frame and runs the callback on the first frame it holds.</summary>
    public static Routine? StartActionWaitUntil(this Behaviour owner, Func<bool> predicate, Action callBack)
    {
        if (!CanRun(owner, nameof(StartActionWaitUntil))) return null;
        return owner.StartCoroutine(WaitUntilThen(predicate, callBack));
    }

    /// <summary>
    /// Makes a copy of the template under <paramref name="content"/> at its origin with unit scale, switched on
    /// unless <paramref name="autoActive"/> is false.
    /// </summary>
    public static GameObject CreateSceneObject(this Prefab template, Transform? content, bool autoActive = true)
        => MoxCommon.CreateSceneObject(template, content, autoActive);

    static bool CanRun(Behaviour owner, string what)
    {
        if (owner != null && owner.gameObject != null && owner.gameObject.activeInHierarchy && owner.isActiveAndEnabled) return true;
        Log.Info($"[{what}] {owner?.gameObject?.name} inactive");
        return false;
    }

    static IEnumerator Delay(object wait, Action callback)
    {
        yield return wait;
        callback?.Invoke();
    }

    static IEnumerator WaitUntilThen(Func<bool> predicate, Action callBack)
    {
        while (!predicate()) yield return null;
        callBack?.Invoke();
    }

    /// <summary>The first inactive item (left inactive for the caller to fill and show), or a new active one under content.</summary>
    public static T? GetUIItem<T>(this List<T> uiItems, Prefab template, Transform content) where T : Behaviour
    {
        for (int i = 0; i < uiItems.Count; i++)
            if (uiItems[i] != null && !uiItems[i].gameObject.activeSelf) return uiItems[i];
        var item = MoxCommon.CreateSceneObject<T>(template, content, true);
        if (item != null) uiItems.Add(item);
        return item;
    }

    /// <summary>The same for list items that are UI elements built by a factory.</summary>
    public static T GetUIItem<T>(this List<T> uiItems, Func<T> create, UIElement content) where T : UIElement
    {
        for (int i = 0; i < uiItems.Count; i++)
            if (uiItems[i] != null && !uiItems[i].active) return uiItems[i];
        var item = create();
        item.SetParent(content);
        item.active = true;
        uiItems.Add(item);
        return item;
    }

    /// <summary>Switches off the object of every item in the list (a list reused for the next fill).</summary>
    public static void HideUIItems<T>(this List<T> uiItems) where T : Behaviour
    {
        for (int i = 0; i < uiItems.Count; i++) uiItems[i]?.gameObject.SetActive(false);
    }

    /// <summary>Switches off every element in the list (a list reused for the next fill).</summary>
    public static void HideUIElements<T>(this List<T> uiItems) where T : UIElement
    {
        for (int i = 0; i < uiItems.Count; i++) if (uiItems[i] != null) uiItems[i].active = false;
    }
}

/// <summary>SDK debug logging; silent unless switched on (release builds keep it off).</summary>
public static class MoxDebug
{
    /// <summary>Whether the SDK's debug lines are written; off unless a developer build switches it on.</summary>
    public static bool enabled { get; private set; }
    /// <summary>Writes an information line when debug logging is on.</summary>
    public static void Log(string log) { if (enabled) Mox.Engine.Log.Info(log); }
    /// <summary>Writes a warning line when debug logging is on.</summary>
    public static void LogWarning(string log) { if (enabled) Mox.Engine.Log.Warn(log); }
    /// <summary>Writes an error line when debug logging is on.</summary>
    public static void LogError(string log) { if (enabled) Mox.Engine.Log.Error(log); }
}

/// <summary>The scene's safe-area adjusters.</summary>
public static class MoxSafeArea
{
    /// <summary>The safe-area adjusters in the scene, in the order they registered; null before the first.</summary>
    public static List<Behaviour>? areas { get; private set; }
    /// <summary>Registers a safe-area adjuster (it calls this when it wakes).</summary>
    public static void AddArea(Behaviour ar) => (areas ??= new List<Behaviour>()).Add(ar);
    /// <summary>Unregisters a safe-area adjuster (it calls this when it is destroyed).</summary>
    public static void RemoveArea(Behaviour ar) => areas?.Remove(ar);
}
