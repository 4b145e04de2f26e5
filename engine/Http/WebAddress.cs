namespace Mox.Engine.Http;

/// <summary>
/// The rule for an address the game talks to: an absolute https address, or plain http to this machine's
/// loopback (the local back end). Configured addresses, every hop of a redirect and bundle downloads keep it.
/// </summary>
public static class WebAddress
{
    /// <summary>Whether the address may be used; false for relative, empty or other-scheme addresses.</summary>
    public static bool IsAllowed(Uri? uri) =>
        uri is { IsAbsoluteUri: true } && !string.IsNullOrEmpty(uri.Host)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>The parsed address when it may be used; null otherwise.</summary>
    public static Uri? Parse(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        return Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u) && IsAllowed(u) ? u : null;
    }

    /// <summary>Same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
