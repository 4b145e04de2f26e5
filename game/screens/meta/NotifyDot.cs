using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>A badge that pulses between its normal size and a little larger, on real time (it pulses while paused).</summary>
public sealed class NotifyDot : Behaviour
{
    public const float SCALE_SPEED = 1.5f;
    public const float MAX_SCALE = 1.3f;
    public const float MIN_SCALE = 1.0f;

    public UIElement? target;

    /// <summary>PingPong(x, L) = L − |(x mod 2L) − L|.</summary>
    public static float PingPong(float x, float length)
    {
        if (length <= 0) return 0;
        float m = x % (2 * length);
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }

    public static float ScaleAt(float t) => MIN_SCALE + PingPong(t * SCALE_SPEED, MAX_SCALE - MIN_SCALE);

    protected override void Update()
    {
        if (target == null || !target.active) return;
        float s = ScaleAt(Time.unscaledTime);
        target.scale = new Vector2(s, s);
    }
}
