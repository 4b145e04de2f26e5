/*
 * Builds a grid of demo tiles and keeps their small animations going. Build makes tile after tile:
 * Tile lays out the panel and advances _tile, and the Add call that follows ties a behaviour to
 * that tile through _tileOf, so the two must stay in that order. Tick then polls the live objects
 * to redraw the tiling grid and the card label and to bring hidden demos back. Taps, OnShow and
 * RunDemo restart the behaviours held in _replays, while four nested helpers change sizes, insets
 * or card order from their own Update.
 */
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Behaviours;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Every designer behaviour of the SDK on a labelled tile: tap a tile to play it again (its object is switched
/// off and on, so its behaviours start over).
/// </summary>
public sealed class BehavioursPage : ShowcasePage
{
    public override string key => "Behaviours";
    public override string title => "Behave";
    const int Cols = 4;
    const float TileW = 226, TileH = 326, Gap = 12;
    /// <summary>Room for a tile's title and hint: inside the panel's rim and clear of its rounded corners. A longer title shrinks to fit.</summary>
    const float TextW = TileW - 56;

    GameObject _holder = null!;
    /// <summary>
    /// Number of tiles made so far. Tile takes it as the new tile's index and then raises it, so
    /// code that fills a tile finds that tile's index as _tile - 1.
    /// </summary>
    int _tile;
    /// <summary>
    /// Filled by both Add overloads. A behaviour attached straight with AddComponent, such as
    /// MoxFollowOrder, is not in it, so neither a tap nor OnShow restarts that one.
    /// </summary>
    readonly List<MoxDesignerBehaviour> _replays = new();
    readonly Dictionary<MoxDesignerBehaviour, int> _tileOf = new();
    /// <summary>
    /// Behaviours whose objects switch themselves off. Tick pairs entry i with _hiddenFor[i], so a
    /// third hider needs a longer array there.
    /// </summary>
    readonly List<MoxDesignerBehaviour> _hiders = new();
    static readonly string[] OrderTexts = { "gold card: 1 of 3", "gold card: 2 of 3", "gold card: 3 of 3" };
    (float, float) _tilingShown = (-1, -1);
    readonly float[] _hiddenFor = new float[2];
    /// <summary>
    /// Kept in creation order. Shuffling moves the cards among their siblings but leaves this list
    /// alone, so _cards[1] stays the gold card.
    /// </summary>
    List<UIImage> _cards = null!;
    UIText _enableLog = null!, _actionLog = null!, _orderLog = null!, _tilingLog = null!;
    int _enabled, _disabled, _actions;
    MeshRenderer _floor = null!;
    UIElement _tilingGrid = null!;
    readonly List<UIImage> _tiles = new();
    readonly List<UIText> _titles = new();

    /// <summary>
    /// Hands out the live list itself, which is empty until Build has run.
    /// </summary>
    public IReadOnlyList<MoxDesignerBehaviour> behaviours => _replays;
    public IReadOnlyList<UIText> titles => _titles;

    /// <summary>
    /// The order of the Tile calls is the order on screen, left to right and then down; sixteen
    /// tiles give four rows. Tick reads the floor, the cards and the log texts made here, so Build
    /// has to come first.
    /// </summary>
    public override void Build(UIElement body)
    {
        // Must exist before the first Add, since Add and the helper objects below all parent
        // themselves to it.
        _holder = new GameObject("Behaviours", owner.transform);

        // Auto hide: a badge fades in, stays, fades out.
        var (hideStage, _) = Tile(body, "Auto hide", "fades in, waits, fades out");
        var badge = hideStage.Add(new UIImage("Badge") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = UIColors.Green.top, gradientBottom = UIColors.Green.bottom, outlineColor = UIColors.Green.outline, outlineWidth = 5, raycastTarget = false });
        badge.At(0.5f, 0.5f, 0, 0, 170, 80);
        UIKit.Text(badge, "Hello!", UITextStyle.Button.WithSize(36)).Stretch();
        _hiders.Add(Add<MoxAutoHide>(badge, h => { h.canvasGroup = badge; h.timeShow = 0.4f; h.time = 1.6f; h.timeHide = 0.5f; }));

        // Auto hide object: a toast-like pill that goes after its time.
        var (hideObjStage, _) = Tile(body, "Hide object", "switches off after 2 s");
        var pill = UIKit.Icon(hideObjStage, UIIcons.Gift, 120);
        pill.At(0.5f, 0.5f, 0, 0, 120, 120);
        _hiders.Add(Add<MoxAutoHideObject>(pill, h => h.timeHide = 2f));

        var (scaleStage, _) = Tile(body, "Auto scale", "pulses, paused or not");
        var star = UIKit.Icon(scaleStage, UIIcons.Star, 120);
        star.At(0.5f, 0.5f, 0, 0, 120, 120);
        Add<MoxAutoScale>(star, s => { s.vTarget = new Vector3(1.3f, 1.3f, 1); s.time = 0.55f; s.easeType = Ease.InOutSine; });

        var (moveStage, _) = Tile(body, "Auto move", "bobs up and down");
        var heart = UIKit.Icon(moveStage, UIIcons.Heart, 100);
        heart.At(0.5f, 0.5f, 0, -30, 100, 100);
        Add<MoxAutoMove>(heart, m => { m.vTarget = new Vector3(0, 40, 0); m.time = 0.7f; m.easeType = Ease.InOutQuad; });

        var (rotateStage, _) = Tile(body, "Auto rotate", "90° a second");
        var gear = UIKit.Icon(rotateStage, UIIcons.Gear, 130);
        gear.At(0.5f, 0.5f, 0, 0, 130, 130);
        Add<MoxAutoRotate>(gear, r => r.velocity = new Vector3(0, 0, -90));

        var (showStage, _) = Tile(body, "Auto show", "shows its three coins");
        var coins = new UIElement[3];
        // The x offsets come out as -66, 0 and 66, which leaves the 70 wide coins just
        // overlapping.
        for (int i = 0; i < 3; i++) { coins[i] = UIKit.Icon(showStage, UIIcons.Coin, 70); coins[i].At(0.5f, 0.5f, (i - 1) * 66, 0, 70, 70); }
        var shower = showStage.Add(new UIElement("Shower"));
        // The coins are switched off after the setup and before the behaviour's object goes on, so
        // their appearing is the behaviour's work. This step belongs to Add and is not run again
        // by a replay.
        Add<MoxAutoShowObject>(shower, s => s.elements = coins, before: () => { foreach (var c in coins) c.active = false; });

        var (actionStage, _) = Tile(body, "Auto action", "presses its button at 0");
        var timer = new GameObject("Action countdown", _holder.transform).AddComponent<MoxCountDownLite>();
        var timerText = UIKit.Text(actionStage, "03", UITextStyle.Number.WithSize(56));
        timerText.At(0.5f, 0.5f, 0, 52, 180, 64);
        timer.txtCountDown = timerText;
        // The count rises on a press by hand too, not just when the behaviour presses. The handler
        // uses _actionLog, which is assigned two lines down, before a press can arrive.
        var go = UIKit.SmallButton(actionStage, "Go", UIColors.Orange, () => { _actions++; _actionLog.text = $"pressed {_actions}×"; }, null, 140, 70);
        go.At(0.5f, 0.5f, 0, -14, 140, 66);
        _actionLog = UIKit.Text(actionStage, "waiting", UITextStyle.Small.WithSize(24));
        _actionLog.At(0.5f, 0, 0, 10, 200, 28);
        Add<MoxAutoAction>(actionStage, a => { a.countdown = 3; a.moxCountDown = timer; a.btAction = go.face; });

        var (enableStage, _) = Tile(body, "Enable relay", "counts on and off");
        var lamp = enableStage.Add(new UIImage("Lamp") { shape = ImageShape.Circle, color = UIColors.Gold, outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        lamp.At(0.5f, 0.5f, 0, 25, 80, 80);
        _enableLog = UIKit.Text(enableStage, "", UITextStyle.Small.WithSize(26));
        _enableLog.At(0.5f, 0.5f, 0, -50, 200, 40);
        // There is nothing to set up, so null is passed. Add switches the object on before it
        // returns, so whatever the relay raises during that first switch comes before the handlers
        // below and is not counted.
        var relay = Add<MoxAutoEnableOrDisableCallback>(lamp, null);
        relay.EnabledCallback += () => { _enabled++; ShowRelay(); };
        relay.DisabledCallback += () => { _disabled++; ShowRelay(); };

        var (childStage, _) = Tile(body, "Child order", "the gold card stays 2nd");
        var cards = new List<UIImage>();
        var colours = new[] { UIColors.Blue, UIColors.Orange, UIColors.Purple };
        for (int i = 0; i < 3; i++)
        {
            var c = childStage.Add(new UIImage("Card " + i) { shape = ImageShape.RoundedRect, cornerRadius = 14, color = colours[i].top, gradientBottom = colours[i].bottom, outlineColor = colours[i].outline, outlineWidth = 4, raycastTarget = false });
            // Neighbours are 50 apart but 90 wide, so the cards overlap and their sibling order
            // can be seen.
            c.At(0.5f, 0.5f, -50 + i * 50, 22 - i * 14, 90, 110);
            cards.Add(c);
        }
        // Sibling indices count from 0, so order 1 is the second place.
        Add<MoxAlwayChildOrder>(cards[1], o => o.order = 1);
        _cards = cards;
        var shuffle = new GameObject("Shuffle", _holder.transform).AddComponent<Shuffler>();
        shuffle.cards = cards;
        _orderLog = UIKit.Text(childStage, "", UITextStyle.Small.WithSize(24));
        _orderLog.At(0.5f, 0, 0, 12, 210, 30);

        var (orderStage, _) = Tile(body, "Follow order", "a canvas above another");
        var below = new GameObject("Below", _holder.transform).AddComponent<UICanvas>();
        below.sortingOrder = 12;
        var aboveGo = new GameObject("Above", _holder.transform);
        // Switched off while the follower is added, so that followCanvas is already set when the
        // object goes on.
        aboveGo.SetActive(false);
        var above = aboveGo.AddComponent<UICanvas>();
        aboveGo.AddComponent<MoxFollowOrder>().followCanvas = below;
        aboveGo.SetActive(true);
        // Both orders are read once, right here, so the follower must have done its work by the
        // time SetActive(true) returns. That is also why the canvases can be switched off
        // afterwards.
        UIKit.Text(orderStage, $"{below.sortingOrder} → {above.sortingOrder}", UITextStyle.Number.WithSize(56)).At(0.5f, 0.5f, 0, 10, 210, 80);
        UIKit.Text(orderStage, "followed + 1", UITextStyle.Small.WithSize(24)).At(0.5f, 0, 0, 12, 210, 30);
        below.gameObject.SetActive(false);   // only their orders are shown
        aboveGo.SetActive(false);

        var (sizeStage, _) = Tile(body, "Size follow", "the bar fits the word");
        var word = UIKit.Text(sizeStage, "Raptor", UITextStyle.Heading.WithSize(40));
        // Keeps the letters at one size while WidthWave changes the width of the text's box.
        word.bestFit = false;
        word.At(0.5f, 0.5f, 0, 30, 120, 50);
        var bar = sizeStage.Add(new UIImage("Bar") { shape = ImageShape.RoundedRect, cornerRadius = 10, color = UIColors.Blue.top, gradientBottom = UIColors.Blue.bottom, raycastTarget = false });
        bar.At(0.5f, 0.5f, 0, -30, 60, 20);
        // Automatic detection is off because WidthWave calls Change itself after each new width.
        var follow = Add<MoxSizeFollow>(bar, f => { f.rectTarget = word; f.followHeight = false; f.offsetWidth = 20; f.autoDetect = false; });
        var widen = new GameObject("Widen", _holder.transform).AddComponent<WidthWave>();
        widen.target = word; widen.follow = follow;

        var (colliderStage, _) = Tile(body, "Collider follow", "the box fits the panel");
        var panel = colliderStage.Add(new UIImage("Panel") { shape = ImageShape.RoundedRect, cornerRadius = 16, color = UIColors.PanelInset.top, outlineColor = UIColors.PanelInset.outline, outlineWidth = 4, raycastTarget = false });
        panel.At(0.5f, 0.5f, 0, 10, 150, 100);
        var box = new GameObject("Collider", _holder.transform);
        var box2d = box.AddComponent<BoxCollider2D>();
        // The 10 by 10 size is just a start: BoxWave overwrites it on its first Update with the
        // collider's size plus a margin.
        var outline = colliderStage.Add(new UIImage("Box") { color = Color.Clear, outlineColor = Color.Hex("#E2363A"), outlineWidth = 4, raycastTarget = false });
        outline.At(0.5f, 0.5f, 0, 10, 10, 10);
        var fit = box.AddComponent<MoxBoxColliderSizeFollow>();
        fit.rectTarget = panel; fit.boxCollider2d = box2d;
        var wave = new GameObject("Panel wave", _holder.transform).AddComponent<BoxWave>();
        wave.panel = panel; wave.outline = outline; wave.box = box2d; wave.fit = fit;

        var (offsetStage, _) = Tile(body, "Offset follow", "frame tracks the inset");
        var frame = offsetStage.Add(new UIImage("Frame") { shape = ImageShape.RoundedRect, cornerRadius = 18, color = UIColors.Purple.top, gradientBottom = UIColors.Purple.bottom, outlineColor = UIColors.Purple.outline, outlineWidth = 4, raycastTarget = false });
        frame.At(0.5f, 0.5f, 0, 10, 170, 110);
        // Same place and size as the frame, but a separate element. The inset is stretched inside
        // this fixed box, so a frame that changes size does not move the inset it is following.
        var holder = offsetStage.Add(new UIElement("Inset holder"));
        holder.At(0.5f, 0.5f, 0, 10, 170, 110);
        var inset = holder.Add(new UIElement("Inset")).Stretch(10, 10, 10, 10);
        Add<MoxFollowOffset>(offsetStage, o => { o.rectFollow = frame; o.rectTarget = inset; o.secondDetect = 0; });
        var insetWave = new GameObject("Inset wave", _holder.transform).AddComponent<InsetWave>();
        insetWave.inset = inset;

        var (tilingStage, _) = Tile(body, "Auto tiling", "tiles follow the scale");
        var floorGo = new GameObject("Tiled floor", _holder.transform);
        _floor = floorGo.AddComponent<MeshRenderer>();
        _floor.enabled = false;   // only its tiling is shown
        floorGo.AddComponent<MoxMaterialAutoTiling>();
        // Uses the Transform overload because the scaling has to happen on the floor object
        // itself, where the tiling component sits; a host object of its own would leave the floor
        // unscaled.
        Add<MoxAutoScale>(floorGo.transform, s => { s.vTarget = new Vector3(4, 3, 1); s.time = 1.6f; s.loopType = LoopType.PingPong; });
        _tilingGrid = tilingStage.Add(new UIElement("Grid"));
        _tilingGrid.At(0.5f, 0.5f, 0, 15, 160, 120);
        // Twelve tiles are enough for the largest grid Tick can ask for, 4 columns by 3 rows.
        // Place, size and final colour are set there.
        for (int i = 0; i < 12; i++)
        {
            var t = _tilingGrid.Add(new UIImage("Tile") { shape = ImageShape.RoundedRect, cornerRadius = 4, color = (i % 2 == 0) ? UIColors.Orange.top : UIColors.Ribbon.bottom, raycastTarget = false });
            _tiles.Add(t);
        }
        _tilingLog = UIKit.Text(tilingStage, "", UITextStyle.Small.WithSize(24));
        _tilingLog.At(0.5f, 0, 0, 12, 210, 30);

        var (vStage, _) = Tile(body, "Gradient ↓", "start on top, end below");
        var vBar = vStage.Add(new UIImage("Vertical") { shape = ImageShape.RoundedRect, cornerRadius = 20, color = Color.White, outlineColor = UIColors.Ink, outlineWidth = 4, raycastTarget = false });
        vBar.At(0.5f, 0.5f, 0, 0, 150, 150);
        Add<MoxGradient>(vBar, g => { g.graphic = vBar; g.GradientType = GradientType.Vertical; g.StartColor = Color.Hex("#FFE866"); g.EndColor = Color.Hex("#E2363A"); });

        var (hStage, _) = Tile(body, "Gradient →", "end left, start right");
        var hBar = hStage.Add(new UIImage("Horizontal") { shape = ImageShape.RoundedRect, cornerRadius = 20, color = Color.White, outlineColor = UIColors.Ink, outlineWidth = 4, raycastTarget = false });
        hBar.At(0.5f, 0.5f, 0, 0, 170, 110);
        Add<MoxGradient>(hBar, g => { g.graphic = hBar; g.GradientType = GradientType.Horizontal; g.Offset = 0.15f; g.StartColor = Color.Hex("#6ED3FF"); g.EndColor = Color.Hex("#3B1A6E"); });
        // Writes "on 0 · off 0" so the tile is not blank before the first callback.
        ShowRelay();
    }

    void ShowRelay() => _enableLog.text = $"on {_enabled} · off {_disabled}";

    /// <summary>A tile of the grid: a panel with its name and hint, and a stage for the demo object. Tapping it replays the tile.</summary>
    (UIElement stage, UIButton hit) Tile(UIElement body, string name, string hint)
    {
        // A fresh local for each call, so the click handler below keeps this tile's own index.
        int i = _tile++;
        int col = i % Cols, row = i / Cols;
        // Centres the row on the body. With a step of 238 the four columns sit at -357, -119, 119
        // and 357.
        float x = -((Cols - 1) * (TileW + Gap)) / 2 + col * (TileW + Gap);
        // Measured down from the body's top to the tile's centre: half a tile plus a margin of 10
        // gives -173 for the first row, then 338 less for each further row, so -511 for the
        // second.
        float y = -TileH / 2 - 10 - row * (TileH + Gap);
        var panel = new KitPanel(UIColors.Panel, TileW, TileH);
        body.Add(panel).At(0.5f, 1, x, y, TileW, TileH);
        // Added before the texts and the stage, so it lies beneath them. The demo images turn
        // raycastTarget off to let a tap through to it.
        var hit = panel.body.Add(new UIButton("Replay") { color = Color.Clear, pressedScale = 0.98f });
        hit.Stretch();
        var title = UIKit.Text(panel.body, name, UITextStyle.Heading.WithSize(32));
        title.At(0.5f, 1, 0, -36, TextW, 44);
        _titles.Add(title);
        var hintText = UIKit.Text(panel.body, hint, UITextStyle.Small.WithSize(24));
        hintText.wrap = true;
        hintText.At(0.5f, 0, 0, 44, TextW, 60);
        var stage = panel.body.Add(new UIElement("Stage"));
        stage.At(0.5f, 0.5f, 0, 8, TileW - 16, 180);
        hit.onClick = () =>
        {
            Click();
            // Looks through the whole list for behaviours recorded under this tile. A tile with
            // none, such as "Follow order", just gives the click.
            foreach (var b in _replays) if (_tileOf[b] == i) b.Replay();
        };
        return (stage, hit);
    }

    /// <summary>
    /// Hosts the behaviour on an object of its own below _holder and points it at the UI element.
    /// The object stays off until the fields are set, so code that runs when it is enabled sees a
    /// complete setup.
    /// </summary>
    T Add<T>(UIElement element, Action<T>? setup, Action? before = null) where T : MoxDesignerBehaviour, new()
    {
        var go = new GameObject(typeof(T).Name, _holder.transform);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        b.element = element;
        // Relies on Tile having just been called: after the third Tile call _tile is 3 and the
        // behaviour is recorded under tile 2.
        _tileOf[b] = _tile - 1;
        setup?.Invoke(b);
        before?.Invoke();
        go.SetActive(true);
        _replays.Add(b);
        return b;
    }

    /// <summary>
    /// For a behaviour that must sit on an existing object. That object may already be on when the
    /// component is added, so it is switched off and on once the setup is done, which starts the
    /// behaviour again with its fields filled in. Other components on the object go through the
    /// same switch.
    /// </summary>
    T Add<T>(Transform target, Action<T> setup) where T : MoxDesignerBehaviour, new()
    {
        var b = target.gameObject.AddComponent<T>();
        _tileOf[b] = _tile - 1;
        setup(b);
        target.gameObject.SetActive(false);
        target.gameObject.SetActive(true);
        _replays.Add(b);
        return b;
    }

    public override void Tick()
    {
        var uv = _floor.uvScale;
        // Rounded to the one decimal that the label shows, so the text is rebuilt when the visible
        // figure changes and not on each small step of the scale.
        var shown = (MathF.Round(uv.X, 1), MathF.Round(uv.Y, 1));
        if (shown != _tilingShown) { _tilingShown = shown; _tilingLog.text = $"tiling {uv.X:0.0} × {uv.Y:0.0}"; }
        // Rounds to whole tiles within the twelve images. A scale of 2.6 by 1.9 gives 3 columns
        // and 2 rows; an exact half goes to the even number, so 2.5 gives 2.
        int cols = Math.Clamp((int)MathF.Round(uv.X), 1, 4), rows = Math.Clamp((int)MathF.Round(uv.Y), 1, 3);
        // The grid element is 160 by 120, the size given in Build. With 3 by 2 tiles a cell is
        // 53.3 by 60.
        float w = 160f / cols, h = 120f / rows;
        for (int i = 0; i < _tiles.Count; i++)
        {
            // The index is always split over four columns, however many are shown, so an image
            // keeps its cell. With 3 columns, image 3 (column 3) is hidden and image 4 still
            // starts the second row.
            int c = i % 4, r = i / 4;
            var t = _tiles[i];
            t.active = c < cols && r < rows;
            if (!t.active) continue;
            // Anchors to the grid's lower left corner, so the position is the cell's centre
            // counted from there: image 5 in a 3 by 2 grid lands at (80, 90).
            t.anchorMin = t.anchorMax = Vector2.Zero;
            t.anchoredPosition = new Vector2(w * (c + 0.5f), h * (r + 0.5f));
            t.sizeDelta = new Vector2(w - 4, h - 4);
            t.color = ((c + r) % 2 == 0) ? UIColors.Orange.top : UIColors.Ribbon.bottom;
        }
        // The label is a child of the same stage as the three cards, so a card just sent to the
        // end can have index 3. The clamp reads that as third place and keeps the lookup inside
        // OrderTexts.
        _orderLog.text = OrderTexts[Math.Clamp(_cards[1].GetSiblingIndex(), 0, 2)];
        // The two hiding tiles come back a moment after they have gone, so the page keeps showing them.
        for (int i = 0; i < _hiders.Count; i++)
        {
            var hider = _hiders[i];
            if (hider.gameObject.activeSelf) { _hiddenFor[i] = 0; continue; }
            // Unscaled time, so a hidden demo returns even while game time is stopped. The count
            // goes back to 0 whenever the object is found on.
            _hiddenFor[i] += Time.unscaledDeltaTime;
            if (_hiddenFor[i] > 1.2f) { _hiddenFor[i] = 0; hider.Replay(); }
        }
    }

    /// <summary>
    /// Starts the registered behaviours over together, so the page does not open halfway through
    /// their animations.
    /// </summary>
    public override void OnShow()
    {
        foreach (var b in _replays) b.Replay();
    }

    public override void RunDemo() => OnShow();

    /// <summary>Every second brings another card to the front; the kept card goes back to its place at the end of the frame.</summary>
    sealed class Shuffler : Behaviour
    {
        public List<UIImage> cards = null!;
        float _t;
        int _next;
        /// <summary>
        /// Takes the cards in turn, 0, 1, 2 and then 0 again. The list must not be empty, because
        /// the remainder by its Count would then throw.
        /// </summary>
        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            if (_t < 1f) return;
            _t = 0;
            cards[_next++ % cards.Count].SetAsLastSibling();
        }
    }

    /// <summary>Changes the word's width back and forth, and lets the bar follow it.</summary>
    sealed class WidthWave : Behaviour
    {
        public UIElement target = null!;
        public MoxSizeFollow follow = null!;
        float _t;
        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            // The sine is brought into 0 to 1, so the width swings between 110 and 180, about once
            // every 3.7 s. The height is left as it is.
            target.sizeDelta = new Vector2(110 + 70 * (0.5f + 0.5f * MathF.Sin(_t * 1.7f)), target.sizeDelta.Y);
            follow.Change();
        }
    }

    /// <summary>Breathes the panel's size; the collider follows and its outline shows the collider's size.</summary>
    sealed class BoxWave : Behaviour
    {
        public UIElement panel = null!, outline = null!;
        public BoxCollider2D box = null!;
        public MoxBoxColliderSizeFollow fit = null!;
        float _t;
        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            panel.sizeDelta = new Vector2(120 + 60 * (0.5f + 0.5f * MathF.Sin(_t * 1.3f)), 80 + 40 * (0.5f + 0.5f * MathF.Cos(_t * 0.9f)));
            // Has to come between the new panel size and the read of box.size, or the outline
            // would show the collider as it was before this change. The panel swings between 120
            // and 180 wide and 80 and 120 high, each at its own pace.
            fit.Change();
            outline.sizeDelta = box.size + new Vector2(12, 12);
        }
    }

    /// <summary>Moves the inset's right and top edges; the frame grows and shrinks by as much.</summary>
    sealed class InsetWave : Behaviour
    {
        public UIElement inset = null!;
        float _t;
        protected override void Update()
        {
            _t += Time.unscaledDeltaTime;
            // Runs from 10 to 35. The top inset takes 0.6 of it, so 6 to 21, while the other two
            // edges stay at 10.
            float k = 10 + 25 * (0.5f + 0.5f * MathF.Sin(_t * 1.5f));
            inset.Stretch(10, k, 10, k * 0.6f);
        }
    }
}
