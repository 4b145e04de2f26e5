using System.Globalization;
using System.Text;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.Json;
using Mox.Engine.Platform;

namespace Mox.Sdk.Services.Config;

/// <summary>
/// The maker's game-log collector: every event is one JSON object POSTed to <see cref="urlLog"/>. An empty
/// address sends nothing, and so does one <see cref="MoxEndpoint"/> refuses (written without a scheme, such as
/// "10.0.0.5:8080/game-logs", or plain http to another machine: the body carries the device id).
/// Nothing here throws into the game: failures only reach the engine's log.
/// </summary>
public sealed class MoxAnalytics
{
    /// <summary>Seconds a remote-configuration fetch may take before the stored values are used.</summary>
    public const float TIMEOUT_SECONDS = 10f;
    static readonly string[] HiddenModels = { "n/a", "System Product Name (System manufacturer)" };

    /// <summary>The collector's endpoint; a per-build setting.</summary>
    public string urlLog = "";
    /// <summary>Sent as "g".</summary>
    public string gameName = "";
    /// <summary>Sent as "fl" (the platform tag, e.g. "linux-store"); set from the game config at start.</summary>
    public string platformLogin = "desktop-store";

    /// <summary>The endpoint events are posted to, or empty when uploads are off or the address is refused.</summary>
    public string endpoint => MoxEndpoint.TryGet(urlLog, "game log", out var url) ? url : "";

    /// <summary>
    /// Posts the event with its alternating keys and values to the game log in the background; nothing when uploads
    /// are off. Failures are logged, never thrown.
    /// </summary>
    public void Log(string eventName, object?[]? parameters)
    {
        string url = endpoint;
        if (url.Length == 0) return;
        try
        {
            string body = BuildBody(eventName, parameters);
            HttpService.current.PostText(url, body, OnAnswer, "application/json", TIMEOUT_SECONDS);
        }
        catch (Exception e)
        {
            Mox.Engine.Log.Warn("Exception=" + e.Message);
        }
    }

    static void OnAnswer(HttpResponse r)
    {
        if (r.success) Mox.Engine.Log.Info("MoxLog status: " + r.status.ToString(CultureInfo.InvariantCulture));
        else Mox.Engine.Log.Warn("MoxLog status: " + r.status.ToString(CultureInfo.InvariantCulture) + " " + r.error);
    }

    /// <summary>The upload's JSON: v, g, fl, m (known models only), d (when known), e, act (when given).</summary>
    public string BuildBody(string eventName, object?[]? parameters)
    {
        var device = PlatformServices.device;
        var sb = new StringBuilder(256);
        sb.Append('{');
        Member(sb, "v", device.appVersion, first: true);
        Member(sb, "g", gameName ?? "");
        Member(sb, "fl", platformLogin ?? "");
        string model = device.deviceModel ?? "n/a";
        if (Array.IndexOf(HiddenModels, model) < 0) Member(sb, "m", model);
        string id = device.deviceUniqueIdentifier ?? "n/a";
        if (id != "n/a") Member(sb, "d", id);
        Member(sb, "e", eventName ?? "");
        if (parameters != null && parameters.Length > 0 && parameters.Length % 2 == 0)
        {
            sb.Append(",\"act\":{");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < parameters.Length; i += 2)
            {
                string key = Convert.ToString(parameters[i], CultureInfo.InvariantCulture) ?? "";
                // A repeated key ends the map with the pairs before it.
                if (!seen.Add(key)) break;
                if (seen.Count > 1) sb.Append(',');
                JsonWriter.WriteString(sb, key);
                sb.Append(':');
                JsonWriter.Write(sb, parameters[i + 1]);
            }
            sb.Append('}');
        }
        sb.Append('}');
        return sb.ToString();
    }

    static void Member(StringBuilder sb, string name, string value, bool first = false)
    {
        if (!first) sb.Append(',');
        JsonWriter.WriteString(sb, name);
        sb.Append(':');
        JsonWriter.WriteString(sb, value);
    }
}
