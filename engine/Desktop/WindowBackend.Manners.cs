using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// What a desktop window does besides drawing: F11 between a window and borderless full screen (the portrait view
/// stays letter-boxed), the window's size and place kept across starts, the frame cap the game asks for (at most
/// the monitor's rate), and a gamepad: its left stick is <see cref="Input.stick"/> (it steers in a run, and moves
/// the pointer where nothing steers with it), its A button presses where the pointer is, as the mouse button does.
/// </summary>
public sealed unsafe partial class WindowBackend
{
    int _appliedCap = -1;
    WindowRect _windowed;
    bool _placeKnown;
    double _placeChangedAt = -1;

    static readonly string ScratchFolder = Path.Combine(Path.GetTempPath(), "tarsiel-window-" + Environment.ProcessId);

    void InitWindowInScratchFolder()
    {
        string? was = null;
        try
        {
            was = Directory.GetCurrentDirectory();
            // Removed at shutdown, on a failed start, and when the process ends any other way it can be seen.
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => RemoveScratchFolder();
            Directory.CreateDirectory(ScratchFolder);
            Directory.SetCurrentDirectory(ScratchFolder);
        }
        catch (Exception e) { Log.Warn($"scratch folder for the window: {e.Message}"); }
        try { RL.InitWindow(Math.Max(1, _options.width), Math.Max(1, _options.height), _options.title); }
        finally
        {
            if (was != null)
            {
                try { Directory.SetCurrentDirectory(was); }
                catch (Exception e) { Log.Warn($"working folder not restored: {e.Message}"); }
            }
        }
    }

    static void RemoveScratchFolder()
    {
        try { if (Directory.Exists(ScratchFolder)) Directory.Delete(ScratchFolder, true); }
        catch (Exception) { }
    }

    Task<List<Sprite>>? _icons;

    void StartIcons()
    {
        var files = _options.iconFiles;
        if (files == null || files.Count == 0) return;
        _icons = Task.Run(() =>
        {
            var list = new List<Sprite>(files.Count);
            foreach (var path in files)
            {
                try
                {
                    if (ImageDecoder.TryDecode(File.ReadAllBytes(path), Path.GetFileName(path), out var icon, out var why)) list.Add(icon!);
                    else Log.Warn($"window icon {path}: {why}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"window icon {path}: {e.Message}"); }
            }
            return list;
        });
    }

    /// <summary>Hands the decoded icons to the window once they are ready (the window library copies the pixels).</summary>
    void ShowIcons()
    {
        var task = _icons;
        if (task == null || !task.IsCompleted) return;
        _icons = null;
        if (!task.IsCompletedSuccessfully || task.Result.Count == 0) return;
        var icons = task.Result;
        var images = new Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].width,
                    Height = icons[i].height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>
    /// After the window opened: the kept place (fitted to today's monitors), else a first place that fits the
    /// monitor's work area; the monitor's rate and the first cap.
    /// </summary>
    void OpenManners()
    {
        var areas = WorkAreas();
        WindowRect? place = null;
        if (_options.rememberPlace && WindowPlacement.Load() is { } stored) place = WindowPlacement.Fit(stored, areas);
        if (place == null && areas.Count > 0)
        {
            int current = Math.Clamp(RL.GetCurrentMonitor(), 0, areas.Count - 1);
            place = WindowPlacement.FirstPlace(areas[current]);
        }
        if (place is { } p)
        {
            RL.SetWindowSize(p.width, p.height);
            RL.SetWindowPosition(p.x, p.y);
        }
        _windowed = CurrentRect();
        _placeKnown = true;
        Screen.SetRefreshRate(RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
        ApplyFrameCap();
    }

    /// <summary>Once per frame, before the input is read.</summary>
    void FrameManners()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) Screen.fullScreen = !Screen.fullScreen;
        if (Screen.fullScreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            ToggleFullScreen();
            Screen.fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);   // a refused switch is not asked again
        }
        ApplyFrameCap();
        TrackPlace();
        StickPointer();
    }

    /// <summary>Pointer speed under a fully pushed stick, in window heights per second.</summary>
    const float StickPointerSpeed = 0.8f;

    /// <summary>Where nothing steers with the stick (the menus), it moves the pointer, and A presses there.</summary>
    void StickPointer()
    {
        bool claimed = Input.TakeStickClaim();
        var s = Input.stick;
        if (claimed || s == Vector2.Zero || RL.IsWindowMinimized()) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var m = RL.GetMousePosition() + new Vector2(s.X, -s.Y) * (StickPointerSpeed * h * RL.GetFrameTime());
        RL.SetMousePosition((int)Math.Clamp(m.X, 0, w - 1), (int)Math.Clamp(m.Y, 0, h - 1));
    }

    void ToggleFullScreen()
    {
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) _windowed = CurrentRect();
        RL.ToggleBorderlessWindowed();
        if (full && _windowed.width > 0)
        {
            RL.SetWindowSize(_windowed.width, _windowed.height);
            RL.SetWindowPosition(_windowed.x, _windowed.y);
        }
        Log.Info(full ? "window mode" : "full screen (F11 goes back)");
    }

    /// <summary>A window opened unthrottled stays so; otherwise the game's cap, at most the monitor's rate.</summary>
    void ApplyFrameCap()
    {
        if (_options.targetFps <= 0) return;
        int want = Application.targetFrameRate > 0 ? Application.targetFrameRate : _options.targetFps;
        if (want == _appliedCap) return;
        _appliedCap = want;
        RL.SetTargetFPS(want);
        Log.Info($"frame cap {want} fps (monitor {Screen.refreshRate} Hz)");
    }

    /// <summary>Keeps the windowed place, saved once it has been still for a second (and at shutdown).</summary>
    void TrackPlace()
    {
        if (!_options.rememberPlace || !_placeKnown || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || RL.IsWindowMinimized() || RL.IsWindowMaximized()) return;
        var now = CurrentRect();
        double t = RL.GetTime();
        if (now != _windowed)
        {
            _windowed = now;
            _placeChangedAt = t;
            return;
        }
        if (_placeChangedAt >= 0 && t - _placeChangedAt > 1.0)
        {
            _placeChangedAt = -1;
            WindowPlacement.Save(_windowed);
        }
    }

    void CloseManners()
    {
        if (_options.rememberPlace && _placeKnown && _windowed.width > 0) WindowPlacement.Save(_windowed);
        RemoveScratchFolder();
    }

    static WindowRect CurrentRect()
    {
        var p = RL.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Each monitor less the desktop's panels (the work area the window manager publishes), in monitor order.</summary>
    static List<WindowRect> WorkAreas()
    {
        var list = new List<WindowRect>();
        var work = WorkArea();
        int n = RL.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = RL.GetMonitorPosition(i);
            int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
            if (w <= 0 || h <= 0) continue;
            var m = new WindowRect((int)p.X, (int)p.Y, w, h);
            list.Add(work is { } a ? WindowPlacement.Within(m, a) : m);
        }
        return list;
    }

    /// <summary>The first connected gamepad: its left stick and whether its A button is down.</summary>
    static bool ReadGamepad()
    {
        if (!RL.IsGamepadAvailable(0))
        {
            Input.SetStick(Vector2.Zero);
            Input.SetKey(Key.GamepadA, false);
            foreach (var (key, _) in PadButtons) Input.SetKey(key, false);
            return false;
        }
        float x = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        Input.SetStick(new Vector2(x, -y));
        bool a = RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        Input.SetKey(Key.GamepadA, a);
        foreach (var (key, button) in PadButtons) Input.SetKey(key, RL.IsGamepadButtonDown(0, button));
        return a;
    }

    static readonly (Key key, GamepadButton button)[] PadButtons =
    {
        (Key.GamepadB, GamepadButton.RightFaceRight), (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    };
}
