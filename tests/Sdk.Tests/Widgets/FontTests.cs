/*
 * Checks how text picks its font and material when the language changes, and how bundle paths name
 * fonts. The constructor installs a localization that tests can switch and a provider backed by
 * dictionaries. A test then builds a text or a loader, switches language and reads back what was
 * assigned. Both services sit behind static members, so a test that removes the provider does so
 * only after its other checks.
 */
using Mox.Sdk.Content;
using Mox.Sdk.Widgets.Fonts;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.Platform;
using Mox.Engine.UI;

namespace Sdk.Tests.Widgets;

sealed class SwitchableLocalization : DictionaryLocalization
{
    public SwitchableLocalization(string code) : base(code) { }
    /// <summary>
    /// Forwards to the base class's ChangeLanguage, so a test can change language after components
    /// are already built.
    /// </summary>
    public void Switch(string code) => ChangeLanguage(code);
}

sealed class TableFonts : MoxAssetManager
{
    public readonly Dictionary<string, FontAsset> fonts = new(), tmp = new(), materials = new();
    public override FontAsset? GetFontByName(string name) => fonts.GetValueOrDefault(name);
    /// <summary>
    /// An unknown name answers null, while "boom" throws, so tests can tell a missing font from a
    /// failing provider.
    /// </summary>
    public override FontAsset? GetTMPFontByName(string name) => name == "boom" ? throw new IOException("bundle gone") : tmp.GetValueOrDefault(name);
    public override FontAsset? GetTMPFontMaterialByName(string name) => materials.GetValueOrDefault(name);
}

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because they replace
/// static services.
/// </summary>
[Collection("engine")]
public sealed class FontTests : IDisposable
{
    readonly WidgetFixture _f = new();
    readonly SwitchableLocalization _lang = new("en");
    readonly TableFonts _fonts = new();
    static readonly FontAsset Face = new("Face", new byte[16]);
    /// <summary>
    /// The three materials share one face and differ only in outline and shadow, so a wrong choice
    /// shows in the name and in the copied settings.
    /// </summary>
    readonly FontAsset _main = Face.Material("Face Plain", Color.Clear, 0, Color.Clear, default);
    readonly FontAsset _outlined = Face.Material("Face Outline", Color.Black, 3, Color.Clear, default);
    readonly FontAsset _shadowed = Face.Material("Face Shadow", Color.Clear, 0, new Color(0, 0, 0, 0.5f), new(4, -4));

    public FontTests()
    {
        PlatformServices.localization = _lang;
        _fonts.materials["ru-outline"] = _outlined;
        _fonts.materials["el-shadow"] = _shadowed;
        _fonts.fonts["Face"] = Face;
        _fonts.tmp["Face"] = Face;
        _fonts.Initialize();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The object is inactive while the fields are filled, so the component first becomes active
    /// with its text, lists and main material in place.
    /// </summary>
    MoxLanguageTMPChangeMaterial Text(string[]? codes, string[]? names, out UIText text)
    {
        var go = new GameObject("Title");
        go.SetActive(false);
        var c = go.AddComponent<MoxLanguageTMPChangeMaterial>();
        c.txtTMP = text = new UIText("Title");
        c.languageCodes = codes; c.materialNames = names; c.mainMaterial = _main;
        go.SetActive(true);
        return c;
    }

    public static TheoryData<string, string> Languages => new()
    {
        // language → material the text ends with
        { "ru", "Face Outline" },
        { "el", "Face Shadow" },
        { "de", "Face Plain" },     // listed, but the provider has no such material
        { "fr", "Face Plain" },     // not listed
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_text_takes_the_material_of_its_language_or_its_main_one(string language, string material)
    {
        Text(new[] { "ru", "el", "de" }, new[] { "ru-outline", "el-shadow", "de-none" }, out var text);
        _lang.Switch(language);
        Assert.Equal(material, text.font!.name);
        // The text must also carry the outline and shadow of the material it was given, not just
        // the reference to it.
        Assert.Equal(text.font.outlineWidth, text.outlineWidth);
        Assert.Equal(text.font.shadowColor, text.shadowColor);
    }

    [Fact]
    public void Nothing_changes_with_mismatched_lists_or_without_a_provider()
    {
        // Three codes against two names: "ru" has a partner at index 0, yet the whole pairing is
        // refused and the font stays null.
        Text(new[] { "ru", "el", "de" }, new[] { "ru-outline", "el-shadow" }, out var text);
        _lang.Switch("ru");
        Assert.Null(text.font);
        Text(Array.Empty<string>(), Array.Empty<string>(), out var empty);
        Assert.Null(empty.font);

        MoxAssetManager.Reset();
        Text(new[] { "ru" }, new[] { "ru-outline" }, out var orphan);
        // The language is already "ru" from the earlier switch, so going through "el" makes the
        // next switch a real change.
        _lang.Switch("el");
        _lang.Switch("ru");
        Assert.Null(orphan.font);
    }

    public static TheoryData<string?, string?> Paths => new()
    {
        // path → name of the font answered, or none
        { "fonts/Face", "Face" },
        { "TMPFonts/Face", "Face" },
        { "TMPFontMaterials/ru-outline", "Face Outline" },
        { "TMPFontMaterials/missing", null },
        { "Fonts/Face", null },            // the first piece is matched exactly
        { "textures/Face", null },
        { "TMPFonts", null },              // fewer than two pieces
        { "TMPFonts/", null },
        { "", null },
        { null, null },
        { "TMPFonts/boom", null },         // the provider fails
        { "fonts/../../etc/passwd", null },  // a name is a key, never a path: ".." is just an unknown name
    };

    [Fact]
    public void A_language_change_asks_the_registered_loader_for_the_languages_font()
    {
        var cyrillic = new FontAsset("Cyrillic Face", new byte[16]);
        _fonts.tmp["Cyrillic Face"] = cyrillic;
        _lang.SetLanguageFont("ru", "TMPFonts/Cyrillic Face");
        // The IOException from the provider must end as a null font; Switch("el") below has to
        // return normally.
        _lang.SetLanguageFont("el", "TMPFonts/boom");          // the provider fails for this one
        Assert.Null(_lang.languageFont);                       // no loader yet

        var loader = new MoxLanguageBundlesManager().Register();
        Assert.NotNull(_lang.bundleLoader);
        Assert.Null(_lang.languageFont);                       // English names no font
        _lang.Switch("ru");
        Assert.Same(cyrillic, _lang.languageFont);
        _lang.Switch("el");
        Assert.Null(_lang.languageFont);
        _lang.Switch("ru");
        Assert.Same(cyrillic, _lang.languageFont);

        // The language is still "ru" here, so the font goes because the loader went, not because
        // of a switch.
        loader.Unregister();
        Assert.Null(_lang.bundleLoader);
        Assert.Null(_lang.languageFont);
    }

    [Fact]
    public void A_loader_that_throws_is_a_fault_and_the_language_still_changes()
    {
        _lang.SetLanguageFont("ru", "TMPFonts/Face");
        // A delegate set directly has no bundle manager around it to absorb the error. The
        // exception reaches the caller of Switch, but the language code has changed by then.
        _lang.bundleLoader = (_, _) => throw new InvalidOperationException("loader bug");
        Assert.Throws<InvalidOperationException>(() => _lang.Switch("ru"));
        Assert.Equal("ru", _lang.languageCode);
        Assert.Null(_lang.languageFont);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Bundle_paths_name_fonts_of_the_provider(string? path, string? font)
    {
        // The cast turns a null answer into a null font, so the rows without a name compare null
        // with null.
        var answer = new MoxLanguageBundlesManager().LoadFromBundle(path, typeof(FontAsset)) as FontAsset;
        Assert.Equal(font, answer?.name);
    }
}
