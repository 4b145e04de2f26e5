namespace Mox.Engine.Platform;

/// <summary>
/// The app's lifecycle: focus, pause (going to the background) and quit. The frame loop raises them from
/// the backend's focus flag and at shutdown; behaviours hear them through their OnApplication hooks, other
/// code through these events. On a desktop losing the window's focus is the app's pause.
/// </summary>
public static class AppEvents
{
    internal sealed class State
    {
        public bool isFocused = true;
        public bool isPaused;
        public bool isQuitting;
        public Action<bool>? focusChanged;
        public Action<bool>? pauseChanged;
        public Action? quitting;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The app has the focus.</summary>
    public static bool isFocused { get => S.isFocused; private set => S.isFocused = value; }
    /// <summary>The app is in the background.</summary>
    public static bool isPaused { get => S.isPaused; private set => S.isPaused = value; }
    /// <summary>The app is shutting down.</summary>
    public static bool isQuitting { get => S.isQuitting; private set => S.isQuitting = value; }

    /// <summary>True when the app gains the focus, false when it loses it.</summary>
    public static event Action<bool>? focusChanged { add => S.focusChanged += value; remove => S.focusChanged -= value; }
    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    public static event Action<bool>? pauseChanged { add => S.pauseChanged += value; remove => S.pauseChanged -= value; }
    /// <summary>Raised once as the app shuts down.</summary>
    public static event Action? quitting { add => S.quitting += value; remove => S.quitting -= value; }

    /// <summary>Focus first, then pause (or resume), each to the behaviours and then the listeners.</summary>
    internal static void SetFocus(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        World.Broadcast(focused ? FocusOn : FocusOff);
        Raise(S.focusChanged, focused);
        isPaused = !focused;
        World.Broadcast(focused ? Resumed : Paused);
        Raise(S.pauseChanged, !focused);
    }

    /// <summary>Raised once, at shutdown.</summary>
    internal static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        World.Broadcast(QuitHook);
        Listeners.InvokeEach(S.quitting, 0, static (h, _) => h(),
            static (h, _, e) => Faults.Report("quit listener", Faults.Where(h), "listener skipped", e));
    }

    static readonly Action<Behaviour> FocusOn = static b => Safe(b, static x => x.OnApplicationFocus(true));
    static readonly Action<Behaviour> FocusOff = static b => Safe(b, static x => x.OnApplicationFocus(false));
    static readonly Action<Behaviour> Paused = static b => Safe(b, static x => x.OnApplicationPause(true));
    static readonly Action<Behaviour> Resumed = static b => Safe(b, static x => x.OnApplicationPause(false));
    static readonly Action<Behaviour> QuitHook = static b => Safe(b, static x => x.OnApplicationQuit());

    static void Safe(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { World.Failed(b, "app event", false, e); }
    }

    static void Raise(Action<bool>? handlers, bool value) =>
        Listeners.InvokeEach(handlers, value, static (h, v) => h(v),
            static (h, _, e) => Faults.Report("app event listener", Faults.Where(h), "listener skipped", e));

    /// <summary>Back to a focused, running app (a new backend).</summary>
    internal static void Restart() { isFocused = true; isPaused = false; isQuitting = false; }
}
