/*
 * Builds the demo's canvas in code and runs its popup. Build creates the canvas object, fills the
 * audio fields and calls Layout, which adds the bars, the dial and the button and ends with
 * BuildPopup, leaving the popup hidden. From then on Open and Close drive everything through
 * _open: they pause or resume the arena with Time.timeScale and animate the popup with unscaled
 * tweens. Update swings the coin and lets Escape close the popup.
 */
using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Demo;

/// <summary>The demo's screen: a top bar with a coin counter and a level bar, a button and its popup.</summary>
internal sealed class DemoUI : Behaviour
{
    static readonly Color Navy = Color.Hex("#22304A");
    static readonly Color Ink = Color.Hex("#18213A");

    /// <summary>
    /// The null! fields are filled by Build, Layout and BuildPopup, so the component has to be
    /// created through Build; added on its own it would fail in Update.
    /// </summary>
    UIElement _popup = null!;
    UIImage _coin = null!;
    UIImage _panel = null!;
    AudioSource _audio = null!;
    AudioClip _click = null!, _pop = null!;
    /// <summary>
    /// Turns false as soon as Close starts, while the popup is still fading out.
    /// </summary>
    bool _open;
    bool _openAtStart;

    /// <summary>
    /// The flag is set right after AddComponent so that Start can read it.
    /// </summary>
    public static DemoUI Build(bool openAtStart)
    {
        var go = new GameObject("DemoCanvas");
        var canvas = go.AddComponent<UICanvas>();
        var ui = go.AddComponent<DemoUI>();
        ui._openAtStart = openAtStart;
        ui._audio = go.AddComponent<AudioSource>();
        ui._click = DemoSounds.Click();
        ui._pop = DemoSounds.Pop();
        // Makes the clips available under their own names as resources; this class plays them from
        // its fields.
        Resources.Register(ui._click.name, ui._click);
        Resources.Register(ui._pop.name, ui._pop);
        ui.Layout(canvas.root);
        return ui;
    }

    protected override void Start()
    {
        if (_openAtStart) StartCoroutine(OpenSoon());
    }

    IEnumerator OpenSoon()
    {
        // Waits in real time, so the delay doesn't depend on Time.timeScale.
        yield return new WaitForSecondsRealtime(1f);
        Open();
    }

    /// <summary>
    /// Fills the parent with the text, so the alignment places it within the parent's rectangle.
    /// Callers that need other margins call Stretch again on the result.
    /// </summary>
    static UIText Label(UIElement parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = parent.Add(new UIText("Label") { text = text, fontSize = size, color = color, alignment = align });
        t.Stretch();
        return t;
    }

    void Layout(UIElement root)
    {
        // Top bar.
        var bar = root.Add(new UIImage("TopBar")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 44, color = Navy.WithAlpha(0.9f),
            gradientBottom = Ink.WithAlpha(0.9f), outlineColor = new Color(1, 1, 1, 0.14f), outlineWidth = 4,
        });
        // The first two numbers are the anchor as fractions of the parent, here the middle of the
        // top edge; then come the offset and the size.
        bar.At(0.5f, 1f, 0, -130, 1000, 190);
        var title = bar.Add(new UIText("Title")
        {
            text = "TARSIEL", fontSize = 88, alignment = TextAnchor.MiddleLeft, color = Color.White,
            outlineColor = Ink, outlineWidth = 6, shadowColor = new Color(0, 0, 0, 0.35f), shadowOffset = new Vector2(0, -6),
        });
        title.At(0f, 0.5f, 300, 18, 520, 100);
        var subtitle = bar.Add(new UIText("Subtitle") { text = "engine demo", fontSize = 38, alignment = TextAnchor.MiddleLeft, color = Color.Hex("#9FB3D1") });
        subtitle.At(0f, 0.5f, 300, -50, 520, 50);

        var coinPlate = bar.Add(new UIImage("CoinPlate") { shape = ImageShape.RoundedRect, cornerRadius = 36, color = new Color(0, 0, 0, 0.28f) });
        coinPlate.At(1f, 0.5f, -200, 0, 300, 92);
        // Kept in a field because Update swings it.
        var coin = _coin = coinPlate.Add(new UIImage("Coin") { preserveAspect = true });
        coin.overrideSprite = DemoArt.Coin();
        coin.At(0f, 0.5f, 46, 0, 92, 92);
        var coins = coinPlate.Add(new UIText("Coins")
        {
            text = "1,250", fontSize = 56, color = Color.Hex("#FFD23F"), alignment = TextAnchor.MiddleLeft,
            outlineColor = Color.Hex("#5A3B00"), outlineWidth = 4,
        });
        coins.At(0f, 0.5f, 190, 0, 180, 80);

        // Level bar with a timer dial.
        var levelBack = root.Add(new UIImage("LevelBar") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = Ink.WithAlpha(0.8f), outlineColor = new Color(1, 1, 1, 0.2f), outlineWidth = 3 });
        levelBack.At(0.5f, 1f, 50, -300, 760, 60);
        var levelFill = levelBack.Add(new UIImage("Fill")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 24, color = Color.Hex("#8EF07F"), gradientBottom = Color.Hex("#3DA24A"),
            fillMethod = FillMethod.Horizontal, fillAmount = 0.35f,
        });
        levelFill.Stretch(6, 6, 6, 6);
        // A sheen sweeping along the bar, cut to the bar's rectangle.
        levelBack.clipChildren = true;
        // Starts and ends at 480 from the centre, beyond the bar's half width of 380, so with the
        // clipping above the jump back to the start is out of sight.
        var sheen = levelBack.Add(new UIImage("Sheen") { color = new Color(1, 1, 1, 0.22f), rotation = 24f, raycastTarget = false });
        sheen.At(0.5f, 0.5f, -480, 0, 46, 130);
        Tweens.Move(sheen, new Vector2(480, 0), 1.6f).SetEase(Ease.InOutSine).SetDelay(0.6f).SetLoops(-1);
        var levelLabel = Label(levelBack, "Level 3", 38, Color.White);
        levelLabel.outlineColor = Ink; levelLabel.outlineWidth = 4;
        // Swings between the starting 0.35 and 0.9. Like the sheen and the dial it runs on scaled
        // time, so it stops while the popup is open.
        Tweens.Fill(levelFill, 0.9f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.PingPong);

        var dialBack = root.Add(new UIImage("Dial") { shape = ImageShape.Circle, color = Ink.WithAlpha(0.85f) });
        dialBack.At(0.5f, 1f, -400, -300, 104, 104);
        var dial = dialBack.Add(new UIImage("DialFill") { shape = ImageShape.Circle, color = Color.Hex("#FF9F43"), fillMethod = FillMethod.Radial360, fillAmount = 0.7f });
        dial.Stretch(10, 10, 10, 10);
        // Covers the middle of the dial to leave a ring: the fill is 104 - 20 = 84 wide and the
        // hole 104 - 52 = 52, so the ring is 16 thick.
        var dialHole = dialBack.Add(new UIImage("DialHole") { shape = ImageShape.Circle, color = Ink });
        dialHole.Stretch(26, 26, 26, 26);
        Label(dialHole, "7", 40, Color.White);
        // From replaces the 0.7 set above: the dial empties from full in 7 seconds and starts
        // again.
        Tweens.Fill(dial, 0f, 7f).From(1f).SetLoops(-1);

        // Hint and the button.
        var hintPlate = root.Add(new UIImage("HintPlate") { shape = ImageShape.RoundedRect, cornerRadius = 36, color = Ink.WithAlpha(0.6f), raycastTarget = false });
        hintPlate.At(0.5f, 0f, 0, 372, 720, 72);
        Label(hintPlate, "Drag to steer  •  WASD / arrows", 40, new Color(1, 1, 1, 0.95f));

        var button = root.Add(new UIButton("OpenPopup")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 78, color = Color.Hex("#FFC04D"), gradientBottom = Color.Hex("#FF7A2F"),
            outlineColor = Color.Hex("#B5480F"), outlineWidth = 7,
        });
        button.At(0.5f, 0f, 0, 230, 600, 156);
        var label = Label(button, "Open popup", 64, Color.White);
        label.outlineColor = Color.Hex("#A23E0B"); label.outlineWidth = 5;
        label.shadowColor = new Color(0.4f, 0.12f, 0, 0.5f); label.shadowOffset = new Vector2(0, -6);
        button.onClick = Open;

        // Built last so that the popup lies over the rest of the screen.
        BuildPopup(root);
    }

    void BuildPopup(UIElement root)
    {
        _popup = root.Add(new UIElement("Popup"));
        _popup.Stretch();
        // Hidden until Open; the parts below are built once and reused each time.
        _popup.active = false;
        var dim = _popup.Add(new UIImage("Dim") { color = new Color(0.02f, 0.03f, 0.08f, 0.6f) });
        dim.Stretch();
        dim.onClick = () => { };   // swallow clicks outside the panel

        _panel = _popup.Add(new UIImage("Panel")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 56, color = Color.Hex("#33467A"), gradientBottom = Color.Hex("#1F2A4D"),
            outlineColor = Color.Hex("#7FA0F5"), outlineWidth = 6,
        });
        _panel.At(0.5f, 0.5f, 0, 40, 900, 780);

        var ribbon = _panel.Add(new UIImage("Ribbon"));
        ribbon.overrideSprite = DemoArt.Ribbon();
        ribbon.At(0.5f, 1f, 0, 0, 640, 132);
        var heading = Label(ribbon, "How to play", 66, Color.White);
        heading.outlineColor = Color.Hex("#9C3A12"); heading.outlineWidth = 5;
        // Replaces the margins set by Label to move the text off the ribbon's centre.
        heading.Stretch(0, 0, 8, 0);

        var body = _panel.Add(new UIText("Body")
        {
            text = "Eat <color=#FFD23F>smaller</color> dinos, avoid <color=#FF5A5A>bigger</color> ones!",
            fontSize = 60, wrap = true, color = Color.White,
            shadowColor = new Color(0, 0, 0, 0.35f), shadowOffset = new Vector2(0, -4),
        });
        body.At(0.5f, 0.5f, 0, 120, 760, 220);

        var tip = _panel.Add(new UIText("Tip")
        {
            text = "<color=#C9D6F2>Grow with every bite, pick up <color=#FFD23F>★</color> bonuses and keep your <color=#FF7A9A>♥</color> hearts.</color>",
            fontSize = 42, wrap = true,
        });
        tip.At(0.5f, 0.5f, 0, -60, 760, 150);

        var ok = _panel.Add(new UIButton("Ok")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 62, color = Color.Hex("#7CE577"), gradientBottom = Color.Hex("#2F9E44"),
            outlineColor = Color.Hex("#1F6E2F"), outlineWidth = 6,
        });
        ok.At(0.5f, 0f, 0, 110, 420, 124);
        var okLabel = Label(ok, "Got it!", 58, Color.White);
        okLabel.outlineColor = Color.Hex("#1F6E2F"); okLabel.outlineWidth = 5;
        // This button, the cross and Escape all end in Close, so the pause is lifted in one place.
        ok.onClick = Close;

        var close = _panel.Add(new UIButton("Close")
        {
            shape = ImageShape.Circle, color = Color.Hex("#FF6B6B"), gradientBottom = Color.Hex("#D63B3B"),
            outlineColor = Color.White, outlineWidth = 6,
        });
        close.At(1f, 1f, -30, -30, 116, 116);
        Label(close, "×", 84, Color.White).Stretch(0, 0, 6, 0);
        close.onClick = Close;
    }

    /// <summary>
    /// The click sounds before the check, so a press is heard even if the popup is already open.
    /// </summary>
    void Open()
    {
        _audio.PlayOneShot(_click);
        if (_open) return;
        _open = true;
        _popup.active = true;
        Time.timeScale = 0f;   // the arena pauses under the popup; the popup animates on unscaled time
        _popup.alpha = 0f;
        // Reopening during the fade-out is possible because _open is already false. The old fade
        // must be dropped, or its OnComplete would hide the popup again and restart the arena.
        Tweens.Kill(_popup);
        Tweens.Kill(_panel);
        Tweens.Alpha(_popup, 1f, 0.18f).SetUnscaled();
        // OutBack shoots a little past full size before settling.
        Tweens.Scale(_panel, Vector2.One, 0.38f).From(new Vector3(0.55f, 0.55f, 1f)).SetEase(Ease.OutBack).SetUnscaled();
        _audio.PlayOneShot(_pop, 0.8f);
    }

    /// <summary>
    /// A second call during the fade only clicks, so the closing animation isn't restarted.
    /// </summary>
    void Close()
    {
        _audio.PlayOneShot(_click);
        if (!_open) return;
        _open = false;
        Tweens.Kill(_popup);
        Tweens.Kill(_panel);
        Tweens.Scale(_panel, new Vector2(0.8f, 0.8f), 0.16f).SetEase(Ease.InBack).SetUnscaled();
        // The arena resumes only once the fade is done. Unscaled time is vital here: with
        // timeScale at 0 a scaled tween would never finish and the pause would never end.
        Tweens.Alpha(_popup, 0f, 0.16f).SetUnscaled().OnComplete(() =>
        {
            _popup.active = false;
            // Undoes the shrink to 0.8, so the hidden panel is left at full size.
            _panel.scale = Vector2.One;
            Time.timeScale = 1f;
        });
    }

    protected override void Update()
    {
        // Swings 10 degrees either way, once in 2π / 2.2 ≈ 2.9 seconds, and goes on during the
        // pause.
        _coin.rotation = 10f * MathF.Sin(Time.unscaledTime * 2.2f);
        // _open is tested here too, since Close clicks before its own check and Escape would
        // otherwise sound with no popup open.
        if (_open && Input.GetKeyDown(Key.Escape)) Close();
    }
}
