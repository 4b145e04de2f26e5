using Mox.Sdk.Services.Update;
using Mox.Engine;

namespace Mox.Sdk.Content;

/// <summary>
/// The content services' error popups: the game's message popup with a close control, else a log line. A popup
/// opener that throws is reported to <see cref="Faults"/>; the caller's own work goes on.
/// </summary>
public static class MoxContentPopup
{
    /// <summary>Opens a popup (title, text); the game's message popup when unset.</summary>
    public static Func<string, string, IMoxPopup?>? open { get; internal set; }

    static MoxContentPopup() => Mox.Engine.Engine.ResetWithEachEngine(static () => open = null);

    /// <summary>Opens the error popup with the title and text through <see cref="open"/>; a popup that cannot be shown becomes a log line.</summary>
    public static void Show(string title, string text)
    {
        IMoxPopup? shown;
        try
        {
            var o = open;
            shown = o != null ? o(title, text) : MoxUpdateCheck.openPopup?.Invoke(title, text, "", "", null, true, false);
        }
        catch (Exception e)
        {
            Log.Warn($"{title}: {text.Replace('\n', ' ')}");
            Faults.Report("content popup", $"'{title}'", "popup not shown", e);
            return;
        }
        if (shown == null) Log.Warn($"{title}: {text.Replace('\n', ' ')}");
    }
}
