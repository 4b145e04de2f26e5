using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Screens;

namespace Tarsiel.Game.Bot;

/// <summary>
/// The autopilot. It plays through the same pointer path as the mouse: each frame it decides where the
/// dinosaur should be, turns that floor point into a screen point through the main camera and holds,
/// drags or lifts a scripted pointer there; screens are answered by pressing their buttons. It keeps a
/// finger down while it plays and lifts it for every screen, like a player would.
/// </summary>
public sealed class RunBot : Behaviour
{
    /// <summary>Seconds a screen is looked at before it is answered (unscaled).</summary>
    public float reactionTime = 0.5f;
    /// <summary>
    /// Seconds without an answer (no press, no run going on) after which the autopilot logs the open layers and
    /// presses back: a close control when one is shown, else Escape; one more such spell closes the top layer.
    /// </summary>
    public float stallTime = 10f;

    public readonly BotBrain brain = new();

    /// <summary>How well it plays; set through <see cref="Install"/>.</summary>
    public BotProfile profile { get; private set; } = BotProfile.Seasoned;

    /// <summary>Plays as the profile says from now on (screens and the arena).</summary>
    public void Use(BotProfile p)
    {
        profile = p;
        reactionTime = p.screenReaction;
        brain.Apply(p);
    }

    enum Phase { Idle, Lift, Press, Release }

    Vector2 _pointer, _gripAt;
    bool _held;
    bool _gripping;
    int _gripFrames;
    Phase _click;
    Vector2 _clickAt;
    MoxLayer? _screen;
    float _screenTime, _afterClick;
    readonly List<UIButton> _pressed = new();
    readonly List<UIButton> _spent = new();
    float _sinceAnswer, _stallNow;
    int _rescues;
    UICanvas? _ad;

    static RunBot? _instance;
    public static RunBot? instance => _instance != null && _instance.gameObject.alive ? _instance : null;

    /// <summary>Screens answered since the start.</summary>
    public int screensAnswered { get; private set; }
    /// <summary>Presses on screen buttons since the start.</summary>
    public int clicks { get; private set; }
    /// <summary>Full-screen advertisements seen since the start.</summary>
    public int adsSeen { get; private set; }
    /// <summary>Times the autopilot found nothing to answer for <see cref="stallTime"/> and pressed back.</summary>
    public int stalls { get; private set; }
    /// <summary>
    /// The longest spell, in unscaled seconds, in which no run went on and nothing was pressed while a screen or an
    /// advertisement was up (an advertisement playing to its close counts in it; the boot's loading does not).
    /// </summary>
    public float longestStall { get; private set; }
    /// <summary>What was open when the longest stall ended, for the soak's report.</summary>
    /// <summary>The open screens when the longest stall so far ended (kept as characters until asked for).</summary>
    public string longestStallEnd => _longestStallEnd.ToString();
    readonly System.Text.StringBuilder _longestStallEnd = new(512);

    /// <summary>Starts the autopilot on a persistent object (once), playing as the profile says (default seasoned).</summary>
    public static RunBot Install(BotProfile? profile = null)
    {
        var bot = instance;
        if (bot == null)
        {
            var go = new GameObject("RunBot");
            GameObject.DontDestroyOnLoad(go);
            bot = go.AddComponent<RunBot>();
        }
        if (profile != null) bot.Use(profile);
        return bot;
    }

    protected override void Awake() => _instance = this;

    protected override void OnDisable()
    {
        Input.ClearScriptedPointer();
        _held = false;
        _gripping = false;
        _click = Phase.Idle;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Time spent deciding, in stopwatch ticks since the start (the benchmark reports the autopilot's share).</summary>
    public static long updateTicks { get; private set; }

    protected override void Update()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Think();
        updateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void Think()
    {
        float udt = Time.unscaledDeltaTime;
        var ad = BotScreens.FullScreenAd();
        // An advertisement's view may come back for a later show: once none is up, the next one is a new show.
        if (ad == null) _ad = null;
        TrackStall(udt, ad);
        if (_click != Phase.Idle) { StepClick(); Feed(); return; }

        // A full-screen advertisement covers everything: watch it to its close control, as a player would.
        if (ad != null)
        {
            Lift();
            WatchAd(ad, udt);
            Feed();
            return;
        }

        var screen = BotScreens.TopScreen();
        if (screen != null)
        {
            Lift();
            Answer(screen, udt);
            Feed();
            return;
        }
        _screen = null;

        var gp = GamePlayController.instance;
        var me = gp?.dinoMe;
        var pad = gp?._control;
        var cam = Camera.main;
        bool paused = gp?.uiGamePlay is LGamePlay hud && hud.isPause;
        if (gp == null || me == null || pad == null || cam == null || !GamePlayController.isPlaying || !me.isLive
            || !pad.isActiveAndEnabled || paused || Time.timeScale <= 0)
        {
            Lift();
            brain.Reset();
            // Nothing to answer and no run going on: a stall once it lasts, whatever holds it up.
            if (_sinceAnswer > stallTime) Rescue(null);
            Feed();
            return;
        }
        Steer(gp, me, pad, cam);
        Feed();
    }

    /// <summary>Counts the time since the last answer; a run going on is an answer of its own.</summary>
    void TrackStall(float udt, UICanvas? ad)
    {
        if (GamePlayController.isPlaying && Time.timeScale > 0 && ad == null)
        {
            Answered();
            return;
        }
        _sinceAnswer += udt;
        // The boot's loading, before any screen or advertisement is up, is the game's time, not a stall.
        if (MoxLayerController.Instance == null && ad == null) return;
        _stallNow += udt;
        if (_stallNow > longestStall) longestStall = _stallNow;
    }

    void Answered()
    {
        if (_stallNow > 1f && _stallNow >= longestStall) BotScreens.DescribeStacks(_longestStallEnd);
        _sinceAnswer = 0;
        _stallNow = 0;
        _rescues = 0;
    }

    /// <summary>The advertisement's close control as soon as it shows; Escape when none comes.</summary>
    void WatchAd(UICanvas ad, float udt)
    {
        if (ad != _ad)
        {
            _ad = ad;
            _afterClick = 0;
            adsSeen++;
        }
        _afterClick -= udt;
        var close = _afterClick > 0 ? null : BotScreens.CloseControl(ad.root);
        if (close != null)
        {
            Click(close.canvasCenter);
            _afterClick = 0.5f;
            return;
        }
        if (_sinceAnswer > stallTime) Rescue(null);
    }

    /// <summary>
    /// Nothing worked for <see cref="stallTime"/>: log what is open, then press back (the top screen's close
    /// control, or Escape); when that did not help either, close the top layer outright.
    /// </summary>
    void Rescue(MoxLayer? screen)
    {
        stalls++;
        _rescues++;
        Log.Warn($"autopilot: no answer for {_sinceAnswer:F1} s; open: {BotScreens.DescribeStacks()}");
        _sinceAnswer = 0;
        _stallNow = 0;
        _screenTime = 0;
        var close = BotScreens.CloseControl(screen?.canvas?.root);
        if (close != null && _rescues == 1)
        {
            Click(close.canvasCenter);
            return;
        }
        if (screen != null && _rescues > 2)
        {
            Log.Warn($"autopilot: closing {screen.layerKey}");
            screen.Close();
            return;
        }
        Input.TapScriptedKey(Key.Escape);
    }

    void Feed() => Input.SetScriptedPointer(_pointer, _held);

    void Lift()
    {
        _held = false;
        _gripping = false;
    }

    // ---------------------------------------------------------------- playing

    void Steer(GamePlayController gp, DinoMe me, UIAttackPad pad, Camera cam)
    {
        if (!_held)
        {
            // Put the finger down on the arena next to the dinosaur, where no button is in the way.
            if (!FindGrip(pad, cam, me.transform.position, out _pointer)) return;
            _gripAt = _pointer;
            _held = true;
            _gripping = true;
            _gripFrames = 0;
            return;
        }
        if (_gripping)
        {
            if (pad.IsMoving()) _gripping = false;
            else if (++_gripFrames > 4) { Lift(); return; }   // the press went elsewhere: try again
            else return;
        }
        if (!pad.IsMoving()) { Lift(); return; }

        var want = brain.Decide(gp, me, Time.deltaTime);
        var floor = want - pad.padding;
        var s = cam.WorldToScreenPoint(floor);
        var screen = new Vector2(s.X, s.Y);
        // Until the press has become a drag the dinosaur stays put: carry the finger on past the drag threshold.
        if (!UIEventSystem.dragging)
        {
            var from = UIEventSystem.ScreenToCanvas(_gripAt);
            var d = UIEventSystem.ScreenToCanvas(screen) - from;
            float l = d.Length(), reach = UIEventSystem.DragThreshold + 1f;
            if (l > 1e-3f && l < reach) screen = UIEventSystem.CanvasToScreen(from + d / l * reach);
        }
        // Out of the view the finger has run off the glass: lift it and take a new grip.
        if (screen.X < 2 || screen.Y < 2 || screen.X > Screen.width - 2 || screen.Y > Screen.height - 2) { Lift(); return; }
        _pointer = screen;
    }

    static bool FindGrip(UIAttackPad pad, Camera cam, Vector3 at, out Vector2 screen)
    {
        var area = pad.padArea;
        var s = cam.WorldToScreenPoint(at);
        var centre = new Vector2(s.X, s.Y);
        for (int ring = 0; ring < 4; ring++)
        {
            int n = ring == 0 ? 1 : 8;
            for (int k = 0; k < n; k++)
            {
                float a = k * MathF.Tau / n;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ring * Screen.height * 0.06f);
                if (p.X < 4 || p.Y < 4 || p.X > Screen.width - 4 || p.Y > Screen.height - 4) continue;
                var hit = UIEventSystem.HitTest(UIEventSystem.ScreenToCanvas(p));
                if (area == null || hit == area) { screen = p; return true; }
            }
        }
        screen = centre;
        return false;
    }

    // ---------------------------------------------------------------- screens

    void Answer(MoxLayer screen, float udt)
    {
        if (screen != _screen)
        {
            _screen = screen;
            _screenTime = 0;
            _afterClick = 0;
            _pressed.Clear();
            _spent.Clear();
        }
        _screenTime += udt;
        _afterClick -= udt;
        if (_screenTime < reactionTime || _afterClick > 0 || !BotScreens.Ready(screen)) return;
        var button = BotScreens.Choose(screen, _spent);
        if (button != null)
        {
            // A button pressed three times on the same screen does not work: leave it alone.
            int times = 0;
            for (int i = 0; i < _pressed.Count; i++) if (_pressed[i] == button) times++;
            if (times >= 2) _spent.Add(button);
            _pressed.Add(button);
            Click(button.canvasCenter);
            _afterClick = 0.6f;
            screensAnswered += times == 0 ? 1 : 0;
            return;
        }
        if (_sinceAnswer > stallTime) Rescue(screen);
    }

    void Click(Vector2 canvasPoint)
    {
        _clickAt = UIEventSystem.CanvasToScreen(canvasPoint);
        _click = _held ? Phase.Lift : Phase.Press;
        clicks++;
        Answered();
    }

    void StepClick()
    {
        switch (_click)
        {
            case Phase.Lift:
                _held = false;
                _click = Phase.Press;
                break;
            case Phase.Press:
                _pointer = _clickAt;
                _held = true;
                _click = Phase.Release;
                break;
            case Phase.Release:
                _held = false;
                _click = Phase.Idle;
                break;
        }
    }
}
