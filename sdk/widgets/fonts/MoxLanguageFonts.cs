using Mox.Sdk.Content;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.Platform;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets.Fonts;

/// <summary>
/// Gives a text the font material listed for the current language (from the font provider), or its main
/// material for a language without an entry or a name the provider does not know. Call
/// <see cref="OnLocalizeChange"/> when the language changes (<see cref="followLanguage"/> does it by itself).
/// </summary>
public sealed class MoxLanguageTMPChangeMaterial : Behaviour
{
    /// <summary>Language codes, paired by index with <see cref="materialNames"/>.</summary>
    public string[]? languageCodes;
    /// <summary>The font material of each listed language, by name for the font provider.</summary>
    public string[]? materialNames;
    /// <summary>The material used for any language not listed, or when the provider lacks a name.</summary>
    public FontAsset? mainMaterial;
    /// <summary>The text whose font is changed.</summary>
    public UIText? txtTMP;
    /// <summary>Listen to the localisation service's language changes while enabled.</summary>
    public bool followLanguage = true;
    ILocalization? _listening;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!followLanguage) return;
        _listening = PlatformServices.localization;
        _listening.languageChanged += OnLocalizeChange;
        OnLocalizeChange();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_listening != null) _listening.languageChanged -= OnLocalizeChange;
        _listening = null;
    }

    /// <summary>Applies the material for the current language.</summary>
    public void OnLocalizeChange()
    {
        txtTMP ??= GetComponent<UIText>();
        var provider = MoxAssetManager.singleton;
        if (provider == null || languageCodes == null || languageCodes.Length == 0) return;
        if (materialNames == null || materialNames.Length != languageCodes.Length) return;
        if (txtTMP == null) return;
        int i = Array.IndexOf(languageCodes, PlatformServices.localization.languageCode);
        FontAsset? material = null;
        if (i >= 0 && i < materialNames.Length && !string.IsNullOrEmpty(materialNames[i]))
        {
            try { material = provider.GetTMPFontMaterialByName(materialNames[i]); }
            catch (Exception e) { Log.Warn($"font material {materialNames[i]}: {e.Message}"); }
        }
        txtTMP.ApplyFontMaterial(material ?? mainMaterial);
    }
}

/// <summary>
/// The localisation service's loader of assets from bundles (<see cref="Register"/>), answering its requests for fonts: "fonts/NAME", "TMPFonts/NAME" and
/// "TMPFontMaterials/NAME" go to the font provider by name; anything else, and any failure, answers none.
/// A name is only ever a key for the provider, never a file path.
/// </summary>
public sealed class MoxLanguageBundlesManager
{
    /// <summary>Makes this the localisation service's loader of assets from bundles (the current service when none is given).</summary>
    public MoxLanguageBundlesManager Register(ILocalization? service = null)
    {
        (service ?? PlatformServices.localization).bundleLoader = LoadFromBundle;
        return this;
    }

    /// <summary>Takes this loader off the service again; a loader registered since by someone else stays.</summary>
    public void Unregister(ILocalization? service = null)
    {
        var s = service ?? PlatformServices.localization;
        if (s.bundleLoader is { } l && ReferenceEquals(l.Target, this)) s.bundleLoader = null;
    }

    /// <summary>The font or material a "fonts/", "TMPFonts/" or "TMPFontMaterials/" path names, or null.</summary>
    public object? LoadFromBundle(string? path, Type? type = null)
    {
        var provider = MoxAssetManager.singleton;
        if (provider == null || string.IsNullOrEmpty(path)) return null;
        var pieces = path.Split('/');
        if (pieces.Length < 2 || pieces[1].Length == 0) return null;
        try
        {
            return pieces[0] switch
            {
                "fonts" => provider.GetFontByName(pieces[1]),
                "TMPFonts" => provider.GetTMPFontByName(pieces[1]),
                "TMPFontMaterials" => provider.GetTMPFontMaterialByName(pieces[1]),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Log.Warn($"font {path} from the bundles: {e.Message}");
            return null;
        }
    }
}
