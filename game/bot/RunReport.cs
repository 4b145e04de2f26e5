using System.Globalization;
using Tarsiel.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Bot;

/// <summary>
/// One line per run on standard output, for soak runs and the autopilot without a window:
/// "run: level=N kills=N gold=N time=S" when a run ends, and once more at exit for the run in progress.
/// The time is the run's length on the game's clock (simulated seconds without a window).
/// </summary>
public sealed class RunReport : Behaviour
{
    public TextWriter output = Console.Out;
    GamePlayController? _gp;
    Action? _started, _ended;
    bool _inRun;
    double _goldAtStart;
    float _timeAtStart;

    /// <summary>Lines written so far.</summary>
    public readonly List<string> lines = new();

    static RunReport? _instance;
    public static RunReport? instance => _instance != null && _instance.gameObject.alive ? _instance : null;

    public static RunReport Install(TextWriter? output = null)
    {
        var r = instance;
        if (r == null)
        {
            var go = new GameObject("RunReport");
            GameObject.DontDestroyOnLoad(go);
            r = go.AddComponent<RunReport>();
        }
        if (output != null) r.output = output;
        return r;
    }

    protected override void Awake()
    {
        _instance = this;
        _started = OnStarted;
        _ended = OnEnded;
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (_instance == this) _instance = null;
    }

    protected override void Update() => Hook();

    void Hook()
    {
        var gp = GamePlayController.instance;
        if (gp == _gp) return;
        Unhook();
        _gp = gp;
        if (gp == null) return;
        gp.onRunStarted += _started;
        gp.onRunEnded += _ended;
        // A run already going when the report arrives is counted from now.
        if (GamePlayController.isPlaying && !_inRun) OnStarted();
    }

    void Unhook()
    {
        if (_gp == null) return;
        _gp.onRunStarted -= _started;
        _gp.onRunEnded -= _ended;
        _gp = null;
    }

    void OnStarted()
    {
        _inRun = true;
        _goldAtStart = DatabaseController._user?.gold ?? 0;
        _timeAtStart = Time.unscaledTime;
    }

    void OnEnded()
    {
        if (!_inRun || _gp == null) return;
        _inRun = false;
        Write(_gp);
    }

    public override void OnApplicationQuit()
    {
        Hook();
        Log.Info($"autopilot at exit: time scale {Time.timeScale}, playing {GamePlayController.isPlaying}; {BotScreens.DescribeStacks()}");
        if (_inRun && _gp != null) Write(_gp);
        _inRun = false;
    }

    /// <summary>The line for a run as it stands.</summary>
    public string Line(GamePlayController gp)
    {
        double gold = Math.Max(0, (DatabaseController._user?.gold ?? 0) - _goldAtStart);
        float time = Time.unscaledTime - _timeAtStart;
        return string.Create(CultureInfo.InvariantCulture, $"run: level={gp.level} kills={(long)gp.totalKill} gold={(long)gold} time={time:F1}");
    }

    void Write(GamePlayController gp)
    {
        string line = Line(gp);
        lines.Add(line);
        try
        {
            output.WriteLine(line);
            output.Flush();
        }
        catch (IOException e) { Log.Warn($"run report not written: {e.Message}"); }
    }
}
