using System.Runtime.InteropServices;

namespace Mox.Engine.Desktop;

/// <summary>
/// The little the window asks the X server itself, through the X11 client library the window library loads
/// anyway: whether the server answers at all (the window library crashes when it does not), and the desktop's
/// work area (the screen less its panels), which the window library does not tell.
/// </summary>
public sealed unsafe partial class WindowBackend
{
    static nint _x11;

    static bool LoadX11(out string? why)
    {
        why = null;
        if (_x11 != 0) return true;
        if (NativeLibrary.TryLoad("libX11.so.6", out _x11)) return true;
        why = "the X11 client library libX11.so.6 is not installed";
        return false;
    }

    static nint Fn(string name) => NativeLibrary.GetExport(_x11, name);

    // The connection the check made, held until the window has its own: an X server with no other client (Xvfb, a
    // bare X session) resets itself when its last client leaves, and the window's connection would wait out the reset.
    static nint _heldDisplay;

    /// <summary>Opens and closes a connection to the X server DISPLAY names; null when it answered, else why not.</summary>
    static string? CanReachXServer() => CanReachXServer(hold: false);

    /// <summary>As <see cref="CanReachXServer()"/>; with <paramref name="hold"/> the connection stays open until <see cref="ReleaseHeldDisplay"/>.</summary>
    static string? CanReachXServer(bool hold)
    {
        if (!LoadX11(out var why)) return why;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)Fn("XOpenDisplay");
            nint display = open(0);
            if (display == 0) return "no connection";
            if (hold && _heldDisplay == 0) _heldDisplay = display;
            else ((delegate* unmanaged<nint, int>)Fn("XCloseDisplay"))(display);
            return null;
        }
        catch (EntryPointNotFoundException e) { return e.Message; }
    }

    /// <summary>Closes the connection the display check held, once the window is open (or failed to open).</summary>
    static void ReleaseHeldDisplay()
    {
        nint display = Interlocked.Exchange(ref _heldDisplay, 0);
        if (display != 0) ((delegate* unmanaged<nint, int>)Fn("XCloseDisplay"))(display);
    }

    /// <summary>
    /// The current desktop's work area (_NET_WORKAREA of the root window, set by the window manager), or null
    /// without a window manager that publishes one (as under Xvfb) or when the server cannot be asked.
    /// </summary>
    static WindowRect? WorkArea()
    {
        if (!LoadX11(out _)) return null;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)Fn("XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)Fn("XCloseDisplay");
            var rootOf = (delegate* unmanaged<nint, nuint>)Fn("XDefaultRootWindow");
            var intern = (delegate* unmanaged<nint, byte*, int, nuint>)Fn("XInternAtom");
            var get = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Fn("XGetWindowProperty");
            var free = (delegate* unmanaged<void*, int>)Fn("XFree");
            nint display = open(0);
            if (display == 0) return null;
            try
            {
                nuint root = rootOf(display);
                long desktop = 0;
                if (ReadCardinals(display, root, "_NET_CURRENT_DESKTOP", intern, get, free, 0, 1) is [var d]) desktop = d;
                // Four numbers (x, y, width, height) per desktop.
                if (ReadCardinals(display, root, "_NET_WORKAREA", intern, get, free, desktop * 4, 4) is [var x, var y, var w, var h] && w > 0 && h > 0)
                    return new WindowRect((int)x, (int)y, (int)w, (int)h);
                return null;
            }
            finally { close(display); }
        }
        catch (EntryPointNotFoundException) { return null; }
    }

    const nuint XA_CARDINAL = 6;

    static long[]? ReadCardinals(nint display, nuint window, string atomName,
        delegate* unmanaged<nint, byte*, int, nuint> intern,
        delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> get,
        delegate* unmanaged<void*, int> free, long offset, int count)
    {
        byte* name = stackalloc byte[atomName.Length + 1];
        for (int i = 0; i < atomName.Length; i++) name[i] = (byte)atomName[i];
        name[atomName.Length] = 0;
        nuint atom = intern(display, name, 1);
        if (atom == 0) return null;
        nuint type, items, after;
        int format;
        byte* data = null;
        if (get(display, window, atom, (nint)offset, count, 0, XA_CARDINAL, &type, &format, &items, &after, &data) != 0 || data == null)
            return null;
        try
        {
            if (type != XA_CARDINAL || format != 32 || (int)items < count) return null;
            // Format-32 items come as the platform's long.
            var values = new long[count];
            for (int i = 0; i < count; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally { free(data); }
    }
}
