using Mox.Engine.Json;

namespace Mox.Sdk.Content;

/// <summary>One row of the web service's request table: a request code and its address (absolute, or a path under the domain).</summary>
public sealed class MoxWebServiceApiItem
{
    /// <summary>The request code a game sends by.</summary>
    public string key = "";
    /// <summary>The address: one that begins with "http" is used as it is, anything else gets the domain in front.</summary>
    public string value = "";
}

/// <summary>
/// The web service's API document: the back end's base address and the table of request codes. A game ships it
/// as a resource, or builds one in code and hands it to <see cref="MoxWebServiceController.LoadApiList(MoxWebServiceApi)"/>.
/// </summary>
public sealed class MoxWebServiceApi
{
    /// <summary>The base address put in front of every path of the table.</summary>
    public string domain = "";
    /// <summary>The request codes and their addresses, in order.</summary>
    public List<MoxWebServiceApiItem> apis = new();

    static MoxWebServiceApi()
    {
        JsonTypes.Add<MoxWebServiceApi>();
        JsonTypes.Add<MoxWebServiceApiItem>();
    }

    /// <summary>Reads a document; null (with the reason) when the text is not one.</summary>
    public static MoxWebServiceApi? Parse(string? json, out string? error)
    {
        if (!Json.TryFromJson<MoxWebServiceApi>(json, out var api, out error)) return null;
        if (api == null) { error = "the document is empty"; return null; }
        api.domain ??= "";
        api.apis ??= new List<MoxWebServiceApiItem>();
        api.apis.RemoveAll(a => a == null);
        return api;
    }

    /// <summary>The document as JSON text, in the form <see cref="Parse"/> reads.</summary>
    public string ToJson() => Json.ToJson(this);
}
