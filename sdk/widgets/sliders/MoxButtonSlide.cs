using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.Widgets;

/// <summary>
/// A tab bar: one <see cref="MoxButton"/> per tab, a marker that slides to the chosen tab, labels that cross-fade
/// between the normal and the selected colour, and an optional enlargement of the chosen tab. The three lists
/// are indexed alike; −1 means no tab.
/// </summary>
public sealed class MoxButtonSlide : Behaviour
{
    public UIElement? goSelected;
    public readonly List<MoxButton> buttons = new();
    public readonly List<UIElement> transButtons = new();
    public readonly List<UIText> txtButtons = new();
    public Color cTextNormal = Color.White, cTextSelected = Color.White;
    public float timeChange = 0.2f;
    public bool scaleSelected;
    public float scaleTarget = 1.1f, scaleTime = 0.15f;
    public int lastIndex = -1, currentIndex = -1;
    public event Action? OnTabChange;

    /// <summary>Wires tab i's button to <see cref="ButtonSelectedClickListener"/>(i).</summary>
    public void WireButtons()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            buttons[i].onClick += () => ButtonSelectedClickListener(index);
        }
    }

    bool Has(int i) => i >= 0 && i < transButtons.Count;

    public void Init(int index)
    {
        lastIndex = currentIndex;
        currentIndex = index;
        CancelAll();
        SetupAll();
        if (isActiveAndEnabled) StartCoroutine(SetupAtEndOfFrame());
    }

    IEnumerator SetupAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        SetupAll();
    }

    public void ButtonSelectedClickListener(int index)
    {
        if (index == currentIndex) return;
        CancelAll();
        lastIndex = currentIndex;
        currentIndex = index;
        if (timeChange > 0)
        {
            if (goSelected != null && Has(index))
            {
                goSelected.active = true;
                Tweens.Move(goSelected, transButtons[index].anchoredPosition, MathF.Max(0.001f, timeChange - 0.01f)).SetTarget(goSelected);
            }
            if (scaleSelected && Has(index))
                Tweens.Scale(transButtons[index], new Vector2(scaleTarget, scaleTarget), scaleTime).SetTarget(this);
            var now = Label(index);
            var before = Label(lastIndex);
            Tweens.Value(this, 0f, 1f, timeChange, v =>
            {
                v = Math.Clamp(v, 0f, 1f);
                if (now != null) now.color = Mix(cTextNormal, cTextSelected, v);
                if (before != null) before.color = Mix(cTextSelected, cTextNormal, v);
            }).SetTarget(this).OnComplete(SetupAll);
        }
        else SetupAll();
        OnTabChange?.Invoke();
    }

    static Color Mix(Color a, Color b, float v) =>
        new(a.r + v * (b.r - a.r), a.g + v * (b.g - a.g), a.b + v * (b.b - a.b), a.a + v * (b.a - a.a));

    UIText? Label(int i) => i >= 0 && i < txtButtons.Count ? txtButtons[i] : null;

    /// <summary>The final look of the current tab: marker on it, its button and label selected, the others normal.</summary>
    public void SetupAll()
    {
        if (currentIndex < 0) return;
        if (goSelected != null && Has(currentIndex))
        {
            goSelected.active = true;
            goSelected.anchoredPosition = transButtons[currentIndex].anchoredPosition;
        }
        foreach (var b in buttons) b.SetupAll(true);
        if (currentIndex < buttons.Count) buttons[currentIndex].SetupAll(false);
        foreach (var t in txtButtons) t.color = cTextNormal;
        if (Label(currentIndex) is { } label) label.color = cTextSelected;
        if (scaleSelected)
        {
            if (Has(lastIndex)) transButtons[lastIndex].scale = Vector2.One;
            if (Has(currentIndex)) transButtons[currentIndex].scale = new Vector2(scaleTarget, scaleTarget);
        }
    }

    public void CancelAll()
    {
        Tweens.Kill(this);
        if (goSelected != null) Tweens.Kill(goSelected);
    }

    public void Disable() { foreach (var b in buttons) b.interactable = false; }
    public void Enable() { foreach (var b in buttons) b.interactable = true; }

    public void SetNone(bool keepGoSelect)
    {
        if (!keepGoSelect)
        {
            CancelAll();
            if (goSelected != null) goSelected.active = false;
            if (Label(currentIndex) is { } label) label.color = cTextNormal;
        }
        foreach (var b in buttons) b.SetupAll(true);
        if (scaleSelected && Has(currentIndex)) transButtons[currentIndex].scale = Vector2.One;
        currentIndex = -1;
    }

    /// <summary>Puts the marker on the current tab at the end of this frame, once the layout has settled.</summary>
    public void DelaySelectPosition()
    {
        if (isActiveAndEnabled) StartCoroutine(SetupAtEndOfFrame());
    }
}
