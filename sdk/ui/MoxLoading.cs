using System.Collections;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// The blocking loading overlay: while active it dims the screen, catches every press and turns a spinner.
/// Shown with an automatic hide, it closes itself after <see cref="AUTO_HIDE_SECONDS"/> of real time and runs
/// its callback; a hide before that cancels both.
/// </summary>
public sealed class MoxLoading : Behaviour
{
    /// <summary>Real seconds after which an automatic hide closes the overlay.</summary>
    public const float AUTO_HIDE_SECONDS = 15f;
    const int DOTS = 10;

    /// <summary>Run when the overlay hides itself after its time-out; null for none.</summary>
    public Action? actionCallback;
    /// <summary>The element that turns while loading.</summary>
    public UIElement? spinner;
    /// <summary>The text under the spinner.</summary>
    public UIText? label;

    static readonly WaitForSecondsRealtime _waitAutoHide = new(AUTO_HIDE_SECONDS);
    float _spin;

    /// <summary>Makes an overlay under the parent at that sorting order; it starts hidden.</summary>
    public static MoxLoading Create(Transform parent, int sortingOrder, string name = "LayerLoading")
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = sortingOrder;
        var root = canvas.root;
        root.Add(new UIImage("Dim") { color = new Color(0.04f, 0.05f, 0.12f, 0.55f) }).Stretch();
        var card = root.Add(new UIImage("Card")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 48, color = new Color(1f, 0.98f, 0.93f),
            gradientBottom = new Color(0.99f, 0.9f, 0.72f), outlineColor = new Color(0.36f, 0.22f, 0.1f), outlineWidth = 8,
        });
        card.At(0.5f, 0.5f, 0, 0, 340, 340);
        var loading = go.AddComponent<MoxLoading>();
        var spinner = card.Add(new UIElement("Spinner") { raycastTarget = false });
        spinner.At(0.5f, 0.5f, 0, 40, 150, 150);
        for (int i = 0; i < DOTS; i++)
        {
            float a = i * MathF.PI * 2f / DOTS;
            float size = 18f + 14f * i / (DOTS - 1);
            var dot = spinner.Add(new UIImage("Dot" + i)
            {
                shape = ImageShape.Circle, raycastTarget = false,
                color = new Color(1f, 0.56f, 0.1f, 0.25f + 0.75f * i / (DOTS - 1)),
            });
            dot.At(0.5f, 0.5f, MathF.Sin(a) * 58f, MathF.Cos(a) * 58f, size, size);
        }
        loading.spinner = spinner;
        loading.label = card.Add(new UIText("Label") { text = "Loading...", fontSize = 44, color = new Color(0.36f, 0.22f, 0.1f) });
        loading.label.At(0.5f, 0f, 0, 70, 300, 60);
        go.SetActive(false);
        return loading;
    }

    /// <summary>
    /// Shows the overlay; with <paramref name="autoHide"/> it hides itself after <see cref="AUTO_HIDE_SECONDS"/> and
    /// runs the action.
    /// </summary>
    public void ShowLoading(bool autoHide, Action? actionAutoHide)
    {
        actionCallback = actionAutoHide;
        StopAllCoroutines();
        gameObject.SetActive(true);
        if (autoHide) StartCoroutine(WaitToHideLoading());
    }

    /// <summary>Hides the overlay and cancels a pending automatic hide.</summary>
    public void HideLoading()
    {
        StopAllCoroutines();
        gameObject.SetActive(false);
    }

    IEnumerator WaitToHideLoading()
    {
        // Real time: the overlay is often shown while the game is paused (waiting for an advertisement).
        yield return _waitAutoHide;
        var callback = actionCallback;
        var manager = MoxLayerController.Instance;
        if (manager != null && manager.layerLoading == this) manager.HideLoading();
        else HideLoading();
        Listeners.InvokeEach(callback, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("loading callback", Faults.Where(l), "the loading screen is closed", e));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (spinner == null) return;
        // Steps of one dot, like a clock hand.
        _spin += Time.unscaledDeltaTime;
        spinner.rotation = -MathF.Floor(_spin * 12f) * (360f / DOTS);
    }
}
