using Mox.Engine;
using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>
/// The SDK root's per-build settings: the game's name in the game log, the collector's endpoint, the update
/// document's address and the rating feedback form's address (all empty: nothing is sent or fetched) and the
/// developer switch. A data-folder
/// file "sdk_settings.json" with the same members overrides them; a damaged file keeps the defaults.
/// </summary>
public sealed class SdkSettings
{
    public const string FILE = "sdk_settings.json";

    public string gameName = "Tarsiel";
    public string urlLog = "";
    public string urlCheck = "";
    public string urlFeedback = "";
    /// <summary>Address of the bundle configuration document (the SDK showcase's Content page); empty fetches nothing.</summary>
    public string urlBundleConfig = "";
    /// <summary>Base address of the web service, in place of the shipped API document's domain; empty keeps it.</summary>
    public string urlWebService = "";
    /// <summary>Address of the back end's remote-configuration document; empty reads only the data folder's "remote_config.json".</summary>
    public string urlRemoteConfig = "";
    public bool isDeveloper;

    /// <summary>The settings the services were installed with.</summary>
    public static SdkSettings current { get; internal set; } = new();
    static SdkSettings() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => current = new());

    public static SdkSettings Load()
    {
        string path = DataPaths.Combine(FILE);
        switch (DocumentFile.TryReadBytes(path, DocumentLimits.SdkSettings, out var bytes, out var error))
        {
            case ReadStatus.Ok:
                if (Json.TryFromJson<SdkSettings>(bytes, out var s, out error) && s != null)
                {
                    s.gameName ??= "";
                    s.urlLog ??= "";
                    s.urlCheck ??= "";
                    s.urlFeedback ??= "";
                    s.urlBundleConfig ??= "";
                    s.urlWebService ??= "";
                    s.urlRemoteConfig ??= "";
                    return s;
                }
                break;
            case ReadStatus.Missing: return new SdkSettings();
        }
        Mox.Engine.Log.Warn($"{FILE} ignored: {error}");
        return new SdkSettings();
    }
}
