using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>A label that scrolls its text to the left for ever, starting again each time it has run through.</summary>
public sealed class MoxNotifyMessage : Behaviour
{
    /// <summary>The scrolling text.</summary>
    public UIText? txtInfo;
    /// <summary>The area the text scrolls in.</summary>
    public UIElement? rectParent;
    /// <summary>The text's rectangle, moved as it scrolls.</summary>
    public UIElement? rectText;
    /// <summary>The screen rectangle the scrolling is measured against.</summary>
    public UIElement? rectScreen;
    /// <summary>Scrolling speed in canvas units a second.</summary>
    public float speed = 200f;

    Tween _scroll;
    WaitWhile? _whileScrolling;

    /// <summary>Starts scrolling the text from the right edge.</summary>
    public void Init(string str)
    {
        gameObject.SetActive(true);
        if (txtInfo != null) txtInfo.text = str ?? "";
        if (rectText != null) rectText.anchoredPosition = Vector2.Zero;
        StopAllCoroutines();
        StartCoroutine(Scroll());
    }

    IEnumerator Scroll()
    {
        // The lambda reads the field and not one tween, so this single wait serves each new pass.
        _whileScrolling ??= new WaitWhile(() => _scroll.isActive);
        while (true)
        {
            if (rectText == null || speed <= 0) yield break;
            Tweens.Kill(rectText);
            yield return WaitForEndOfFrame.Instance;
            rectText.anchoredPosition = Vector2.Zero;
            // Travel is text width plus screen width less 190: an 810-wide text on a 1080-wide
            // screen moves 1700 units, taking 8.5 s at speed 200.
            float width = (txtInfo != null ? MoxTextMetrics.Width(txtInfo) : rectText.size.X)
                          + (rectScreen?.size.X ?? UICanvas.ReferenceResolution.X) - 190f;
            if (width <= 0) yield break;
            _scroll = Tweens.Move(rectText, new Vector2(-width, 0), width / speed).SetUnscaled();
            yield return _whileScrolling;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (rectText != null) Tweens.Kill(rectText);
    }
}
