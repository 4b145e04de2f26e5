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
    /// <summary>The marker that slides to the chosen tab.</summary>
    public UIElement? goSelected;
    /// <summary>The tab buttons.</summary>
    public readonly List<MoxButton> buttons = new();
    /// <summary>The tabs' rectangles, where the marker goes.</summary>
    public readonly List<UIElement> transButtons = new();
    /// <summary>The tabs' labels.</summary>
    public readonly List<UIText> txtButtons = new();
    /// <summary>Label colours of the other tabs and of the chosen one.</summary>
    public Color cTextNormal = Color.White, cTextSelected = Color.White;
    /// <summary>Seconds the marker's slide and the colour fade take.</summary>
    public float timeChange = 0.2f;
    /// <summary>The chosen tab grows a little.</summary>
    public bool scaleSelected;
    /// <summary>The size the chosen tab grows to (1 is normal), and the seconds it takes.</summary>
    public float scaleTarget = 1.1f, scaleTime = 0.15f;
    /// <summary>The tab chosen before, and the one chosen now; -1 for none.</summary>
    public int lastIndex = -1, currentIndex = -1;
    /// <summary>Raised when another tab is chosen.</summary>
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

    /// <summary>Chooses the tab at once, without the slide.</summary>
    public void Init(int index)
    {
        lastIndex = currentIndex;
        currentIndex = index;
        CancelAll();
        SetupAll();
        // Done again at the end of the frame, because the tab positions SetupAll reads may change
        // once the layout has run.
        if (isActiveAndEnabled) StartCoroutine(SetupAtEndOfFrame());
    }

    IEnumerator SetupAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        SetupAll();
    }

    /// <summary>
    /// Chooses the tab with the slide and raises <see cref="OnTabChange"/>; the current tab again does nothing.
    /// </summary>
    public void ButtonSelectedClickListener(int index)
    {
        if (index == currentIndex) return;
        // Old tweens must stop before new ones start on the same labels and marker; a label caught
        // mid-fade gets its exact colour from the SetupAll that ends the new change.
        CancelAll();
        lastIndex = currentIndex;
        currentIndex = index;
        if (timeChange > 0)
        {
            if (goSelected != null && Has(index))
            {
                goSelected.active = true;
                // Slightly shorter than the fade, 0.19 s for a timeChange of 0.2, so that the
                // marker arrives before SetupAll sets its position outright. The floor keeps the
                // time positive when timeChange is very short.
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
        // Raised when the change starts, with both indices already updated, and not when the
        // animation ends.
        OnTabChange?.Invoke();
    }

    static Color Mix(Color a, Color b, float v) =>
        new(a.r + v * (b.r - a.r), a.g + v * (b.g - a.g), a.b + v * (b.b - a.b), a.a + v * (b.a - a.a));

    UIText? Label(int i) => i >= 0 && i < txtButtons.Count ? txtButtons[i] : null;

    /// <summary>The final look of the current tab: marker on it, its button and label selected, the others normal.</summary>
    public void SetupAll()
    {
        // With no tab chosen nothing is drawn, so an end-of-frame call still pending after SetNone
        // has no effect.
        if (currentIndex < 0) return;
        if (goSelected != null && Has(currentIndex))
        {
            goSelected.active = true;
            goSelected.anchoredPosition = transButtons[currentIndex].anchoredPosition;
        }
        // Every button first gets the normal look, then the chosen one gets the other look. Labels
        // follow, because a button's TextPart can colour the same text.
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

    /// <summary>Stops the slide and the fades where they are.</summary>
    public void CancelAll()
    {
        Tweens.Kill(this);
        if (goSelected != null) Tweens.Kill(goSelected);
    }

    /// <summary>Makes every tab unpressable.</summary>
    public void Disable() { foreach (var b in buttons) b.interactable = false; }
    /// <summary>Makes every tab pressable again.</summary>
    public void Enable() { foreach (var b in buttons) b.interactable = true; }

    /// <summary>Chooses no tab; with <paramref name="keepGoSelect"/> the marker stays where it is.</summary>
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
