using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Run.Hud;

/// <summary>Start-up of the HUD: its screen template, so that a run can open it by its key; --hud-preview shows all of its displays.</summary>
internal sealed class HudModule : IGameModule
{
    public int order => 110;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Switch("hud-preview", "with a run, show every HUD display at once (for screenshots)"),
    ];

    public void Register(GameStartup startup)
    {
        LGamePlayLayout.Register();
        if (startup.options.Has("hud-preview")) HudPreview.Install();
    }
}
