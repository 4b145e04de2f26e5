using System.Collections;
using System.Numerics;
using Mox.Sdk.Widgets.Pictures;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets;

/// <summary>
/// A horizontal carousel of banners downloaded by address: one dot per banner, previous and next, automatic
/// advance after a countdown, swipes, and a seamless wrap from the last banner to the first (and, from three
/// banners on, back) through two copies at the ends; a single banner wraps through its copy on every move.
/// Pictures are cached in the data folder under a hash of their address and decoded on a worker.
/// </summary>
public sealed class MoxBannerSlide : Behaviour
{
    MoxHandAction? _hand;
    /// <summary>The copies of the last and the first banner at the two ends, for the seamless wrap.</summary>
    public UIImage? imgBannerFakeTop, imgBannerFakeBottom;
    /// <summary>The banner images, in order.</summary>
    public readonly List<UIImage> imgBanners = new();
    /// <summary>The dots, one per banner.</summary>
    public readonly List<UIButton> btDots = new();
    /// <summary>The loading markers shown on each banner until its picture arrives.</summary>
    public readonly List<UIElement> goLoadings = new();
    /// <summary>The strip that moves.</summary>
    public UIElement? goImgBanner;
    /// <summary>The width of one banner in canvas units.</summary>
    public float width = 600f;
    /// <summary>Seconds a slide takes.</summary>
    public float timeMove = 0.35f;
    /// <summary>Seconds each banner stays before the automatic advance.</summary>
    public float countDownDefault = 4f;
    /// <summary>Seconds before the first automatic advance.</summary>
    public float delayFirst = 1f;
    /// <summary>The banner last clicked, and the one on show.</summary>
    public int indexClick, indexCurrent;
    /// <summary>Seconds left before the automatic advance.</summary>
    public float countDown;
    /// <summary>The addresses of the banners.</summary>
    public List<string>? urlBanners;
    /// <summary>The downloaded pictures, by banner; null until they arrive.</summary>
    public List<Sprite>? texBanners;
    /// <summary>The automatic-advance routine, or null while stopped.</summary>
    public Routine? ieAutoSlide;
    /// <summary>Raised when the banner on show is clicked (<see cref="indexClick"/> tells which).</summary>
    public event Action? OnBannerClick;
    /// <summary>Raised whenever the carousel moves to another banner.</summary>
    public event Action? OnBannerSlide;

    /// <summary>Bumped by every new set of banners: downloads of an older set are dropped when they arrive.</summary>
    int _generation;
    readonly List<HttpOperation> _downloads = new();

    /// <summary>Banners shown: the addresses there are slots for.</summary>
    int count => urlBanners == null ? 0 : Math.Min(urlBanners.Count, imgBanners.Count);

    /// <summary>The swipe reader over the banners; setting it wires its gestures.</summary>
    public MoxHandAction? moxHandAction
    {
        get => _hand;
        set
        {
            if (_hand == value) return;
            if (_hand != null) _hand.OnHandActionCallback -= OnHandActionListener;
            _hand = value;
            if (value != null) value.OnHandActionCallback += OnHandActionListener;
        }
    }

    /// <summary>Wires the dots and the banner buttons to their handlers.</summary>
    public void WireButtons(UIButton? next = null, UIButton? back = null)
    {
        // Each handler needs its own copy of i, because a for variable is shared by the closures
        // made in the loop. Call this once, after btDots is filled: a second call adds the
        // handlers again, and one press of next would then advance twice.
        for (int i = 0; i < btDots.Count; i++) { int index = i; btDots[i].onClick += () => BtDotClickListener(index); }
        if (next != null) next.onClick += BtNextClickListener;
        if (back != null) back.onClick += BtBackClickListener;
    }

    /// <summary>
    /// Builds one banner and one dot per address, downloads the pictures (cached) and starts the automatic advance.
    /// </summary>
    public void Init(List<string> urls)
    {
        urls ??= new List<string>();
        if (urlBanners != null && urlBanners.Count == urls.Count && urlBanners.SequenceEqual(urls, StringComparer.Ordinal))
        {
            StartAutoSlide(true);
            return;
        }
        ClearTexBanners();
        _generation++;
        picturesLoading = 0;
        foreach (var op in _downloads) op.Abort();
        _downloads.Clear();
        urlBanners = new List<string>(urls);
        if (urls.Count > imgBanners.Count)
            Log.Warn($"banner slide {name}: {urls.Count} banners for {imgBanners.Count} slots; showing the first {imgBanners.Count}");
        indexCurrent = 0;
        foreach (var img in imgBanners) img.active = false;
        foreach (var d in btDots) d.active = false;
        foreach (var l in goLoadings) l.active = false;
        if (imgBannerFakeTop != null) imgBannerFakeTop.active = false;
        if (imgBannerFakeBottom != null) imgBannerFakeBottom.active = false;
        if (goImgBanner != null) { Tweens.Kill(goImgBanner); goImgBanner.anchoredPosition = Vector2.Zero; }

        int n = count;
        for (int i = 0; i < n; i++)
        {
            var img = imgBanners[i];
            var loading = i < goLoadings.Count ? goLoadings[i] : null;
            // With one banner it gets the copy after it only; with more, the first feeds the copy after the
            // last and the last the copy before the first.
            var fake = i == 0 ? imgBannerFakeBottom : i == n - 1 ? imgBannerFakeTop : null;
            if (i < btDots.Count) { btDots[i].active = true; btDots[i].interactable = true; }
            img.anchoredPosition = new Vector2(width * i, 0);
            img.color = new Color(1, 1, 1, 0);
            img.active = true;
            if (loading != null) loading.active = true;
            if (fake != null) { fake.color = new Color(1, 1, 1, 0); fake.active = true; }

            string url = urlBanners[i];
            int generation = _generation;
            picturesLoading++;
            MoxPictureFiles.LoadCachedAsync(url, cached =>
            {
                if (!Current(generation)) return;
                if (cached != null) { picturesLoading--; Show(cached, img, loading, fake); }
                else Download(url, img, loading, fake);
            });
        }
        if (n > 0)
        {
            if (imgBannerFakeTop != null) imgBannerFakeTop.anchoredPosition = new Vector2(imgBanners[0].anchoredPosition.X - width, 0);
            if (imgBannerFakeBottom != null) imgBannerFakeBottom.anchoredPosition = new Vector2(imgBanners[n - 1].anchoredPosition.X + width, 0);
            if (btDots.Count > 0) btDots[0].interactable = false;
        }
        StartAutoSlide(false);
    }

    /// <summary>Pictures of the current set still being read, downloaded or decoded.</summary>
    public int picturesLoading { get; private set; }

    /// <summary>False once a newer set of banners took the slots (or the widget went).</summary>
    bool Current(int generation) => generation == _generation && !gameObject.destroyed;

    void Download(string url, UIImage img, UIElement? loading, UIImage? fake)
    {
        int generation = _generation;
        var op = HttpService.current.Get(url, response =>
        {
            if (!Current(generation)) return;
            if (!response.success) { picturesLoading--; Log.Warn($"banner {url} not downloaded: {response.error}"); return; }
            // Decoding a big picture takes long: it runs on a worker and the pixels come back to a later frame.
            MoxPictureFiles.StoreCachedAsync(url, response.bytes, picture =>
            {
                if (!Current(generation)) return;
                picturesLoading--;
                if (picture != null) Show(picture, img, loading, fake);
            });
        });
        _downloads.Add(op);
    }

    void Show(Sprite picture, UIImage img, UIElement? loading, UIImage? fake)
    {
        if (loading != null) loading.active = false;
        img.overrideSprite = picture;
        img.color = Color.White;
        if (fake != null) { fake.overrideSprite = picture; fake.color = Color.White; }
        texBanners ??= new List<Sprite>();
        // The copy at the end shares this picture, so it is listed once and released once.
        texBanners.Add(picture);
    }

    /// <summary>Slides to the banner of that dot.</summary>
    public void BtDotClickListener(int index)
    {
        if (index == indexCurrent || index < 0 || index >= count) return;
        // Ignoring the copies makes a press of the first dot on the last banner run back across
        // the row instead of wrapping.
        SlideBannner(index, true);
    }

    /// <summary>Slides to the next banner (wrapping to the first).</summary>
    public void BtNextClickListener()
    {
        int n = count;
        if (n == 0) return;
        SlideBannner(indexCurrent + 1 >= n ? 0 : indexCurrent + 1, false);
    }

    /// <summary>Slides to the previous banner (wrapping to the last).</summary>
    public void BtBackClickListener()
    {
        int n = count;
        if (n == 0) return;
        SlideBannner(indexCurrent - 1 < 0 ? n - 1 : indexCurrent - 1, false);
    }

    /// <summary>Records the click and raises <see cref="OnBannerClick"/>.</summary>
    public void BtBannerClickListener(int index)
    {
        indexClick = index;
        OnBannerClick?.Invoke();
    }

    /// <summary>Turns a swipe into next or back, and a tap into a click.</summary>
    public void OnHandActionListener()
    {
        if (_hand == null) return;
        switch (_hand.handAction)
        {
            // The names cross over: MoxHandAction reports Next for a drag to the right, which
            // brings in the banner on the left, the previous one.
            case HandAction.Next: BtBackClickListener(); break;
            case HandAction.Back: BtNextClickListener(); break;
            case HandAction.Click: BtBannerClickListener(indexCurrent); break;
        }
    }

    /// <summary>
    /// Slides to the banner; from the last to the first (or back) it passes through the end copies unless
    /// <paramref name="ignoreFake"/> is set, so the strip seems to run on.
    /// </summary>
    public void SlideBannner(int index, bool ignoreFake)
    {
        int n = count;
        if (index < 0 || index >= n) return;
        float target = -width * index;
        bool wrap = false;
        if (!ignoreFake)
        {
            if (indexCurrent == 0 && index == n - 1 && n >= 3) { target = width; wrap = true; }
            else if (indexCurrent == n - 1 && index == 0) { target = -width * n; wrap = true; }
        }
        if (indexCurrent < btDots.Count) btDots[indexCurrent].interactable = true;
        if (index < btDots.Count) btDots[index].interactable = false;
        indexCurrent = index;
        if (goImgBanner != null)
        {
            var box = goImgBanner;
            Tweens.Kill(box);
            var tween = Tweens.Move(box, new Vector2(target, box.anchoredPosition.Y), timeMove).SetTarget(box);
            if (wrap) tween.OnComplete(() => box.anchoredPosition = new Vector2(-width * indexCurrent, box.anchoredPosition.Y));
        }
        countDown = countDownDefault - timeMove;
        OnBannerSlide?.Invoke();
    }

    /// <summary>Starts the automatic advance; <paramref name="ignoreDelay"/> skips the first wait.</summary>
    public void StartAutoSlide(bool ignoreDelay)
    {
        StopAutoSlide();
        if (count == 0 || !isActiveAndEnabled) return;   // nothing to advance to
        ieAutoSlide = StartCoroutine(AutoSlide(ignoreDelay));
    }

    IEnumerator AutoSlide(bool ignoreDelay)
    {
        yield return null;
        if (!ignoreDelay) yield return new WaitForSeconds(delayFirst);
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            countDown -= Time.deltaTime;
            if (countDown <= 0)
            {
                int n = count;
                if (n == 0) yield break;
                SlideBannner(indexCurrent + 1 >= n ? 0 : indexCurrent + 1, false);
            }
        }
    }

    /// <summary>Stops the automatic advance.</summary>
    public void StopAutoSlide()
    {
        if (ieAutoSlide != null) StopCoroutine(ieAutoSlide);
        ieAutoSlide = null;
    }

    /// <summary>Frees every loaded picture; one that cannot be freed is logged and the rest still go.</summary>
    public void ClearTexBanners()
    {
        if (texBanners == null) { texBanners = new List<Sprite>(); return; }
        foreach (var t in texBanners) MoxPictureFiles.Release(t);
        texBanners.Clear();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _generation++;
        foreach (var op in _downloads) op.Abort();
        _downloads.Clear();
        ClearTexBanners();
        moxHandAction = null;
    }
}
