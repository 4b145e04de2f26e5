using Mox.Engine;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Bot;

/// <summary>
/// Start-up of the autopilot: --bot lets it play (with --run it plays run after run), and without a window
/// every finished run, and the one in progress at exit, is reported on standard output.
/// </summary>
internal sealed class BotModule : IGameModule
{
    public int order => 200;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.OptionalText("bot", "PROFILE", "the autopilot plays through the same pointer path as the mouse: it answers screens with their free choice, watches full-screen ads to their close control, and after 10 s without an answer logs the open layers and presses back (the close control, else Esc); headless, it prints `run: level=N kills=N gold=N time=S stage=N end=… frenzies=… boss=… first=… at=…` for every finished run and once at exit (see [Balance simulator](#balance-simulator)); PROFILE `novice` plays like a first-time player (it looks again only every 0.3 s, its aim strays by up to a third of the way to its goal, it drags slower, cuts closer to danger and reads a screen 1.2 s before pressing), `seasoned` (the default) like a practised one; neither takes an offer paid with an advertisement", CheckProfile),
    ];

    public void Register(GameStartup startup)
    {
        if (startup.options.headless) RunReport.Install();
        if (!startup.options.Has("bot")) return;
        var profile = BotProfile.Named(startup.options.Value("bot") ?? "") ?? BotProfile.Seasoned;
        RunBot.Install(profile);
        Log.Info($"autopilot on ({profile.name})");
    }

    static string? CheckProfile(string v) => v.Length == 0 || BotProfile.Named(v) != null
        ? null
        : $"--bot takes a profile: {string.Join(", ", BotProfile.All.Select(p => p.name))}, not '{v}'";
}
