/*
 * Registers the popup's template at start-up and, when the "screen" option is given, three gallery
 * calls that show it with two answers, locked with one answer, and as a closable message.
 */
using Mox.Sdk.Services.Update;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Meta.Update;

/// <summary>Start-up of the message popup: its template and the gallery's update notices.</summary>
internal sealed class UpdateModule : IGameModule
{
    public int order => 50;

    public void Register(GameStartup startup)
    {
        Register();
        // The template is registered before this test, so the popup is available without the
        // option; only the gallery calls depend on it.
        if (startup.options.Value("screen") == null) return;
        MetaDemo.RegisterCall<LPopup>("LPopupUpdate", LPopup.Build, static l =>
            l.ShowPopup("NOTICE", "Version 1.4 is here: a new frenzy, new dinosaurs and faster menus. Update now!", "UPDATE", "LATE", null, false, false));
        MetaDemo.RegisterCall<LPopup>("LPopupLock", LPopup.Build, static l =>
            l.ShowPopup(MoxUpdateCheck.DEFAULT_TITLE, MoxUpdateCheck.DEFAULT_MESSAGE, "UPDATE", "", null, false, true));
        MetaDemo.RegisterCall<LPopup>("LPopupMessage", LPopup.Build, static l =>
            l.ShowPopup("Oops!", "No connection. Please check your network and try again.", "OK", "", null, true, false));
    }

    public static void Register() => UIKit.RegisterLayer(LPopup.Key, LPopup.Build);
}
