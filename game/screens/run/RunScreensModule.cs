using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// Start-up of the run screens: registers the templates of the level-start, bonus, game-over, level-up,
/// results and kill-tally screens. With the screen gallery (--screen) it also registers the samples
/// "LGameOver.Sample" and the like, which open a screen filled with example values; --run-screen KEY
/// (with --run) opens such keys over a live run once it plays, to look at a screen over the real arena.
/// </summary>
internal sealed class RunScreensModule : IGameModule
{
    // Before the gallery picks its scene; after the run binds its content.
    public int order => 90;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("run-screen", "KEYS", "with `--run`, open sample run screens over a live run, e.g. `--run-screen LBonusSelect.Sample`; also `LGamePlay.Pause`, `LGamePlay.Home`, `LGamePlay.Settings`, `LGamePlay.SettingsClosed`, `Back` (the back key), `Arena.Corner`, `Arena.Crowd`, `Arena.Top`, and `wait:S` (S seconds before the next key)"),
    ];

    public void Register(GameStartup startup)
    {
        RegisterTemplates();
        var overRun = startup.options.Value("run-screen");
        if (startup.options.Has("screen") || overRun != null) RunScreenSamples.Register();
        if (string.IsNullOrEmpty(overRun)) return;
        startup.CheckOnceRegistered(() => Gallery.ScreenGallery.UnknownKey("--run-screen", overRun,
            static step => step.StartsWith("wait:", StringComparison.Ordinal), "wait:S"));
        RunScreenSamples.OpenOverRun(overRun);
    }

    public static void RegisterTemplates()
    {
        UIKit.RegisterLayer(LGameOver.Key, LGameOver.Build);
        UIKit.RegisterLayer(LBreakthrough.Key, LBreakthrough.Build);
        UIKit.RegisterLayer(LGoodJob.Key, LGoodJob.Build);
        UIKit.RegisterLayer(LBonusSelect.Key, LBonusSelect.Build);
        UIKit.RegisterLayer(LLevelStart.Key, LLevelStart.Build);
        UIKit.RegisterLayer(LKill.Key, LKill.Build);
    }

    public static bool registered => Resources.Exists(UIKit.LayerPath + LGameOver.Key);
}
