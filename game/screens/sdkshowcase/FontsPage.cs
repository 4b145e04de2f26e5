/*
 * Shows sample texts in three languages, with a font from the showcase bundle and a different
 * material per language. While the page is visible it puts its own localisation and font source in
 * place of the running ones; OnShow installs them and OnHide takes them out again. LoadFont gets
 * the font once and hands it to BundleFonts, then Apply gives it to the material switches. Choose
 * changes the words through the localisation, whose languageChanged event leads to Retext. One
 * index, _current, links the language table, the material names and the buttons.
 */
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Widgets.Fonts;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.Platform;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Localised fonts: the language switches between English, Russian and Greek, and texts that carry the SDK's
/// language material switch take the font material named for each language (outline and shadow styles of the
/// font that came in the "showcase" bundle), looked up through the SDK's bundle loader for the localisation.
/// </summary>
public sealed class FontsPage : ShowcasePage
{
    public override string key => "Fonts";
    public const string FontName = "title_font";

    /// <summary>The languages offered, with their words for the sample texts.</summary>
    static readonly (string code, string label, string hello, string line, string note)[] Languages =
    {
        ("en", "EN", "Hello, hunter!", "Eat the small ones, run from the big ones.", "Plain letters with a soft shadow"),
        ("ru", "RU", "Привет, охотник!", "Ешь маленьких, беги от больших.", "Тёмный контур вокруг букв"),
        ("el", "EL", "Γεια σου, κυνηγέ!", "Φάε τους μικρούς, φύγε από τους μεγάλους.", "Βαθιά σκιά κάτω από τα γράμματα"),
    };

    /// <summary>The material each sample text takes per language, in the order of <see cref="Languages"/>.</summary>
    static readonly string[] TitleMaterials = { "serif-soft", "serif-outline", "serif-shadow" };
    /// <summary>
    /// Has one entry per language, like TitleMaterials. The names must match keys filled in
    /// BundleFonts.Set; an unknown one looks up as null.
    /// </summary>
    static readonly string[] LineMaterials = { "serif-plain", "serif-outline-thin", "serif-shadow" };

    sealed class ShowcaseLocalization : DictionaryLocalization
    {
        /// <summary>
        /// Loads the English words at once, because Build translates the samples before the page is
        /// first shown.
        /// </summary>
        public ShowcaseLocalization() : base("en") { Load(0); }
        /// <summary>
        /// The words are replaced before the change is announced, so a listener such as Retext
        /// already reads the new language.
        /// </summary>
        public void Switch(int index) { Load(index); ChangeLanguage(Languages[index].code); }
        void Load(int i)
        {
            // The table holds one language at a time, under the same three terms for each.
            terms.Clear();
            Set("SHOWCASE_HELLO", Languages[i].hello);
            Set("SHOWCASE_LINE", Languages[i].line);
            Set("SHOWCASE_NOTE", Languages[i].note);
        }
    }

    /// <summary>Answers the bundle's font and its materials by name.</summary>
    sealed class BundleFonts : MoxAssetManager
    {
        public FontAsset? font;
        readonly Dictionary<string, FontAsset> _materials = new();

        /// <summary>
        /// Builds the five named materials from the given font and drops those of an earlier one,
        /// so font and materials belong together. Until the first call the font is null and
        /// material lookups find nothing.
        /// </summary>
        public void Set(FontAsset f)
        {
            font = f;
            _materials.Clear();
            _materials["serif-plain"] = f.Material("serif-plain", Color.Clear, 0, Color.Clear, default);
            _materials["serif-soft"] = f.Material("serif-soft", Color.Clear, 0, new Color(0, 0, 0, 0.35f), new(0, -5));
            _materials["serif-outline"] = f.Material("serif-outline", UIColors.Ink, 6, Color.Clear, default);
            _materials["serif-outline-thin"] = f.Material("serif-outline-thin", UIColors.Ink, 2.5f, Color.Clear, default);
            _materials["serif-shadow"] = f.Material("serif-shadow", Color.Clear, 0, new Color(0.1f, 0.05f, 0.2f, 0.75f), new(6, -8));
        }

        public override FontAsset? GetFontByName(string name) => name == FontName ? font : null;
        public override FontAsset? GetTMPFontByName(string name) => name == FontName ? font : null;
        public override FontAsset? GetTMPFontMaterialByName(string name) => _materials.GetValueOrDefault(name);
    }

    readonly ShowcaseLocalization _language = new();
    readonly BundleFonts _fonts = new();
    readonly MoxLanguageBundlesManager _loader = new();
    /// <summary>
    /// The localisation found by OnShow, kept so that OnHide can put it back.
    /// </summary>
    ILocalization? _previous;
    readonly List<(UIText text, string term)> _texts = new();
    readonly List<MoxLanguageTMPChangeMaterial> _switches = new();
    readonly List<KitButton> _languageButtons = new();
    UIText _status = null!, _material = null!;
    int _current;
    bool _loading;

    public override void Build(UIElement body)
    {
        var go = new GameObject("Fonts", owner.transform);
        var info = InfoPanel(body, "Localised fonts", 200);
        _status = UIKit.Text(info.body, "The font comes from the showcase bundle.", UITextStyle.Small, TextAnchor.MiddleLeft);
        _status.At(0, 1, 470, -125, 860, 50);

        for (int i = 0; i < Languages.Length; i++)
        {
            // The handler needs a copy. The loop variable is shared by the handlers and ends at 3,
            // which is past the last language.
            int index = i;
            var bt = UIKit.SmallButton(body, Languages[i].label, UIColors.Blue, () => { Click(); Choose(index); }, null, 260, 110);
            // Places the three buttons at -290, 0 and 290; the -1 centres them for exactly three
            // languages.
            bt.At(0.5f, 1, (i - 1) * 290, -280, 260, 110);
            _languageButtons.Add(bt);
        }

        var card = new KitPanel(UIColors.Panel, 940, 760);
        // Centre of the card: 370 to its top edge plus half its height of 760, so 750 below the
        // body's top.
        body.Add(card).At(0.5f, 1, 0, -370 - 380, 940, 760);
        var stage = card.body.Add(new UIImage("Stage") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.Orange.top, gradientBottom = UIColors.Ribbon.bottom, raycastTarget = false });
        stage.At(0.5f, 1, 0, -40 - 170, 860, 340);
        Sample(go, stage, "SHOWCASE_HELLO", TitleMaterials, 80, Color.White, 55, 780, 120);
        Sample(go, stage, "SHOWCASE_NOTE", LineMaterials, 34, Color.White, -95, 780, 60);
        var lower = card.body.Add(new UIImage("Lower") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.PanelDark.top, gradientBottom = UIColors.PanelDark.bottom, raycastTarget = false });
        lower.At(0.5f, 0, 0, 40 + 160, 860, 320);
        Sample(go, lower, "SHOWCASE_LINE", LineMaterials, 44, UIColors.Gold, 50, 780, 150, wrap: true);
        _material = UIKit.Text(lower, "", UITextStyle.Light.WithSize(28));
        _material.At(0.5f, 0, 0, 40, 780, 44);

        var note = UIKit.Text(body, "The font is DejaVu Serif, shipped in the bundle under its free licence; it covers Latin, Cyrillic and Greek. Each language names its own outline or shadow material.", UITextStyle.Small.WithSize(30));
        note.wrap = true;
        note.At(0.5f, 0, 0, 130, 880, 130);
    }

    /// <summary>
    /// Makes one sample text and the switch that changes its material. The y offset is counted from
    /// the parent's middle, so 55 is above it and -95 below.
    /// </summary>
    void Sample(GameObject go, UIElement parent, string term, string[] materials, float size, Color color, float y, float w, float h, bool wrap = false)
    {
        var text = UIKit.Text(parent, _language.Translate(term), UITextStyle.Body.WithSize(size));
        text.color = color;
        text.wrap = wrap;
        text.At(0.5f, 0.5f, 0, y, w, h);
        var holder = new GameObject("Language material " + term, go.transform);
        // Stays off until OnShow, so the switch first runs when its fields are filled and the
        // page's own localisation is in place.
        holder.SetActive(false);
        var change = holder.AddComponent<MoxLanguageTMPChangeMaterial>();
        change.txtTMP = text;
        // Read side by side with materialNames: the material at an index belongs to the language
        // code at the same index.
        change.languageCodes = Languages.Select(l => l.code).ToArray();
        change.materialNames = materials;
        _switches.Add(change);
        _texts.Add((text, term));
    }

    public override void OnShow()
    {
        _previous = PlatformServices.localization;
        // Replaced before the switches go on further down, so they start up against this page's
        // localisation and not the previous one.
        PlatformServices.localization = _language;
        _loader.Register(_language);
        _fonts.Initialize();
        foreach (var s in _switches) s.gameObject.SetActive(true);
        _language.languageChanged += Retext;
        Paint();
        // The font outlives hiding the page, so a later visit skips the load and applies it
        // straight away.
        if (_fonts.font == null) LoadFont();
        else Apply();
    }

    public override void OnHide()
    {
        // Undoes the subscription of OnShow; without this each further visit would add one more
        // Retext per language change.
        _language.languageChanged -= Retext;
        _loader.Unregister(_language);
        foreach (var s in _switches) s.gameObject.SetActive(false);
        // Resets the manager only while it is still this page's, so one that another owner has set
        // in the meantime is left alone. The localisation below is tested in the same way.
        if (ReferenceEquals(MoxAssetManager.singleton, _fonts)) MoxAssetManager.Reset();
        if (_previous != null && ReferenceEquals(PlatformServices.localization, _language)) PlatformServices.localization = _previous;
    }

    /// <summary>
    /// Works before the font has arrived too: the words change and the material line stays empty.
    /// The index is set first because Paint takes the button colour and the names from it.
    /// </summary>
    void Choose(int index)
    {
        _current = index;
        _language.Switch(index);
        Paint();
    }

    public override void RunDemo()
    {
        // Index 1 is Russian. Without the font the choice waits until loading has succeeded, so
        // the demo does not switch language in the fallback look.
        if (_fonts.font == null) LoadFont(() => Choose(1));
        else Choose(1);
    }

    void Paint()
    {
        for (int i = 0; i < _languageButtons.Count; i++) _languageButtons[i].SetColor(i == _current ? UIColors.Orange : UIColors.Blue);
        _material.text = _fonts.font == null ? "" : $"{Languages[_current].label}: title \"{TitleMaterials[_current]}\", text \"{LineMaterials[_current]}\"";
    }

    void Retext()
    {
        foreach (var (text, term) in _texts) text.text = _language.Translate(term);
    }

    /// <summary>The texts' main material is the bundle's plain font, found the way the localisation asks for it.</summary>
    void Apply()
    {
        // The cast gives null if the lookup finds no font.
        var main = _loader.LoadFromBundle("TMPFonts/" + FontName, typeof(FontAsset)) as FontAsset;
        // The main material is set before the refresh, so the switch has it when it chooses for
        // the current language.
        foreach (var s in _switches) { s.mainMaterial = main; s.OnLocalizeChange(); }
        Retext();
        Paint();
    }

    Action? _afterLoad;

    /// <summary>
    /// Gets the font by way of the bundle list, if that is not yet known, and then the bundle. The
    /// action passed in runs after a successful load.
    /// </summary>
    void LoadFont(Action? then = null)
    {
        // Added before the loading test, so a call made during a load joins it: RunDemo right
        // after OnShow gets its language switch when the load begun by OnShow ends. Adding null
        // changes nothing.
        _afterLoad += then;
        if (_loading) return;
        var controller = MoxAssetBundleController.Ensure();
        // Shared by both ways in, with the list already known or just fetched.
        void FromBundle()
        {
            _status.text = "Opening the showcase bundle…";
            controller.LoadAsset<FontAsset>(ContentPage.Bundle, FontName, null, (_, font) =>
            {
                // Cleared before the test for null, so that a failed load can be started again.
                _loading = false;
                if (font == null) { _status.text = "<color=#E2363A>The font could not be loaded from the bundle.</color>"; return; }
                _fonts.Set(font);
                _status.text = $"<color=#23752A>Font \"{font.name}\" from the showcase bundle.</color>";
                // Comes before the waiting actions, so a language chosen by them meets switches
                // that already have the font.
                Apply();
                var after = _afterLoad;
                // Emptied before the call, so the actions run once and one that calls LoadFont
                // again starts with a clean list.
                _afterLoad = null;
                after?.Invoke();
            }, true);
        }
        // Set before either path begins, because a callback that ran at once would clear it and
        // must not be overruled afterwards.
        _loading = true;
        if (controller.assetConfig?.Find(ContentPage.Bundle) != null) { FromBundle(); return; }
        if (!MoxEndpoint.TryGet(SdkSettings.current.urlBundleConfig, "bundle configuration", out var address))
        {
            _loading = false;
            _status.text = "<color=#E2363A>No content server: set \"urlBundleConfig\" in sdk_settings.json.</color>";
            return;
        }
        _status.text = "Fetching the bundle list…";
        controller.LoadConfig(address, ok =>
        {
            // The page may be gone by the time the list arrives; nothing of it is touched then.
            if (!owner.gameObject.alive) return;
            if (!ok || controller.assetConfig?.Find(ContentPage.Bundle) == null)
            {
                _loading = false;
                _status.text = "<color=#E2363A>The server has no bundle list.</color>";
                return;
            }
            FromBundle();
        });
    }
}
