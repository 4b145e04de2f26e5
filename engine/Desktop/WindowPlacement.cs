using System.Globalization;

namespace Mox.Engine.Desktop;

/// <summary>A window's place on the desktop: top-left corner and size in screen pixels.</summary>
public readonly record struct WindowRect(int x, int y, int width, int height)
{
    /// <summary>"x,y,width,height" in invariant digits.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{x},{y},{width},{height}");
}

/// <summary>
/// The window's size and position kept across starts, in the settings store as "x,y,width,height". A stored place
/// is used only when the window would still be reachable: it is shrunk to fit the monitor it is on and moved back
/// when its title bar would be off every monitor (a monitor unplugged since).
/// </summary>
public static class WindowPlacement
{
    /// <summary>The settings key the place is kept under.</summary>
    public const string KEY = "WINDOW_RECT";
    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 180, MinHeight = 320;
    /// <summary>The first window's size where the screen has room: the portrait reference size.</summary>
    public const int ReferenceWidth = 540, ReferenceHeight = 960;
    /// <summary>Room kept above the window's drawing area for the title bar and frame the window manager adds.</summary>
    public const int FrameAllowance = 40;

    /// <summary>
    /// The first window on a work area (a monitor less its panels): the largest portrait size of the reference's
    /// shape that fits below a title bar, at most the reference size and at least the smallest window, centred.
    /// </summary>
    public static WindowRect FirstPlace(WindowRect work)
    {
        int roomH = Math.Max(1, work.height - FrameAllowance);
        int h = Math.Min(ReferenceHeight, roomH);
        int w = h * ReferenceWidth / ReferenceHeight;
        if (w > work.width)
        {
            w = Math.Max(1, work.width);
            h = w * ReferenceHeight / ReferenceWidth;
        }
        w = Math.Max(MinWidth, w);
        h = Math.Max(MinHeight, h);
        int x = work.x + (work.width - w) / 2;
        int y = work.y + FrameAllowance + Math.Max(0, roomH - h) / 2;
        return new WindowRect(x, y, w, h);
    }
    /// <summary>How much of the window's top edge must lie on a monitor to be grabbed.</summary>
    const int Grip = 64;

    /// <summary>The part of a monitor inside the work area; the whole monitor when they do not overlap.</summary>
    public static WindowRect Within(WindowRect monitor, WindowRect work)
    {
        int x0 = Math.Max(monitor.x, work.x), y0 = Math.Max(monitor.y, work.y);
        int x1 = Math.Min(monitor.x + monitor.width, work.x + work.width), y1 = Math.Min(monitor.y + monitor.height, work.y + work.height);
        return x1 - x0 > 0 && y1 - y0 > 0 ? new WindowRect(x0, y0, x1 - x0, y1 - y0) : monitor;
    }

    /// <summary>Reads "x,y,width,height"; false for any other text or a size below the smallest window.</summary>
    public static bool TryParse(string? text, out WindowRect rect)
    {
        rect = default;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4) return false;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return false;
        if (v[2] <= 0 || v[3] <= 0) return false;
        rect = new WindowRect(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// The stored place made safe for these work areas (monitors less their panels): kept on the one holding most
    /// of its top edge, and placed anew as <see cref="FirstPlace"/> does when it no longer fits there, or on the
    /// first one when none holds enough of it. Null when there are no monitors to check.
    /// </summary>
    public static WindowRect? Fit(WindowRect r, IReadOnlyList<WindowRect> monitors)
    {
        if (monitors.Count == 0) return null;
        WindowRect? home = null;
        int best = 0;
        foreach (var m in monitors)
        {
            // The part of the window's top strip that lies on this monitor.
            int w = Math.Min(r.x + r.width, m.x + m.width) - Math.Max(r.x, m.x);
            bool topInside = r.y >= m.y && r.y < m.y + m.height - Grip / 2;
            if (topInside && w > best) { best = w; home = m; }
        }
        if (home == null || best < Math.Min(Grip, r.width)) return FirstPlace(monitors[0]);
        var on = home.Value;
        if (r.width > on.width || r.height > on.height - FrameAllowance) return FirstPlace(on);
        int fw = Math.Clamp(r.width, MinWidth, Math.Max(MinWidth, on.width));
        int fh = Math.Clamp(r.height, MinHeight, Math.Max(MinHeight, on.height));
        int fx = Math.Clamp(r.x, on.x - fw + Grip, on.x + on.width - Grip);
        int fy = Math.Clamp(r.y, on.y, Math.Max(on.y, on.y + on.height - fh));
        return new WindowRect(fx, fy, fw, fh);
    }

    /// <summary>The stored place, or null when none is stored or it cannot be read.</summary>
    public static WindowRect? Load()
    {
        try { return TryParse(KeyValueStore.GetString(KEY, ""), out var r) ? r : null; }
        catch (Exception e) { Log.Warn($"window place not read: {e.Message}"); return null; }
    }

    /// <summary>Stores the place.</summary>
    public static void Save(WindowRect r)
    {
        try
        {
            string text = r.ToString();
            if (KeyValueStore.GetString(KEY, "") == text) return;
            KeyValueStore.SetString(KEY, text);
            KeyValueStore.Save();
        }
        catch (Exception e) { Log.Warn($"window place not saved: {e.Message}"); }
    }
}
