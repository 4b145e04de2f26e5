/*
 * Builds the Pictures tab and serves its three buttons. Take renders the camera twice, whole and
 * then the middle block, and keeps the whole picture in _picture, which is what Save writes out.
 * Download is independent of both: it runs as a coroutine on the gallery controller and fills its
 * own frame when the answer comes. Build has to run first, since it finds or creates both
 * controllers and makes the images and labels the handlers write to.
 */
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.Widgets.Pictures;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Pictures through the SDK: a picture of the arena camera, a block cut from its middle and scaled up beside it,
/// saving it into the user's pictures folder, and a picture downloaded by address from the web service.
/// </summary>
public sealed class PicturesPage : ShowcasePage
{
    public override string key => "Pictures";
    const string Folder = "Tarsiel";

    UIImage _original = null!, _scaled = null!, _downloaded = null!;
    UIText _status = null!, _originalInfo = null!, _scaledInfo = null!, _downloadInfo = null!;
    MoxScreenShotController _shots = null!;
    MoxGalleryController _gallery = null!;
    Sprite? _picture;

    public Sprite? picture => _picture;
    /// <summary>
    /// Readable only after Build, because the image behind it does not exist before then; the same
    /// goes for downloaded.
    /// </summary>
    public Sprite? scaled => _scaled.sprite;
    public Sprite? downloaded => _downloaded.sprite;

    public override void Build(UIElement body)
    {
        var go = new GameObject("Pictures", owner.transform);
        _shots = MoxScreenShotController.Instance ?? go.AddComponent<MoxScreenShotController>();
        // Reuses the existing controller, or creates one on an object without a parent, so it does
        // not hang under the showcase layer. The folder name set next is on that shared instance
        // and so applies to other users of it too.
        _gallery = MoxGalleryController.Instance ?? new GameObject("Gallery").AddComponent<MoxGalleryController>();
        _gallery.folderName = Folder;

        var info = InfoPanel(body, "Screenshots and pictures", 200);
        _status = UIKit.Text(info.body, "Take a picture of the arena camera.", UITextStyle.Small, TextAnchor.MiddleLeft);
        _status.wrap = true;
        _status.At(0, 1, 470, -128, 860, 70);

        (_original, _originalInfo) = Frame(body, "Arena camera", -235, -250 - 220);
        (_scaled, _scaledInfo) = Frame(body, "Cut and scaled", 235, -250 - 220);

        var dl = new KitPanel(UIColors.PanelDark, 940, 330);
        body.Add(dl).At(0.5f, 1, 0, -740 - 165, 940, 330);
        var dlFrame = dl.body.Add(new UIImage("Frame") { shape = ImageShape.RoundedRect, cornerRadius = 22, color = UIColors.PanelDark.bottom, raycastTarget = false });
        dlFrame.At(0, 0.5f, 40 + 250, 0, 500, 250);
        _downloaded = dlFrame.Add(new UIImage("Downloaded") { preserveAspect = true, raycastTarget = false, active = false });
        _downloaded.Stretch(8, 8, 8, 8);
        UIKit.Text(dl.body, "Download by address", UITextStyle.Light.WithSize(36), TextAnchor.MiddleLeft).At(1, 1, -190, -60, 330, 50);
        _downloadInfo = UIKit.Text(dl.body, "A banner of the web service", UITextStyle.Light.WithSize(26), TextAnchor.MiddleLeft);
        _downloadInfo.wrap = true;
        _downloadInfo.At(1, 1, -190, -140, 330, 100);
        UIKit.SmallButton(dl.body, "Download", UIColors.Blue, Download, null, 300, 100).At(1, 0, -190, 70, 300, 100);

        // Clear of the caption under them, the buttons' lips included.
        UIKit.BigButton(body, "Take picture", UIColors.Green, Take, UIIcons.Play, 480, 140).At(0.5f, 0, -220, 150, 480, 140);
        UIKit.SmallButton(body, "Save", UIColors.Orange, Save, null, 360, 110).At(0.5f, 0, 270, 165, 360, 110);
        UIKit.Text(body, $"Saved as PNG in your pictures folder, under \"{Folder}\".", UITextStyle.Small).At(0.5f, 0, 0, 30, 900, 50);
    }

    /// <summary>
    /// Makes one picture card and returns its image and caption for Take to fill. The image starts
    /// inactive, so whoever gives it a sprite has to activate it as well.
    /// </summary>
    static (UIImage, UIText) Frame(UIElement body, string title, float x, float y)
    {
        var card = new KitPanel(UIColors.Panel, 460, 440);
        body.Add(card).At(0.5f, 1, x, y, 460, 440);
        UIKit.Text(card.body, title, UITextStyle.Heading.WithSize(36)).At(0.5f, 1, 0, -40, 420, 50);
        var frame = card.body.Add(new UIImage("Frame") { shape = ImageShape.RoundedRect, cornerRadius = 20, color = UIColors.PanelDark.bottom, raycastTarget = false });
        frame.At(0.5f, 0.5f, 0, -5, 400, 290);
        var img = frame.Add(new UIImage("Picture") { preserveAspect = true, raycastTarget = false, active = false });
        img.Stretch(6, 6, 6, 6);
        var infoText = UIKit.Text(card.body, "—", UITextStyle.Small.WithSize(26));
        infoText.At(0.5f, 0, 0, 34, 420, 40);
        return (img, infoText);
    }

    void Take()
    {
        Click();
        // A camera set on the controller wins over the main one. Both early returns below leave
        // _picture untouched, so an earlier shot can still be saved after a failed try.
        var cam = _shots.camTakePicture ?? Camera.main;
        if (cam == null) { _status.text = "<color=#E2363A>There is no arena camera to take a picture of.</color>"; return; }
        var whole = _shots.TakePicture(cam);
        if (whole == null) { _status.text = "<color=#E2363A>This run cannot render a camera off screen.</color>"; return; }
        _picture = whole;
        _original.overrideSprite = whole;
        _original.active = true;
        _originalInfo.text = $"{whole.width} × {whole.height}";
        // The middle third, cut from a second render, then scaled to a square of 256.
        int w = whole.width / 3, h = whole.height / 3;
        // The block starts one third in and is one third long on each axis, so the same vector
        // serves twice: a 1000 × 700 picture gives 333 × 233, integer division dropping the
        // remainder.
        var cut = _shots.TakePicture(cam, new Vector2(w, h), new Vector2(w, h));
        var square = cut != null ? MoxScreenShotController.ScaleTexture(cut, 256, 256) : null;
        if (square != null)
        {
            _scaled.overrideSprite = square;
            _scaled.active = true;
            _scaledInfo.text = $"{w} × {h} → 256 × 256";
        }
        _status.text = "<color=#23752A>Picture taken.</color> Save it, or take another.";
    }

    void Save()
    {
        Click();
        if (_picture == null) { _status.text = "Take a picture first."; return; }
        // The invariant culture keeps digits and calendar the same on every machine. The stamp
        // stops at seconds, so two saves within one second ask for the same name.
        string name = "tarsiel_" + MoxClock.Now.ToString("yyyyMMdd_HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        _gallery.SaveImageToGallery(_picture, name, ".png", (ok, result) =>
            _status.text = ok ? $"<color=#23752A>Saved:</color> {result}" : $"<color=#E2363A>Not saved: {result}</color>");
    }

    void Download()
    {
        Click();
        if (!MoxEndpoint.TryGet(SdkSettings.current.urlWebService, "picture download", out var root))
        {
            _downloadInfo.text = "No web service address in sdk_settings.json";
            return;
        }
        // Trimming leaves exactly one slash before the path, whether or not the configured address
        // ends with one.
        string url = root.TrimEnd('/') + "/banners/banner_1.png";
        _downloadInfo.text = "Downloading…";
        _gallery.StartCoroutine(_gallery.IEWaitToGetImage(url, (ok, picture) =>
        {
            // The coroutine belongs to the gallery, so the answer can arrive after the showcase is
            // gone; this check keeps the callback from writing to a dead layer's labels. A failed
            // download changes only the text, and a picture fetched earlier stays.
            if (!owner.gameObject.alive) return;
            if (ok && picture != null)
            {
                _downloaded.overrideSprite = picture;
                _downloaded.active = true;
                _downloadInfo.text = $"{picture.width} × {picture.height} from /banners/banner_1.png";
            }
            else _downloadInfo.text = "The picture could not be downloaded.";
        }));
    }

    /// <summary>
    /// Download runs even when Take gives up for lack of a camera. Save is left out, so the demo
    /// puts no file in the user's pictures folder.
    /// </summary>
    public override void RunDemo()
    {
        Take();
        Download();
    }
}
