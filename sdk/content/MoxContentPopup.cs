using Mox.Sdk.Services.Update;
using Mox.Engine;

namespace Mox.Sdk.Content;

/// <summary>The content services' error popups: the game's message popup with a close control, else a log line.</summary>
public static class MoxContentPopup
{
    /// <summary>Opens a popup (title, text); the game's message popup when unset.</summary>
    public static Func<string, string, IMoxPopup?>? open { get; internal set; }

    static MoxContentPopup() => Mox.Engine.Engine.ResetWithEachEngine(static () => open = null);

    /// <summary>Opens the error popup with the title and text through <see cref="open"/>; a popup that cannot be shown becomes a log line.</summary>
    public static void Show(string title, string text)
    {
        try
        {
            var o = open;
            IMoxPopup? shown = o != null ? o(title, text) : MoxUpdateCheck.openPopup?.Invoke(title, text, "", "", null, true, false);
            if (shown == null) Log.Warn($"{title}: {text.Replace('\n', ' ')}");
        }
        catch (Exception e) { Log.Warn($"popup '{title}' not shown: {e.Message}"); }
    }
}
