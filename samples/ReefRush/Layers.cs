/*
 * Builds the game's three screens in code. Look supplies the shared colours and the factories for
 * layers, texts, buttons and panels, and the Build methods of LMenu, LHud and LGameOver assemble
 * their element trees from these. Build leaves changing texts empty or at a starting value: LMenu
 * fills them in ShowLayer and LGameOver in Show, while LHud exposes its elements for other code to
 * write. Buttons act through ReefRound.Instance, and those of the game-over screen go through
 * ReefAds first.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace ReefRush;

/// <summary>The look shared by the screens: colours, texts, buttons and panels.</summary>
static class Look
{
    public static readonly Color Ink = Color.Hex("#0B2545");
    public static readonly Color Sun = Color.Hex("#FFD54F");
    public static readonly Color PanelTop = Color.Hex("#F4FBFF"), PanelBottom = Color.Hex("#CFE9F7");

    /// <summary>
    /// RegisterLayer appends the type's name, giving for example UI/Layers/LMenu, so renaming a
    /// layer class changes its key.
    /// </summary>
    public const string LayerPath = "UI/Layers";

    /// <summary>Registers a screen built in code as the template the layer manager opens by its key.</summary>
    public static void RegisterLayer<T>(Func<T> build) where T : MoxLayer =>
        Resources.RegisterPrefab(LayerPath + "/" + typeof(T).Name, _ => build().gameObject);

    /// <summary>A layer on its own canvas, with its transition clips and (for popups) a dimming backdrop.</summary>
    public static T NewLayer<T>(Position position, AnimType anim, bool backdrop) where T : MoxLayer, new()
    {
        var go = new GameObject(typeof(T).Name);
        var canvas = go.AddComponent<UICanvas>();
        go.AddComponent<MoxGraphicRaycaster>();
        go.AddComponent<MoxCanvasScaler>();
        // Only an animated layer gets the clips component, and it is on the object before T is
        // added. With AnimType.None a requested backdrop is still made, but no clips are tied to
        // it.
        var clips = anim != AnimType.None ? go.AddComponent<MoxLayerAnim>() : null;
        var layer = go.AddComponent<T>();
        layer.position = position;
        layer.layerAnimType = anim;
        if (backdrop)
        {
            // Added before the content so that it lies behind it, and as a sibling, so that moving
            // the content leaves the dimming in place.
            var dim = canvas.root.Add(new UIImage("Backdrop") { color = new Color(0.01f, 0.05f, 0.12f, 0.62f) });
            dim.Stretch();
            if (clips != null) clips.backdrop = dim;
        }
        layer.gContentAll = canvas.root.Add(new UIElement("Content") { raycastTarget = false }).Stretch();
        return layer;
    }

    public static UIText Text(UIElement parent, string text, float size, Color? color = null, bool outline = true)
    {
        var t = parent.Add(new UIText("Text") { text = text, fontSize = size, color = color ?? Color.White });
        // Large text gets a thicker outline: size 170 gets 8, size 64 gets 5. Without an outline
        // both properties keep their defaults.
        if (outline) { t.outlineColor = Ink.WithAlpha(0.85f); t.outlineWidth = size > 80 ? 8 : 5; }
        return t;
    }

    public static UIButton Button(UIElement parent, string label, Color top, Color bottom, Action onClick, float w, float h, float fontSize = 64)
    {
        var b = parent.Add(new UIButton(label)
        {
            shape = ImageShape.RoundedRect, cornerRadius = h / 2, color = top, gradientBottom = bottom, outlineColor = Ink, outlineWidth = 7,
        });
        b.sizeDelta = new Vector2(w, h);
        Text(b, label, fontSize).Stretch(20, 20, 6, 0);
        // The sound comes first, then the action. Without an audio controller the sound is skipped
        // and the action still runs.
        b.onClick = () =>
        {
            MoxAudioController.Instance?.PlaySound(ReefSounds.Button);
            onClick();
        };
        return b;
    }

    public static UIImage Panel(UIElement parent, float w, float h)
    {
        var p = parent.Add(new UIImage("Panel")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 56, color = PanelTop, gradientBottom = PanelBottom, outlineColor = Ink, outlineWidth = 8, raycastTarget = true,
        });
        p.sizeDelta = new Vector2(w, h);
        return p;
    }

    public static UIImage Pill(UIElement parent, float w, float h, Color? color = null)
    {
        var p = parent.Add(new UIImage("Pill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = h / 2, color = color ?? new Color(0.02f, 0.12f, 0.25f, 0.55f), raycastTarget = false,
        });
        p.sizeDelta = new Vector2(w, h);
        return p;
    }
}

/// <summary>The title screen: the game's name, the best score, today's reef event and the play button.</summary>
public sealed class LMenu : MoxLayer
{
    /// <summary>
    /// Set by Build, not by the component itself: a layer made with AddComponent alone has nulls
    /// here and would fail in ShowLayer.
    /// </summary>
    UIText _best = null!, _tideTitle = null!, _tideLine = null!;
    MoxCountDownLite _nextTide = null!;
    public UIButton play = null!;

    public static LMenu Build()
    {
        var l = Look.NewLayer<LMenu>(Position.Bootom, AnimType.Normal, backdrop: false);
        var c = l.gContentAll!;
        Look.Text(c, "REEF RUSH", 170, Look.Sun).At(0.5f, 0.83f, 0, 0, 1040, 220);
        Look.Text(c, "Dive. Dash. Devour the deep!", 56).At(0.5f, 0.765f, 0, 0, 1000, 80);
        var hero = c.Add(new UIImage("Hero") { raycastTarget = false });
        hero.overrideSprite = ReefContent.Hero.right;
        hero.At(0.5f, 0.64f, 0, 0, 420, 262);
        // Bobs 24 units up and back, 1.4 seconds each way, without end. The target is computed
        // from anchoredPosition, so At must have placed the hero first. Unscaled time keeps it
        // moving while the game's time scale is zero.
        Tweens.Move(hero, hero.anchoredPosition + new Vector2(0, 24), 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUnscaled();

        var card = Look.Panel(c, 900, 330);
        card.At(0.5f, 0.43f, 0, 0, 900, 330);
        Look.Text(card, "TODAY'S REEF", 40, Color.Hex("#2A7AB8"), outline: false).At(0.5f, 1, 0, -50, 800, 56);
        l._tideTitle = Look.Text(card, "", 64, Look.Ink, outline: false);
        l._tideTitle.At(0.5f, 1, 0, -115, 820, 80);
        l._tideLine = Look.Text(card, "", 38, Color.Hex("#35506B"), outline: false);
        l._tideLine.wrap = true;
        l._tideLine.At(0.5f, 1, 0, -200, 820, 100);
        var tide = Look.Pill(card, 520, 56, Color.Hex("#2A7AB8"));
        tide.At(0.5f, 0, 0, 46, 520, 56);
        var tideText = Look.Text(tide, "", 34, outline: false);
        tideText.Stretch();
        l._nextTide = l.gameObject.AddComponent<MoxCountDownLite>();
        l._nextTide.txtCountDown = tideText;
        l._nextTide.typeCountDown = MoxCountDownType.HOURS;
        l._nextTide.formatHour = "New tide in {0:D2}:{1:D2}:{2:D2}";
        // At midnight the clock starts itself again for the new day, so a menu left open keeps
        // counting.
        l._nextTide.OnCountDownComplete = l.StartTideClock;

        // The round is looked up at the click, not during Build, so the menu can be built before a
        // round object exists. Without one, the click starts nothing.
        l.play = Look.Button(c, "PLAY", Color.Hex("#4BE07A"), Color.Hex("#1F9E4A"), () => ReefRound.Instance?.StartRound(), 560, 170, 84);
        l.play.At(0.5f, 0.25f, 0, 0, 560, 170);
        Tweens.Scale(l.play, new Vector2(1.05f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong).SetUnscaled();
        l._best = Look.Text(c, "", 48);
        l._best.At(0.5f, 0.17f, 0, 0, 900, 70);
        return l;
    }

    /// <summary>
    /// Reads the best score and the tide afresh at each showing, since both can change between
    /// visits. A best of 0 counts as none yet and gives way to a hint on how to play.
    /// </summary>
    public override void ShowLayer()
    {
        base.ShowLayer();
        int best = ReefRound.BestScore;
        _best.text = best > 0 ? $"Best score  {best:N0}" : "Eat the small ones. Flee the big ones.";
        var t = ReefTide.current;
        _tideTitle.text = t.title;
        _tideLine.text = t.line;
        StartTideClock();
    }

    /// <summary>Counts down to the next local midnight, when the day's tide changes.</summary>
    void StartTideClock()
    {
        // One reading of the clock serves both the date and the subtraction; two could fall on
        // either side of midnight. At 21:30:00 the result is 9000 seconds, and at exactly midnight
        // a full 86400.
        var now = Clock.Now;
        _nextTide.SetSeconds((float)(now.Date.AddDays(1) - now).TotalSeconds);
        _nextTide.StartCountDown();
    }
}

/// <summary>The in-round display: score, the round's countdown, hearts and the growth bar to the next fish.</summary>
public sealed class LHud : MoxLayer
{
    /// <summary>
    /// Public because nothing in this class changes them after Build; other code has to supply the
    /// values.
    /// </summary>
    public UIText score = null!, growLabel = null!;
    public MoxCountDownLite timer = null!;
    public UIImage growFill = null!;
    public readonly List<UIImage> hearts = new();

    public static LHud Build()
    {
        var l = Look.NewLayer<LHud>(Position.Bootom, AnimType.Slide, backdrop: false);
        var c = l.gContentAll!;
        var scorePill = Look.Pill(c, 360, 100);
        scorePill.At(0, 1, 210, -90, 360, 100);
        l.score = Look.Text(scorePill, "0", 64, Look.Sun);
        l.score.Stretch(10, 10, 0, 0);

        var timerPill = Look.Pill(c, 230, 100);
        timerPill.At(0.5f, 1, 60, -90, 230, 100);
        var timerText = Look.Text(timerPill, "60", 64);
        timerText.Stretch();
        l.timer = l.gameObject.AddComponent<MoxCountDownLite>();
        l.timer.txtCountDown = timerText;
        l.timer.typeCountDown = MoxCountDownType.MINUS;
        l.timer.timeShowSpecial = 10;
        l.timer.colorNormal = Color.White;
        l.timer.colorSpecial = Color.Hex("#FF5A5F");

        // Laid out from the right edge inwards, so hearts[0] is the rightmost: centres at -80,
        // -172, -264 and so on. A width of 84 and a step of 92 leave gaps of 8.
        for (int i = 0; i < ReefRound.MaxHearts; i++)
        {
            var h = c.Add(new UIImage("Heart") { raycastTarget = false });
            h.overrideSprite = ReefContent.Heart;
            h.At(1, 1, -80 - i * 92, -90, 84, 84);
            l.hearts.Add(h);
        }

        var grow = Look.Pill(c, 900, 64);
        grow.At(0.5f, 1, 0, -190, 900, 64);
        l.growFill = grow.Add(new UIImage("Fill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 26, color = Color.Hex("#5CE1A0"), gradientBottom = Color.Hex("#22A866"),
            fillMethod = FillMethod.Horizontal, fillAmount = 0, raycastTarget = false,
        });
        l.growFill.Stretch(8, 8, 8, 8);
        // Added after the fill so that the growing bar does not cover it.
        l.growLabel = Look.Text(grow, "", 36);
        l.growLabel.Stretch(20, 20, 0, 0);
        return l;
    }
}

/// <summary>The end of a round: how it ended, the score, the best, and what next (again, an extra life, the menu).</summary>
public sealed class LGameOver : MoxLayer
{
    UIText _title = null!, _score = null!, _detail = null!, _best = null!;
    public UIButton again = null!, extraLife = null!, menu = null!;

    public static LGameOver Build()
    {
        var l = Look.NewLayer<LGameOver>(Position.Middle, AnimType.Popup, backdrop: true);
        var panel = Look.Panel(l.gContentAll!, 900, 1040);
        panel.At(0.5f, 0.5f, 0, 0, 900, 1040);
        l._title = Look.Text(panel, "", 110, Look.Sun);
        l._title.At(0.5f, 1, 0, -110, 860, 140);
        Look.Text(panel, "SCORE", 44, Color.Hex("#2A7AB8"), outline: false).At(0.5f, 1, 0, -230, 800, 60);
        l._score = Look.Text(panel, "0", 130, Look.Ink, outline: false);
        l._score.At(0.5f, 1, 0, -330, 800, 150);
        l._detail = Look.Text(panel, "", 40, Color.Hex("#35506B"), outline: false);
        l._detail.At(0.5f, 1, 0, -430, 820, 60);
        l._best = Look.Text(panel, "", 44, Color.Hex("#E07A1F"), outline: false);
        l._best.At(0.5f, 1, 0, -500, 820, 60);

        // The three buttons are placed from the panel's bottom edge. Show repeats the offsets of
        // the lower two, 270 and 120, so a change here is needed there too.
        l.extraLife = Look.Button(panel, "EXTRA LIFE  \u25B6 AD", Color.Hex("#FFB238"), Color.Hex("#E0761A"), l.TakeExtraLife, 700, 140, 56);
        l.extraLife.At(0.5f, 0, 0, 430, 700, 140);
        l.again = Look.Button(panel, "PLAY AGAIN", Color.Hex("#4BE07A"), Color.Hex("#1F9E4A"), l.PlayAgain, 700, 140, 64);
        l.again.At(0.5f, 0, 0, 270, 700, 140);
        l.menu = Look.Button(panel, "MENU", Color.Hex("#5BA8F5"), Color.Hex("#2B6FC2"), l.ToMenu, 420, 110, 52);
        l.menu.At(0.5f, 0, 0, 120, 420, 110);
        return l;
    }

    /// <summary>Fills the popup for the round that has just ended.</summary>
    public void Show(ReefRound.Result r)
    {
        _title.text = r.eaten ? "GOBBLED!" : "TIME'S UP!";
        // Thousands are grouped with commas whatever the machine's language: 12345 shows as
        // 12,345.
        _score.text = r.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        _detail.text = $"{r.fishEaten} fish eaten  ·  grew to {r.biggest}";
        _best.text = r.newBest ? "New best score!" : $"Best  {ReefRound.BestScore:N0}";
        // Offered only to a player who was eaten and has not used the extra life yet; when time
        // ran out there is nothing to revive.
        extraLife.active = r.eaten && !r.extraLifeUsed;
        // Without the offer the two buttons move up into its place.
        again.anchoredPosition = new Vector2(0, extraLife.active ? 270 : 390);
        // Both cases set a position, so the popup can be filled again after a different outcome.
        // Without the offer the play button spans 320 to 460 and the menu button 175 to 285.
        menu.anchoredPosition = new Vector2(0, extraLife.active ? 120 : 230);
    }

    /// <summary>
    /// Closing and restarting wait in the callback, so the popup stays up until ReefAds hands
    /// control back. ToMenu works the same way.
    /// </summary>
    void PlayAgain() => ReefAds.BetweenRounds("LGameOver_BtPlayAgain", () => { Close(); ReefRound.Instance?.StartRound(); });

    void ToMenu() => ReefAds.BetweenRounds("LGameOver_BtMenu", () => { Close(); ReefRound.Instance?.ShowMenu(); });

    /// <summary>
    /// Without a reward nothing changes: the popup stays open and its buttons can still be used.
    /// With one, the popup closes and Revive is called in place of StartRound.
    /// </summary>
    void TakeExtraLife() => ReefAds.Rewarded("LGameOver_BtExtraLife", earned =>
    {
        if (!earned) return;
        Close();
        ReefRound.Instance?.Revive();
    });
}
