using System.Globalization;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Run;

/// <summary>
/// Development flags for the frenzies: --frenzy N (1 crazy dinosaurs, 2 meteor rain, 3 dinosaur circle, 4 boss, or
/// the name) makes every frenzy of a run that one, the first starting soon after the run; --frenzy-at S sets the
/// seconds from the start of the run to that first frenzy (default 8; announced five seconds ahead when longer);
/// --frenzy-shield shields the player from the start of every frenzy on, so that a frenzy can be watched whole;
/// --frenzy-shots PREFIX (window only) writes PREFIX-NN.png every half second of game time from one second before
/// the first frenzy starts, 36 pictures in all.
/// </summary>
internal sealed class FrenzyModule : IGameModule
{
    public int order => 110;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("frenzy", "N", "with a run, every frenzy is of type N (1 crazy dinos, 2 meteor rain, 3 dino circle, 4 boss, or the type's name: `CRAZY_DINO`, `METEOR_RAIN`, `DINO_CIRCLE`, `DINO_BOSS`), the first 8 s in",
            v => TryParse(v, out _) ? null : $"--frenzy needs 1 to 4 or a frenzy name (CRAZY_DINO, METEOR_RAIN, DINO_CIRCLE, DINO_BOSS), not '{v}'"),
        GameFlag.Number("frenzy-at", "S", "with `--frenzy`, the seconds from the start of a run to the first frenzy", above: 0).Requiring("frenzy"),
        GameFlag.Switch("frenzy-shield", "shield the player from the start of every frenzy on, to watch it whole"),
        GameFlag.Text("frenzy-shots", "PREFIX", "write PREFIX-NN.png every half second of game time from one second before the first frenzy, 36 pictures (window only)"),
    ];

    public void Register(GameStartup startup)
    {
        var value = startup.options.Value("frenzy");
        var at = startup.options.Value("frenzy-at");
        GamePlayController.devFrenzyShield = startup.options.Has("frenzy-shield");
        var shots = startup.options.Value("frenzy-shots");
        if (!string.IsNullOrEmpty(shots)) EngineLoop.frameEnded += new FrenzyShots(startup.backend, shots).OnFrame;
        if (value == null) return;
        if (!TryParse(value, out var type))
        {
            Log.Warn($"--frenzy needs 1 to 4 or a frenzy name (CRAZY_DINO, METEOR_RAIN, DINO_CIRCLE, DINO_BOSS), not '{value}'; ignored");
            return;
        }
        GamePlayController.devFrenzy = type;
        if (at != null)
        {
            if (float.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0) GamePlayController.devFrenzyAt = s;
            else Log.Warn($"--frenzy-at needs a number of seconds above 0, not '{at}'; using {GamePlayController.devFrenzyAt}");
        }
        Log.Info($"development: every frenzy is {type}, the first {GamePlayController.devFrenzyAt:0.#} s into a run");
    }

    public static bool TryParse(string text, out FrenzyType type)
    {
        type = FrenzyType.NONE;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            if (n < (int)FrenzyType.CRAZY_DINO || n > (int)FrenzyType.DINO_BOSS) return false;
            type = (FrenzyType)n;
            return true;
        }
        if (Enum.TryParse(text.Trim(), true, out FrenzyType named) && named != FrenzyType.NONE && Enum.IsDefined(named))
        {
            type = named;
            return true;
        }
        return false;
    }
}

/// <summary>Development: a series of screenshots of the first frenzy of the game, taken at fixed steps of game time.</summary>
internal sealed class FrenzyShots
{
    const float Before = 1f, Every = 0.5f;
    const int Count = 36;
    readonly IBackend _backend;
    readonly string _prefix;
    bool _started;
    float _next;
    int _taken;

    public FrenzyShots(IBackend backend, string prefix) { _backend = backend; _prefix = prefix; }

    public void OnFrame()
    {
        if (_taken >= Count) return;
        var gp = GamePlayController.instance;
        if (gp == null || !GamePlayController.isPlaying) return;
        if (!_started)
        {
            if (!gp.isBoss || gp.timeFreenzy > Before) return;
            _started = true;
            _next = 0;
        }
        _next -= Time.deltaTime;
        if (_next > 0) return;
        _next = Every;
        _taken++;
        string path = $"{_prefix}-{_taken:00}.png";
        if (!_backend.SaveScreenshot(path)) Log.WarnOnce("frenzy-shots", $"screenshot {path} could not be written (window only)");
    }
}
