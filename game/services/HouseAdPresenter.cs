using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Services;

/// <summary>
/// The maker's advertisements for its other games (<see cref="HouseGames"/>), drawn with the UI kit: each game's
/// poster, title and line in its own colours, three selling points, a rating, a watch bar and a "PLAY NOW"
/// button. A countdown ring in the corner turns into the close button when the ad has played; a rewarded ad says
/// "Reward in 5" … and then "Reward earned!". Shows take the games in turn. The banner is a slim strip of the
/// same posters, one game after the other each time it comes on screen.
/// </summary>
public sealed class HouseAdPresenter : IAdPresenter
{
    public IAdView OpenFullScreen(AdSession session)
    {
        var game = HouseGames.Next();
        // A game's ad of a format that was shown before comes back as it was built, so a show builds nothing.
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (!v.alive) { _views.RemoveAt(i); continue; }
            if (v.shown || v.game != game || v.format != session.format) continue;
            v.Reopen(session);
            return lastView = v;
        }
        var made = new HouseAdView(session, game);
        _views.Add(made);
        return lastView = made;
    }

    /// <summary>Every full-screen view built so far, shown or put away.</summary>
    readonly List<HouseAdView> _views = new();

    /// <summary>The full-screen formats a show can open, each built ahead for every game.</summary>
    static readonly AdFormat[] FullScreenFormats = { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen };

    /// <summary>
    /// Once the first scene of play is loaded, builds the view of every game and full-screen format on idle work,
    /// one view a job, put away until a show opens it; so a show, the first one too, only puts it on screen. Where
    /// nothing is shown (<see cref="IdleWork.warmUp"/> off) views are built by their first show, as before.
    /// </summary>
    public void BuildAheadOnceLoaded(string sceneName)
    {
        // Once: the hook lets go of itself when the scene first loads.
        Action<string>? hook = null;
        hook = scene =>
        {
            if (scene != sceneName) return;
            SceneManager.sceneLoaded -= hook;
            foreach (var game in HouseGames.All)
                foreach (var format in FullScreenFormats)
                    IdleWork.AddWarmUp(() => BuildAhead(game, format));
        };
        SceneManager.sceneLoaded += hook;
    }

    /// <summary>Builds the view of that game and format, put away, unless one was built already.</summary>
    internal void BuildAhead(HouseGame game, AdFormat format)
    {
        foreach (var v in _views)
            if (v.alive && v.game == game && v.format == format) return;
        var made = new HouseAdView(new AdSession(format, "", "", 0), game);
        made.PutAway();
        _views.Add(made);
    }

    /// <summary>The view of the latest full-screen ad (tests look at it).</summary>
    internal HouseAdView? lastView { get; private set; }

    public IBannerView OpenBanner(string unitId, BannerSlot slot) => lastBanner = new HouseBanner(slot);

    /// <summary>The latest banner (tests look at it).</summary>
    internal HouseBanner? lastBanner { get; private set; }

    internal static readonly string[] Digits = Numbered("");
    internal static readonly string[] RewardIn = Numbered("Reward in ");
    internal static readonly string[] CloseIn = Numbered("Close in ");

    static string[] Numbered(string prefix)
    {
        var t = new string[61];
        for (int i = 0; i < t.Length; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    internal static string Pick(string[] table, int n) => table[Math.Clamp(n, 0, table.Length - 1)];

    /// <summary>Dark shapes pushing in from the edges, in the game's shade.</summary>
    internal static void Bushes(UIElement root, Color shade, float scale = 1f)
    {
        (float ax, float ay, float size, float a)[] bushes =
        {
            (0f, 0.97f, 560, 0.55f), (1f, 0.92f, 480, 0.5f), (0.08f, 0.03f, 640, 0.6f), (0.95f, 0.0f, 600, 0.55f),
            (-0.02f, 0.55f, 300, 0.35f), (1.03f, 0.45f, 340, 0.35f),
        };
        foreach (var (ax, ay, size, a) in bushes)
        {
            var b = root.Add(new UIImage("Bush") { shape = ImageShape.Circle, color = new Color(shade.r, shade.g, shade.b, a), raycastTarget = false });
            b.At(ax, ay, 0, 0, size * scale, size * scale);
        }
    }
}

/// <summary>The full-screen house ad of one show.</summary>
sealed class HouseAdView : IAdView
{
    readonly GameObject _go;
    readonly UIImage _badge, _glow, _ringFill, _ring;
    readonly UIText _ringText, _status;
    readonly UIImage _statusIcon;
    readonly KitButton _close, _play;
    readonly KitProgressBar _bar;
    readonly Sprite _statusSprite;
    readonly HideAfterUpdates _hide;
    AdSession _session;
    /// <summary>The game this view advertises.</summary>
    internal readonly HouseGame game;
    /// <summary>The kind of ad it was built for (a rewarded one promises its reward).</summary>
    internal readonly AdFormat format;
    float _t, _pop;
    int _shownSeconds = -1;
    bool _shownClose;

    static readonly Vector2 BadgeSize = new(560, 560);

    public HouseAdView(AdSession s, HouseGame g)
    {
        _session = s;
        game = g;
        format = s.format;
        _go = new GameObject("HouseAd");
        GameObject.DontDestroyOnLoad(_go);
        _hide = _go.AddComponent<HideAfterUpdates>();
        var canvas = _go.AddComponent<UICanvas>();
        canvas.sortingOrder = DesktopAdNetwork.FullScreenSortingOrder;
        var root = canvas.root;

        // The poster: the game's colours, soft light behind its hero, shapes at the edges. It catches every press.
        root.Add(new UIImage("Backdrop") { color = g.top, gradientBottom = g.bottom, raycastTarget = true }).Stretch();
        _glow = root.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1, 1, 0.8f, 0.10f), raycastTarget = false });
        _glow.At(0.5f, 0.56f, 0, 0, 1100, 1100);
        root.Add(new UIImage("Halo") { shape = ImageShape.Circle, color = new Color(1, 0.95f, 0.7f, 0.13f), raycastTarget = false })
            .At(0.5f, 0.555f, 0, 0, 700, 700);
        HouseAdPresenter.Bushes(root, g.shade);

        // Top bar: the advertisement's tag and the countdown ring that becomes the close button.
        var tag = root.Add(new UIImage("AdTag") { shape = ImageShape.RoundedRect, cornerRadius = 18, color = UIColors.Gold,
            outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        tag.At(0, 1, 110, -100, 120, 66);
        UIKit.Text(tag, "AD", UITextStyle.Body.WithSize(40).WithColor(UIColors.Ink)).Stretch();
        var sponsored = UIKit.Text(root, "Sponsored", UITextStyle.Light.WithSize(38).WithColor(new Color(1, 1, 1, 0.8f)), TextAnchor.MiddleLeft);
        sponsored.At(0, 1, 340, -100, 260, 60);

        _ring = root.Add(new UIImage("Ring") { shape = ImageShape.Circle, color = new Color(0, 0, 0, 0.45f),
            outlineColor = new Color(1, 1, 1, 0.85f), outlineWidth = 5, raycastTarget = false });
        _ring.At(1, 1, -110, -100, 124, 124);
        _ringFill = _ring.Add(new UIImage("RingFill") { shape = ImageShape.Circle, color = UIColors.Gold, fillMethod = FillMethod.Radial360, raycastTarget = false });
        _ringFill.Stretch(8, 8, 8, 8);
        _ring.Add(new UIImage("RingHole") { shape = ImageShape.Circle, color = Color.Lerp(g.top, g.bottom, 0.5f), raycastTarget = false }).Stretch(20, 20, 20, 20);
        _ringText = UIKit.Text(_ring, "", UITextStyle.Light.WithSize(50));
        _ringText.Stretch();
        _close = UIKit.CloseButton(root, OnClose, 116);
        _close.At(1, 1, -110, -100, 116, 116);
        _close.active = false;

        // The product.
        var title = UIKit.Text(root, g.title, UITextStyle.Title.WithSize(g.title.Length > 9 ? 132 : 156).WithColor(g.titleColor));
        title.outlineWidth = 9;
        title.At(0.5f, 0.83f, 0, 0, 1000, 200);
        UIKit.Text(root, g.line, UITextStyle.Light.WithSize(56)).At(0.5f, 0.768f, 0, 0, 1000, 90);
        _badge = root.Add(new UIImage("Poster") { raycastTarget = false, preserveAspect = true });
        _badge.overrideSprite = g.poster;
        _badge.At(0.5f, 0.555f, 0, 0, BadgeSize.X, BadgeSize.Y);

        for (int i = 0; i < g.features.Length && i < 3; i++)
            Feature(root, 0.385f - i * 0.048f, g.features[i].icon(), g.features[i].text);

        var stars = root.Add(new UIElement("Rating"));
        stars.At(0.5f, 0.235f, 0, 0, 600, 70);
        for (int i = 0; i < 5; i++)
        {
            var star = UIKit.Icon(stars, UIIcons.Star, 60);
            star.anchorMin = star.anchorMax = new Vector2(0, 0.5f);
            star.anchoredPosition = new Vector2(40 + i * 66, 0);
        }
        UIKit.Text(stars, g.rating, UITextStyle.Light.WithSize(42), TextAnchor.MiddleLeft).At(0, 0.5f, 530, 0, 260, 70);

        // Watch progress and, for a rewarded ad, the reward line.
        var statusRow = root.Add(new UIElement("Status"));
        statusRow.At(0.5f, 0.178f, 0, 0, 800, 70);
        _statusSprite = s.format == AdFormat.Rewarded ? UIIcons.Gift : UIIcons.Play;
        _statusIcon = UIKit.Icon(statusRow, _statusSprite, 66);
        _statusIcon.anchorMin = _statusIcon.anchorMax = new Vector2(0.5f, 0.5f);
        _statusIcon.anchoredPosition = new Vector2(-210, 2);
        _status = UIKit.Text(statusRow, "", UITextStyle.Light.WithSize(50), TextAnchor.MiddleLeft);
        _status.At(0.5f, 0.5f, 60, 0, 360, 70);
        if (s.format != AdFormat.Rewarded)
        {
            // Only a rewarded ad has something to promise; the others just count down.
            _statusIcon.active = false;
            _status.alignment = TextAnchor.MiddleCenter;
            _status.At(0.5f, 0.5f, 0, 0, 800, 70);
        }
        _bar = UIKit.ProgressBar(root, 760, 46, UIColors.BarGold);
        _bar.At(0.5f, 0.143f, 0, 0, 760, 46);

        _play = UIKit.BigButton(root, "PLAY NOW", UIColors.Green, OnPlay, UIIcons.Play, 580, 150);
        _play.At(0.5f, 0.07f, 0, 0, 580, 150);

        Refresh(s, 0);
    }

    static void Feature(UIElement root, float y, Sprite icon, string text)
    {
        var pill = UIKit.Pill(root, icon, text, 720);
        pill.At(0.5f, y, 0, 0, 720, 84);
        pill.label.alignment = TextAnchor.MiddleLeft;
        pill.label.Stretch(90, 20, 4, 6);
    }

    /// <summary>Puts the view back on screen for a new show of the same game and format, from its start.</summary>
    internal void Reopen(AdSession s)
    {
        _session = s;
        _t = 0;
        _pop = 0;
        _shownSeconds = -1;
        _shownClose = false;
        _ring.active = true;
        _close.active = false;
        _play.scale = Vector2.One;
        _statusIcon.sprite = _statusSprite;
        _hide.pending = false;
        _go.SetActive(true);
        Refresh(s, 0);
    }

    /// <summary>Off the screen at once, kept for a show (a view built ahead of its first).</summary>
    internal void PutAway() => _go.SetActive(false);

    /// <summary>On screen now (between its opening and its dismissal).</summary>
    internal bool shown => _go.activeSelf && !_hide.pending;
    /// <summary>Its scene object still exists (an engine torn down takes it along).</summary>
    internal bool alive => _go.alive;

    void OnClose() => _session.Close();

    void OnPlay()
    {
        _session.Click();
        _pop = 1f;
    }

    public void Refresh(AdSession s, float dt)
    {
        _t += dt;
        // The poster bobs and the light breathes; real time, the game's clock is stopped.
        float bob = MathF.Sin(_t * 2.4f);
        _badge.anchoredPosition = new Vector2(0, bob * 14f);
        float breathe = 1f + 0.025f * MathF.Sin(_t * 1.7f);
        _glow.scale = new Vector2(breathe, breathe);
        if (_pop > 0)
        {
            _pop = MathF.Max(0, _pop - dt * 4f);
            float k = 1f + 0.08f * MathF.Sin(_pop * MathF.PI);
            _play.scale = new Vector2(k, k);
        }

        _bar.value = s.progress;
        _ringFill.fillAmount = 1f - s.progress;

        int left = s.secondsLeft;
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _ringText.text = HouseAdPresenter.Pick(HouseAdPresenter.Digits, left);
            if (s.format == AdFormat.Rewarded)
                _status.text = s.completed ? "Reward earned!" : HouseAdPresenter.Pick(HouseAdPresenter.RewardIn, left);
            else _status.text = s.completed ? "Thanks for watching!" : HouseAdPresenter.Pick(HouseAdPresenter.CloseIn, left);
        }
        if (s.canClose != _shownClose)
        {
            _shownClose = s.canClose;
            _ring.active = !_shownClose;
            _close.active = _shownClose;
            if (_shownClose && s.format == AdFormat.Rewarded) _statusIcon.overrideSprite = UIIcons.Check;
        }
    }

    /// <summary>
    /// Off the screen once this frame's updates have run (as a destroyed view leaves at the frame's end, so what
    /// runs after the close in this frame still sees it); the presenter keeps it for the next show of its game and format.
    /// </summary>
    public void Dismiss() => _hide.pending = true;

    /// <summary>Switches its object off in the late update of the frame it was asked to.</summary>
    sealed class HideAfterUpdates : Behaviour
    {
        public bool pending;

        protected override void LateUpdate()
        {
            if (!pending) return;
            pending = false;
            gameObject.SetActive(false);
        }
    }

    /// <summary>The close button's face (tests press it).</summary>
    internal UIButton closeFace => _close.face;
    internal bool closeShown => _close.active;
    internal string statusText => _status.text;
}

/// <summary>A slim strip at the top or bottom edge: a game's poster, title, line and "PLAY" button, the next game each time it comes on screen.</summary>
sealed class HouseBanner : IBannerView
{
    readonly GameObject _go;
    readonly UIImage _strip, _shade, _badge;
    readonly UIText _name, _line;
    public const float Height = ScreenBands.BannerHeight;

    /// <summary>The game on the strip now.</summary>
    internal HouseGame game { get; private set; }

    public HouseBanner(BannerSlot slot)
    {
        _go = new GameObject("HouseBanner");
        GameObject.DontDestroyOnLoad(_go);
        var canvas = _go.AddComponent<UICanvas>();
        canvas.sortingOrder = DesktopAdNetwork.BannerSortingOrder;
        bool top = slot == BannerSlot.TopCenter;
        _strip = canvas.root.Add(new UIImage("Strip") { outlineColor = UIColors.Gold, outlineWidth = 4, raycastTarget = true, clipChildren = true });
        _strip.anchorMin = new Vector2(0, top ? 1 : 0);
        _strip.anchorMax = new Vector2(1, top ? 1 : 0);
        _strip.pivot = new Vector2(0.5f, top ? 1 : 0);
        _strip.sizeDelta = new Vector2(8, Height);
        _strip.anchoredPosition = Vector2.Zero;
        _shade = _strip.Add(new UIImage("Shade") { shape = ImageShape.Circle, raycastTarget = false });
        _shade.At(1, 0.5f, -60, 0, 420, 420);

        _badge = _strip.Add(new UIImage("Poster") { raycastTarget = false, preserveAspect = true });
        _badge.At(0, 0.5f, 128, 0, 136, 136);
        _name = UIKit.Text(_strip, "", UITextStyle.Number.WithSize(56), TextAnchor.MiddleLeft);
        _name.At(0, 0.5f, 420, 26, 420, 70);
        _line = UIKit.Text(_strip, "", UITextStyle.Light.WithSize(34), TextAnchor.MiddleLeft);
        _line.At(0, 0.5f, 420, -32, 420, 50);

        var play = _strip.Add(new UIImage("Play") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.Orange.top,
            gradientBottom = UIColors.Orange.bottom, outlineColor = UIColors.Orange.outline, outlineWidth = 6, raycastTarget = false });
        play.At(1, 0.5f, -150, 0, 220, 92);
        UIKit.Text(play, "PLAY", UITextStyle.Button.WithSize(46)).Stretch();
        var tag = _strip.Add(new UIImage("AdTag") { shape = ImageShape.RoundedRect, cornerRadius = 10, color = UIColors.Gold, raycastTarget = false });
        tag.At(0, 1, 32, -20, 50, 28);
        UIKit.Text(tag, "AD", UITextStyle.Body.WithSize(22).WithColor(UIColors.Ink)).Stretch();
        game = HouseGames.Next();
        Show(game);
        _go.SetActive(false);
    }

    void Show(HouseGame g)
    {
        game = g;
        _strip.color = g.top;
        _strip.gradientBottom = g.bottom;
        _shade.color = new Color(g.shade.r, g.shade.g, g.shade.b, 0.5f);
        _badge.overrideSprite = g.poster;
        _name.text = g.title;
        _name.color = g.titleColor;
        _line.text = g.line;
    }

    public bool visible
    {
        get => _go.activeSelf;
        set
        {
            if (_go.activeSelf == value) return;
            if (value && _shownOnce) Show(HouseGames.Next());
            _shownOnce |= value;
            _go.SetActive(value);
        }
    }

    bool _shownOnce;

    public void Dismiss() => GameObject.Destroy(_go);
}
