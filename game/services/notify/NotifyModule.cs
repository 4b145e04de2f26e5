using Mox.Sdk.Services.Connectivity;
using Mox.Sdk.Services.Notifications;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Notifications;
using Tarsiel.Game.State;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Services.Notify;

/// <summary>
/// Start-up of local notifications and the connectivity check. The boot scene gets the persistent notification
/// manager (which registers the channel and clears the app's old notifications as it starts) and the network
/// manager. The game schedules no reminders of its own. On the desktop a reminder that falls due while the game
/// runs is shown as a toast. The addresses the network check probes are the setting "NETWORK_PROBE_URLS"
/// ("|"-separated); without it the two built-in public sites are probed.
/// </summary>
internal sealed class NotifyModule : IGameModule
{
    public const string PROBE_URLS_KEY = "NETWORK_PROBE_URLS";

    // After the settings are loaded (state module) and the other services are installed.
    public int order => 25;

    static bool _hooked;
    static ILocalNotifications? _toasting;

    public void Register(GameStartup startup)
    {
        if (_hooked) return;
        _hooked = true;
        SceneManager.sceneLoaded += static scene =>
        {
            if (scene != GameScenes.Boot) return;
            Install();
        };
    }

    /// <summary>Makes both managers if they are missing and points the network check at the configured addresses.</summary>
    public static void Install()
    {
        var notify = MoxSystemNotifyManager.Ensure();
        var platform = notify.platform;
        if (_toasting != platform)
        {
            if (_toasting != null) _toasting.shown -= Toast;
            platform.shown += Toast;
            _toasting = platform;
        }
        var network = MoxNetworkManager.Ensure();
        var urls = ProbeUrls(KeyValueStore.GetString(PROBE_URLS_KEY, ""));
        network.websitesToPing.Clear();
        network.websitesToPing.AddRange(urls);
    }

    /// <summary>The addresses in a "|"-separated setting; only http(s) addresses count, and none means the defaults.</summary>
    public static List<string> ProbeUrls(string? setting)
    {
        var list = new List<string>();
        if (!string.IsNullOrWhiteSpace(setting))
        {
            foreach (var part in setting.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Uri.TryCreate(part, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
                    list.Add(part);
                else Log.Warn($"{PROBE_URLS_KEY}: '{part}' is not a web address; ignored");
            }
            if (list.Count == 0) Log.Warn($"{PROBE_URLS_KEY} names no usable address; the built-in ones are probed");
        }
        if (list.Count == 0) list.AddRange(MoxNetworkManager.DEFAULT_WEBSITES);
        return list;
    }

    static void Toast(LocalNotification n)
    {
        var text = string.IsNullOrEmpty(n.text) ? n.title : string.IsNullOrEmpty(n.title) ? n.text : n.title + ": " + n.text;
        MoxNotifyController.Instance?.AddNotify(text, MoxNotifyController.TypeNotify.Normal);
    }
}
