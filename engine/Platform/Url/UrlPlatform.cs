namespace Tarsiel.Engine.Platform.Url;

/// <summary>Hands an address to the system (a browser or a store app).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The desktop build opens nothing: it writes the address to the log so the request is visible.</summary>
public sealed class LogUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();

    public void Open(string url)
    {
        opened.Add(url);
        Log.Info($"[OpenURL] {url}");
    }
}

/// <summary>
/// Opening external addresses. Only absolute http and https addresses leave the game; anything else
/// (other schemes, relative or malformed text) is refused with a warning.
/// </summary>
public static class UrlPlatform
{
    static IUrlOpener? _opener;

    public static IUrlOpener opener
    {
        get => _opener ??= new LogUrlOpener();
        set => _opener = value;
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;
    }

    /// <summary>Opens a web address; answers false (and logs) when it is refused or the opener fails.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warn($"[OpenURL] refused '{url}': only http and https addresses are opened");
            return false;
        }
        var uri = new Uri(url!.Trim(), UriKind.Absolute);
        try
        {
            opener.Open(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"[OpenURL] cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static void Reset() => _opener = null;
}
