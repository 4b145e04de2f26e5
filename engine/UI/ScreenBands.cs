namespace Mox.Engine.UI;

/// <summary>
/// Strips along the top and bottom edge of the portrait view that something outside the game's screens draws
/// over (an advertising banner). While a strip is taken, screens keep their content out of it: the layer
/// frames shrink by <see cref="bottom"/> and <see cref="top"/>. Sizes are canvas units of the reference view.
/// </summary>
public static class ScreenBands
{
    internal sealed class State
    {
        public readonly Dictionary<string, (bool top, float height)> _taken = new(StringComparer.Ordinal);
        public float bottom;
        public float top;
        public int version;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The height of a standard banner strip across the 1080-unit width.</summary>
    public const float BannerHeight = 150f;

    static Dictionary<string, (bool top, float height)> _taken => S._taken;

    /// <summary>Canvas units taken at the bottom edge now.</summary>
    public static float bottom { get => S.bottom; private set => S.bottom = value; }
    /// <summary>Canvas units taken at the top edge now.</summary>
    public static float top { get => S.top; private set => S.top = value; }
    /// <summary>Bumped on every change, so layouts re-apply only when something moved.</summary>
    public static int version { get => S.version; private set => S.version = value; }

    /// <summary>An owner (a banner unit) takes a strip of that height at one edge, or gives it back with a height of 0.</summary>
    public static void Set(string owner, bool atTop, float height)
    {
        if (string.IsNullOrEmpty(owner)) return;
        if (!(height > 0)) { if (_taken.Remove(owner)) Recompute(); return; }
        if (_taken.TryGetValue(owner, out var was) && was.top == atTop && was.height == height) return;
        _taken[owner] = (atTop, height);
        Recompute();
    }

    /// <summary>Gives back the band the owner holds; an owner holding none is ignored.</summary>
    public static void Release(string owner) => Set(owner, false, 0);

    static void Recompute()
    {
        float b = 0, t = 0;
        foreach (var (isTop, h) in _taken.Values)
        {
            if (isTop) t = MathF.Max(t, h);
            else b = MathF.Max(b, h);
        }
        if (b == bottom && t == top) return; // another owner of the same strip: nothing moved
        bottom = b;
        top = t;
        version++;
    }
}
