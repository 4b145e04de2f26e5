using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Url;

namespace Mox.Sdk.Services.Update;

/// <summary>An open message popup, as the SDK sees it.</summary>
public interface IMoxPopup
{
    /// <summary>Whether the popup is on screen.</summary>
    bool isActive { get; }
}

/// <summary>
/// What the update check reads from its owner (the SDK root, <c>MoxGameConfig</c>) and keeps on it: the addresses
/// and the last document.
/// </summary>
public interface IMoxUpdateSettings
{
    /// <summary>Address of the update-check document; empty, or not an absolute https address, means no download.</summary>
    string urlCheck { get; }
    /// <summary>Where links without a store page go: this address followed by the product name; null for none.</summary>
    string? urlSearch { get; }
    /// <summary>The last update-check document; a good new one replaces it.</summary>
    string checkData { get; set; }
    /// <summary>The owner is still in the scene, so an answer that arrives later is still wanted.</summary>
    bool alive { get; }
}

/// <summary>
/// The update check: the document comes from "update_notice.json" in the data folder when that file exists,
/// else from the root's https address. A good, non-empty document replaces the stored one and may open the
/// notice at once; failures keep the document of an earlier launch. Damaged documents are ignored with a log
/// line. Links are opened only when they are http or https.
/// </summary>
public static class MoxUpdateCheck
{
    /// <summary>The file in the data folder the last fetched notice is kept in.</summary>
    public const string LOCAL_FILE = "update_notice.json";
    /// <summary>Seconds the notice fetch may take.</summary>
    public const float TIMEOUT_SECONDS = 5f;
    /// <summary>The title shown when the notice has none.</summary>
    public const string DEFAULT_TITLE = "NOTICE";
    /// <summary>The text shown when the notice has none.</summary>
    public const string DEFAULT_MESSAGE = "New version avaiable. Please update!";
    /// <summary>The stored key of the last good update-check document.</summary>
    public const string KEY_CHECK_DATA = "CHECK_DATA";

    /// <summary>
    /// Opens the game's message popup (title, content, OK label, cancel label, answer, close control, OK keeps
    /// it open); the game installs it. Without it no notice is shown.
    /// </summary>
    public static Func<string, string, string, string, Action<bool>?, bool, bool, IMoxPopup?>? openPopup;

    static HttpOperation? _request;

    /// <summary>The full path of the kept notice.</summary>
    public static string localPath => DataPaths.Combine(LOCAL_FILE);

    /// <summary>Whether a notice was kept from an earlier fetch.</summary>
    public static bool HasLocalNotice()
    {
        try { return File.Exists(localPath); }
        catch (Exception) { return false; }
    }

    /// <summary>Fetches the document (or reads the local one) for the root.</summary>
    public static void Start(IMoxUpdateSettings config)
    {
        if (HasLocalNotice())
        {
            var text = DocumentFile.ReadTextOrLog(localPath, DocumentLimits.UpdateNotice, "update check");
            if (text != null) Received(config, text);
            return;
        }
        if (!MoxEndpoint.TryGet(config.urlCheck, "update check", out var url)) return;
        _request?.Abort();
        var request = new HttpRequest("GET", url) { timeoutSeconds = TIMEOUT_SECONDS, maxResponseBytes = DocumentLimits.UpdateNotice };
        request.SetHeader("Expect", "");
        _request = HttpService.current.Send(request, r =>
        {
            _request = null;
            if (!r.success)
            {
                Log.Info($"update check: no document ({r.error})");
                return;
            }
            if (config.alive) Received(config, r.text);
        });
    }

    static void Received(IMoxUpdateSettings config, string text)
    {
        if (text != null && text.Length > DocumentLimits.UpdateNotice)
        {
            Log.Warn($"update check: document refused, {text.Length} characters, more than the {DocumentLimits.UpdateNotice} allowed");
            return;
        }
        config.checkData = text ?? "";
        if (config.checkData.Length == 0) return;
        if (MoxCheckData.Parse(config.checkData, out var error) == null)
        {
            // A damaged document must not replace the last good one.
            Log.Warn($"update check: document ignored, {error}");
            config.checkData = KeyValueStore.GetString(KEY_CHECK_DATA, "");
            return;
        }
        Log.Info($"update check: notice read (version {MoxCheckData.Parse(config.checkData, out _)?.version})");
        KeyValueStore.SetString(KEY_CHECK_DATA, config.checkData);
        KeyValueStore.Save();
        CheckLock(config);
    }

    /// <summary>Opens the notice for the root's document when this version is older; answers it or null.</summary>
    public static IMoxPopup? CheckLock(IMoxUpdateSettings config)
    {
        if (string.IsNullOrEmpty(config.checkData)) return null;
        var data = MoxCheckData.Parse(config.checkData, out var error);
        if (data == null)
        {
            Log.Warn($"update check: stored document ignored, {error}");
            return null;
        }
        var device = PlatformServices.device;
        if (!data.IsShowPopup(device.appVersion)) return null;
        string title = data.title.Length > 0 ? data.title : DEFAULT_TITLE;
        string text = data.message.Length > 0 ? data.message : DEFAULT_MESSAGE;
        string link = LinkOf(data, config.urlSearch, device.productName);
        var open = openPopup;
        if (open == null) return null;
        try
        {
            return open(title, text, "UPDATE", data.is_lock ? "" : "LATE", ok => { if (ok) UrlPlatform.Open(link); }, false, data.is_lock);
        }
        catch (Exception e)
        {
            Faults.Report("update notice", Faults.Where(open), "the notice is not shown", e);
            return null;
        }
    }

    /// <summary>The store link, else the other link, else a web search for the product.</summary>
    public static string LinkOf(MoxCheckData data, string? searchAddress, string? productName)
    {
        if (!string.IsNullOrWhiteSpace(data.link_android)) return data.link_android.Trim();
        if (!string.IsNullOrWhiteSpace(data.link_other)) return data.link_other.Trim();
        return (searchAddress ?? "") + Uri.EscapeDataString(productName ?? "");
    }

    static MoxUpdateCheck() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Forgets the state of the check; runs by itself each time an engine is built.</summary>
    public static void Reset()
    {
        _request?.Abort();
        _request = null;
        openPopup = null;
    }
}
