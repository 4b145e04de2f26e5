/*
 * Presents house advertisements to an ad network that drives them. OpenFullScreen and OpenBanner
 * take the next game from one shared counter and build its canvas in code. A full-screen view is
 * laid out in its constructor and kept up to date by Refresh, which reads progress, countdown and
 * permission to close from the session; its buttons hand taps back to that session. A banner is
 * only shown or hidden. Both views outlive scene changes, so Dismiss has to be called to remove
 * them.
 */
using System.Globalization;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.UI;

namespace ReefRush;

/// <summary>One of the maker's other games, as its house advertisement shows it.</summary>
public sealed class HouseGame
{
    public required string title, line;
    public required string[] features;
    public required Color top, bottom, accent;
    public required Func<Sprite> paint;
    Sprite? _poster;
    /// <summary>
    /// Painted at the first read and then kept with the game, which lives in a static array. A
    /// full-screen ad and a banner of the same game share the one sprite.
    /// </summary>
    public Sprite poster => _poster ??= paint();
}

/// <summary>
/// The maker's advertisements for its other games, taken in turn: a poster, the title and line in the game's
/// colours, three selling points, a watch bar, a "PLAY NOW" button and a countdown that turns into the close
/// button. Banners are a slim strip with the poster and the title. With <see cref="autoClose"/> (the pilot's
/// runs) an ad closes itself as soon as it may.
/// </summary>
public sealed class HouseAds : IAdPresenter
{
    public bool autoClose;

    public static readonly HouseGame[] Games =
    {
        new()
        {
            title = "TARSIEL", line = "Eat. Grow. Rule the arena!",
            features = new[] { "Steer a hungry little dinosaur", "Eat your size, dodge the giants", "Grow a tree of gold between runs" },
            top = Color.Hex("#5BBF4A"), bottom = Color.Hex("#1F5A2A"), accent = Color.Hex("#FFE27A"), paint = Posters.Dino,
        },
        new()
        {
            title = "SKY HOPPERS", line = "Hop the clouds, catch the stars!",
            features = new[] { "Bounce higher with every jump", "Collect stars and silly hats", "Beat your friends' best hops" },
            top = Color.Hex("#6A4FB8"), bottom = Color.Hex("#2A1B5A"), accent = Color.Hex("#FFF176"), paint = Posters.Cloud,
        },
        new()
        {
            title = "MOLE MINERS", line = "Dig deep. Strike gold!",
            features = new[] { "Find gems, fossils and gold", "Build your underground town", "Tunnel through 100 levels" },
            top = Color.Hex("#A0622D"), bottom = Color.Hex("#3B2212"), accent = Color.Hex("#FFE082"), paint = Posters.Gem,
        },
    };

    /// <summary>
    /// Counts the ads opened, full-screen and banner alike, so both kinds share one rotation: with
    /// three games the values 0, 1, 2, 3 give TARSIEL, SKY HOPPERS, MOLE MINERS and TARSIEL again.
    /// </summary>
    int _next;
    HouseGame Next() => Games[_next++ % Games.Length];

    public IAdView OpenFullScreen(AdSession session) => new FullScreen(this, session, Next());

    public IBannerView OpenBanner(string unitId, BannerSlot slot) => new Banner(Next(), slot);

    /// <summary>
    /// Ready-made texts for 0 to 60, so the running countdown picks a string and builds none.
    /// </summary>
    static readonly string[] Digits = Numbered(""), RewardIn = Numbered("Reward in ");
    static string[] Numbered(string prefix) =>
        Enumerable.Range(0, 61).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Clamps to the table's ends: 75 seconds left shows as 60 until the count drops below that,
    /// and a negative number shows as 0.
    /// </summary>
    static string Pick(string[] t, int n) => t[Math.Clamp(n, 0, t.Length - 1)];

    static UIText Text(UIElement parent, string text, float size, Color color) =>
        parent.Add(new UIText("Text") { text = text, fontSize = size, color = color, outlineColor = new Color(0, 0, 0, 0.35f), outlineWidth = 4 });

    sealed class FullScreen : IAdView
    {
        readonly HouseAds _owner;
        readonly GameObject _go;
        readonly UIText _count, _status;
        readonly UIButton _close;
        readonly UIImage _bar, _poster;
        /// <summary>
        /// The number of seconds last shown. It starts at -1, which a countdown of zero or more
        /// cannot equal, so the first Refresh fills in the texts.
        /// </summary>
        int _shown = -1;
        float _t;

        public FullScreen(HouseAds owner, AdSession s, HouseGame g)
        {
            _owner = owner;
            _go = new GameObject("House ad " + g.title);
            GameObject.DontDestroyOnLoad(_go);
            var canvas = _go.AddComponent<UICanvas>();
            canvas.sortingOrder = DesktopAdNetwork.FullScreenSortingOrder;
            var root = canvas.root;
            root.Add(new UIImage("Back") { color = g.top, gradientBottom = g.bottom }).Stretch();
            root.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.12f), raycastTarget = false }).At(0.5f, 0.66f, 0, 0, 760, 760);
            _poster = root.Add(new UIImage("Poster") { raycastTarget = false });
            _poster.overrideSprite = g.poster;
            _poster.At(0.5f, 0.66f, 0, 0, 560, 560);
            Text(root, g.title, 130, g.accent).At(0.5f, 0.44f, 0, 0, 1000, 160);
            Text(root, g.line, 52, Color.White).At(0.5f, 0.385f, 0, 0, 1000, 80);
            for (int i = 0; i < g.features.Length; i++)
            {
                var row = root.Add(new UIImage("Feature") { shape = ImageShape.RoundedRect, cornerRadius = 36, color = new Color(0, 0, 0, 0.25f), raycastTarget = false });
                // Rows are 80 high and 96 apart, leaving gaps of 16: three features sit at 0, -96
                // and -192. A longer list grows down towards the play button.
                row.At(0.5f, 0.31f, 0, -i * 96, 820, 80);
                row.Add(new UIImage("Dot") { shape = ImageShape.Circle, color = g.accent, raycastTarget = false }).At(0, 0.5f, 50, 0, 30, 30);
                var t = Text(row, g.features[i], 40, Color.White);
                t.alignment = TextAnchor.MiddleLeft;
                t.Stretch(90, 20, 0, 0);
            }
            var track = root.Add(new UIImage("Track") { shape = ImageShape.RoundedRect, cornerRadius = 12, color = new Color(0, 0, 0, 0.3f), raycastTarget = false });
            track.At(0.5f, 0.075f, 0, 0, 820, 24);
            _bar = track.Add(new UIImage("Bar") { shape = ImageShape.RoundedRect, cornerRadius = 12, color = g.accent, fillMethod = FillMethod.Horizontal, fillAmount = 0, raycastTarget = false });
            _bar.Stretch();
            var play = root.Add(new UIButton("Play now") { shape = ImageShape.RoundedRect, cornerRadius = 60, color = Color.Hex("#3FCF5A"), gradientBottom = Color.Hex("#23963A"), outlineColor = Color.White, outlineWidth = 6 });
            play.At(0.5f, 0.135f, 0, 0, 560, 130);
            Text(play, "PLAY NOW", 64, Color.White).Stretch();
            play.onClick = s.Click;
            _status = Text(root, "", 46, Color.White);
            _status.At(0.5f, 0.035f, 0, 0, 1000, 70);
            var ring = root.Add(new UIImage("Ring") { shape = ImageShape.Circle, color = new Color(0, 0, 0, 0.35f), outlineColor = Color.White, outlineWidth = 5, raycastTarget = false });
            ring.At(1, 1, -100, -110, 110, 110);
            _count = Text(ring, "", 56, Color.White);
            _count.Stretch();
            // Lies exactly over the ring, with the same anchor, offset and size, and starts
            // inactive. Refresh shows either this button or the count inside the ring, so the one
            // seems to turn into the other.
            _close = root.Add(new UIButton("Close") { shape = ImageShape.Circle, color = Color.Hex("#E2363A"), outlineColor = Color.White, outlineWidth = 6, active = false });
            _close.At(1, 1, -100, -110, 110, 110);
            Text(_close, "X", 60, Color.White).Stretch();
            _close.onClick = s.Close;
            // Has to come last, because Refresh touches the poster, bar, count, status and close
            // button. A step of zero fills them in without advancing the pulse.
            Refresh(s, 0);
        }

        /// <summary>
        /// Moves the poster and the bar on each call, but sets the texts and swaps count and close
        /// button only when the whole number of seconds changes.
        /// </summary>
        public void Refresh(AdSession s, float dt)
        {
            _t += dt;
            // A pulse between 0.97 and 1.03 of full size, repeating about every 2.1 seconds (2π /
            // 3).
            _poster.scale = new System.Numerics.Vector2(1 + 0.03f * MathF.Sin(_t * 3));
            _bar.fillAmount = s.progress;
            if (_owner.autoClose && s.canClose) s.Close();
            int left = s.secondsLeft;
            if (left == _shown) return;
            _shown = left;
            _close.active = s.canClose;
            _count.active = !s.canClose;
            _count.text = Pick(Digits, left);
            // Other formats keep the status line empty, as it was built, since they promise no
            // reward.
            if (s.format == AdFormat.Rewarded) _status.text = s.completed ? "Reward earned!" : Pick(RewardIn, left);
        }

        public void Dismiss() => GameObject.Destroy(_go);
    }

    sealed class Banner : IBannerView
    {
        readonly GameObject _go;

        public Banner(HouseGame g, BannerSlot slot)
        {
            _go = new GameObject("House banner");
            GameObject.DontDestroyOnLoad(_go);
            var canvas = _go.AddComponent<UICanvas>();
            canvas.sortingOrder = DesktopAdNetwork.BannerSortingOrder;
            const float h = ScreenBands.BannerHeight;
            bool top = slot == BannerSlot.TopCenter;
            var strip = canvas.root.Add(new UIImage("Strip") { color = g.top, gradientBottom = g.bottom });
            // The centre sits half the strip's height inwards, so the strip lies flush with the
            // screen edge. A slot other than TopCenter goes to the bottom.
            strip.At(0.5f, top ? 1 : 0, 0, top ? -h / 2 : h / 2, 1080, h);
            var icon = strip.Add(new UIImage("Poster") { raycastTarget = false });
            icon.overrideSprite = g.poster;
            icon.At(0, 0.5f, h / 2 + 10, 0, h - 16, h - 16);
            var t = Text(strip, g.title + "  ·  " + g.line, 40, Color.White);
            t.alignment = TextAnchor.MiddleLeft;
            // The left margin clears the poster, whose right edge is at h + 2; the right margin of
            // 220 clears the play badge, which spans 20 to 200 from the right.
            t.Stretch(h + 30, 220, 6, 6);
            var play = strip.Add(new UIImage("Play") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = Color.Hex("#3FCF5A"), raycastTarget = false });
            play.At(1, 0.5f, -110, 0, 180, h - 40);
            Text(play, "PLAY", 40, Color.White).Stretch();
            // Starts hidden until the caller sets visible.
            _go.SetActive(false);
        }

        public bool visible { get => _go.activeSelf; set => _go.SetActive(value); }
        public void Dismiss() => GameObject.Destroy(_go);
    }
}

/// <summary>The round posters of the house games, painted once on first show.</summary>
static class Posters
{
    /// <summary>
    /// Side of the square canvas in pixels. The drawing coordinates are written out for 400, with
    /// the centre at 200, so changing this alone does not scale the pictures.
    /// </summary>
    const int S = 400;

    /// <summary>
    /// The common ground of the posters: a coloured circle on a white one 12 pixels larger, which
    /// leaves a rim. The gradient runs from 16 to 384, the top and bottom of the inner circle (200
    /// - 184 and 200 + 184).
    /// </summary>
    static SpritePainter Disc(string name, Color top, Color bottom)
    {
        var p = SpritePainter.Create(name, S, S);
        p.FillCircle(200, 200, 196, Color.White);
        p.FillCircle(200, 200, 184, Brush.Vertical(16, top, 384, bottom));
        return p;
    }

    /// <summary>
    /// Later shapes cover earlier ones, so the order matters: the jaw goes over the head and the
    /// teeth over the jaw. Here y grows downwards.
    /// </summary>
    public static Sprite Dino()
    {
        var p = Disc("poster.tarsiel", Color.Hex("#9BE38A"), Color.Hex("#3E9B45"));
        var green = Brush.Vertical(100, Color.Hex("#4FB84A"), 330, Color.Hex("#2E7D32"));
        p.FillEllipse(190, 250, 110, 80, green);                 // body
        p.FillEllipse(270, 150, 70, 55, green);                  // head
        p.FillPolygon(new System.Numerics.Vector2[] { new(90, 250), new(20, 300), new(110, 290) }, green);   // tail
        p.FillEllipse(300, 185, 42, 16, Color.Hex("#2E7D32"));   // jaw
        p.FillCircle(285, 132, 14, Color.White);
        p.FillCircle(289, 132, 7, Color.Hex("#1B2A1B"));
        // Four teeth 16 wide and stepped by 16, so they touch: the first spans x 262 to 278, the
        // last 310 to 326.
        for (int i = 0; i < 4; i++) p.FillPolygon(new System.Numerics.Vector2[] { new(262 + i * 16, 176), new(270 + i * 16, 192), new(278 + i * 16, 176) }, Color.White);
        p.FillEllipse(160, 330, 26, 18, Color.Hex("#2E7D32"));
        p.FillEllipse(230, 330, 26, 18, Color.Hex("#2E7D32"));
        return p.sprite;
    }

    public static Sprite Cloud()
    {
        var p = Disc("poster.skyhoppers", Color.Hex("#9C86F0"), Color.Hex("#4A2F9C"));
        p.FillStar(260, 120, 60, 26, 5, -90, Color.Hex("#FFE45C"));
        foreach (var (x, y, r) in new[] { (140f, 250f, 70f), (210f, 225f, 85f), (285f, 255f, 65f), (200f, 280f, 70f) })
            p.FillCircle(x, y, r, Color.White);
        return p.sprite;
    }

    public static Sprite Gem()
    {
        var p = Disc("poster.moleminers", Color.Hex("#D89A5B"), Color.Hex("#6B3C17"));
        p.FillEllipse(200, 330, 170, 90, Color.Hex("#5A3214"));
        p.FillPolygon(new System.Numerics.Vector2[] { new(140, 170), new(200, 110), new(260, 170), new(200, 280) }, Brush.Vertical(110, Color.Hex("#7FF2FF"), 280, Color.Hex("#1E9FD6")));
        // A see-through white layer brightens the stone below y 170, so the part from 110 to 170
        // reads as a separate facet.
        p.FillPolygon(new System.Numerics.Vector2[] { new(140, 170), new(260, 170), new(200, 280) }, new Color(1, 1, 1, 0.2f));
        return p.sprite;
    }
}
