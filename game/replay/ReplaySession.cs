using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Mox.Engine;
using Mox.Engine.Desktop;
using Mox.Engine.Platform;
using Mox.Engine.Replay;
using Tarsiel.Game.Bot;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Replays;

/// <summary>
/// Recording and replaying a session. --record FILE writes the build, the seed, the simulated clock's start, the
/// flags that shape play and the data folder's files as they were at start, then each frame's input and a state
/// checkpoint once a second, and at the end the run lines and a SHA-256 of the saved record. --replay FILE plays it
/// back in a fresh data folder, headless (as fast as it goes) or in the window (at the recorded pace, or
/// --replay-speed N times faster), and reports whether it ended the same way.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>Files of the data folder that are the game's own diagnostics, not its state: never embedded.</summary>
    static readonly string[] NotState = ["tarsiel.log", "analytics_events.log"];
    /// <summary>Largest data file a recording embeds; a bigger one is left out with a warning.</summary>
    public const int MaxEmbeddedFile = 16 << 20;
    /// <summary>Flags that belong to the recording or the machine, not to what was played.</summary>
    static readonly string[] OwnFlags = ["record", "replay", "replay-speed", "data-dir", "frames", "screenshot", "seed", "clock-start"];
    static readonly Regex SafeName = new("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$", RegexOptions.CultureInvariant);

    /// <summary>Values each checkpoint holds, in order.</summary>
    public static readonly string[] ProbeNames = ["x", "z", "level", "kills", "gold", "enemies", "objects"];

    enum Mode { Record, Replay }
    readonly Mode _mode;
    readonly string _file;
    ReplayWriter? _writer;
    RecordingBackend? _recording;
    ReplayBackend? _replaying;
    ReplayTrack? _track;
    readonly List<string> _recordedRuns = new();
    string? _recordedSha;
    int _recordedFrames = -1;
    string? _tempDir;
    RunReport? _report;
    float _speed = 1f;

    /// <summary>The clock the session plays on; the program installs it.</summary>
    public SimulatedClock clock { get; private set; } = null!;
    /// <summary>The options to run with (a replay brings its own).</summary>
    public GameOptions options { get; private set; } = null!;

    ReplaySession(Mode mode, string file) { _mode = mode; _file = file; }

    /// <summary>Playing a recording back (its input is the recorded one, not the player's).</summary>
    public bool replaying => _mode == Mode.Replay;

    /// <summary>
    /// Starts recording or replaying when the flags ask for it. Answers true with no session when they do not;
    /// false with a message when the replay cannot be played or the recording cannot be written.
    /// </summary>
    public static bool TryBegin(string[] args, GameOptions given, out ReplaySession? session, out string error)
    {
        session = null;
        error = "";
        string? record = given.Value("record"), replay = given.Value("replay"), speed = given.Value("replay-speed");
        if (record != null && replay != null) { error = "--record and --replay cannot be used together"; return false; }
        if (speed != null && replay == null) { error = "--replay-speed needs --replay"; return false; }
        if (record == "") { error = "--record needs a file name"; return false; }
        if (replay == "") { error = "--replay needs a file name"; return false; }
        if (record != null)
        {
            var s = new ReplaySession(Mode.Record, Path.GetFullPath(record));
            if (!s.StartRecording(args, given, out error)) return false;
            session = s;
            return true;
        }
        if (replay != null)
        {
            var s = new ReplaySession(Mode.Replay, Path.GetFullPath(replay));
            if (speed != null && (!float.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out s._speed) || !(s._speed >= 0.1f && s._speed <= 100f)))
            {
                error = $"--replay-speed needs a number from 0.1 to 100, not '{speed}'";
                return false;
            }
            if (!s.StartReplay(given, out error)) { s.Cleanup(); return false; }
            session = s;
        }
        return true;
    }

    // ------------------------------------------------------------------ recording

    bool StartRecording(string[] args, GameOptions given, out string error)
    {
        error = "";
        options = given;
        options.seed ??= Environment.TickCount & int.MaxValue;
        if (options.headless) clock = new SimulatedClock(Cli.StartOfClock(options));
        else
        {
            // The window keeps the machine's time of day, but from here on it moves with the frames.
            var now = DateTime.Now;
            var start = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
            clock = new SimulatedClock(options.clockStart ?? start, TimeZoneInfo.Local.GetUtcOffset(now));
        }
        FileStream stream;
        try
        {
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            stream = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot write the recording {_file}: {e.Message}";
            return false;
        }
        var w = _writer = new ReplayWriter(stream);
        w.Begin().Text("game").Text(DesktopDeviceInfo.VersionOf(typeof(ReplaySession).Assembly)).End();
        w.Begin().Text("seed").Int(options.seed.Value).End();
        w.Begin().Text("clock").Text(Clock.FormatStart(clock.start)).Int((long)clock.utcOffset.TotalMinutes).End();
        foreach (var a in PlayFlags(args)) w.Begin().Text("arg").Base64(Encoding.UTF8.GetBytes(a)).End();
        EmbedDataFolder(w, options.dataDir);
        return !w.failed || Fail(out error, $"cannot write the recording {_file}");
    }

    static bool Fail(out string error, string message) { error = message; return false; }

    /// <summary>The flags of the command line that shape play (everything but the recording's and the machine's own).</summary>
    internal static List<string> PlayFlags(string[] args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a.StartsWith("--", StringComparison.Ordinal) ? a[2..] : "";
            int eq = name.IndexOf('=');
            bool inline = eq >= 0;
            if (inline) name = name[..eq];
            bool hasValue = !inline && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (name == "headless") continue;
            if (Array.IndexOf(OwnFlags, name) >= 0)
            {
                if (hasValue) i++;
                continue;
            }
            kept.Add(a);
        }
        return kept;
    }

    static void EmbedDataFolder(ReplayWriter w, string dir)
    {
        if (!Directory.Exists(dir)) return;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            if (Array.IndexOf(NotState, name) >= 0 || !SafeName.IsMatch(name)) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > MaxEmbeddedFile) { Log.Warn($"recording: {name} ({info.Length >> 20} MB) is too large to embed; left out"); continue; }
                w.Begin().Text("file").Text(name).Base64(File.ReadAllBytes(path)).End();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"recording: {name} could not be read ({e.Message}); left out");
            }
        }
    }

    // ------------------------------------------------------------------ replaying

    bool StartReplay(GameOptions given, out string error)
    {
        if (!ReplayDocument.TryLoad(_file, out var doc, out error)) return false;
        int? seed = null;
        DateTime? start = null;
        TimeSpan offset = default;
        var args = new List<string>();
        var files = new List<(string name, byte[] data)>();
        var track = _track = new ReplayTrack();
        for (int i = 0; i < doc.lines.Count; i++)
        {
            var f = doc.lines[i];
            if (f.Length > 0 && f[0].Length > 0 && char.IsAsciiDigit(f[0][0]))
            {
                if (!track.TryAdd(f, ProbeNames.Length, out var why)) return Fail(out error, $"the replay is damaged: {why}");
                continue;
            }
            bool ok = true;
            switch (f[0])
            {
                case "game":
                    string version = DesktopDeviceInfo.VersionOf(typeof(ReplaySession).Assembly);
                    if (f.Length > 1 && f[1] != version) Log.Warn($"the replay was recorded by version {f[1]}; this is {version}: it may play differently");
                    break;
                case "seed":
                    ok = f.Length == 2 && int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s);
                    if (ok) seed = int.Parse(f[1], CultureInfo.InvariantCulture);
                    break;
                case "clock":
                    DateTime t = default;
                    ok = f.Length == 3 && Clock.TryParseStart(f[1], out t)
                        && int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int minutes) && Math.Abs(minutes) <= 18 * 60;
                    if (ok && !Cli.IsClockStartInRange(t))
                        return Fail(out error, $"the replay's clock starts at {f[1]}, outside {Cli.EarliestClockStart.Year} to {Cli.LatestClockStart.Year}");
                    if (ok)
                    {
                        start = t;
                        offset = TimeSpan.FromMinutes(int.Parse(f[2], CultureInfo.InvariantCulture));
                    }
                    break;
                case "arg":
                    ok = f.Length == 2 && TryBase64(f[1], out var arg);
                    if (ok) { TryBase64(f[1], out arg); args.Add(Encoding.UTF8.GetString(arg)); }
                    break;
                case "file":
                    ok = f.Length == 3 && SafeName.IsMatch(f[1]) && Array.IndexOf(NotState, f[1]) < 0 && TryBase64(f[2], out var data);
                    if (ok) { TryBase64(f[2], out data); files.Add((f[1], data)); }
                    break;
                case "run":
                    _recordedRuns.Add(string.Join(' ', f, 1, f.Length - 1));
                    break;
                case "end":
                    ok = f.Length == 3 && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out _recordedFrames)
                        && f[2].Length == 64;
                    if (ok) _recordedSha = f[2];
                    break;
                default:
                    ok = false;
                    break;
            }
            if (!ok) return Fail(out error, $"the replay is damaged: a '{f[0]}' record does not read");
        }
        if (seed == null || start == null) return Fail(out error, "the replay is incomplete: it has no seed or no clock start");
        if (_recordedFrames > 0 && !track.TryEndAt(_recordedFrames, out var tooLong)) return Fail(out error, $"the replay is refused: {tooLong}");
        if (track.frames == 0) return Fail(out error, "the replay holds no frames");

        // A replay never touches the player's own data folder: it plays in a fresh one.
        string dir = given.dataDir;
        if (dir == Path.GetFullPath(Cli.DefaultDataDir(Environment.GetEnvironmentVariable)))
        {
            dir = _tempDir = Path.Combine(Path.GetTempPath(), "tarsiel-replay-" + Guid.NewGuid().ToString("N"));
        }
        else if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            return Fail(out error, $"a replay plays in an empty data folder, and {dir} is not empty");
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var (name, data) in files) File.WriteAllBytes(Path.Combine(dir, name), data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out error, $"cannot prepare the data folder {dir} for the replay: {e.Message}");
        }

        var line = new List<string>(args);
        if (given.headless) line.Add("--headless");
        line.AddRange(["--data-dir", dir, "--seed", seed.Value.ToString(CultureInfo.InvariantCulture), "--frames", track.frames.ToString(CultureInfo.InvariantCulture)]);
        if (given.screenshot != null) line.AddRange(["--screenshot", given.screenshot]);
        if (!Cli.TryParse(line.ToArray(), Environment.GetEnvironmentVariable, given.flags, out var replayOptions, out var parseError))
            return Fail(out error, $"the replay's flags do not read: {parseError}");
        options = replayOptions;
        clock = new SimulatedClock(start.Value, offset);
        Log.Info($"replaying {_file}: {track.frames} frames, {track.checkpoints.Count} checkpoints{(doc.cut ? " (the recording was cut short)" : "")}");
        if (_recordedSha == null)
            Log.Warn("the recording has no closing record (the game stopped while recording): only its checkpoints are compared");
        return true;
    }

    static bool TryBase64(string s, out byte[] data)
    {
        data = [];
        try { data = Convert.FromBase64String(s); return true; }
        catch (FormatException) { return false; }
    }

    // ------------------------------------------------------------------ the run

    /// <summary>For a replay in the window: a window the size of the recorded view, paced by the replay itself.</summary>
    public WindowOptions? windowOptions
    {
        get
        {
            if (_mode != Mode.Replay || _track == null) return null;
            var o = new WindowOptions { targetFps = 0 };
            for (int i = 0; i < _track.eventCount; i++)
            {
                var (_, kind, f) = _track.EventAt(i);
                if (kind != 's') continue;
                o.width = (int)double.Parse(f[2], CultureInfo.InvariantCulture);
                o.height = (int)double.Parse(f[3], CultureInfo.InvariantCulture);
                break;
            }
            return o;
        }
    }

    /// <summary>Puts the recorder or the player between the loop and the backend.</summary>
    public IBackend Wrap(IBackend backend)
    {
        var probe = new StateProbe();
        if (_mode == Mode.Record) return _recording = new RecordingBackend(backend, _writer!, probe);
        return _replaying = new ReplayBackend(backend, _track!, probe) { paced = !options.headless, speed = _speed };
    }

    /// <summary>After the modules registered: the run lines are collected in the window too.</summary>
    public void Started()
    {
        _report = RunReport.instance ?? RunReport.Install(TextWriter.Null);
    }

    /// <summary>After the game shut down and saved: closes the recording, or compares the replay's end. Answers the exit code.</summary>
    public int Finish(int exit)
    {
        var runs = _report?.lines ?? [];
        string sha = SaveHash(options.dataDir);
        if (_mode == Mode.Record)
        {
            var w = _writer!;
            foreach (var r in runs) w.Begin().Text("run").Text(r).End();
            w.Begin().Text("end").Int(_recording?.frames ?? 0).Text(sha).End();
            bool failed = w.failed;
            w.Dispose();
            if (failed) { Console.Error.WriteLine($"Tarsiel: the recording {_file} is incomplete (it could not be written to the end)"); return exit == 0 ? 1 : exit; }
            Log.Info($"recorded {_recording?.frames ?? 0} frames to {_file}");
            return exit;
        }

        var p = _replaying!;
        string? fault = null;
        if (p.mismatch is { } m)
            fault = $"the state differs at frame {m.frame} (it matched at frame {m.lastGood}): {m.what}";
        else if (p.framesPlayed < _track!.frames)
            fault = $"the replay stopped at frame {p.framesPlayed} of {_track.frames}";
        else if (_recordedSha != null)
        {
            int n = Math.Max(runs.Count, _recordedRuns.Count);
            for (int i = 0; i < n && fault == null; i++)
            {
                string? a = i < runs.Count ? runs[i] : null, b = i < _recordedRuns.Count ? _recordedRuns[i] : null;
                if (a != b) fault = $"run {i + 1} ended differently at frame {p.framesPlayed}: \"{a ?? "(none)"}\", recorded \"{b ?? "(none)"}\"";
            }
            if (fault == null && sha != _recordedSha)
                fault = $"the saved record differs at the end, frame {p.framesPlayed} (sha256 {sha}, recorded {_recordedSha})";
        }
        Cleanup();
        if (fault != null)
        {
            Console.Error.WriteLine($"replay: {fault}");
            return 1;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: the same in {p.framesPlayed} frames, {p.checkpointsMatched} checkpoints{(_recordedSha != null ? $", {runs.Count} run lines and the saved record (sha256 {sha})" : "")}"));
        Console.Out.Flush();
        return exit;
    }

    void Cleanup()
    {
        if (_tempDir == null) return;
        try { Directory.Delete(_tempDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _tempDir = null;
    }

    /// <summary>SHA-256 of the saved record in a data folder, in hex; the hash of nothing when there is none.</summary>
    public static string SaveHash(string dataDir)
    {
        string path = Path.Combine(dataDir, "user.dino");
        byte[] data = [];
        try { if (File.Exists(path)) data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Convert.ToHexStringLower(SHA256.HashData(data));
    }

    /// <summary>The state a checkpoint sums up: the player's place, level and kills, the gold, and what lives in the world.</summary>
    sealed class StateProbe : IReplayProbe
    {
        public IReadOnlyList<string> names => ProbeNames;

        public void Read(Span<double> v)
        {
            var gp = GamePlayController.instance;
            var me = gp?.dinoMe;
            var pos = me != null && me.gameObject.alive ? me.transform.position : default;
            v[0] = pos.X;
            v[1] = pos.Z;
            v[2] = gp?.level ?? 0;
            v[3] = gp?.totalKill ?? 0;
            v[4] = DatabaseController._user?.gold ?? 0;
            v[5] = gp?.enemies.Count ?? 0;
            v[6] = World.ObjectCount;
        }
    }
}
