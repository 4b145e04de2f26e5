using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// A running-text strip: the message enters from the right of its container, runs across to the left at
/// <see cref="speed"/> units a second and then hides the strip, or starts over.
/// </summary>
public sealed class MoxTextRun : Behaviour
{
    /// <summary>The x the text is parked at while the strip is idle (far off screen).</summary>
    public const float PARK_X = 100000f;

    /// <summary>The container the text runs across.</summary>
    public UIElement? rectContain;
    /// <summary>The running text.</summary>
    public UIText? rectText;
    /// <summary>Further labels that show the same text (an outline copy, a glow).</summary>
    public List<UIText> texts = new();
    /// <summary>Running speed in canvas units a second.</summary>
    public float speed = 220f;
    /// <summary>Hides the strip when the text has run through; otherwise it starts over.</summary>
    public bool isAutoHide = true;
    /// <summary>The object hidden when the text has run through; the strip itself when unset.</summary>
    public GameObject? goHide;
    /// <summary>The strip plays a hide clip before it hides.</summary>
    public bool isHaveAnim;
    /// <summary>Fades out when the hide clip plays.</summary>
    public UIElement? aminShowHide;
    /// <summary>The width of the current text in canvas units.</summary>
    public float widthText;
    /// <summary>Where the text starts (right of the container) and ends (left of it), in canvas units.</summary>
    public float xStart, xEnd;

    Routine? _initRoutine;
    readonly Action _arrived;
    readonly Action _hideDone;
    static readonly WaitForSecondsRealtime _waitInit = new(1f);

    /// <summary>A strip with no text.</summary>
    public MoxTextRun()
    {
        _arrived = Arrived;
        _hideDone = OnAnimHideDone;
    }

    /// <summary>A dark strip across the top of the screen with a clipped line of text.</summary>
    public static MoxTextRun CreateDefault(Transform parent, UIElement canvasRoot)
    {
        var go = new GameObject("TextRun", parent);
        var run = go.AddComponent<MoxTextRun>();
        var strip = canvasRoot.Add(new UIImage("TextRunStrip")
        {
            color = new Color(0.08f, 0.1f, 0.2f, 0.78f), raycastTarget = false, clipChildren = true,
        });
        strip.anchorMin = new Vector2(0, 1); strip.anchorMax = new Vector2(1, 1);
        strip.pivot = new Vector2(0.5f, 1); strip.sizeDelta = new Vector2(0, 76); strip.anchoredPosition = new Vector2(0, -150);
        var text = strip.Add(new UIText("Text") { fontSize = 40, bestFit = false, color = new Color(1f, 0.93f, 0.55f) });
        text.At(0.5f, 0.5f, PARK_X, 0, 4000, 70);
        run.rectContain = strip;
        run.rectText = text;
        run.aminShowHide = strip;
        run.isHaveAnim = true;
        run.goHide = go;
        return run;
    }

    /// <summary>Sets the text and starts it from the right once its width is known (next frame).</summary>
    public void Init(string text)
    {
        StopMove(true);
        if (string.IsNullOrEmpty(text) || rectText == null) return;
        rectText.text = text;
        for (int i = 0; i < texts.Count; i++) texts[i].text = text;
        if (aminShowHide != null) aminShowHide.alpha = 1f;
        // A second Init within the one-second wait replaces the pending placement, so just one run
        // starts. Placement needs an active, enabled component; otherwise the text stays parked.
        if (_initRoutine != null) StopCoroutine(_initRoutine);
        if (isActiveAndEnabled) _initRoutine = StartCoroutine(Place());
    }

    IEnumerator Place()
    {
        yield return _waitInit;
        _initRoutine = null;
        if (rectText == null) yield break;
        widthText = MoxTextMetrics.Width(rectText);
        float container = rectContain?.size.X ?? UICanvas.ReferenceResolution.X;
        // Half of each width plus 50 puts the centred text just outside the edge: text 600 in a
        // container of 1080 gives 300 + 540 + 50 = 890, so it runs from 890 to -890.
        float x = widthText / 2f + container / 2f + 50f;
        xStart = x;
        xEnd = -x;
        SetX(xStart);
        StartMove();
    }

    void SetX(float x)
    {
        if (rectText != null) rectText.anchoredPosition = new Vector2(x, 0);
        for (int i = 0; i < texts.Count; i++) texts[i].anchoredPosition = new Vector2(x, 0);
    }

    /// <summary>Starts the text running from <see cref="xStart"/>.</summary>
    public void StartMove()
    {
        if (rectText == null || speed <= 0) return;
        Tweens.Kill(rectText);
        float x = rectText.anchoredPosition.X;
        if (x >= PARK_X) return;
        // Based on the distance left, so a resumed run keeps its speed: from x = 0 to -890 at 220
        // takes about 4 s.
        float duration = (x - xEnd) / speed;
        Tweens.Move(rectText, new Vector2(xEnd, 0), MathF.Max(0f, duration)).SetUnscaled().OnComplete(_arrived);
        for (int i = 0; i < texts.Count; i++)
            Tweens.Move(texts[i], new Vector2(xEnd, 0), MathF.Max(0f, duration)).SetUnscaled();
    }

    void Arrived()
    {
        // Must precede the fade: where the container is also the fading element, as in
        // CreateDefault, stopping afterwards would kill the fade.
        StopMove(false);
        if (isHaveAnim && aminShowHide != null)
        {
            Tweens.Alpha(aminShowHide, 0f, 0.3f).SetUnscaled().OnComplete(_hideDone);
        }
        else if (isAutoHide) goHide?.SetActive(false);
        else
        {
            // Without going back to the start, the remaining distance would be zero.
            SetX(xStart);
            StartMove();
        }
    }

    /// <summary>End of the hide clip: hides the strip.</summary>
    public void OnAnimHideDone()
    {
        goHide?.SetActive(false);
        if (aminShowHide != null) aminShowHide.alpha = 1f;
    }

    /// <summary>Stops the text; with <paramref name="reset"/> it goes back to its parking place.</summary>
    public void StopMove(bool reset)
    {
        if (rectContain != null) Tweens.Kill(rectContain);
        if (rectText != null) Tweens.Kill(rectText);
        for (int i = 0; i < texts.Count; i++) Tweens.Kill(texts[i]);
        if (reset) SetX(PARK_X);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (rectContain != null) rectContain.active = true;
        // The width is 0 until the first placement, so this resumes only a measured run.
        if (widthText > 10f) StartMove();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Positions are kept, not parked, so that OnEnable can carry on from there.
        StopMove(false);
        if (rectContain != null) rectContain.active = false;
    }
}
