using System.Diagnostics;
using Mox.Engine;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Services;

/// <summary>
/// --realtime: a headless run keeps each frame to at least 1/60 s of the wall clock, so answers from servers
/// (downloads, uploads, the update notice) arrive within as many frames as they would in a window.
/// </summary>
internal sealed class PacingModule : IGameModule
{
    public int order => 25;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Switch("realtime", "with `--headless`, hold every frame to 1/60 s of real time, so answers from a server arrive as they would in a window"),
    ];

    public void Register(GameStartup startup)
    {
        if (!startup.options.Has("realtime")) return;
        if (!startup.options.headless) return; // a window keeps pace with its display already
        var go = new GameObject("FramePacer");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<FramePacer>();
    }
}

sealed class FramePacer : Behaviour
{
    const double FrameSeconds = 1.0 / 60.0;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _next;

    protected override void Update()
    {
        _next += FrameSeconds;
        double wait = _next - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) _next = _clock.Elapsed.TotalSeconds; // fell behind: do not rush to catch up
    }
}
