using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Replays;

/// <summary>The flags of recording and replaying; the program reads them before the other modules start (see <see cref="ReplaySession"/>).</summary>
internal sealed class ReplayModule : IGameModule
{
    public int order => 0;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("record", "FILE", "record the session (window or headless) to FILE, see [Replays](#replays)"),
        GameFlag.Text("replay", "FILE", "play a recording back in a fresh data folder; with `--headless`, exit 0 when it ends the same, 1 naming the first frame that differs, 2 when the file is refused"),
        GameFlag.Number("replay-speed", "N", "with `--replay` in the window, play N times faster than recorded", above: 0),
    ];

    public void Register(GameStartup startup) { }
}
