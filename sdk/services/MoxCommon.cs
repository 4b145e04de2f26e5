using System.Globalization;
using System.Numerics;
using Mox.Engine;

namespace Mox.Sdk.Services;

/// <summary>Small shared helpers: money texts, the clock, day comparison, the device's country, scene objects, links, shuffling.</summary>
public static class MoxCommon
{
    /// <summary>The Unix epoch (1970-01-01 UTC): stored times are seconds since it.</summary>
    public static readonly DateTime dtStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>Suffixes of the short money texts: thousands, millions, billions, trillions.</summary>
    public static readonly string[] units = { "", "K", "M", "B", "T" };
    /// <summary>The character code of 'a', the first letter of the generated names.</summary>
    public const int charA = 97;

    /// <summary>Point-grouped thousands (1.234.567), the separator style the money texts use.</summary>
    static readonly NumberFormatInfo PointGroups = new()
    {
        NumberGroupSeparator = ".",
        NumberDecimalSeparator = ",",
        NumberGroupSizes = new[] { 3 },
        NegativeSign = "-",
    };

    /// <summary>A whole amount with thousands separators ("." or ","); fractions are cut off.</summary>
    public static string ConvertStringMoney(double money, string comma = ".")
    {
        Span<char> buf = stackalloc char[MoneyChars];
        return new string(buf[..FormatMoney(buf, money, comma)]);
    }

    /// <summary>
    /// A short form with a unit letter from subMin up (12.3K, 1.5M, 2M; then "aa", "ab" … past T);
    /// below subMin the full grouped amount.
    /// </summary>
    public static string ConvertSubMoneyString(double money, double subMin, string comma = ".")
    {
        Span<char> buf = stackalloc char[MoneyChars];
        return new string(buf[..FormatSubMoney(buf, money, subMin, comma)]);
    }

    /// <summary>Room enough for any text the money formatters write (the largest double, grouped, and its sign).</summary>
    public const int MoneyChars = 448;

    /// <summary><see cref="ConvertStringMoney"/> written into <paramref name="dest"/> (at least <see cref="MoneyChars"/> long); answers its length.</summary>
    public static int FormatMoney(Span<char> dest, double money, string comma = ".")
    {
        if (double.IsNaN(money) || double.IsInfinity(money)) return Put(dest, "0");
        double t = Math.Truncate(money);
        if (t == 0) return Put(dest, "0");
        int at = 0;
        if (t < 0) dest[at++] = '-';
        t = Math.Abs(t);
        int n;
        if (t < 1000) t.TryFormat(dest[at..], out n, "F0", CultureInfo.InvariantCulture);
        else
        {
            t.TryFormat(dest[at..], out n, "0,0", PointGroups);
            if (comma == ",") dest.Slice(at, n).Replace('.', ',');
        }
        return at + n;
    }

    /// <summary><see cref="ConvertSubMoneyString"/> written into <paramref name="dest"/> (at least <see cref="MoneyChars"/> long); answers its length.</summary>
    public static int FormatSubMoney(Span<char> dest, double money, double subMin, string comma = ".")
    {
        if (!(money >= 1)) return Put(dest, "0");
        if (double.IsInfinity(money)) money = double.MaxValue;
        int n = (int)Math.Log(money, 1000);
        // Log can land a hair under an exact power of 1000; settle n on the real powers.
        while (n > 0 && money < Math.Pow(1000, n)) n--;
        while (money >= Math.Pow(1000, n + 1)) n++;
        if (money < subMin || n == 0) return FormatMoney(dest, money, comma);
        double v = money / Math.Pow(1000, n);
        v = Math.Floor(v * 100) / 100;
        v.TryFormat(dest, out int at, "0.#", CultureInfo.InvariantCulture);
        if (n < units.Length) return at + Put(dest[at..], units[n]);
        int k = n - units.Length;
        dest[at++] = (char)(charA + k / 26);
        dest[at++] = (char)(charA + k % 26);
        return at;
    }

    static int Put(Span<char> dest, string s)
    {
        s.CopyTo(dest);
        return s.Length;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long CurrentTimeMiliseconds() => (long)(MoxClock.UtcNow - dtStart).TotalMilliseconds;

    /// <summary>Seconds since 1970-01-01 UTC, to the millisecond.</summary>
    public static double CurrentTimeSeconds() => CurrentTimeMiliseconds() / 1000.0;

    /// <summary>The settings key of the first launch's time, in seconds since 1970-01-01 UTC.</summary>
    public const string KEY_TIME_INSTALL = "TIME_INSTALL";

    /// <summary>
    /// Seconds since 1970 (UTC) of the first launch as stored, -1 when not recorded. Older builds stored it as a
    /// 32-bit float (128-second steps); those values read as they are, and new ones keep full precision.
    /// </summary>
    public static double InstallTime() => KeyValueStore.GetDouble(KEY_TIME_INSTALL, -1);

    /// <summary>Seconds played since the first launch; 0 before it is known or when the clock is behind it.</summary>
    public static float TimeSinceInstall()
    {
        double install = InstallTime(), now = CurrentTimeSeconds();
        return install <= 0 || now < install ? 0f : (float)(now - install);
    }

    /// <summary>Whether a stored "yyyyMMddHHmmss" time is on the same calendar date; an unreadable text is not.</summary>
    public static bool IsSameDay(string? last, DateTime now)
    {
        if (!DateTime.TryParseExact(last, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
        {
            Log.Warn($"[IsSameDay] unreadable time '{last}' counts as another day");
            return false;
        }
        return IsSameDay(t, now);
    }

    /// <summary>Whether both times fall on the same calendar day (no time-zone conversion).</summary>
    public static bool IsSameDay(DateTime last, DateTime now) => last.Day == now.Day && last.Month == now.Month && last.Year == now.Year;

    // ------------------------------------------------------------------ country

    /// <summary>Country codes by system language, in the engine's language order; the last is a language it cannot tell.</summary>
    public static readonly string[] CountryByLanguage =
    {
        "ZA", "SA", "FR", "BY", "BG", "ES", "CN", "CZ", "DK", "NL", "US", "EE", "NO", "FI", "FR", "DE", "GR", "IL",
        "HU", "IS", "ID", "IT", "JP", "KR", "LV", "LT", "NO", "PL", "PT", "RO", "RU", "RS", "SK", "SI", "ES", "SE",
        "TH", "TR", "UA", "VN", "CN", "CN", "UNKNOWN",
    };

    /// <summary>ISO 639 language codes in the same order as <see cref="CountryByLanguage"/>.</summary>
    static readonly string[][] LanguageCodes =
    {
        new[] { "af" }, new[] { "ar" }, new[] { "eu" }, new[] { "be" }, new[] { "bg" }, new[] { "ca" }, new[] { "zh" },
        new[] { "cs" }, new[] { "da" }, new[] { "nl" }, new[] { "en" }, new[] { "et" }, new[] { "fo" }, new[] { "fi" },
        new[] { "fr" }, new[] { "de" }, new[] { "el" }, new[] { "he", "iw" }, new[] { "hu" }, new[] { "is" },
        new[] { "id", "in" }, new[] { "it" }, new[] { "ja" }, new[] { "ko" }, new[] { "lv" }, new[] { "lt" },
        new[] { "no", "nb", "nn" }, new[] { "pl" }, new[] { "pt" }, new[] { "ro" }, new[] { "ru" },
        new[] { "sh", "sr", "hr", "bs" }, new[] { "sk" }, new[] { "sl" }, new[] { "es" }, new[] { "sv" },
        new[] { "th" }, new[] { "tr" }, new[] { "uk" }, new[] { "vi" },
    };

    const int ChineseSimplified = 40, ChineseTraditional = 41, UnknownLanguage = 42;

    /// <summary>The system's locale text ("de_DE.UTF-8"); tests replace it. May answer null.</summary>
    public static Func<string?> systemLocale { get; internal set; } = DefaultLocale;

    static string? DefaultLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return null;
    }

    /// <summary>The engine's number for the system language (0 to 42, 42 = unknown).</summary>
    public static int LanguageIndex(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return UnknownLanguage;
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
            return region is "TW" or "HK" or "MO" or "HANT" ? ChineseTraditional : ChineseSimplified;
        }
        for (int i = 0; i < LanguageCodes.Length; i++)
            if (Array.IndexOf(LanguageCodes[i], lang) >= 0) return i;
        return UnknownLanguage;
    }

    /// <summary>The device's country code, from its system language.</summary>
    public static string GetDeviceCountryCode()
    {
        try { return CountryByLanguage[LanguageIndex(systemLocale())]; }
        catch (Exception e)
        {
            Log.Warn($"system language unreadable ({e.Message}); picking a country at random");
            return CountryByLanguage[Rand.Range(0, CountryByLanguage.Length)];
        }
    }

    // ------------------------------------------------------------------ scene objects

    /// <summary>A copy of the template under content, at local zero with unit scale, switched on when asked.</summary>
    public static GameObject CreateSceneObject(Prefab template, Transform? content, bool autoActive = true)
    {
        var go = template.Instantiate(content);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        if (autoActive) go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Makes a copy of the template under <paramref name="content"/> and answers its component of type
    /// <typeparamref name="T"/>, or null when it has none.
    /// </summary>
    public static T? CreateSceneObject<T>(Prefab template, Transform? content, bool autoActive = true) where T : class
        => CreateSceneObject(template, content, autoActive).GetComponent<T>();

    /// <summary>Attaches the child under the parent with no offset, unit scale and no rotation, and switches it on.</summary>
    public static void SetParent(Transform child, Transform? parent)
    {
        child.SetParent(parent);
        child.localPosition = Vector3.Zero;
        child.localScale = Vector3.One;
        child.localRotation = Quaternion.Identity;
        child.gameObject.SetActive(true);
    }

    /// <summary>How links leave the game; the platform layer may replace it.</summary>
    public static Action<string> linkOpener = OpenWithSystem;
    static MoxCommon() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => { linkOpener = OpenWithSystem; systemLocale = DefaultLocale; });

    /// <summary>Hands a web or store address to the platform. Other schemes are refused.</summary>
    public static void OpenLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != "market"))
        {
            Log.Warn($"[OpenLink] refused '{url}'");
            return;
        }
        linkOpener(uri.AbsoluteUri);
    }

    static void OpenWithSystem(string url)
    {
        try
        {
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) { Log.Warn($"[OpenLink] cannot open {url}: {e.Message}"); }
    }

    /// <summary>The elements in random order as a new list; the given list is left empty.</summary>
    public static List<T> Shuffle<T>(List<T> list) => Shuffle(list, new List<T>(list.Count));

    /// <summary>As <see cref="Shuffle{T}(List{T})"/>, into a list of the caller's (emptied first), which it answers.</summary>
    public static List<T> Shuffle<T>(List<T> list, List<T> into)
    {
        into.Clear();
        while (list.Count > 0)
        {
            int i = Rand.Range(0, list.Count);
            into.Add(list[i]);
            list.RemoveAt(i);
        }
        return into;
    }

    static readonly string[] PageMarks = { "<!DOCTYPE ", "<?xml version=", "<Error><Code>", "<div", "<head>" };

    /// <summary>An answer that is no data: empty, or an HTML or XML page.</summary>
    public static bool CheckResponseError(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var m in PageMarks) if (text.Contains(m, StringComparison.Ordinal)) return true;
        return false;
    }
}
