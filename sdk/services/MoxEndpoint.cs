using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>
/// The one rule every configured server address keeps before anything is sent to it or fetched from it: a
/// parsed absolute https address, or http to this machine's loopback (the local back end). An address without a
/// scheme, with another scheme, or one that merely starts with "https" is refused with one log line per address.
/// </summary>
public static class MoxEndpoint
{
    /// <summary>The address in its canonical form when it may be used; false (and "") for empty or refused addresses.</summary>
    public static bool TryGet(string? address, string purpose, out string url)
    {
        url = "";
        string text = (address ?? "").Trim();
        if (text.Length == 0) return false;
        if (!IsAllowed(text, out var uri))
        {
            Log.WarnOnce("endpoint:" + purpose + ":" + text,
                $"{purpose}: the address '{Shorten(text)}' is refused (an absolute https address is needed)");
            return false;
        }
        url = uri!.AbsoluteUri;
        return true;
    }

    /// <summary>Whether the address may be used (no log line).</summary>
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = Mox.Engine.Http.WebAddress.Parse(address);
        return uri != null;
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
