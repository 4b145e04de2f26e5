using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Spin;

/// <summary>
/// The prize wheel before every run. Its slots are starting levels just above the player's stage; spinning
/// is free and picks a slot, and the level-start screen then offers to start the run at that level.
/// Declining starts the run at its normal level.
/// </summary>
public sealed class LLuckySpin : MoxLayer, IBackKeyHandler
{
    public const string Key = "LLuckySpin";
    public const string PLACEMENT_NO_THANKS = "UI_LLuckySpin_BtNoThank";
    public const string LEVEL_START = "LLevelStart";
    public const float RESULT_DELAY = 1f;

    public UIElement? goBtSpin, goBtSpinDisable, goNothank;
    public SpinWheel? spinWheel;
    /// <summary>One starting level per slot (filled in when the screen opens).</summary>
    public readonly List<int> prizes = new();
    /// <summary>Percent chance of each slot, in slot order.</summary>
    public readonly List<float> prizeRates = new();
    public readonly List<SpinItem> spinItems = new();
    public int spinIndex;
    Action? _onSpinDone, _showResult;

    public override void ShowLayer()
    {
        base.ShowLayer();
        Show(goBtSpin, true);
        Show(goNothank, true);
        Show(goBtSpinDisable, false);
        var data = MenuArt.Data;
        int stage = DatabaseController._user?.stage ?? 0;
        int boss = data?.levelBoss ?? 5;
        for (int i = 0; i < prizes.Count; i++)
        {
            int level = stage * boss + i + 2;
            prizes[i] = level;
            int species = data?.GetEnemyIdByLevel(level) ?? 1;
            if (i < spinItems.Count) spinItems[i].Init(level, MenuArt.SpeciesIcon(species));
        }
    }

    public override void HideLayer()
    {
        base.HideLayer();
        StopAllCoroutines();
        Tweens.Kill(this);
        spinWheel?.Stop();
    }

    static void Show(UIElement? e, bool on) { if (e != null) e.active = on; }

    bool Spinning => spinWheel != null && spinWheel.spinning;

    public void BtSpinClickListener()
    {
        if (Spinning) return;
        MetaSound.Click();
        MetaSound.Play("sfx_spining");
        StartSpin();
    }

    public void BtCloseClickListener()
    {
        if (Spinning) return;
        MetaSound.Click();
        if (MenuServices.current.interAdsLuckySpin) MenuServices.current.ShowInterstitial(PLACEMENT_NO_THANKS);
        Close();
        var gp = GamePlayController.instance;
        if (gp != null) gp.StartGameLevel();
        else Log.Warn("lucky spin: no run controller in this scene; nothing to start");
    }

    /// <summary>Esc is "No thanks" while it shows; while the wheel turns and after it stopped, the press is spent.</summary>
    public bool OnBackKey()
    {
        if (!Spinning && goNothank != null && goNothank.activeInHierarchy) BtCloseClickListener();
        return true;
    }

    public void StartSpin()
    {
        if (Spinning || prizes.Count == 0) return;
        Show(goNothank, false);
        Show(goBtSpin, false);
        Show(goBtSpinDisable, true);
        spinIndex = ChooseSlot(DatabaseController._user?.totalKill ?? 0, MenuServices.current.frenzyUnlock, prizeRates, prizes.Count);
        if (spinWheel == null) { OnSpinDone(); return; }
        spinWheel.StartSpin(spinIndex, _onSpinDone ??= OnSpinDone);
    }

    /// <summary>
    /// The winning slot. A player past the frenzy threshold gets a draw by the rates (slot 1 when the draw
    /// passes them all); before that the wheel favours the top slots: the last one up to 10 kills, then the last
    /// or the one before it.
    /// </summary>
    public static int ChooseSlot(double totalKill, int frenzyUnlock, IReadOnlyList<float> rates, int slots)
    {
        if (slots <= 0) return 0;
        int chosen;
        if (totalKill >= frenzyUnlock)
        {
            float r = Rand.Range(0f, 100f);
            float sum = 0;
            chosen = 1;
            for (int i = 0; i < slots && i < rates.Count; i++)
            {
                sum += rates[i];
                if (sum > r) { chosen = i; break; }
            }
        }
        else if (totalKill <= 10) chosen = slots - 1;
        else chosen = Rand.Range(0, 2) == 0 ? slots - 1 : slots - 2;
        return Math.Clamp(chosen, 0, slots - 1);
    }

    void OnSpinDone()
    {
        MetaSound.Play("sfx_reward");
        if (this.StartDelayAction(RESULT_DELAY, _showResult ??= ShowResult) == null) ShowResult();
    }

    void ShowResult()
    {
        int level = spinIndex >= 0 && spinIndex < prizes.Count ? prizes[spinIndex] : 1;
        Close();
        var screen = MoxLayerController.Instance?.ShowLayer(LEVEL_START);
        if (screen is ILevelStartScreen offer) { offer.Init(level); return; }
        // Without the offer the run starts as if it had been declined.
        Log.WarnOnce("spin-no-level-start", screen == null
            ? "lucky spin: the level-start screen is not available; the run starts at its normal level"
            : "lucky spin: the level-start screen takes no level; the run starts at its normal level");
        if (screen != null) MoxLayerController.Instance?.HideLayer(screen);
        GamePlayController.instance?.StartGameLevel();
    }

    // ---------------------------------------------------------------- template

    public static readonly float[] DefaultRates = { 30, 22, 16, 12, 8, 6, 4, 2 };
    public const float WheelSize = 800;

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LLuckySpin>(parent, Key, Position.Bootom, AnimType.Popup, backdrop: true);
        var c = l.gContentAll!;
        var ribbon = UIKit.Ribbon(c, "Lucky Spin", 720);
        ribbon.At(0.5f, 0.5f, 0, 680, 720, 124);
        var hint = UIKit.Text(c, "Spin for a head start!", UITextStyle.Light.WithSize(48));
        hint.outlineColor = UIColors.Ink; hint.outlineWidth = 6;
        hint.At(0.5f, 0.5f, 0, 575, 800, 64);

        int n = DefaultRates.Length;
        float angle = 360f / n;
        var holder = c.Add(new UIElement("WheelHolder"));
        holder.At(0.5f, 0.5f, 0, 40, WheelSize, WheelSize);
        var shadow = holder.Add(new UIImage("Shadow") { shape = ImageShape.Circle, color = UIColors.Shadow, raycastTarget = false });
        shadow.Stretch(-20, -20, -40, 0);
        var rim = holder.Add(new UIImage("Rim") { shape = ImageShape.Circle, color = Color.Hex("#FFB23E"), gradientBottom = Color.Hex("#D9731A"), outlineColor = UIColors.Ink, outlineWidth = 10, raycastTarget = false });
        rim.Stretch(-30, -30, -30, -30);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI * 2 / 16;
            var bulb = rim.Add(new UIImage("Bulb") { shape = ImageShape.Circle, color = i % 2 == 0 ? Color.Hex("#FFF6C4") : Color.Hex("#FFE066"), outlineColor = UIColors.Ink, outlineWidth = 3, raycastTarget = false });
            float r = WheelSize / 2f + 12;
            bulb.At(0.5f, 0.5f, MathF.Cos(a) * r, MathF.Sin(a) * r, 30, 30);
        }
        var wheel = holder.Add(new UIElement("Wheel"));
        wheel.Stretch();
        Color[] faces = { Color.Hex("#FF8A5B"), Color.Hex("#FFF1C9"), Color.Hex("#5CC8F0"), Color.Hex("#FFF1C9") };
        for (int i = 0; i < n; i++)
        {
            // Slot i sits clockwise from the top by i slots, so turning the wheel by angle × i brings it under the pointer.
            var wedge = wheel.Add(new UIImage("Wedge" + i)
            {
                shape = ImageShape.Circle, color = faces[i % faces.Length], gradientBottom = faces[i % faces.Length].Scaled(0.9f),
                fillMethod = FillMethod.Radial360, fillOrigin = 0, fillAmount = 1f / n, raycastTarget = false,
            });
            wedge.Stretch();
            wedge.rotation = angle / 2f - angle * i;
        }
        for (int i = 0; i < n; i++)
        {
            var line = wheel.Add(new UIImage("Divider") { shape = ImageShape.RoundedRect, cornerRadius = 3, color = UIColors.Ink.WithAlpha(0.8f), raycastTarget = false });
            line.pivot = new Vector2(0.5f, 0f);
            line.anchorMin = line.anchorMax = new Vector2(0.5f, 0.5f);
            line.sizeDelta = new Vector2(7, WheelSize / 2f);
            line.rotation = -(angle * i + angle / 2f);
        }
        var ring = wheel.Add(new UIImage("Ring") { shape = ImageShape.Circle, color = Color.Clear, outlineColor = UIColors.Ink, outlineWidth = 8, raycastTarget = false });
        ring.Stretch();
        for (int i = 0; i < n; i++)
        {
            float theta = (90f - angle * i) * MathF.PI / 180f;
            var item = wheel.Add(new SpinItem());
            item.At(0.5f, 0.5f, MathF.Cos(theta) * 258, MathF.Sin(theta) * 258, 180, 230);
            item.rotation = -angle * i;
            l.spinItems.Add(item);
            l.prizes.Add(0);
            l.prizeRates.Add(DefaultRates[i]);
        }
        var hub = holder.Add(new UIImage("Hub") { shape = ImageShape.Circle, color = Color.Hex("#FFE066"), gradientBottom = Color.Hex("#F59A12"), outlineColor = UIColors.Ink, outlineWidth = 8, raycastTarget = false });
        hub.At(0.5f, 0.5f, 0, 0, 150, 150);
        UIKit.Icon(hub, UIIcons.Star, 100).At(0.5f, 0.5f, 0, 2, 100, 100);
        var pointer = UIKit.Icon(holder, MenuIcons.Pointer, 150);
        pointer.At(0.5f, 1f, 0, 20, 130, 150);

        var sw = l.gameObject.AddComponent<SpinWheel>();
        sw.wheel = wheel;
        sw.anglePerItem = angle;
        l.spinWheel = sw;

        var spin = UIKit.BigButton(c, "SPIN", UIColors.Green, l.BtSpinClickListener, null, 440, 160).Named("BtSpin");
        spin.At(0.5f, 0.5f, 0, -540, 440, 160);
        if (spin.label != null) spin.label.fontSize = 70;
        l.goBtSpin = spin;
        var spinOff = UIKit.BigButton(c, "SPIN", UIColors.Grey, null, null, 440, 160).Named("BtSpinDisable");
        spinOff.At(0.5f, 0.5f, 0, -540, 440, 160);
        spinOff.enabled = false;
        if (spinOff.label != null) spinOff.label.fontSize = 70;
        l.goBtSpinDisable = spinOff;
        var no = c.Add(new UIButton("BtNoThank") { shape = ImageShape.RoundedRect, cornerRadius = 30, color = new Color(0, 0, 0, 0.25f), pressedScale = 0.95f });
        no.At(0.5f, 0.5f, 0, -700, 340, 80);
        no.onClick = l.BtCloseClickListener;
        var noText = UIKit.Text(no, "No, thanks", UITextStyle.Light.WithSize(40));
        noText.Stretch(6, 6, 4, 6);
        l.goNothank = no;
        return l;
    }
}

/// <summary>One slot's face: the enemy of the slot's level and "LV." with the level.</summary>
public sealed class SpinItem : UIElement
{
    public readonly UIImage imgIcon;
    public readonly UIText txtLevel;

    public SpinItem() : base("SpinItem")
    {
        sizeDelta = new Vector2(180, 230);
        txtLevel = UIKit.Text(this, "LV.1", UITextStyle.Button.WithSize(46));
        txtLevel.At(0.5f, 1f, 0, -34, 180, 60);
        imgIcon = Add(new UIImage("Icon") { shape = ImageShape.Sprite, preserveAspect = true, raycastTarget = false });
        imgIcon.At(0.5f, 0.5f, 0, -24, 128, 128);
    }

    public void Init(int level, Sprite? sprite)
    {
        txtLevel.text = "LV." + level.ToString(CultureInfo.InvariantCulture);
        imgIcon.sprite = sprite;
        imgIcon.active = sprite != null;
        if (sprite != null) imgIcon.sizeDelta = new Vector2(sprite.width, sprite.height);
    }
}

/// <summary>
/// The turning wheel: full turns plus the way to the won slot, eased by one of its curves, on the game clock.
/// Slot k comes to rest at anglePerItem × k degrees whatever the wheel's starting angle.
/// </summary>
public sealed class SpinWheel : Behaviour
{
    public UIElement? wheel;
    /// <summary>Easing curves over 0..1, each from 0 to 1; one is picked per spin.</summary>
    public readonly List<Func<float, float>> animationCurves = new()
    {
        static t => Easing.Evaluate(Ease.OutCubic, t),
        static t => Easing.Evaluate(Ease.OutQuart, t),
        static t => Easing.Evaluate(Ease.OutQuint, t),
        static t => Easing.Evaluate(Ease.OutCirc, t),
    };
    public float anglePerItem = 45f;
    public bool spinning;
    public int randomTime;
    public int itemNumber;
    public Action? onSpinDone;

    float _timer, _duration, _start, _delta;
    Func<float, float>? _curve;

    /// <summary>The turn of a spin of turns full turns ending at the slot: −(turns × 360 − anglePerItem × item) degrees.</summary>
    public float DeltaFor(int turns, int item) => -(turns * 360f - anglePerItem * item);

    public void StartSpin(int item, Action? callback)
    {
        onSpinDone = callback;
        int turns = Rand.Range(4, 7);
        randomTime = turns;
        itemNumber = item;
        _duration = turns * 0.5f;
        _delta = DeltaFor(turns, item);
        float s = wheel?.rotation ?? 0;
        s %= 360f;
        if (s < 0) s += 360f;
        _start = s;
        _curve = animationCurves.Count > 0 ? animationCurves[Rand.Range(0, animationCurves.Count)] : null;
        _timer = 0;
        spinning = true;
        Apply(0);
    }

    /// <summary>Seconds the current (or last) spin lasts.</summary>
    public float duration => _duration;

    public void Stop()
    {
        spinning = false;
        onSpinDone = null;
    }

    protected override void Update()
    {
        if (!spinning) return;
        _timer += Time.deltaTime;
        if (_timer < _duration)
        {
            Apply(_timer / _duration);
            return;
        }
        // At rest on the slot: the turn ends exactly on the slot's angle.
        if (wheel != null) wheel.rotation = _delta;
        spinning = false;
        var done = onSpinDone;
        onSpinDone = null;
        Listeners.InvokeEach(done, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("lucky wheel callback", Faults.Where(l), "the wheel closes", e));
    }

    void Apply(float t)
    {
        if (wheel == null) return;
        float k = _curve != null ? _curve(Math.Clamp(t, 0, 1)) : t;
        // From where the wheel stands to the slot's resting angle, so a second spin does not jump at its start.
        wheel.rotation = _start + (_delta - _start) * k;
    }
}
