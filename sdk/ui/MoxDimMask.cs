using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>A full-screen dimmer that catches the pointer; it fades in each time it is shown (unscaled time).</summary>
public sealed class MoxDimMask : Behaviour
{
    /// <summary>The full-screen image that dims what is under it.</summary>
    public UIImage? image;
    /// <summary>Seconds the mask takes to fade in.</summary>
    public float fadeDuration = 0.18f;

    /// <summary>
    /// Makes a mask under the parent at that sorting order, dimming to <paramref name="alpha"/> (0..1); it starts
    /// switched off.
    /// </summary>
    public static MoxDimMask Create(Transform parent, int sortingOrder, float alpha = 0.6f, string name = "LayerMiniMask")
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = sortingOrder;
        var mask = go.AddComponent<MoxDimMask>();
        mask.image = canvas.root.Add(new UIImage("Dim") { color = new Color(0.04f, 0.05f, 0.12f, alpha) });
        mask.image.Stretch();
        return mask;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // Create adds this component before assigning the image, so an enable in between has
        // nothing to fade.
        if (image == null) return;
        Tweens.Kill(image);
        image.alpha = 0f;
        // The target is 1 because the dim strength, 0.6 by default, is already in the colour's
        // alpha.
        Tweens.Alpha(image, 1f, fadeDuration).SetUnscaled();
    }
}
