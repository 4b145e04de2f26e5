/*
 * Draws full-screen ads and banner strips as plain UI canvases for the network that asks for them.
 * Each view owns one GameObject, which outlives scene changes and stays until Dismiss destroys it.
 * A full-screen view keeps no time itself: the network advances the AdSession, then calls Refresh
 * to copy the countdown to the labels, while the close button only sends a request back through
 * the session. A banner's owner switches it on and off through its visible property.
 */
using System.Globalization;
using System.Numerics;
using Mox.Engine.UI;

namespace Mox.Engine.Platform.Ads;

/// <summary>
/// A plain look for the desktop network's advertisements, used when the game installs no presenter of its own:
/// a dark full-screen card with the product's name, a countdown and a close button; banners are a dark strip.
/// </summary>
public sealed class BasicAdPresenter : IAdPresenter
{
    /// <summary>The product name on the advertisement.</summary>
    public string title = "Tarsiel";
    /// <summary>The line under the name.</summary>
    public string tagline = "Eat. Grow. Rule the arena!";

    /// <inheritdoc/>
    public IAdView OpenFullScreen(AdSession session) => new View(this, session);

    /// <inheritdoc/>
    public IBannerView OpenBanner(string unitId, BannerSlot slot) => new BannerStrip(title, tagline, slot);

    /// <summary>"Reward in 5" … "Reward in 1" and "5" … "1", built once.</summary>
    internal static readonly string[] RewardTexts = Numbered("Reward in ");
    internal static readonly string[] Digits = Numbered("");

    static string[] Numbered(string prefix)
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>
    /// Clamps n to the table's 0 to 99, so a countdown of 120 shows "99" until fewer seconds remain
    /// instead of throwing.
    /// </summary>
    internal static string Pick(string[] table, int n) => table[Math.Clamp(n, 0, table.Length - 1)];

    sealed class View : IAdView
    {
        readonly GameObject _go;
        readonly UIText _count, _status;
        readonly UIButton _close;
        /// <summary>
        /// Last countdown value drawn. secondsLeft is never negative, so -1 makes the first Refresh
        /// draw.
        /// </summary>
        int _shown = -1;

        public View(BasicAdPresenter p, AdSession s)
        {
            _go = new GameObject("Advertisement");
            GameObject.DontDestroyOnLoad(_go);
            var canvas = _go.AddComponent<UICanvas>();
            canvas.sortingOrder = DesktopAdNetwork.FullScreenSortingOrder;
            var root = canvas.root;
            root.Add(new UIImage("Back") { color = Color.Hex("#14202B"), gradientBottom = Color.Hex("#05090D") }).Stretch();
            root.Add(new UIText("Title") { text = p.title, fontSize = 140, color = Color.Hex("#FFE27A") }).At(0.5f, 0.62f, 0, 0, 1000, 200);
            root.Add(new UIText("Tagline") { text = p.tagline, fontSize = 54, color = Color.White }).At(0.5f, 0.54f, 0, 0, 1000, 90);
            _status = root.Add(new UIText("Status") { text = "", fontSize = 48, color = new Color(1, 1, 1, 0.8f) });
            _status.At(0.5f, 0.2f, 0, 0, 1000, 80);
            _count = root.Add(new UIText("Count") { text = "", fontSize = 56, color = Color.White });
            _count.At(1, 1, -100, -100, 120, 120);
            _close = root.Add(new UIButton("Close") { shape = ImageShape.Circle, color = Color.Hex("#E2363A"), outlineColor = Color.White, outlineWidth = 6 });
            _close.At(1, 1, -100, -100, 110, 110);
            _close.Add(new UIText("X") { text = "X", fontSize = 60, color = Color.White }).Stretch();
            // A press only marks the session; the network finds the mark in its next tick,
            // dismisses this view and reports the ad hidden.
            _close.onClick = s.Close;
            _close.active = false;
            // Must come after the labels and button are assigned. With a duration of 0 it brings
            // up the close button at once.
            Refresh(s, 0);
        }

        public void Refresh(AdSession s, float dt)
        {
            int left = s.secondsLeft;
            // Skips frames within the same whole second. The switch to the close button is not
            // missed, because secondsLeft stays at 1 or more until completion: in a 5 second ad,
            // 4.2 elapsed gives 1 and 5 gives 0.
            if (left == _shown) return;
            _shown = left;
            _close.active = s.canClose;
            _count.active = !s.canClose;
            _count.text = Pick(Digits, left);
            if (s.format == AdFormat.Rewarded) _status.text = s.completed ? "Reward earned!" : Pick(RewardTexts, left);
        }

        public void Dismiss() => GameObject.Destroy(_go);
    }

    sealed class BannerStrip : IBannerView
    {
        readonly GameObject _go;

        public BannerStrip(string title, string tagline, BannerSlot slot)
        {
            _go = new GameObject("Banner");
            GameObject.DontDestroyOnLoad(_go);
            var canvas = _go.AddComponent<UICanvas>();
            canvas.sortingOrder = DesktopAdNetwork.BannerSortingOrder;
            const float h = ScreenBands.BannerHeight;
            // Anchors to the chosen edge and shifts inwards by half the height, hence the negative
            // offset at the top.
            float ay = slot == BannerSlot.TopCenter ? 1 : 0, y = slot == BannerSlot.TopCenter ? -h / 2 : h / 2;
            var strip = canvas.root.Add(new UIImage("Strip") { color = Color.Hex("#14202B") });
            strip.At(0.5f, ay, 0, y, 1080, h);
            strip.Add(new UIText("Text") { text = title + "  ·  " + tagline, fontSize = 44, color = Color.White }).Stretch(20, 20, 10, 10);
            // The network reports a paid impression when visible goes from false to true, so
            // starting hidden lets the first showing count.
            _go.SetActive(false);
        }

        public bool visible
        {
            get => _go.activeSelf;
            set => _go.SetActive(value);
        }

        public void Dismiss() => GameObject.Destroy(_go);
    }
}
