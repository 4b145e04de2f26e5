using System.Numerics;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Actors;

/// <summary>
/// Flies reward icons across the screen: coins from where gold was won to the gold counter. Icons are
/// made on demand and reused (an inactive one is free). Every flight runs on unscaled time, so coins
/// keep flying while the game is paused. One controller for the application, drawn above every screen.
/// </summary>
public sealed class FlyItemController : Behaviour
{
    /// <summary>Above the screens and the loading cover, under the toasts.</summary>
    public const int SORTING_ORDER = 950;
    public const float SCATTER_TIME = 0.35f;
    public const float FLY_TIME = 0.8f;
    public const float SCATTER = 55f;

    static FlyItemController? _instance;

    /// <summary>The gold counter's icon, the target of coins; the currency bar sets it when it opens.</summary>
    public UIElement? transGold;
    /// <summary>Where coins go while no gold counter is on screen (interface units).</summary>
    public Vector2 defaultTarget = new(170, 1830);
    /// <summary>Makes the picture of a new icon.</summary>
    public Func<UIImage> goItemTemplate = DefaultIcon;
    /// <summary>Parent under which new icons are made.</summary>
    public UIElement? goItemContent;
    /// <summary>Every icon made so far; an inactive one is free.</summary>
    public readonly List<FlyItem> items = new();
    public UICanvas? canvas;

    /// <summary>The sound of an arriving coin; tests record it.</summary>
    public static Action<string> playSound { get; internal set; } = static name => MoxAudioController.Instance?.PlaySound(name, false);
    static FlyItemController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => playSound = static name => MoxAudioController.Instance?.PlaySound(name, false));

    /// <summary>The live controller, made (persistent) on first use.</summary>
    public static FlyItemController Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<FlyItemController>(true);
            return _instance ??= Create();
        }
    }

    /// <summary>The controller if one exists, without making it.</summary>
    public static FlyItemController? Existing => _instance != null && _instance.gameObject.alive ? _instance : null;

    public static FlyItemController Create()
    {
        var go = new GameObject("FlyItemController");
        GameObject.DontDestroyOnLoad(go);
        var c = go.AddComponent<FlyItemController>();
        return c;
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        canvas = gameObject.GetComponent<UICanvas>() ?? gameObject.AddComponent<UICanvas>();
        canvas.sortingOrder = SORTING_ORDER;
        if (goItemContent == null)
        {
            goItemContent = new UIElement("FlyItems") { raycastTarget = false, blocksRaycasts = false };
            goItemContent.Stretch();
            canvas.root.Add(goItemContent);
        }
        canvas.root.blocksRaycasts = false;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < items.Count; i++) items[i].Hide();
    }

    /// <summary>The interface point over a point of the arena (where a coin leaves from).</summary>
    public static Vector3 WorldToInterface(Vector3 world)
    {
        var m = MoxLayerController.Instance;
        if (m != null) return m.CameraGameToUIPosition(world);
        var cam = Camera.main;
        if (cam == null) return world;
        var s = cam.WorldToScreenPoint(world);
        var c = UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y));
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>The gold counter's position in this controller's space.</summary>
    public Vector2 GoldTarget()
    {
        var t = transGold;
        if (t != null && t.ownerCanvas != null && t.activeInHierarchy) return t.canvasCenter;
        return defaultTarget;
    }

    /// <summary>
    /// Flies number coins from posStart (interface units) to the gold counter. One coin (or none asked)
    /// flies straight; more scatter first and leave 0.08 s apart, or 0.04 s when more than ten. The
    /// callback runs once for every coin as it arrives.
    /// </summary>
    public void FlyGold(Vector3 posStart, int number, Action? callback)
    {
        var target = GoldTarget();
        var start = new Vector3(posStart.X, posStart.Y, 0);
        var to = new Vector3(target, 0);
        if (number < 2)
        {
            FlyItem(CoinSprite, start, to, 0f, true, callback);
            return;
        }
        float step = number <= 10 ? 0.08f : 0.04f;
        for (int i = 0; i < number; i++) FlyItem(CoinSprite, start, to, i * step, false, callback);
    }

    /// <summary>Flies one icon between two points of this controller's space.</summary>
    public void FlyItem(Sprite? icon, Vector3 posStart, Vector3 posTarget, float delay, bool ignoreRandom, Action? callback)
    {
        FlyItem? item = null;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].isActive) { item = items[i]; break; }
        if (item == null)
        {
            item = new FlyItem(this, goItemTemplate());
            item.imgIcon.active = true;
            items.Add(item);
        }
        var content = goItemContent ?? canvas?.root;
        if (content != null && item.imgIcon.parent != content) content.Add(item.imgIcon);
        item.imgIcon.SetAsLastSibling();
        item.Fly(icon, posStart, posTarget, delay, ignoreRandom, callback);
    }

    /// <summary>Makes icons up to <paramref name="count"/>, switched off, so that a shower of coins builds none.</summary>
    public void Prepare(int count)
    {
        var content = goItemContent ?? canvas?.root;
        while (items.Count < count)
        {
            var item = new FlyItem(this, goItemTemplate());
            item.imgIcon.active = false;
            content?.Add(item.imgIcon);
            items.Add(item);
        }
    }

    /// <summary>The gold coin of the image registry, or the content's own (the one the registry starts with).</summary>
    public static Sprite CoinSprite => AssetStaticController.Instance?.sprGoldIcon ?? GameImages.GoldIcon;

    public void PlaySound() => playSound("sfx_coinCollect");

    /// <summary>Icons in flight.</summary>
    public int flyingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < items.Count; i++) if (items[i].isActive) n++;
            return n;
        }
    }

    static UIImage DefaultIcon()
    {
        var img = new UIImage("FlyCoin") { raycastTarget = false, preserveAspect = true };
        img.overrideSprite = CoinSprite;
        img.sizeDelta = new Vector2(72, 72);
        return img;
    }
}

/// <summary>One flying icon: it waits, scatters a little (unless told not to), then flies to its target.</summary>
public sealed class FlyItem
{
    public readonly UIImage imgIcon;
    readonly FlyItemController _owner;
    readonly Action _onArrive;
    Action? _callback;
    Tween _scatter, _fly;

    internal FlyItem(FlyItemController owner, UIImage icon)
    {
        _owner = owner;
        imgIcon = icon;
        imgIcon.anchorMin = imgIcon.anchorMax = Vector2.Zero;
        imgIcon.pivot = new Vector2(0.5f, 0.5f);
        imgIcon.raycastTarget = false;
        _onArrive = Arrive;
    }

    public bool isActive => imgIcon.active;

    public void Fly(Sprite? icon, Vector3 start, Vector3 target, float delay, bool ignoreRandom, Action? callback)
    {
        KillTweens();
        imgIcon.anchoredPosition = new Vector2(start.X, start.Y);
        imgIcon.scale = Vector2.One;
        if (icon != null) imgIcon.overrideSprite = icon;
        imgIcon.active = true;
        _callback = callback;
        if (delay < 0) delay = 0;
        if (!ignoreRandom)
        {
            var scatter = new Vector2(start.X + Rand.Range(-FlyItemController.SCATTER, FlyItemController.SCATTER),
                start.Y + Rand.Range(-FlyItemController.SCATTER, FlyItemController.SCATTER));
            _scatter = Tweens.Move(imgIcon, scatter, FlyItemController.SCATTER_TIME).SetDelay(delay).SetUnscaled();
        }
        _fly = Tweens.Move(imgIcon, new Vector2(target.X, target.Y), FlyItemController.FLY_TIME)
            .SetDelay(delay + FlyItemController.SCATTER_TIME).SetEase(Ease.InOutQuad).SetUnscaled().OnComplete(_onArrive);
    }

    void Arrive()
    {
        imgIcon.active = false;
        var cb = _callback;
        _callback = null;
        Listeners.InvokeEach(cb, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("coin arrival callback", Faults.Where(l), "the coin lands", e));
        _owner.PlaySound();
    }

    /// <summary>Switches the icon off; its flight is cancelled and its arrival never reported.</summary>
    public void Hide()
    {
        KillTweens();
        imgIcon.active = false;
        _callback = null;
    }

    void KillTweens()
    {
        _scatter.Kill();
        _fly.Kill();
        _scatter = default;
        _fly = default;
    }
}
