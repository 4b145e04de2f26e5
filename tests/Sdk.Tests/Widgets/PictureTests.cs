/*
 * Checks taking, scaling, saving and downloading pictures, and the banner cache as seen by a real
 * local server. The first class works in memory and in the fixture's folder: it takes pictures of
 * a camera, or builds small sprites with known pixels, and reads the results back. The second
 * starts a back end for each test and steps the engine until coroutines have delivered. Failures
 * are expected as null, false or a logged warning, so the tests also check that the camera's
 * target is restored and that callbacks still arrive.
 */
using System.Numerics;
using Mox.Sdk.Widgets;
using Mox.Sdk.Widgets.Pictures;
using Sdk.Tests.Content;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.UI;

namespace Sdk.Tests.Widgets;

[Collection("engine")]
public sealed class PictureTests : IDisposable
{
    readonly WidgetFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Nothing is placed in front of the camera, so its background colour is what a rendered pixel
    /// should hold.
    /// </summary>
    Camera Cam()
    {
        var cam = new GameObject("Arena camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromBytes(10, 120, 200, 255);
        return cam;
    }

    [Fact]
    public void A_picture_of_the_camera_has_its_size_and_the_camera_renders_to_its_own_target_afterwards()
    {
        var shots = new GameObject("Shots").AddComponent<MoxScreenShotController>();
        var cam = Cam();
        // The camera's own 8 by 8 target decides the size of a whole picture, and the same object
        // must be back on the camera afterwards.
        var own = new RenderTexture(8, 8);
        cam.targetTexture = own;
        var whole = shots.TakePicture(cam);
        Assert.NotNull(whole);
        Assert.Equal((8, 8), (whole.width, whole.height));
        Assert.Equal(Color.FromBytes(10, 120, 200, 255), whole.GetPixel(3, 3));
        Assert.Same(own, cam.targetTexture);
        Assert.Null(RenderTexture.active);

        cam.targetTexture = null;
        // Fractions of the size are dropped, not rounded: 30.9 by 40 gives 30 by 40.
        var cut = shots.TakePicture(cam, new Vector2(10.7f, 20.2f), new Vector2(30.9f, 40f));
        Assert.Equal((30, 40), (cut!.width, cut.height));
        Assert.Null(cam.targetTexture);
        // Offset plus size equals the camera's pixel size exactly, so the limit itself is allowed.
        var corner = shots.TakePicture(cam, new Vector2(cam.pixelWidth - 10, cam.pixelHeight - 5), new Vector2(10, 5));
        Assert.Equal((10, 5), (corner!.width, corner.height));   // a block that ends at the edges is inside
    }

    /// <summary>
    /// The rows are a negative start, two blocks reaching column 541 (0 + 541 and 530 + 11), an
    /// empty width and a negative height.
    /// </summary>
    public static TheoryData<float, float, float, float> Outside => new()
    {
        { -1, 0, 10, 10 }, { 0, 0, 541, 10 }, { 530, 950, 11, 10 }, { 0, 0, 0, 10 }, { 5, 5, 10, -2 },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public void A_block_outside_the_render_answers_none_and_gives_the_target_back(float x, float y, float w, float h)
    {
        var shots = new GameObject("Shots").AddComponent<MoxScreenShotController>();
        var cam = Cam();
        Assert.Null(shots.TakePicture(cam, new Vector2(x, y), new Vector2(w, h)));
        Assert.Null(cam.targetTexture);
        // Empty and negative sizes are reported with the same "outside" warning as blocks that
        // cross an edge.
        Assert.Contains(_f.warnings, l => l.Contains("outside"));
    }

    [Fact]
    public void A_backend_that_cannot_render_off_screen_says_so_and_the_target_still_comes_back()
    {
        // The failure now comes from the engine, after valid arguments, so this covers the restore
        // on a different way out.
        _f.engine.canRenderOffscreen = false;
        var shots = new GameObject("Shots").AddComponent<MoxScreenShotController>();
        var cam = Cam();
        Assert.Null(shots.TakePicture(cam));
        Assert.Null(cam.targetTexture);
        Assert.Contains(_f.warnings, l => l.Contains("could not render off screen"));
    }

    [Fact]
    public void Scaling_four_by_four_to_two_by_two_samples_the_quarter_points()
    {
        // Red rises with x and green with y: pixel centres read 30, 90, 150, 210.
        var src = new Sprite("ramp", 4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                src.SetPixel(x, y, Color.FromBytes((byte)(30 + 60 * x), (byte)(30 + 60 * y), 7, 255));
        var s = MoxScreenShotController.ScaleTexture(src, 2, 2)!;
        // (0, 0) clamps to the first centre; 0.5 falls between the two middle centres.
        Assert.Equal(Color.FromBytes(30, 30, 7, 255), s.GetPixel(0, 0));
        // Column 1 of 2 maps to 1/2 of the width, source position 2 of 4. That is the border of
        // pixels 1 and 2, so red is (90 + 150) / 2 = 120, while row 0 keeps green at 30.
        Assert.Equal(Color.FromBytes(120, 30, 7, 255), s.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(30, 120, 7, 255), s.GetPixel(0, 1));
        Assert.Equal(Color.FromBytes(120, 120, 7, 255), s.GetPixel(1, 1));
        // Neither the proportions nor the direction of scaling are restricted: the width doubles
        // while the height shrinks to one row.
        var up = MoxScreenShotController.ScaleTexture(src, 8, 1)!;
        Assert.Equal((8, 1), (up.width, up.height));

        // A side of zero or less answers null instead of throwing.
        Assert.Null(MoxScreenShotController.ScaleTexture(src, 0, 2));
        Assert.Null(MoxScreenShotController.ScaleTexture(src, 2, -1));
    }

    [Fact]
    public void A_second_service_removes_itself()
    {
        var first = new GameObject("A").AddComponent<MoxGalleryController>();
        var second = new GameObject("B").AddComponent<MoxGalleryController>();
        // The removal is checked after a frame; the first instance must stay the shared one.
        _f.engine.Step();
        Assert.Same(first, MoxGalleryController.Instance);
        Assert.False(second.gameObject.alive);
    }

    [Fact]
    public void Saving_to_the_gallery_writes_a_png_in_the_named_folder_and_always_calls_back()
    {
        string pictures = Path.Combine(_f.dir, "Pictures");
        // The folder is a static delegate, pointed at the fixture's directory so that nothing is
        // written to the user's own pictures.
        MoxGalleryController.picturesFolder = () => pictures;
        var g = new GameObject("Gallery").AddComponent<MoxGalleryController>();
        g.folderName = "Tarsiel";
        var pic = new Sprite("p", 3, 2);
        pic.SetPixel(1, 1, Color.FromBytes(1, 2, 3, 255));
        var answers = new List<(bool ok, string text)>();
        // The extension asked for is .jpg, but the file comes out as shot1.png: gallery pictures
        // are written as PNG whatever is passed.
        g.SaveImageToGallery(pic, "shot1", ".jpg", (ok, s) => answers.Add((ok, s)));
        g.SaveImageToGallery(null, "shot2", ".png", (ok, s) => answers.Add((ok, s)));
        // The refused calls cover a null picture, a file name that climbs a folder and, below, a
        // folder name that does so.
        g.SaveImageToGallery(pic, "../escape", ".png", (ok, s) => answers.Add((ok, s)));
        g.folderName = "..";
        g.SaveImageToGallery(pic, "shot3", ".png", (ok, s) => answers.Add((ok, s)));

        // No frame is stepped in between, so each callback has run before its call returned, in
        // call order.
        Assert.Equal(new[] { true, false, false, false }, answers.Select(a => a.ok));
        Assert.Equal(Path.Combine(pictures, "Tarsiel", "shot1.png"), answers[0].text);
        var back = ImageDecoder.Decode(File.ReadAllBytes(answers[0].text));
        // The picture is two rows high, so a vertical flip on the way to disk would move the
        // marked pixel to (1, 0).
        Assert.Equal(Color.FromBytes(1, 2, 3, 255), back.GetPixel(1, 1));
        Assert.Equal(new[] { "shot1.png" }, Directory.GetFiles(Path.Combine(pictures, "Tarsiel")).Select(Path.GetFileName));
        // From inside "Tarsiel", "../escape" would land here, one folder up.
        Assert.False(File.Exists(Path.Combine(pictures, "escape.png")));
    }

    [Fact]
    public void Saved_pictures_take_their_format_from_the_name_and_only_plain_names_are_used()
    {
        var pic = new Sprite("p", 4, 4);
        Assert.True(MoxPictureFiles.SavePicture(pic, "a.png"));
        Assert.True(MoxPictureFiles.SavePicture(pic, "b.jpg"));
        // The bytes are checked, not the name, so a PNG stored as b.jpg would fail the next line.
        Assert.True(ImageDecoder.IsPng(File.ReadAllBytes(Path.Combine(_f.dir, "a.png"))));
        Assert.True(ImageDecoder.IsJpeg(File.ReadAllBytes(Path.Combine(_f.dir, "b.jpg"))));
        Assert.NotNull(MoxPictureFiles.LoadPicture("a.png"));
        Assert.Null(MoxPictureFiles.LoadPicture("missing.png"));
        // Empty names, parent folders, separators and a drive-like colon are refused for both
        // saving and loading, so a name cannot lead out of the folder.
        foreach (var bad in new[] { "", "..", "../x.png", "sub/x.png", "c:x.png" })
        {
            Assert.False(MoxPictureFiles.SavePicture(pic, bad));
            Assert.Null(MoxPictureFiles.LoadPicture(bad));
        }
    }
}

/// <summary>Pictures and banners from the local back end on loopback.</summary>
[Collection("engine")]
public sealed class PictureDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    Backend _backend = null!;
    ContentFixture _f = null!;

    public Task InitializeAsync()
    {
        _backend = Backend.Start();
        _backend.Put("banners/one.png", WidgetFixture.Png(200, 10, 10, 40, 20));
        _backend.Put("banners/two.png", WidgetFixture.Png(10, 200, 10, 40, 20));
        // The server answers this address successfully, so the failure can only come from
        // decoding.
        _backend.Put("banners/broken.png", "not a picture"u8.ToArray());
        _f = new ContentFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The fixture goes first, so the server is still up while the engine side shuts down.
        _f.Dispose();
        await _backend.DisposeAsync();
    }

    [Fact]
    public void Downloads_call_back_with_the_picture_or_with_false_and_none()
    {
        var g = new GameObject("Gallery").AddComponent<MoxGalleryController>();
        var got = new List<(bool ok, Sprite? pic)>();
        // The coroutines run side by side and may finish in any order, so the results are counted
        // rather than read by position.
        g.StartCoroutine(g.IEWaitToGetImage(_backend.url + "/banners/one.png", (ok, p) => got.Add((ok, p))));
        g.StartCoroutine(g.IEWaitToGetImage(_backend.url + "/banners/broken.png", (ok, p) => got.Add((ok, p))));
        g.StartCoroutine(g.IEWaitToGetImage(_backend.url + "/banners/none.png", (ok, p) => got.Add((ok, p))));
        _f.StepUntil(() => got.Count == 3);
        Assert.Single(got, x => x.ok && x.pic is { width: 40, height: 20 });
        Assert.Equal(2, got.Count(x => !x.ok && x.pic == null));
    }

    [Fact]
    public void Banners_come_from_the_back_end_once_and_then_from_the_cache()
    {
        var urls = new List<string> { _backend.url + "/banners/one.png", _backend.url + "/banners/two.png" };
        MoxBannerSlide Make()
        {
            var s = new GameObject("Banner").AddComponent<MoxBannerSlide>();
            s.goImgBanner = new UIElement("Strip");
            for (int i = 0; i < 2; i++) { s.imgBanners.Add(new UIImage("B" + i)); s.btDots.Add(new UIButton("D" + i)); s.goLoadings.Add(new UIElement("L" + i)); }
            return s;
        }
        var first = Make();
        first.Init(urls);
        _f.StepUntil(() => first.texBanners!.Count == 2);
        Assert.Equal(2, _backend.Count("/banners/"));
        // Green belongs to two.png, so each picture went to the slot of its address and not to the
        // slot that happened to be next.
        Assert.Equal(Color.FromBytes(10, 200, 10, 255), first.imgBanners[1].sprite!.GetPixel(5, 5));

        var second = Make();
        second.Init(urls);
        _f.StepUntil(() => second.picturesLoading == 0);
        Assert.Equal(2, second.texBanners!.Count);
        // The total is still the first slide's two requests, so the second slide asked the server
        // for nothing.
        Assert.Equal(2, _backend.Count("/banners/"));
    }
}
