using Mox.Engine.Content;

namespace Mox.Engine.Platform;

/// <summary>Loads an asset kept in downloaded bundles by its path ("TMPFonts/NAME") and wanted type; null when there is none.</summary>
public delegate object? BundleAssetLoader(string path, Type type);

/// <summary>Translation of terms into the current language. A term with no translation reads as itself.</summary>
public interface ILocalization
{
    /// <summary>
    /// The loader the service asks for assets kept in bundles (each language's font); null when none is
    /// registered. Setting it loads the current language's font at once.
    /// </summary>
    BundleAssetLoader? bundleLoader { get; set; }
    /// <summary>The current language's font from the bundle loader; null without a loader, a font for the language, or such an asset.</summary>
    FontAsset? languageFont { get; }
    /// <summary>Two-letter code of the current language ("en").</summary>
    string languageCode { get; }
    /// <summary>The translation of the term, or the term itself when there is none (or it is empty).</summary>
    string Translate(string term);
    /// <summary>The translation of the term and true, or the term itself and false when there is none.</summary>
    bool TryTranslate(string term, out string translation);
    /// <summary>Raised after the language changes, so texts can re-read their terms.</summary>
    event Action? languageChanged;
}

/// <summary>Terms looked up in a table; an empty entry counts as no translation.</summary>
public class DictionaryLocalization : ILocalization
{
    /// <summary>The translations, by term.</summary>
    protected readonly Dictionary<string, string> terms = new(StringComparer.Ordinal);
    string _language;

    readonly Dictionary<string, string> _fontPaths = new(StringComparer.Ordinal);
    BundleAssetLoader? _bundleLoader;

    /// <summary>An empty table for that language code.</summary>
    public DictionaryLocalization(string languageCode) { _language = languageCode; }

    /// <inheritdoc/>
    public string languageCode => _language;
    /// <inheritdoc/>
    public event Action? languageChanged;

    /// <inheritdoc/>
    public BundleAssetLoader? bundleLoader
    {
        get => _bundleLoader;
        set { _bundleLoader = value; languageFont = LoadLanguageFont(); }
    }

    /// <inheritdoc/>
    public FontAsset? languageFont { get; private set; }

    /// <summary>Names the bundle path of a language's font ("TMPFonts/NAME"); null or empty removes it.</summary>
    public void SetLanguageFont(string code, string? path)
    {
        if (string.IsNullOrEmpty(path)) _fontPaths.Remove(code);
        else _fontPaths[code] = path;
        if (code == _language) languageFont = LoadLanguageFont();
    }

    /// <summary>The current language's font from the loader; a loader that throws is a fault and the language has no font.</summary>
    FontAsset? LoadLanguageFont()
    {
        var loader = _bundleLoader;
        if (loader == null || !_fontPaths.TryGetValue(_language, out var path)) return null;
        try { return loader(path, typeof(FontAsset)) as FontAsset; }
        catch (Exception e)
        {
            Faults.Report("bundle loader", Faults.Where(loader), "font skipped", e);
            return null;
        }
    }

    /// <inheritdoc/>
    public bool TryTranslate(string term, out string translation)
    {
        if (!string.IsNullOrEmpty(term) && terms.TryGetValue(term, out var t) && !string.IsNullOrEmpty(t))
        {
            translation = t;
            return true;
        }
        translation = term ?? "";
        return false;
    }

    /// <inheritdoc/>
    public string Translate(string term)
    {
        TryTranslate(term, out var t);
        return t;
    }

    /// <summary>Adds or replaces a translation (content registers its own terms at start-up).</summary>
    public void Set(string term, string translation) => terms[term] = translation ?? "";

    /// <summary>The number of terms in the table.</summary>
    public int Count => terms.Count;

    /// <summary>Switches the language code and raises <see cref="languageChanged"/> when it changed.</summary>
    protected void ChangeLanguage(string code)
    {
        if (_language == code) return;
        _language = code;
        languageFont = LoadLanguageFont();
        languageChanged?.Invoke();
    }
}

/// <summary>The game's one language: English, with the few terms whose keys are not already the English text.</summary>
public sealed class EnglishLocalization : DictionaryLocalization
{
    /// <summary>The English table with its few terms.</summary>
    public EnglishLocalization() : base("en")
    {
        Set("VERSION", "Version");
        Set("DAY", "Day");
        Set("DAYS", "Days");
        Set("50_PopupContents/SYS_ASSET_MISSING", "This content is not available right now.");
        Set("50_PopupContents/SYS_UNSTABLE_CONNECTION", "The connection is unstable. Please check your network and try again.");
    }
}

/// <summary>Localisation for tests: any language code, any table, language switches on demand.</summary>
public sealed class FakeLocalization : DictionaryLocalization
{
    /// <summary>An empty table for that language (tests add terms).</summary>
    public FakeLocalization(string languageCode = "en") : base(languageCode) { }
    /// <summary>Switches the language and raises the change event (tests).</summary>
    public void SetLanguage(string code) => ChangeLanguage(code);
}
