using System.Numerics;
using Mox.Engine.Hosting;

namespace Mox.Engine.Headless;

/// <summary>
/// The frame loop without a window: a fixed time step, a scripted pointer and keys, and an audio
/// stand-in that records what plays. Tests and benchmarks step seconds of game in milliseconds.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    /// <summary>Seconds each frame steps (1/60 by default).</summary>
    public float fixedStep = 1f / 60f;
    /// <summary>The audio stand-in, with the log of what played.</summary>
    public readonly RecordingAudioDevice recorder = new();
    /// <inheritdoc/>
    public bool focused { get; set; } = true;
    /// <inheritdoc/>
    public bool quitRequested { get; set; }
    /// <inheritdoc/>
    public IAudioDevice audio => recorder;

    // Scripted input for the next frame.
    /// <summary>Where the scripted pointer is, in game-view pixels (origin bottom-left).</summary>
    public Vector2 pointer;
    /// <summary>The scripted pointer is held down.</summary>
    public bool pointerHeld;
    /// <summary>False puts the pointer on the letter-box bars, outside the game view.</summary>
    public bool pointerInView = true;
    readonly HashSet<Key> _keys = new();
    readonly HashSet<Key> _taps = new();
    float _scroll;

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>A backend with a game view of that size in pixels.</summary>
    public HeadlessBackend(int width = 540, int height = 960) { Screen.SetSize(width, height); }

    /// <summary>Holds the key down from the next frame.</summary>
    public void Press(Key k) => _keys.Add(k);
    /// <summary>Lets the key go from the next frame.</summary>
    public void Release(Key k) => _keys.Remove(k);
    /// <summary>A press and release between two frames: the next frame sees the key go down and up again.</summary>
    public void Tap(Key k) => _taps.Add(k);
    /// <summary>Turns the mouse wheel by that much in the next frame, as <see cref="Input.scrollDelta"/> reports it.</summary>
    public void Scroll(float delta) => _scroll = delta;

    /// <inheritdoc/>
    public float BeginFrame()
    {
        Input.SetPointer(pointer, pointerHeld, pointerInView);
        foreach (Key k in AllKeys) Input.SetKey(k, _keys.Contains(k), _taps.Contains(k));
        _taps.Clear();
        Input.SetScroll(_scroll);
        _scroll = 0;
        recorder.Advance(fixedStep);
        return fixedStep;
    }

    static readonly Action<int> Drop = static _ => { };
    /// <summary>Nothing is drawn; freed pictures are let go.</summary>
    public void Render() => Sprite.DrainReleased(Drop);
    /// <inheritdoc/>
    public void EndFrame() { }
    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;

    /// <summary>Whether off-screen renders answer a picture; false makes them fail as a backend without a GPU would.</summary>
    public bool canRenderOffscreen = true;

    /// <summary>
    /// Nothing is drawn without a window: a render answers a picture of the target's size cleared to the camera's
    /// background colour, the one thing every render shows.
    /// </summary>
    public bool RenderCamera(Camera camera, RenderTexture target, out string reason)
    {
        if (!canRenderOffscreen) { reason = "this headless run renders nothing off screen"; return false; }
        var s = new Sprite("render", target.width, target.height);
        var c = camera.backgroundColor;
        byte r = c.R8, g = c.G8, bl = c.B8;
        for (int i = 0; i < s.pixels.Length; i += 4) { s.pixels[i] = r; s.pixels[i + 1] = g; s.pixels[i + 2] = bl; s.pixels[i + 3] = 255; }
        target.SetContents(s);
        reason = "";
        return true;
    }
    /// <inheritdoc/>
    public void Shutdown() { }

    /// <summary>Steps the engine a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.RunFrame();
    }

    /// <summary>Steps the engine for a span of unscaled seconds.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / fixedStep - 1e-4f)));

    /// <summary>Moves the pointer to a canvas point (reference units) and holds or releases it, then runs a frame.</summary>
    public void PointerAtCanvas(Vector2 canvasPoint, bool held)
    {
        pointer = UI.UIEventSystem.CanvasToScreen(canvasPoint);
        pointerHeld = held;
        Step();
    }

    /// <summary>A press and release at a canvas point over two frames.</summary>
    public void ClickCanvas(Vector2 canvasPoint)
    {
        PointerAtCanvas(canvasPoint, true);
        PointerAtCanvas(canvasPoint, false);
    }
}

/// <summary>Audio stand-in that keeps a log of every clip played and simulates their length.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>One clip started on the device.</summary>
    /// <param name="clip">The clip's name.</param>
    /// <param name="volume">Its volume, 0 to 1.</param>
    /// <param name="pitch">Its pitch, 1 normal.</param>
    /// <param name="loop">Whether it loops.</param>
    public readonly record struct Played(string clip, float volume, float pitch, bool loop);

    sealed class Voice { public int id; public float left; public bool loop, paused; }

    // Sized up front for a long session's sounds and voices, so that playing allocates nothing.
    /// <summary>Every clip played, in order.</summary>
    public readonly List<Played> played = new(4096);
    /// <summary>Keep the log from growing for ever in long runs (benchmarks, soak tests).</summary>
    public int maxLog = 10_000;
    readonly List<Voice> _voices = new(64);
    readonly Stack<Voice> _free = Voices(32);

    static Stack<Voice> Voices(int n)
    {
        var s = new Stack<Voice>(n);
        for (int i = 0; i < n; i++) s.Push(new Voice());
        return s;
    }
    int _next;

    /// <inheritdoc/>
    public bool ready => true;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (played.Count < maxLog) played.Add(new Played(clip.name, volume, pitch, loop));
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        // A loop never runs out, so its samples are not needed to time it.
        v.id = ++_next; v.left = loop ? 0 : clip.length / MathF.Max(0.01f, pitch); v.loop = loop; v.paused = false;
        _voices.Add(v);
        return v.id;
    }

    Voice? Find(int id)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].id == id) return _voices[i];
        return null;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        var v = Find(voice);
        if (v == null) return;
        _voices.Remove(v);
        _free.Push(v);
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) { }
    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch) { }
    /// <inheritdoc/>
    public bool IsPlaying(int voice) => Find(voice) != null;
    /// <inheritdoc/>
    public void Pause(int voice, bool paused) { if (Find(voice) is { } v) v.paused = paused; }
    /// <inheritdoc/>
    public void Update() { }

    internal void Advance(float dt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.loop || v.paused) continue;
            v.left -= dt;
            if (v.left <= 0) { _voices.RemoveAt(i); _free.Push(v); }
        }
    }
}
