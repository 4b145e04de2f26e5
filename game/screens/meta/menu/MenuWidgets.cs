using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Menu;

/// <summary>
/// Press-and-release feedback by scale: the element eases to 90 % of its size while held and back when let go,
/// moving at most 10 × the real frame time in scale per frame.
/// </summary>
public sealed class AnimatedButton : Behaviour
{
    public bool isDecrease, isNormalize;
    public UIElement? rectTransform;
    public float originalScale = 1f;
    bool _started;

    /// <summary>
    /// Puts the feedback on an element: presses on pressTarget (the element itself when none) scale it, and the
    /// press target's own handlers still run.
    /// </summary>
    public static AnimatedButton Attach(GameObject host, UIElement element, UIElement? pressTarget = null)
    {
        var a = host.AddComponent<AnimatedButton>();
        a.rectTransform = element;
        var target = pressTarget ?? element;
        var down = target.onPointerDown;
        var up = target.onPointerUp;
        target.onPointerDown = e => { a.PointerDown(); down?.Invoke(e); };
        target.onPointerUp = e => { a.PointerUp(); up?.Invoke(e); };
        if (target is UIButton b) b.pressedScale = 1f; // the scale here is the press feedback
        return a;
    }

    protected override void Start()
    {
        if (rectTransform != null) originalScale = rectTransform.scale.X;
        _started = true;
    }

    protected override void OnEnable()
    {
        if (_started && rectTransform != null) rectTransform.scale = new Vector2(originalScale, originalScale);
    }

    public void PointerDown()
    {
        if (rectTransform != null) rectTransform.scale = new Vector2(originalScale, originalScale);
        isDecrease = true;
        isNormalize = false;
    }

    public void PointerUp()
    {
        isDecrease = false;
        isNormalize = true;
    }

    protected override void Update()
    {
        if (rectTransform == null || (!isDecrease && !isNormalize)) return;
        float target = isDecrease ? 0.9f * originalScale : originalScale;
        var to = new Vector2(target, target);
        var cur = rectTransform.scale;
        float step = 10f * Time.unscaledDeltaTime;
        var d = to - cur;
        float len = d.Length();
        rectTransform.scale = len <= step || len < 1e-6f ? to : cur + d / len * step;
    }
}

/// <summary>One figure of the menu's parade: a dinosaur that runs across the strip and starts over.</summary>
public sealed class UILMainMenuCharRun : Behaviour
{
    public const float CROSSING_SECONDS = 2.8f;

    /// <summary>Local points of the parade strip.</summary>
    public Vector3 pointStart, pointEnd;
    /// <summary>The pause before each repeat.</summary>
    public float delayEnd;
    Action? _move;

    Action MoveAction => _move ??= Move;

    public void Init(Vector3 startPoint, Vector3 endPoint, float delay, float delayEnd)
    {
        Tweens.Kill(transform);
        pointStart = startPoint;
        pointEnd = endPoint;
        this.delayEnd = delayEnd;
        transform.localPosition = startPoint;
        gameObject.SetActive(true);
        Cross(delay);
    }

    /// <summary>Back to the start and across again after the repeat pause; loops for ever.</summary>
    public void Move()
    {
        Tweens.Kill(transform);
        transform.localPosition = pointStart;
        Cross(delayEnd);
    }

    void Cross(float delay) =>
        Tweens.LocalMove(transform, new Vector3(pointEnd.X, pointStart.Y, pointStart.Z), CROSSING_SECONDS)
            .SetDelay(delay).SetUnscaled().OnComplete(MoveAction);

    public void StopMovement()
    {
        gameObject.SetActive(false);
    }
}

/// <summary>The collection panel of one group of five characters: owned ones in full colour, the others dark.</summary>
public sealed class UILMainMenuCollection : UIElement
{
    public readonly List<UIImage> imgItem = new();
    /// <summary>0: a character the player does not own; 1: one the player owns.</summary>
    public readonly List<Color> colors = new() { new Color(0.16f, 0.13f, 0.22f, 0.92f), Color.White };
    public int group;

    public UILMainMenuCollection(int group) : base("Collection" + (group + 1)) { this.group = group; }

    public void Init(GamePlayData? data, UserData? user)
    {
        for (int i = 0; i < imgItem.Count; i++) imgItem[i].color = colors[0];
        if (data == null) return;
        for (int i = 0; i < data.dataChars.Count; i++)
        {
            var row = data.dataChars[i];
            if (row == null) continue;
            var img = GetImage(MenuArt.IconOf(row.id));
            if (img == null) continue;
            var skin = user?.GetUserSkinById(row.id);
            if (skin != null && skin.level > 0) img.color = colors[1];
        }
    }

    /// <summary>The first image showing that sprite, or null.</summary>
    public UIImage? GetImage(Sprite? sprite)
    {
        if (sprite == null) return null;
        for (int i = 0; i < imgItem.Count; i++)
            if (imgItem[i].sprite == sprite) return imgItem[i];
        return null;
    }
}

/// <summary>A strip of five stage numbers: the block of five the given stage is in, its slot enlarged.</summary>
public sealed class UILMainMenuStageProgress : UIElement
{
    public readonly UIElement[] goStages = new UIElement[5];
    public readonly UIImage[] imgStages = new UIImage[5];
    public readonly UIText[] txtStages = new UIText[5];
    /// <summary>Slot backgrounds: ahead, passed, current, the fifth of a block while ahead.</summary>
    public readonly Color[] cBgs = { Color.Hex("#B9A27E"), Color.Hex("#4CC452"), Color.Hex("#FFB21E"), Color.Hex("#E2363A") };
    /// <summary>Slot texts: ahead, passed, current.</summary>
    public readonly Color[] cTexts = { Color.Hex("#F7EBD3"), Color.White, Color.White };
    static readonly string[] Numbers = BuildNumbers();

    static string[] BuildNumbers()
    {
        var n = new string[1000];
        for (int i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    public UILMainMenuStageProgress() : base("StageProgress")
    {
        sizeDelta = new Vector2(680, 120);
        var track = Add(new UIImage("Track") { shape = ImageShape.RoundedRect, cornerRadius = 14, color = UIColors.Ink.WithAlpha(0.55f), raycastTarget = false });
        track.At(0.5f, 0.5f, 0, 0, 560, 24);
        for (int j = 0; j < 5; j++)
        {
            var slot = Add(new UIElement("Stage" + (j + 1)));
            slot.At(0.5f, 0.5f, (j - 2) * 140, 0, 92, 92);
            var bg = slot.Add(new UIImage("Bg") { shape = ImageShape.Circle, outlineColor = UIColors.Ink, outlineWidth = 7, raycastTarget = false });
            bg.Stretch();
            var gloss = bg.Add(new UIImage("Gloss") { shape = ImageShape.Circle, color = new Color(1, 1, 1, 0.25f), raycastTarget = false });
            gloss.At(0.5f, 0.72f, 0, 0, 56, 30);
            var txt = UIKit.Text(bg, "", UITextStyle.Button.WithSize(44));
            txt.Stretch(6, 6, 10, 8);
            goStages[j] = slot;
            imgStages[j] = bg;
            txtStages[j] = txt;
        }
        LoadStage(1);
    }

    public void LoadStage(int stage)
    {
        if (stage < 1) stage = 1;
        int first = (stage - 1) / 5 * 5 + 1;
        int p = (stage - 1) % 5;
        for (int j = 0; j < 5; j++)
        {
            int n = first + j;
            txtStages[j].text = n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int k = j < p ? 1 : j == p ? 2 : 0;
            txtStages[j].color = cTexts[k];
            imgStages[j].color = cBgs[k];
            imgStages[j].gradientBottom = cBgs[k].Scaled(0.8f);
            float s = j == p ? 1.3f : 1f;
            goStages[j].scale = new Vector2(s, s);
        }
        if (p == 4) goStages[4].scale = Vector2.One;
        else
        {
            imgStages[4].color = cBgs[3];
            imgStages[4].gradientBottom = cBgs[3].Scaled(0.8f);
        }
    }
}
