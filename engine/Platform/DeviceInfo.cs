using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Mox.Engine.Platform;

/// <summary>The device's system language, numbered in this fixed order (42 = not known).</summary>
public enum SystemLanguage
{
#pragma warning disable CS1591 // each value is the language it names
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch,
    English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic,
    Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
    Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
    ChineseSimplified, ChineseTraditional, Unknown,
#pragma warning restore CS1591
}

/// <summary>What the game asks about the device it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The system's language.</summary>
    SystemLanguage systemLanguage { get; }
    /// <summary>Two upper-case letters, from the system's region (or its language); "US" when nothing tells.</summary>
    string countryCode { get; }
    /// <summary>The application's version, "major.minor" or "major.minor.patch".</summary>
    string appVersion { get; }
    /// <summary>The product's name as the player sees it.</summary>
    string productName { get; }
    /// <summary>The application's identifier (reverse-domain form) used for store pages.</summary>
    string appIdentifier { get; }
    /// <summary>The operating system in lower case: "linux", "windows", "macos", "freebsd", or "desktop" when none of those.</summary>
    string operatingSystem { get; }
    /// <summary>The hardware model, "n/a" when unknown.</summary>
    string deviceModel { get; }
    /// <summary>A stable anonymous identifier of this device for this app, "n/a" when none can be made.</summary>
    string deviceUniqueIdentifier { get; }
    /// <summary>Size of the game view in pixels.</summary>
    int screenWidth { get; }
    /// <summary>Height of the game view in pixels.</summary>
    int screenHeight { get; }
    /// <summary>The part of the view not covered by notches or system bars, in view pixels (origin bottom-left).</summary>
    RectF safeArea { get; }
    /// <summary>The monitor's refresh rate in Hz.</summary>
    int refreshRate { get; }
    /// <summary>The computer's memory in megabytes.</summary>
    int systemMemoryMB { get; }
    /// <summary>Names of the graphics quality levels, lowest first.</summary>
    IReadOnlyList<string> qualityLevels { get; }
    /// <summary>The chosen graphics level, clamped to the known levels.</summary>
    int qualityLevel { get; set; }
    /// <summary>Raised with the new level when <see cref="qualityLevel"/> changes.</summary>
    event Action<int>? qualityChanged;
}

/// <summary>Locale names ("en_US.UTF-8", "pt-BR", "sr_RS@latin") to languages and country codes.</summary>
public static class Locales
{
    static readonly Dictionary<string, SystemLanguage> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The usual country of each language, for locales that name no region.</summary>
    static readonly string[] CountryOfLanguage =
    [
        "ZA", "SA", "FR", "BY", "BG", "ES", "CN", "CZ", "DK", "NL",
        "US", "EE", "NO", "FI", "FR", "DE", "GR", "IL", "HU", "IS",
        "ID", "IT", "JP", "KR", "LV", "LT", "NO", "PL", "PT", "RO",
        "RU", "RS", "SK", "SI", "ES", "SE", "TH", "TR", "UA", "VN",
        "CN", "CN", "US",
    ];

    /// <summary>The country assumed when nothing tells ("US").</summary>
    public const string DefaultCountry = "US";

    /// <summary>Splits a locale into language and region ("en_US.UTF-8" → "en", "US"); empty parts when absent.</summary>
    public static void Split(string? locale, out string language, out string region)
    {
        language = region = "";
        if (string.IsNullOrWhiteSpace(locale)) return;
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@', ':']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return;
        var parts = s.Split('_', '-');
        if (parts[0].Length is 2 or 3 && IsLetters(parts[0])) language = parts[0].ToLowerInvariant();
        for (int i = 1; i < parts.Length; i++)
        {
            // Skip a script part ("zh-Hant-TW"): the region is two letters or three digits.
            if (parts[i].Length == 2 && IsLetters(parts[i])) { region = parts[i].ToUpperInvariant(); break; }
        }
    }

    static bool IsLetters(string s)
    {
        foreach (var c in s) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    /// <summary>
    /// The language of a locale name ("pt_BR.UTF-8" → Portuguese); Unknown when it names none the engine knows.
    /// </summary>
    public static SystemLanguage LanguageOf(string? locale)
    {
        Split(locale, out var language, out var region);
        if (language.Length == 0 || !ByIso.TryGetValue(language, out var lang)) return SystemLanguage.Unknown;
        if (lang == SystemLanguage.Chinese && locale != null)
        {
            if (locale.Contains("Hant", StringComparison.OrdinalIgnoreCase) || region is "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
            if (locale.Contains("Hans", StringComparison.OrdinalIgnoreCase) || region is "CN" or "SG") return SystemLanguage.ChineseSimplified;
        }
        return lang;
    }

    /// <summary>The region of the locale, else the usual country of its language, else "US".</summary>
    public static string CountryOf(string? locale)
    {
        Split(locale, out _, out var region);
        if (region.Length == 2) return region;
        var lang = LanguageOf(locale);
        return lang == SystemLanguage.Unknown ? DefaultCountry : CountryOfLanguage[(int)lang];
    }

    /// <summary>The usual country of a language ("US" for English and for unknown).</summary>
    public static string CountryOf(SystemLanguage language) =>
        (int)language >= 0 && (int)language < CountryOfLanguage.Length ? CountryOfLanguage[(int)language] : DefaultCountry;

    /// <summary>The locale the process runs under, from the usual environment variables (first set wins).</summary>
    public static string? FromEnvironment(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return null;
    }
}

/// <summary>Device information on a desktop: locale from the environment, version from the executable.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    static readonly string[] Levels = ["Very Low", "Low", "Medium", "High", "Very High"];
    readonly string? _locale;
    int _quality = 3;
    string? _model, _uid;

    /// <inheritdoc/>
    public event Action<int>? qualityChanged;

    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="app">The assembly whose version is the app's (the entry assembly by default).</param>
    public DesktopDeviceInfo(Func<string, string?>? environment = null, Assembly? app = null)
    {
        _locale = Locales.FromEnvironment(environment ?? Environment.GetEnvironmentVariable);
        systemLanguage = Locales.LanguageOf(_locale);
        countryCode = Locales.CountryOf(_locale);
        var asm = app ?? Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceInfo).Assembly;
        appVersion = VersionOf(asm);
        productName = asm.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p ? p : asm.GetName().Name ?? "Tarsiel";
    }

    /// <inheritdoc/>
    public SystemLanguage systemLanguage { get; }
    /// <inheritdoc/>
    public string countryCode { get; }
    /// <inheritdoc/>
    public string appVersion { get; }
    /// <inheritdoc/>
    public string productName { get; }
    /// <inheritdoc/>
    public string appIdentifier { get; set; } = "com.quillfen.tarsiel";
    int? _refreshRate;
    /// <summary>The monitor's refresh rate as the window reports it, unless set.</summary>
    public int refreshRate { get => _refreshRate ?? Screen.refreshRate; set => _refreshRate = value; }

    /// <inheritdoc/>
    public string operatingSystem { get; } = OperatingSystemName();
    /// <inheritdoc/>
    public string deviceModel => _model ??= ReadModel();
    /// <inheritdoc/>
    public string deviceUniqueIdentifier => _uid ??= ReadUniqueId();
    /// <inheritdoc/>
    public int screenWidth => Screen.width;
    /// <inheritdoc/>
    public int screenHeight => Screen.height;
    /// <inheritdoc/>
    public RectF safeArea => Screen.safeArea;

    /// <inheritdoc/>
    public int systemMemoryMB
    {
        get
        {
            try { return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20); }
            catch (Exception) { return 4096; }
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> qualityLevels => Levels;

    /// <inheritdoc/>
    public int qualityLevel
    {
        get => _quality;
        set
        {
            int v = Math.Clamp(value, 0, Levels.Length - 1);
            if (v == _quality) return;
            _quality = v;
            qualityChanged?.Invoke(v);
        }
    }

    /// <summary>"1.2.3" from the informational version (without a build-metadata suffix), else the assembly version.</summary>
    public static string OperatingSystemName() =>
        OperatingSystem.IsLinux() ? "linux"
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : OperatingSystem.IsFreeBSD() ? "freebsd"
        : "desktop";

    /// <summary>
    /// The assembly's version: "1.2.3" from its informational version (without build metadata), else its assembly
    /// version.
    /// </summary>
    public static string VersionOf(Assembly asm)
    {
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/";
            string product = File.Exists(dmi + "product_name") ? File.ReadAllText(dmi + "product_name").Trim() : "";
            string vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : "";
            if (product.Length == 0) return "n/a";
            return vendor.Length == 0 ? product : $"{product} ({vendor})";
        }
        catch (Exception) { return "n/a"; }
    }

    /// <summary>A hash of the machine id salted with the app, so the raw id never leaves the device.</summary>
    static string ReadUniqueId()
    {
        try
        {
            foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                if (!File.Exists(f)) continue;
                var id = File.ReadAllText(f).Trim();
                if (id.Length == 0) continue;
                var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tarsiel:" + id));
                return Convert.ToHexStringLower(hash.AsSpan(0, 16));
            }
        }
        catch (Exception) { }
        return "n/a";
    }
}

/// <summary>Device information for tests: every answer is a settable field.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    int _quality = 3;
    /// <inheritdoc/>
    public SystemLanguage systemLanguage { get; set; } = SystemLanguage.English;
    /// <inheritdoc/>
    public string countryCode { get; set; } = "US";
    /// <inheritdoc/>
    public string appVersion { get; set; } = "1.0.0";
    /// <inheritdoc/>
    public string productName { get; set; } = "Tarsiel";
    /// <inheritdoc/>
    public string appIdentifier { get; set; } = "com.quillfen.tarsiel";
    /// <inheritdoc/>
    public string operatingSystem { get; set; } = "linux";
    /// <inheritdoc/>
    public string deviceModel { get; set; } = "n/a";
    /// <inheritdoc/>
    public string deviceUniqueIdentifier { get; set; } = "n/a";
    /// <inheritdoc/>
    public int screenWidth { get; set; } = 1080;
    /// <inheritdoc/>
    public int screenHeight { get; set; } = 1920;
    /// <inheritdoc/>
    public RectF safeArea { get; set; } = new(0, 0, 1080, 1920);
    /// <inheritdoc/>
    public int refreshRate { get; set; } = 60;
    /// <inheritdoc/>
    public int systemMemoryMB { get; set; } = 4096;
    /// <summary>The names of the quality levels, lowest first.</summary>
    public List<string> levels = new() { "Very Low", "Low", "Medium", "High", "Very High" };
    /// <inheritdoc/>
    public IReadOnlyList<string> qualityLevels => levels;
    /// <inheritdoc/>
    public event Action<int>? qualityChanged;

    /// <inheritdoc/>
    public int qualityLevel
    {
        get => _quality;
        set
        {
            int v = Math.Clamp(value, 0, Math.Max(0, levels.Count - 1));
            if (v == _quality) return;
            _quality = v;
            qualityChanged?.Invoke(v);
        }
    }
}
