/*
 * Fetches four assets of one bundle and shows or plays them, with a button to empty the cache
 * again. Download first makes sure the bundle list is known, fetching it if needed, and passes on
 * to StartLoads. That starts four loads whose callbacks each store a result and call Done; the
 * last one to arrive fills in the texts and enables the chime. _pending and _configLoading mark
 * the two waiting phases and keep a second download from starting in either.
 */
using System.Diagnostics;
using System.Globalization;
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Audio;
using Mox.Engine;
using Mox.Engine.Content;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Downloads the "showcase" bundle from the configured content server with the progress bar filling, then
/// shows the picture and a title and a greeting in the font that came in the same bundle, and plays its chime.
/// </summary>
public sealed class ContentPage : ShowcasePage
{
    public const string Bundle = "showcase";
    public override string key => "Content";

    UIText _server = null!, _status = null!, _title = null!, _greeting = null!, _placeholder = null!;
    UIImage _picture = null!;
    MoxProgressBar _bar = null!;
    KitButton _download = null!, _chime = null!, _clear = null!;
    AudioClip? _clip;
    FontAsset? _font;
    /// <summary>
    /// The bundle's text as loaded; Done takes its first line as the title and the rest as the
    /// greeting.
    /// </summary>
    string? _greetingText;
    /// <summary>
    /// Loads still to report. Above 0 it blocks Download, so a load that never called back would
    /// keep the page busy.
    /// </summary>
    int _pending;
    readonly Stopwatch _watch = new();
    bool _configLoading;

    public override void Build(UIElement body)
    {
        var info = InfoPanel(body, "Downloadable bundle", 250);
        _server = UIKit.Text(info.body, "", UITextStyle.Small, TextAnchor.MiddleLeft);
        _server.At(0, 1, 470, -115, 860, 46);
        _status = UIKit.Text(info.body, "Press Download to fetch the bundle.", UITextStyle.Body.WithSize(36), TextAnchor.MiddleLeft);
        _status.At(0, 1, 470, -180, 860, 60);

        // The SDK's progress bar, in the kit's colours.
        _bar = body.Add(new MoxProgressBar("Progress"));
        _bar.At(0.5f, 1, 0, -320, 860, 70);
        var track = _bar.Add(new UIImage("Track")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 35, color = UIColors.BarTrack, outlineColor = UIColors.Ink, outlineWidth = 6, raycastTarget = false,
        }).Stretch();
        _bar.imgProgress = track.Add(new UIImage("Fill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 26, color = UIColors.BarBlue.top, gradientBottom = UIColors.BarBlue.bottom,
            fillMethod = FillMethod.Horizontal, fillAmount = 0, raycastTarget = false,
        });
        _bar.imgProgress.Stretch(10, 10, 10, 10);
        _bar.txtProgress = UIKit.Text(track, "0%", UITextStyle.Light.WithSize(38));
        _bar.txtProgress.Stretch();
        // Comes after the fill image and the label have been handed to the bar, so that both exist
        // when it is first set.
        _bar.SetProgress(0);
        _bar.active = false;

        // Where the bundle's picture and texts appear.
        var card = new KitPanel(UIColors.Panel, 940, 700);
        // The position is that of the card's centre: 420 down to its top edge and 350 for half its
        // height, so 770 below the body's top.
        body.Add(card).At(0.5f, 1, 0, -420 - 350, 940, 700);
        var frame = card.body.Add(new UIImage("PictureFrame") { shape = ImageShape.RoundedRect, cornerRadius = 28, color = UIColors.PanelDark.bottom, raycastTarget = false });
        frame.At(0.5f, 1, 0, -40 - 225, 860, 450);
        _picture = frame.Add(new UIImage("Picture") { preserveAspect = true, raycastTarget = false, active = false });
        _picture.Stretch(8, 8, 8, 8);
        _placeholder = UIKit.Text(frame, "The bundle's picture appears here", UITextStyle.Light.WithSize(36));
        _placeholder.Stretch(20, 20, 20, 20);
        _title = UIKit.Text(card.body, "", UITextStyle.Title.WithSize(70));
        _title.At(0.5f, 0, 0, 145, 880, 90);
        _greeting = UIKit.Text(card.body, "", UITextStyle.Body.WithSize(36));
        _greeting.wrap = true;
        _greeting.At(0.5f, 0, 0, 60, 860, 100);

        _download = UIKit.BigButton(body, "Download", UIColors.Green, Download, UIIcons.Play, 520, 150);
        _download.At(0.5f, 0, 0, 170, 520, 150);
        _chime = UIKit.SmallButton(body, "Chime", UIColors.Purple, PlayChime, UIIcons.Music, 300, 110);
        _chime.At(0.5f, 0, -310, 40, 300, 110);
        // Off until Done has a clip to play.
        _chime.enabled = false;
        _clear = UIKit.SmallButton(body, "Clear cache", UIColors.Red, ClearCache, null, 420, 110);
        _clear.At(0.5f, 0, 190, 40, 420, 110);
    }

    /// <summary>
    /// Reads the setting each time the page is shown, so the line follows the address Download
    /// would use.
    /// </summary>
    public override void OnShow()
    {
        var url = SdkSettings.current.urlBundleConfig;
        _server.text = url.Length > 0 ? "Server: " + Shorten(url) : "No content server: set \"urlBundleConfig\" in sdk_settings.json";
    }

    /// <summary>
    /// Up to 60 characters pass unchanged. A longer text keeps its first 57 and gains one ellipsis
    /// character, so 80 characters become 58.
    /// </summary>
    static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "…";

    public override void RunDemo() => Download();

    void Download()
    {
        Click();
        // The first test covers the asset loads, the second the fetch of the bundle list before
        // them.
        if (_pending > 0 || _configLoading) return;
        var controller = MoxAssetBundleController.Ensure();
        // A list that already names the bundle is used as it is, with no new fetch.
        if (controller.assetConfig?.Find(Bundle) != null) { StartLoads(controller); return; }
        var url = SdkSettings.current.urlBundleConfig;
        if (!MoxEndpoint.TryGet(url, "bundle configuration", out var address))
        {
            _status.text = "<color=#E2363A>No usable content server address.</color>";
            return;
        }
        // Set before the call, so that a reply arriving before LoadConfig returns still finds the
        // flag to clear.
        _configLoading = true;
        _status.text = "Fetching the bundle list…";
        controller.LoadConfig(address, ok =>
        {
            _configLoading = false;
            // The reply can come after the page has been destroyed; its texts must not be touched
            // then.
            if (!owner.gameObject.alive) return;
            // A list that arrived but does not name this bundle counts as a failure too, since
            // StartLoads takes the entry to be there.
            if (!ok || controller.assetConfig?.Find(Bundle) == null)
            {
                _status.text = "<color=#E2363A>The server has no bundle list.</color>";
                return;
            }
            StartLoads(controller);
        });
    }

    void StartLoads(MoxAssetBundleController controller)
    {
        var item = controller.assetConfig!.Find(Bundle)!;
        // Needs both the recorded version to match the list and that version's files to be in the
        // cache. It picks the message; the loads below are started the same way in both cases.
        bool cached = MoxAssetBundleController.StoredVersion(Bundle) == item.GetVersion() && BundleCache.current.IsCached(Bundle, item.GetVersion());
        _status.text = cached ? "Opening the bundle from the cache…" : $"Downloading {Bundle} v{item.GetVersion()} ({item.size / 1024} KB)…";
        // Must equal the number of LoadAsset calls below and be set before them, as a callback may
        // run before its call returns. A fifth asset needs 5 here and a Done in its callback.
        _pending = 4;
        _download.enabled = false;
        _watch.Restart();
        // Done is called for a null sprite as well; without that the count would never reach 0 and
        // the Download button would stay off.
        controller.LoadAsset<Sprite>(Bundle, "showcase_banner", _bar, (_, s) => { if (s != null) { _picture.overrideSprite = s; _picture.active = true; _placeholder.active = false; } Done(); }, true);
        controller.LoadAsset<FontAsset>(Bundle, "title_font", _bar, (_, f) => { _font = f; Done(); }, true);
        controller.LoadAsset<string>(Bundle, "welcome", _bar, (_, t) => { _greetingText = t; Done(); }, true);
        controller.LoadAsset<AudioClip>(Bundle, "chime", _bar, (_, c) => { _clip = c; Done(); }, true);
    }

    /// <summary>
    /// Runs once per callback, in whatever order they come. The count goes 3, 2, 1 and returns
    /// early; the fourth call reaches 0 and goes on.
    /// </summary>
    void Done()
    {
        if (--_pending > 0) return;
        // Comes before the check for success, so a failed load can be tried again.
        _download.enabled = true;
        bool ok = _picture.sprite != null && _font != null && _greetingText != null;
        if (!ok)
        {
            _status.text = "<color=#E2363A>The bundle could not be loaded.</color>";
            return;
        }
        // Splits at the first line break alone: "Welcome, then two more lines" gives the title
        // "Welcome" and a greeting that keeps its own break. There is at least one entry even for
        // an empty text, so lines[0] exists. Trimming also removes a carriage return left before
        // the break.
        var lines = _greetingText!.Split('\n', 2, StringSplitOptions.TrimEntries);
        _title.text = lines[0];
        _title.font = _font;
        _greeting.text = lines.Length > 1 ? lines[1] : "";
        _greeting.font = _font;
        // A missing clip is not treated as a failed load; it just leaves this button off.
        _chime.enabled = _clip != null;
        // Measured from StartLoads, so fetching the bundle list is not included. The invariant
        // culture keeps the decimal point whatever the player's region.
        string took = _watch.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        _status.text = $"<color=#23752A>Loaded {Bundle} v{MoxAssetBundleController.StoredVersion(Bundle)} in {took} s</color>";
        Log.Info($"showcase: bundle {Bundle} loaded (picture {_picture.sprite!.width}x{_picture.sprite.height}, font {_font!.name}, {_greetingText.Length} characters)");
        Mox.Sdk.Services.Config.MoxGameConfig.Log("sdk_bundle_loaded", new object?[] { "bundle", Bundle, "version", MoxAssetBundleController.StoredVersion(Bundle) });
        MoxAudioController.Instance?.PlaySound("sfx_reward");
    }

    void PlayChime()
    {
        if (_clip == null) return;
        var audio = MoxAudioController.Instance;
        if (audio == null) return;
        var go = audio.gameObject;
        // Reuses the audio source on the controller's object and adds one when there is none, so
        // repeated presses do not pile up components.
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        source.PlayOneShot(_clip);
    }

    void ClearCache()
    {
        Click();
        var controller = MoxAssetBundleController.Instance;
        controller?.ClearAssetBundle();
        BundleCache.current.DeleteAll();
        // StartLoads looks at the recorded version as well as the cached files, so both are
        // removed here.
        KeyValueStore.DeleteKey(MoxAssetBundleController.VersionKey(Bundle));
        _picture.active = false;
        _placeholder.active = true;
        _title.text = _greeting.text = "";
        _font = null;
        // With the clip gone PlayChime returns at once, even if it is called without its button.
        _clip = null;
        _chime.enabled = false;
        _bar.active = false;
        _bar.SetProgress(0);
        _status.text = "Cache cleared: the next load downloads again.";
    }
}
