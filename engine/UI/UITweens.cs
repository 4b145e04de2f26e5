using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// Tweens of UI elements: group alpha, an image's fill and colour, anchored position and scale. They join
/// <see cref="Tweens"/> itself, so <c>Tweens.Alpha(panel, 0, 0.3f)</c> reads as the scene tweens do wherever this
/// namespace is in use; each lives on its element and ends when the element or its canvas goes away.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>Tweens.Alpha(UIElement e, float to, float duration)</c>: the element's group alpha.</item>
/// <item><c>Tweens.Fill(UIImage image, float to, float duration)</c>: the image's fill amount, 0..1.</item>
/// <item><c>Tweens.Color(UIImage image, Color to, float duration)</c>: the image's colour.</item>
/// <item><c>Tweens.Move(UIElement e, Vector2 to, float duration)</c>: the anchored position, in canvas units.</item>
/// <item><c>Tweens.Scale(UIElement e, Vector2 to, float duration)</c>: the scale about the pivot.</item>
/// </list>
/// Durations are seconds; each answers a <see cref="Tween"/> handle for chaining, as the scene tweens do.
/// </remarks>
public static class UITweens
{
    extension(Tweens)
    {
        /// <summary>Tweens a UI element's group alpha to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
        public static Tween Alpha(UIElement e, float to, float duration) => Start(e, AlphaOf, new Vector3(to, 0, 0), duration);

        /// <summary>Tweens the image's fill amount (0..1) over that many seconds.</summary>
        public static Tween Fill(UIImage image, float to, float duration) => Start(image, FillOf, new Vector3(to, 0, 0), duration);

        /// <summary>Tweens the image's colour over that many seconds.</summary>
        public static Tween Color(UIImage image, Color to, float duration)
        {
            var h = Tweens.Start(TweenKind.Property, image, duration, out var t);
            t.element = image; t.property = ColorOf; t.colorTo = to;
            return h;
        }

        /// <summary>Moves a UI element's anchored position to <paramref name="to"/> (canvas units) over that many seconds.</summary>
        public static Tween Move(UIElement e, Vector2 to, float duration) => Start(e, PositionOf, new Vector3(to, 0), duration);

        /// <summary>Scales the UI element over that many seconds.</summary>
        public static Tween Scale(UIElement e, Vector2 to, float duration) => Start(e, ScaleOf, new Vector3(to, 1), duration);
    }

    static Tween Start(UIElement e, TweenProperty property, Vector3 to, float duration)
    {
        var h = Tweens.Start(TweenKind.Property, e, duration, out var t);
        t.element = e; t.property = property; t.to = to;
        return h;
    }

    static readonly TweenProperty AlphaOf = new AlphaProperty();
    static readonly TweenProperty FillOf = new FillProperty();
    static readonly TweenProperty ColorOf = new ColorProperty();
    static readonly TweenProperty PositionOf = new PositionProperty();
    static readonly TweenProperty ScaleOf = new ScaleProperty();

    static UIElement Element(Tweener t) => (UIElement)t.element!;
    static UIImage Image(Tweener t) => (UIImage)t.element!;

    sealed class AlphaProperty() : TweenProperty("Alpha")
    {
        public override void Begin(Tweener t) => t.from = new Vector3(Element(t).alpha, 0, 0);
        public override void Apply(Tweener t, Vector3 v, float k) => Element(t).alpha = v.X;
    }

    sealed class FillProperty() : TweenProperty("Fill")
    {
        public override void Begin(Tweener t) => t.from = new Vector3(Image(t).fillAmount, 0, 0);
        public override void Apply(Tweener t, Vector3 v, float k) => Image(t).fillAmount = v.X;
    }

    sealed class ColorProperty() : TweenProperty("Color")
    {
        public override void Begin(Tweener t) => t.colorFrom = Image(t).color;
        public override void Apply(Tweener t, Vector3 v, float k) => Image(t).color = Mox.Engine.Color.Lerp(t.colorFrom, t.colorTo, k);
    }

    sealed class PositionProperty() : TweenProperty("UIMove")
    {
        public override void Begin(Tweener t) => t.from = new Vector3(Element(t).anchoredPosition, 0);
        public override void Apply(Tweener t, Vector3 v, float k) => Element(t).anchoredPosition = new Vector2(v.X, v.Y);
    }

    sealed class ScaleProperty() : TweenProperty("UIScale")
    {
        public override void Begin(Tweener t) => t.from = new Vector3(Element(t).scale, 1);
        public override void Apply(Tweener t, Vector3 v, float k) => Element(t).scale = new Vector2(v.X, v.Y);
    }
}
