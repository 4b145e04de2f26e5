using System.Numerics;

namespace Mox.Engine;

/// <summary>
/// A flat box on the object's own plane (x by y), for UI-space hit areas and 2D games; it raises no trigger
/// events in the floor-plane physics. <see cref="Contains"/> tests a point in the object's local space.
/// </summary>
public sealed class BoxCollider2D : Behaviour
{
    /// <summary>The box's size on the object's x and y, in local units.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>The box's centre relative to the object, in local units.</summary>
    public Vector2 offset;

    /// <summary>The local point lies inside the box or on its edge.</summary>
    public bool Contains(Vector2 local)
    {
        var d = local - offset;
        return MathF.Abs(d.X) <= size.X * 0.5f && MathF.Abs(d.Y) <= size.Y * 0.5f;
    }
}
