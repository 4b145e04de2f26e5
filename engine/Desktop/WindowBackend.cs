using System.Numerics;
using Raylib_cs;
using Mox.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>The window could not be opened (no display, no OpenGL); the message says what to do instead.</summary>
public sealed class BackendUnavailableException : Exception
{
    /// <summary>The failure with what to do instead.</summary>
    public BackendUnavailableException(string message) : base(message) { }
}

/// <summary>How the window opens: title, size, frame cap, fonts and bar colour.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's title.</summary>
    public string title = "Tarsiel";
    /// <summary>Initial window size in logical pixels.</summary>
    public int width = 540, height = 960;
    /// <summary>Frame cap; 0 runs unthrottled (benchmarks).</summary>
    public int targetFps = 60;
    /// <summary>The UI font; defaults to the shipped one next to the executable.</summary>
    public string? fontPath;
    /// <summary>Where glyphs missing from the UI font are taken from.</summary>
    public string? symbolFontPath;
    /// <summary>Colour of the bars around the portrait view.</summary>
    public Color barColor = new(0.06f, 0.07f, 0.09f);
    /// <summary>Where the finished font atlas is kept between starts (null: made anew each start).</summary>
    public string? fontCachePath;
    /// <summary>
    /// The text of the first screen, when it is known before the window opens: its glyphs are made while the
    /// window opens, so <see cref="WindowBackend.PrepareFont"/> with the same text need not wait for the whole set.
    /// </summary>
    public string? firstScreenText;
    /// <summary>Keep the window's size and place in the settings store across starts.</summary>
    public bool rememberPlace = true;
    /// <summary>
    /// PNG files of the window's icon at several sizes (task bars and switchers pick theirs); read on a worker and
    /// shown from the first frame on. Null or missing files: the window manager's default icon.
    /// </summary>
    public IReadOnlyList<string>? iconFiles;
    /// <summary>
    /// The first screen's backdrop, top and bottom of a vertical gradient over the view (null: none). When set, the
    /// window shows it the moment it opens, before the first scene is built, instead of nothing; a view that fills
    /// the window is cleared to the top colour alone.
    /// </summary>
    public Color? firstBackdropTop, firstBackdropBottom;
    /// <summary>Called once the backdrop is on screen (null: not called); start-up timing hooks it.</summary>
    public Action? backdropShown;
}

/// <summary>
/// The desktop window. The game view is the largest portrait rectangle that fits the window: when it fills the
/// window exactly it is drawn straight into it; otherwise into a render texture of its size, then shown
/// letter-boxed. The mouse is mapped back through the same rectangle.
/// </summary>
public sealed unsafe partial class WindowBackend : IBackend
{
    static readonly (Key key, KeyboardKey raylib, KeyboardKey alt)[] KeyMap =
    {
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null), (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.B, KeyboardKey.B, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
    };

    readonly bool[] _pressed = new bool[KeyMap.Length];
    ClickLatch _leftClick;
    readonly WindowOptions _options;
    readonly RaylibAudioDevice _audio;
    readonly WorldRenderer _world;
    UIRenderer? _ui;
    RenderTexture2D _target;
    bool _targetReady;
    int _targetW, _targetH;
    RectF _viewport;
    // The view fills the window exactly and is drawn straight into it; whether the last frame is in the texture.
    bool _direct, _inTarget;
    bool _rendered;
    bool _everFocused;
    bool _focused = true;
    bool _closed;

    Action<int>? _forgetSprite;
    // Let go once its atlas is uploaded: the pixels then live in the texture only.
    FontPreparation? _fontPreparation;
    FontPreparation? _awaitingWholeFont;

    /// <inheritdoc/>
    public bool quitRequested { get; private set; }
    /// <inheritdoc/>
    public bool focused => _focused;
    /// <inheritdoc/>
    public IAudioDevice audio => _audio;

    /// <summary>Opens the window. Throws <see cref="BackendUnavailableException"/> when there is no display to open it on.</summary>
    public WindowBackend(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        // The window library speaks X11 only, and crashes the process when there is none: refuse first.
        if (DisplayProblem(Environment.GetEnvironmentVariable, static () => CanReachXServer(hold: true)) is { } problem)
        {
            ReleaseHeldDisplay();
            throw new BackendUnavailableException(problem);
        }

        // The font's glyphs and the icon's pixels are made on workers while the window opens.
        _fontPreparation = StartFont(_options.firstScreenText);
        StartIcons();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ClickHook.Prepare();   // raylib is loaded now; its symbols are looked up while the window opens
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // raylib keeps the working folder of this moment as the place for its own F12 capture: give it a scratch
        // folder, so that capture never lands next to the game (the game's F12 saves into the pictures folder).
        InitWindowInScratchFolder();
        ReleaseHeldDisplay();   // the window holds its own connection now
        if (!RL.IsWindowReady())
        {
            RemoveScratchFolder();
            throw new BackendUnavailableException("the window could not be opened (no usable display or OpenGL 3.3)");
        }
        // The backdrop comes first, before the frame cap is set (so its frame does not wait) and before the rest of
        // the window's set-up.
        if (_options.firstBackdropTop is Color top)
        {
            UpdateViewport();
            ShowBackdrop(top, _options.firstBackdropBottom ?? top);
        }
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a quit key
        RL.SetTargetFPS(Math.Max(0, _options.targetFps));   // 0: as fast as it goes
        OpenManners();
        RL.SetWindowFocused();
        ClickHook.Install();

        _world = new WorldRenderer();
        _audio = new RaylibAudioDevice();
        UpdateViewport();
    }

    // One frame of the first screen's backdrop while the scene behind it is still being built: the window opens
    // on the game's own colours rather than on whatever the display held. A view filling the window is only
    // cleared to the top colour: a draw would be the software renderer's first and cost it a shader compile.
    void ShowBackdrop(Color top, Color bottom)
    {
        var bar = _options.barColor;
        RL.BeginDrawing();
        if (_direct) RL.ClearBackground(WorldRenderer.ToRl(top));
        else
        {
            RL.ClearBackground(new Raylib_cs.Color(bar.R8, bar.G8, bar.B8, (byte)255));
            RL.DrawRectangleGradientV((int)MathF.Round(_viewport.x), (int)MathF.Round(_viewport.y), _targetW, _targetH,
                WorldRenderer.ToRl(top), WorldRenderer.ToRl(bottom));
        }
        RL.EndDrawing();
        _options.backdropShown?.Invoke();
    }

    /// <summary>The window library and its version, for the log ("raylib 5.5").</summary>
    public static string LibraryName =>
        $"raylib {RL.RAYLIB_VERSION}";

    /// <summary>
    /// Why no window can be opened with this environment, for the user, or null when an X11 display is named. A
    /// Wayland session without XWayland names no X11 display.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> env) => DisplayProblem(env, CanReachXServer);

    /// <summary>
    /// As <see cref="DisplayProblem(Func{string, string?})"/>, with the check that the named X server answers
    /// given (it answers null when it does, else what failed).
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> env, Func<string?> reachX)
    {
        const string NeedsX = "Tarsiel needs an X11 display; on Wayland it runs through XWayland";
        const string Remedy = "install XWayland (the package xwayland) or start the game in an X11 session";
        string? display = env("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // The window library crashes when the X server does not answer, so ask it first.
            return reachX() is { } why ? $"{NeedsX}, and the X server DISPLAY={display} names does not answer ({why}): {Remedy}" : null;
        }
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            return $"{NeedsX}, and no X server is reachable here (WAYLAND_DISPLAY is set but DISPLAY is not): {Remedy}";
        return "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    FontPreparation StartFont(string? firstScreenText)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string fontPath = _options.fontPath ?? Path.Combine(dir, "Lato-Black.ttf");
        string symbols = _options.symbolFontPath ?? Path.Combine(dir, "DejaVuSans-Bold.ttf");
        return FontPreparation.Start(fontPath, symbols, _options.fontCachePath, firstScreenText);
    }

    /// <summary>
    /// Loads the UI font (before the first frame; the first frame does it otherwise): the cached atlas when the
    /// data folder holds this build's; else, given the text of the first screen, an atlas of only that text's
    /// glyphs, replaced by the whole set once the worker has made it; without a text, the whole set.
    /// </summary>
    public void PrepareFont(string? firstScreenText = null)
    {
        if (_ui != null || _closed || _fontPreparation is not { } prep) return;
        _fontPreparation = null;
        FontAtlasPixels? atlas;
        bool partial = false;
        if (firstScreenText != null && firstScreenText == prep.firstText)
        {
            atlas = prep.first.GetAwaiter().GetResult();
            partial = !prep.firstIsWhole;
        }
        else
        {
            prep.Continue();
            atlas = prep.whole.GetAwaiter().GetResult();
        }
        var font = atlas != null ? FontLoader.Upload(atlas) : null;
        bool owns = font != null;
        if (font == null)
        {
            Log.Warn("UI font missing: falling back to raylib's bitmap font");
            font = FontLoader.FromDefault();
        }
        _ui = new UIRenderer(font, owns, prep.symbolsPath);
        // Texts are fitted (best fit, ellipsis, titles sized to their words) with the glyphs they are drawn with.
        Mox.Engine.UI.TextMetrics.current = new GlyphTextMetrics(font.glyphs);
        if (partial) _awaitingWholeFont = prep;
    }

    /// <summary>Swaps in the whole glyph set once the worker has made it (checked at the start of each frame).</summary>
    void SwapInWholeFont()
    {
        var prep = _awaitingWholeFont;
        if (prep == null) return;
        prep.Continue();   // the first frame is up: the worker may make the rest
        if (!prep.whole.IsCompleted) return;
        _awaitingWholeFont = null;
        var atlas = prep.whole.Result;
        if (atlas == null || _ui == null) return;
        var font = FontLoader.Upload(atlas);
        _ui.ReplaceFont(font, true);
        Mox.Engine.UI.TextMetrics.current = new GlyphTextMetrics(font.glyphs);
    }

    void UpdateViewport()
    {
        int ww = Math.Max(1, RL.GetScreenWidth()), wh = Math.Max(1, RL.GetScreenHeight());
        _viewport = CanvasScaler.FitViewport(ww, wh, UICanvas.ReferenceResolution);
        int tw = Math.Max(1, (int)MathF.Round(_viewport.width));
        int th = Math.Max(1, (int)MathF.Round(_viewport.height));
        if (tw != _targetW || th != _targetH)
        {
            // The view's texture is made again at the new size when a frame or a screenshot next needs it.
            if (_targetReady) RL.UnloadRenderTexture(_target);
            _targetReady = false;
            _targetW = tw; _targetH = th;
            _rendered = false;
        }
        // A view that fills the window exactly (the window has the view's shape, as it opens) is drawn straight
        // into the window: no texture to draw into, blit and sample.
        _direct = _viewport.x == 0 && _viewport.y == 0 && tw == ww && th == wh
                  && RL.GetRenderWidth() == ww && RL.GetRenderHeight() == wh;
        Screen.SetSize(_targetW, _targetH);
    }

    /// <summary>The texture the view is drawn into when it is letter-boxed (and for screenshots), made on first use.</summary>
    RenderTexture2D Target()
    {
        if (_targetReady) return _target;
        _target = RL.LoadRenderTexture(_targetW, _targetH);
        // The blit is pixel for pixel: nothing to filter.
        RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _targetReady = true;
        return _target;
    }

    /// <inheritdoc/>
    public float BeginFrame()
    {
        quitRequested = RL.WindowShouldClose();
        SwapInWholeFont();
        ShowIcons();
        FrameManners();
        UpdateViewport();

        // A window that never had the focus (no window manager, as under Xvfb) counts as focused.
        bool f = RL.IsWindowFocused();
        if (f) _everFocused = true;
        _focused = f || !_everFocused;

        var mouse = RL.GetMousePosition();
        var view = CanvasScaler.WindowToView(mouse, _viewport, new Vector2(_targetW, _targetH), out bool inside);
        bool padA = ReadGamepad();
        // A click pressed and released within one frame reads as held for this frame and released the next.
        bool mouseHeld = _leftClick.Step(RL.IsMouseButtonDown(MouseButton.Left), ClickHook.TakePressed((int)MouseButton.Left));
        // Where a focus is up, A presses it rather than the spot under the pointer.
        Input.SetPointer(view, mouseHeld || (padA && UIFocus.focused == null), inside);
        // Presses since the last frame, including keys already released again (a tap shorter than a frame).
        Array.Clear(_pressed);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            for (int i = 0; i < KeyMap.Length; i++)
                if ((int)KeyMap[i].raylib == k || (int)KeyMap[i].alt == k) _pressed[i] = true;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk, alt) = KeyMap[i];
            bool down = RL.IsKeyDown(rk) || (alt != KeyboardKey.Null && RL.IsKeyDown(alt));
            Input.SetKey(key, down, _pressed[i]);
        }
        Input.SetScroll(RL.GetMouseWheelMove());
        return RL.GetFrameTime();
    }

    /// <inheritdoc/>
    public void Render()
    {
        Sprite.DrainReleased(_forgetSprite ??= id => { _ui?.ForgetSprite(id); _world.ForgetSprite(id); });
        var cam = Camera.main;
        var bar = _options.barColor;
        var dst = new Rectangle(_viewport.x, _viewport.y, _viewport.width, _viewport.height);
        long t0, t1, t2;
        if (_direct)
        {
            RL.BeginDrawing();
            (t0, t1) = DrawView(cam);
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            RL.EndDrawing();
            _inTarget = false;
        }
        else
        {
            RL.BeginTextureMode(Target());
            (t0, t1) = DrawView(cam);
            RL.EndTextureMode();
            _inTarget = true;
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            RL.BeginDrawing();
            // The bars need painting only where the view leaves some of the window uncovered.
            bool covers = _viewport.x <= 0 && _viewport.y <= 0 && _viewport.xMax >= RL.GetScreenWidth() && _viewport.yMax >= RL.GetScreenHeight();
            if (!covers) RL.ClearBackground(new Raylib_cs.Color(bar.R8, bar.G8, bar.B8, (byte)255));
            var src = new Rectangle(0, 0, _targetW, -_targetH);   // render textures are stored upside down
            RL.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndDrawing();
        }
        _rendered = true;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        lastRenderTimes = (t0 > 0 ? Ms(t1 - t0) : 0, Ms(t2 - t1), Ms(t3 - t2));
        if (_capture != null && _capture.width == 0 && cam != null)
        {
            var bg = cam.backgroundColor;
            _capture.width = _targetW; _capture.height = _targetH;
            _capture.viewport = dst;
            _capture.bar = new Raylib_cs.Color(bar.R8, bar.G8, bar.B8, (byte)255);
            _capture.background = new Raylib_cs.Color(bg.R8, bg.G8, bg.B8, (byte)255);
        }
    }

    /// <summary>
    /// Draws the view (the world through the main camera, then the UI) into whatever is bound, the window or the
    /// view's texture, both the view's size. Answers when the world began (0 without a camera) and when it ended.
    /// </summary>
    (long worldStart, long worldEnd) DrawView(Camera? cam)
    {
        // Colour blends as usual; alpha accumulates so the view stays opaque under see-through UI.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        long t0 = 0;
        var bg = cam != null ? cam.backgroundColor : new Color(0.1f, 0.12f, 0.15f);
        RL.ClearBackground(new Raylib_cs.Color(bg.R8, bg.G8, bg.B8, (byte)255));
        // A fault in one frame's drawing is reported once and the frame goes on; the game keeps running.
        if (cam != null && cam.isActiveAndEnabled)
        {
            if (_capture != null && _capture.width == 0) _world.capture = _capture;
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { _world.Draw(cam); }
            catch (Exception e) { Log.WarnOnce("render-world:" + e.GetType().Name, $"drawing the world failed: {e}"); }
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_ui == null) PrepareFont();
        try { _ui!.Draw(_targetW, _targetH); }
        catch (Exception e) { Log.WarnOnce("render-ui:" + e.GetType().Name, $"drawing the UI failed: {e}"); }
        RL.EndBlendMode();
        return (t0, t1);
    }

    /// <inheritdoc/>
    public void EndFrame() { }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path)
    {
        if (!_rendered || _closed) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) { Log.Error($"screenshot folder for {path}: {e.Message}"); return false; }
        if (!_inTarget)
        {
            // The last frame went straight to the window, which cannot be read back once shown: draw the same
            // frame again into the view's texture (nothing has moved since).
            RL.BeginTextureMode(Target());
            DrawView(Camera.main);
            RL.EndTextureMode();
            _inTarget = true;
        }
        var picture = PictureReadback.Read(_target.Texture, flip: true, "screenshot");
        if (picture == null) { Log.Error($"screenshot {path}: the frame could not be read back"); return false; }
        try
        {
            // Whatever the file is called, it holds a PNG.
            File.WriteAllBytes(path, ImageEncoder.EncodePng(picture));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <inheritdoc/>
    public bool RenderCamera(Camera camera, RenderTexture target, out string reason)
    {
        if (_closed) { reason = "the window is closed"; return false; }
        return PictureReadback.RenderCamera(_world, camera, target, out reason);
    }

    /// <inheritdoc/>
    public void Shutdown()
    {
        if (_closed) return;
        _closed = true;
        CloseManners();
        Mox.Engine.UI.TextMetrics.current = Mox.Engine.UI.TextMetrics.Estimate;
        _audio.Dispose();
        _ui?.Dispose();
        _world.Dispose();
        if (_targetReady) RL.UnloadRenderTexture(_target);
        RL.CloseWindow();
    }

    BareFrame? _capture;

    /// <summary>Writes down the world meshes of the next rendered frame; <see cref="TakeCapture"/> answers them after it.</summary>
    public void CaptureNextFrame() => _capture = new BareFrame();

    /// <summary>The frame written down since <see cref="CaptureNextFrame"/>, once it has been rendered.</summary>
    public BareFrame? TakeCapture()
    {
        var c = _capture;
        if (c == null || c.width == 0) return null;
        _capture = null;
        return c;
    }

    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Milliseconds the last frame spent drawing the world, the UI (both submitted and flushed into the view), and presenting the view.</summary>
    public (double world, double ui, double present) lastRenderTimes { get; private set; }

    /// <summary>Triangles the UI drew last frame and meshes the world drew (for diagnostics).</summary>
    public (int uiTriangles, int meshes) lastFrameStats => (_ui?.trianglesLastFrame ?? 0, _world.drawnLastFrame);

    /// <summary>What the UI pass of the last frame drew: triangles, draw calls and scissor changes.</summary>
    public (int triangles, int draws, int clipChanges) lastUIStats =>
        _ui is { } ui ? (ui.trianglesLastFrame, ui.drawsLastFrame, ui.clipChangesLastFrame) : default;
}
