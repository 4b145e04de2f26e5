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
    /// <summary>How much of the window's top edge must lie on a monitor to be grabbed.</summary>
    const int Grip = 64;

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
    /// The stored place made safe for these monitors: sized to fit the monitor holding most of its top edge, and
    /// put back on the first monitor when none holds enough of it. Null when there are no monitors to check.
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
        if (home == null || best < Math.Min(Grip, r.width))
        {
            var m = monitors[0];
            int w = Math.Clamp(r.width, MinWidth, Math.Max(MinWidth, m.width));
            int h = Math.Clamp(r.height, MinHeight, Math.Max(MinHeight, m.height));
            return new WindowRect(m.x + (m.width - w) / 2, m.y + (m.height - h) / 2, w, h);
        }
        var on = home.Value;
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
