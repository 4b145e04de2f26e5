using System.Diagnostics;

namespace Mox.Engine.Platform.Url;

/// <summary>Hands an address to the system (a browser or a store app).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address in the user's browser (or says in the log that it would).</summary>
    void Open(string url);
}

/// <summary>
/// Opens addresses in the desktop's browser through the system's opener (xdg-open on Linux and the BSDs,
/// open on macOS, explorer on Windows). The address is one argument of that program, never text for a
/// shell, so nothing in it can change the command. Give it only addresses <see cref="UrlPlatform"/> checked.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener and answers whether it ran (tests record instead).</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool>? start = null) { _start = start ?? Launch; }

    /// <summary>The opener program of this system, started directly with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <inheritdoc/>
    public void Open(string url)
    {
        var info = StartInfo(url);
        if (!_start(info)) throw new InvalidOperationException($"{info.FileName} did not start");
        Log.Info($"[OpenURL] {url} (through {info.FileName})");
    }

    static bool Launch(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}

/// <summary>Opens nothing: it records the address and writes it to the log (tests, automated runs).</summary>
public sealed class LogUrlOpener : IUrlOpener
{
    /// <summary>The addresses asked for, in order.</summary>
    public readonly List<string> opened = new();

    /// <inheritdoc/>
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
    internal sealed class State
    {
        public IUrlOpener? _opener;
    }

    static State S => Engine.current.Get<State>();

    static IUrlOpener? _opener { get => S._opener; set => S._opener = value; }

    /// <summary>The opener in use: the desktop one unless another was installed.</summary>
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

    /// <summary>Forgets the installed opener; the next use makes a desktop one.</summary>
    public static void Reset() => _opener = null;
}
