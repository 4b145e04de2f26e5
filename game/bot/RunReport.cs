using System.Globalization;
using Mox.Engine;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Screens;

namespace Tarsiel.Game.Bot;

/// <summary>
/// One line per run on standard output, for soak runs and the autopilot without a window:
/// "run: level=N kills=N gold=N time=S stage=N end=CAUSE frenzies=K boss=0|1 first=S at=S" when a run ends, and once
/// more at exit for the run in progress. The time is the run's length on the game's clock (simulated seconds without
/// a window); the cause is "dead" for a run that ended, "exit" for the one still going at exit; the frenzies are the
/// kinds met (numbers joined by "+", "none"), boss says whether a boss was beaten, and first is the seconds of play
/// (paused time, popups and ads not counted) to the first level-up ("-" before it); at is the session's time when the
/// line was written.
/// </summary>
public sealed class RunReport : Behaviour
{
    public TextWriter output = Console.Out;
    GamePlayController? _gp;
    Action? _started, _ended, _boss;
    Action<FrenzyType>? _frenzy;
    Action<int>? _levelUp;
    int _frenzies;
    bool _bossBeaten;
    float _firstLevelUp;
    bool _inRun;
    double _goldAtStart;
    float _timeAtStart, _playAtStart;

    // Every line written so far, kept as characters; the strings are made when someone asks for them.
    readonly System.Text.StringBuilder _written = new(8 * 1024);
    readonly List<int> _lineEnds = new(64);
    readonly List<string> _lines = new(64);
    readonly char[] _line = new char[512];

    /// <summary>Lines written so far.</summary>
    public IReadOnlyList<string> lines
    {
        get
        {
            for (int i = _lines.Count; i < _lineEnds.Count; i++)
            {
                int start = i == 0 ? 0 : _lineEnds[i - 1];
                _lines.Add(_written.ToString(start, _lineEnds[i] - start));
            }
            return _lines;
        }
    }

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
        _frenzy = f => _frenzies |= 1 << (int)f;
        _boss = () => _bossBeaten = true;
        _levelUp = _ => { if (_inRun && _firstLevelUp < 0) _firstLevelUp = Time.time - _playAtStart; };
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
        gp.onFrenzyStarted += _frenzy;
        gp.onBossBeaten += _boss;
        gp.onLevelUp += _levelUp;
        // A run already going when the report arrives is counted from now.
        if (GamePlayController.isPlaying && !_inRun) OnStarted();
    }

    void Unhook()
    {
        if (_gp == null) return;
        _gp.onRunStarted -= _started;
        _gp.onRunEnded -= _ended;
        _gp.onFrenzyStarted -= _frenzy;
        _gp.onBossBeaten -= _boss;
        _gp.onLevelUp -= _levelUp;
        _gp = null;
    }

    void OnStarted()
    {
        _inRun = true;
        _goldAtStart = DatabaseController._user?.gold ?? 0;
        _timeAtStart = Time.unscaledTime;
        _playAtStart = Time.time;
        _frenzies = 0;
        _bossBeaten = false;
        _firstLevelUp = -1;
    }

    void OnEnded()
    {
        if (!_inRun || _gp == null) return;
        _inRun = false;
        Write(_gp, "dead");
    }

    public override void OnApplicationQuit()
    {
        Hook();
        // Only the autopilot's own runs need its state at exit; a plain headless run keeps the log quiet.
        if (RunBot.instance != null)
            Log.Info($"autopilot at exit: time scale {Time.timeScale}, playing {GamePlayController.isPlaying}; {BotScreens.DescribeStacks()}");
        if (_inRun && _gp != null) Write(_gp, "exit");
        _inRun = false;
    }

    /// <summary>The line for a run as it stands.</summary>
    public string Line(GamePlayController gp, string end = "exit") => new(Format(gp, end, _line));

    /// <summary>The line for a run written into <paramref name="into"/>; answers the characters written.</summary>
    ReadOnlySpan<char> Format(GamePlayController gp, string end, Span<char> into)
    {
        double gold = Math.Max(0, (DatabaseController._user?.gold ?? 0) - _goldAtStart);
        float time = Time.unscaledTime - _timeAtStart;
        var b = new Mox.Engine.UI.CharBuilder(into);
        b.Add("run: level=");
        b.Add(gp.level);
        b.Add(" kills=");
        b.Add((long)gp.totalKill);
        b.Add(" gold=");
        b.Add((long)gold);
        b.Add(" time=");
        b.Add(time, "F1");
        b.Add(" stage=");
        b.Add(gp.stage);
        b.Add(" end=");
        b.Add(end);
        b.Add(" frenzies=");
        if (_frenzies == 0) b.Add("none");
        else
        {
            bool first = true;
            for (int k = 1; k < 31; k++)
            {
                if ((_frenzies & (1 << k)) == 0) continue;
                if (!first) b.Add('+');
                b.Add(k);
                first = false;
            }
        }
        b.Add(" boss=");
        b.Add(_bossBeaten ? '1' : '0');
        b.Add(" first=");
        if (_firstLevelUp < 0) b.Add('-');
        else b.Add(_firstLevelUp, "F1");
        b.Add(" at=");
        b.Add(Time.unscaledTime, "F1");
        return b.Written;
    }

    void Write(GamePlayController gp, string end)
    {
        var line = Format(gp, end, _line);
        _written.Append(line);
        _lineEnds.Add(_written.Length);
        try
        {
            output.WriteLine(line);
            output.Flush();
        }
        catch (IOException e) { Log.Warn($"run report not written: {e.Message}"); }
    }
}
