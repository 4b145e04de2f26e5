using System.Globalization;
using System.Numerics;

namespace Mox.Engine.Replay;

/// <summary>What a recording checks once a second: a few numbers that sum up the game's state.</summary>
public interface IReplayProbe
{
    /// <summary>Names of the values, in order (for the message when they differ).</summary>
    IReadOnlyList<string> names { get; }
    /// <summary>Reads the values now, as many as there are names.</summary>
    void Read(Span<double> values);
}

/// <summary>One frame's input as the game saw it, plus the frame's step, the view's size and the focus.</summary>
public struct ReplayInput
{
    /// <summary>Seconds the frame stepped.</summary>
    public float dt;
    /// <summary>The pointer's position in game-view pixels (origin bottom-left).</summary>
    public Vector2 pointer;
    /// <summary>The pointer is held; the pointer is inside the game view.</summary>
    public bool held, inView;
    /// <summary>The keys held, one bit per key.</summary>
    public uint keys;
    /// <summary>The mouse wheel's turn.</summary>
    public float scroll;
    /// <summary>The game view's size in pixels.</summary>
    public int width, height;
    /// <summary>The window has the focus.</summary>
    public bool focused;
}

/// <summary>
/// Records while another backend runs the game: after each frame's input is read, what changed since the last
/// frame is written (step, pointer, keys, scroll, view size, focus), and once a second the probe's values.
/// </summary>
public sealed class RecordingBackend : IBackend
{
    readonly IBackend _inner;
    readonly ReplayWriter _out;
    readonly IReplayProbe? _probe;
    readonly double[] _values;
    ReplayInput _last;
    int _frame, _second;

    /// <summary>
    /// Records the game run by <paramref name="inner"/> into the writer, with the probe's values once a second when
    /// given.
    /// </summary>
    public RecordingBackend(IBackend inner, ReplayWriter output, IReplayProbe? probe)
    {
        _inner = inner;
        _out = output;
        _probe = probe;
        _values = new double[probe?.names.Count ?? 0];
    }

    /// <summary>The backend that runs the game.</summary>
    public IBackend inner => _inner;
    /// <summary>Frames recorded so far.</summary>
    public int frames => _frame;
    /// <inheritdoc/>
    public bool quitRequested => _inner.quitRequested;
    /// <inheritdoc/>
    public bool focused => _inner.focused;
    /// <inheritdoc/>
    public IAudioDevice audio => _inner.audio;

    /// <inheritdoc/>
    public float BeginFrame()
    {
        float dt = _inner.BeginFrame();
        var now = new ReplayInput
        {
            dt = dt, pointer = Input.mousePosition, held = Input.pointerHeld, inView = Input.pointerInView,
            keys = Input.keyMask, scroll = Input.scrollDelta, width = Screen.width, height = Screen.height,
            focused = _inner.focused,
        };
        bool first = _frame == 0;
        _frame++;
        if (first || now.dt != _last.dt) _out.Frame(_frame, 'd').Float(now.dt).End();
        if (first || now.pointer != _last.pointer || now.held != _last.held || now.inView != _last.inView)
            _out.Frame(_frame, 'p').Float(now.pointer.X).Float(now.pointer.Y).Int(now.held ? 1 : 0).Int(now.inView ? 1 : 0).End();
        if (first || now.keys != _last.keys) _out.Frame(_frame, 'k').Hex(now.keys).End();
        if (first || now.scroll != _last.scroll) _out.Frame(_frame, 'w').Float(now.scroll).End();
        if (first || now.width != _last.width || now.height != _last.height) _out.Frame(_frame, 's').Int(now.width).Int(now.height).End();
        if (first || now.focused != _last.focused) _out.Frame(_frame, 'f').Int(now.focused ? 1 : 0).End();
        _last = now;
        return dt;
    }

    /// <inheritdoc/>
    public void Render() => _inner.Render();

    /// <inheritdoc/>
    public void EndFrame()
    {
        _inner.EndFrame();
        int second = (int)Time.unscaledTime;
        if (_probe == null || second <= _second) return;
        _second = second;
        _probe.Read(_values);
        _out.Frame(_frame, 'c');
        for (int i = 0; i < _values.Length; i++) _out.Double(_values[i]);
        _out.End();
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    /// <inheritdoc/>
    public bool RenderCamera(Camera camera, RenderTexture target, out string reason) => _inner.RenderCamera(camera, target, out reason);
    /// <inheritdoc/>
    public void Shutdown() => _inner.Shutdown();
}

/// <summary>The frames of a recording: input changes and checkpoints by frame number.</summary>
public sealed class ReplayTrack
{
    /// <summary>The probe's values at one frame.</summary>
    /// <param name="frame">The frame they were read after.</param>
    /// <param name="values">The values, in the probe's order.</param>
    public readonly record struct Checkpoint(int frame, double[] values);

    readonly List<(int frame, char kind, string[] fields)> _events = new();
    /// <summary>The checkpoints, by frame.</summary>
    public readonly List<Checkpoint> checkpoints = new();

    /// <summary>
    /// Most frames from one recorded line to the next, and from the last one to the end. A recording checks the
    /// state once a second, so a wider gap is no recording of a game running at up to 1000 frames a second.
    /// </summary>
    public const int MaxFrameGap = 1000;
    /// <summary>Widest and highest view a recording holds, in pixels.</summary>
    public const int MaxViewSize = 16384;
    /// <summary>Most frames a replay plays: a day of play at 60 frames a second.</summary>
    public const int MaxFrames = 24 * 60 * 60 * 60;

    /// <summary>The last frame the recording holds.</summary>
    public int frames { get; private set; }

    /// <summary>Takes a frame line ("FRAME KIND VALUES..."); false with a reason when it does not read.</summary>
    public bool TryAdd(string[] f, int valueCount, out string error)
    {
        error = "";
        if (f.Length < 2 || f[1].Length != 1 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            error = "a frame line does not read";
            return false;
        }
        if (frame < frames) { error = $"frame {frame} comes after frame {frames}"; return false; }
        if (!Within(frame, "frame", out error)) return false;
        char kind = f[1][0];
        int want = kind switch { 'd' => 1, 'p' => 4, 'k' => 1, 'w' => 1, 's' => 2, 'f' => 1, 'c' => valueCount, _ => -1 };
        if (want < 0) { error = $"frame {frame} has an unknown record '{kind}'"; return false; }
        if (f.Length != 2 + want) { error = $"frame {frame}: record '{kind}' has {f.Length - 2} values, not {want}"; return false; }
        for (int i = 2; i < f.Length; i++)
        {
            bool ok = kind == 'k'
                ? uint.TryParse(f[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)
                : double.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v);
            if (!ok) { error = $"frame {frame}: '{f[i]}' is not a number"; return false; }
            if (kind == 's' && !(int.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size >= 1 && size <= MaxViewSize))
            {
                error = $"frame {frame}: a view {f[i]} pixels wide or high";
                return false;
            }
        }
        frames = frame;
        if (kind == 'c')
        {
            var values = new double[valueCount];
            for (int i = 0; i < valueCount; i++) values[i] = double.Parse(f[2 + i], NumberStyles.Float, CultureInfo.InvariantCulture);
            checkpoints.Add(new Checkpoint(frame, values));
        }
        else _events.Add((frame, kind, f));
        return true;
    }

    /// <summary>Recorded events other than input (in order).</summary>
    public int eventCount => _events.Count;
    /// <summary>The recorded event at that index: its frame, kind letter and fields.</summary>
    public (int frame, char kind, string[] fields) EventAt(int i) => _events[i];

    /// <summary>
    /// Ends the track at a given frame (the end record's count, when it is later than the last line); false with a
    /// reason when that is further on than a recording can be.
    /// </summary>
    public bool TryEndAt(int frame, out string error)
    {
        if (!Within(frame, "the end at frame", out error)) return false;
        if (frame > frames) frames = frame;
        return true;
    }

    /// <summary>Whether a frame can follow the track's last one: close enough after it and within the hard cap.</summary>
    bool Within(int frame, string what, out string error)
    {
        error = "";
        if (frame > MaxFrames) error = $"{what} {frame} is more than the {MaxFrames} frames a replay plays";
        else if (frame - frames > MaxFrameGap) error = $"{what} {frame} is {frame - frames} frames after the line before it (frame {frames}); a recording writes a line at least once a second";
        return error.Length == 0;
    }
}

/// <summary>
/// Plays a recording through another backend (headless, or the window for watching it): each frame's step, input,
/// view size and focus come from the track, the device's own input is ignored, and once a second the probe's values
/// are compared with the recorded ones. With a window it keeps the recorded pace, <see cref="speed"/> times faster.
/// </summary>
public sealed class ReplayBackend : IBackend
{
    readonly IBackend _inner;
    readonly ReplayTrack _track;
    readonly IReplayProbe? _probe;
    readonly double[] _values;
    ReplayInput _now;
    int _frame, _next, _nextCheck;

    /// <summary>Playback speed against the recorded pace (window only; headless plays as fast as it can).</summary>
    public float speed = 1f;
    /// <summary>Keep the recorded pace (a window to watch); false plays as fast as it goes.</summary>
    public bool paced;
    readonly System.Diagnostics.Stopwatch _wall = new();
    double _played, _lastShown = double.NegativeInfinity;
    bool _show = true;

    /// <summary>The first checkpoint that did not match: its frame, the frame of the last one that did, and what differs.</summary>
    public (int frame, int lastGood, string what)? mismatch { get; private set; }
    /// <summary>Checkpoints that matched so far.</summary>
    public int checkpointsMatched { get; private set; }
    /// <summary>Frames played back so far.</summary>
    public int framesPlayed => _frame;

    /// <summary>
    /// Plays the track back through <paramref name="inner"/>'s window (or headless), comparing the probe's values
    /// with the checkpoints when given.
    /// </summary>
    public ReplayBackend(IBackend inner, ReplayTrack track, IReplayProbe? probe)
    {
        _inner = inner;
        _track = track;
        _probe = probe;
        _values = new double[probe?.names.Count ?? 0];
        _now.inView = true;
        _now.focused = true;
        _now.width = Screen.width;
        _now.height = Screen.height;
    }

    /// <inheritdoc/>
    public bool quitRequested => _frame >= _track.frames || mismatch != null || _inner.quitRequested;
    /// <inheritdoc/>
    public bool focused => _now.focused;
    /// <inheritdoc/>
    public IAudioDevice audio => _inner.audio;

    /// <inheritdoc/>
    public float BeginFrame()
    {
        _frame++;
        while (_next < _track.eventCount && _track.EventAt(_next).frame <= _frame)
        {
            var (_, kind, f) = _track.EventAt(_next++);
            switch (kind)
            {
                case 'd': _now.dt = F(f[2]); break;
                case 'p': _now.pointer = new Vector2(F(f[2]), F(f[3])); _now.held = f[4] != "0"; _now.inView = f[5] != "0"; break;
                case 'k': _now.keys = uint.Parse(f[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture); break;
                case 'w': _now.scroll = F(f[2]); break;
                case 's': _now.width = (int)F(f[2]); _now.height = (int)F(f[3]); break;
                case 'f': _now.focused = f[2] != "0"; break;
            }
        }
        if (_inner is Headless.HeadlessBackend h) h.fixedStep = _now.dt;
        Input.recordedOnly = true;
        _inner.BeginFrame();
        Screen.SetSize(_now.width, _now.height);
        Input.SetRecordedFrame(_now.pointer, _now.held, _now.inView, _now.keys, _now.scroll);
        if (paced)
        {
            if (!_wall.IsRunning) _wall.Start();
            // Draw a frame when the screen is due one; the others only step the game.
            double wall = _wall.Elapsed.TotalSeconds;
            _show = wall - _lastShown >= 1.0 / 60 - 0.002 || speed <= 1f || _frame >= _track.frames;
            if (_show) _lastShown = wall;
        }
        return _now.dt;
    }

    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public void Render() { if (_show) _inner.Render(); }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (_show) _inner.EndFrame();
        Check();
        if (paced)
        {
            _played += _now.dt / Math.Max(0.01f, speed);
            double ahead = _played - _wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
        }
    }

    void Check()
    {
        var cps = _track.checkpoints;
        while (_nextCheck < cps.Count && cps[_nextCheck].frame < _frame) _nextCheck++;   // a checkpoint never reached
        if (_probe == null || _nextCheck >= cps.Count || cps[_nextCheck].frame != _frame || mismatch != null) return;
        var want = cps[_nextCheck++].values;
        _probe.Read(_values);
        string? what = null;
        for (int i = 0; i < want.Length; i++)
        {
            if (_values[i].Equals(want[i])) continue;
            string d = string.Create(CultureInfo.InvariantCulture, $"{_probe.names[i]} {_values[i]:R} (recorded {want[i]:R})");
            what = what == null ? d : what + ", " + d;
        }
        if (what == null) { checkpointsMatched++; return; }
        int lastGood = _nextCheck >= 2 ? cps[_nextCheck - 2].frame : 0;
        mismatch = (_frame, lastGood, what);
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    /// <inheritdoc/>
    public bool RenderCamera(Camera camera, RenderTexture target, out string reason) => _inner.RenderCamera(camera, target, out reason);

    /// <inheritdoc/>
    public void Shutdown()
    {
        Input.recordedOnly = false;
        _inner.Shutdown();
    }
}
