using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// Fits the portrait game view into a window of any shape: the largest rectangle of the reference aspect
/// that fits, centred, with bars on the two other sides (letter-box or pillar-box).
/// </summary>
public static class CanvasScaler
{
    /// <summary>The view rectangle inside the window, in window pixels (origin top-left).</summary>
    public static RectF FitViewport(float windowWidth, float windowHeight, Vector2 reference)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new RectF(0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / reference.X, windowHeight / reference.Y);
        float w = reference.X * scale, h = reference.Y * scale;
        return new RectF((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>Maps a window pixel (origin top-left) to a game-view pixel (origin bottom-left) of a view of viewSize pixels.</summary>
    public static Vector2 WindowToView(Vector2 window, RectF viewport, Vector2 viewSize, out bool inside)
    {
        float u = (window.X - viewport.x) / viewport.width;
        float v = (window.Y - viewport.y) / viewport.height;
        inside = u >= 0 && u <= 1 && v >= 0 && v <= 1;
        return new Vector2(u * viewSize.X, (1 - v) * viewSize.Y);
    }

    /// <summary>The inverse of <see cref="WindowToView"/>: a game-view pixel back to its window pixel.</summary>
    public static Vector2 ViewToWindow(Vector2 view, RectF viewport, Vector2 viewSize)
    {
        float u = viewSize.X <= 0 ? 0 : view.X / viewSize.X;
        float v = viewSize.Y <= 0 ? 0 : 1 - view.Y / viewSize.Y;
        return new Vector2(viewport.x + u * viewport.width, viewport.y + v * viewport.height);
    }
}
