using System.Globalization;
using Mox.Engine.Json;

namespace Mox.Sdk.Services.Update;

/// <summary>
/// The publisher's update document: the newest version, the notice's title and text, the store links and
/// whether older versions are locked out.
/// </summary>
public sealed class MoxCheckData
{
    /// <summary>The title of the notice.</summary>
    public string title = "";
    /// <summary>The text of the notice.</summary>
    public string message = "";
    /// <summary>The store address of the new version on Android.</summary>
    public string link_android = "";
    /// <summary>The download address of the new version on other platforms.</summary>
    public string link_other = "";
    /// <summary>The newest version; the notice shows when it is newer than the app's.</summary>
    public string version = "";
    /// <summary>The update is required: the notice cannot be dismissed.</summary>
    public bool is_lock;

    /// <summary>
    /// Reads a document. Answers null with the reason when the text is not a JSON object, a member has the
    /// wrong kind, or the version is missing.
    /// </summary>
    public static MoxCheckData? Parse(string? text, out string? error)
    {
        error = null;
        if (!Json.TryParse(text, out var node, out var parseError))
        {
            error = "not JSON: " + parseError;
            return null;
        }
        if (node.kind != JsonKind.Object)
        {
            error = "not a JSON object";
            return null;
        }
        var d = new MoxCheckData();
        if (!Text(node, "title", ref d.title, ref error) || !Text(node, "message", ref d.message, ref error) ||
            !Text(node, "link_android", ref d.link_android, ref error) || !Text(node, "link_other", ref d.link_other, ref error) ||
            !Text(node, "version", ref d.version, ref error))
            return null;
        var lockNode = node.Get("is_lock");
        if (lockNode != null && !lockNode.isNull)
        {
            if (lockNode.kind == JsonKind.Bool) d.is_lock = lockNode.boolean;
            else if (lockNode.kind == JsonKind.Number && lockNode.TryGetLong(out long n)) d.is_lock = n != 0;
            else { error = "is_lock is not true or false"; return null; }
        }
        if (d.version.Trim().Length == 0)
        {
            error = "no version";
            return null;
        }
        return d;
    }

    static bool Text(JsonNode obj, string name, ref string value, ref string? error)
    {
        var n = obj.Get(name);
        if (n == null || n.isNull) return true;
        if (n.kind == JsonKind.String) { value = n.text ?? ""; return true; }
        if (n.kind == JsonKind.Number && name == "version") { value = n.text ?? ""; return true; }
        error = name + " is not text";
        return false;
    }

    /// <summary>True when the running version (major.minor) is older than the document's; unreadable versions show nothing.</summary>
    public bool IsShowPopup(string? curVer)
    {
        if (!MajorMinor(curVer, out int curMajor, out int curMinor) || !MajorMinor(version, out int newMajor, out int newMinor))
            return false;
        return curMajor < newMajor || (curMajor == newMajor && curMinor < newMinor);
    }

    static bool MajorMinor(string? v, out int major, out int minor)
    {
        major = minor = 0;
        if (string.IsNullOrWhiteSpace(v)) return false;
        var parts = v.Trim().Split('.');
        return parts.Length >= 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out major) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }
}
