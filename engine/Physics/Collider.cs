using System.Numerics;

namespace Mox.Engine;

public enum ColliderShape { Circle, Box }

/// <summary>
/// A trigger volume on the floor plane: a circle (radius) or a box (size x by z), both with a height.
/// Centre and size follow the object's world position and scale. Enter events go to every behaviour of
/// both objects, once when an overlap starts.
/// </summary>
public sealed class Collider : Behaviour
{
    internal sealed class State
    {
        public readonly Registry<Collider> _all = new(256, static c => c.slot, static (c, i) => c.slot = i);
    }

    static State S => Engine.current.colliders;

    static Registry<Collider> _all => S._all;
    internal static List<Collider> AllList => _all.Items;
    public static IReadOnlyList<Collider> All => _all.Items;

    public ColliderShape shape = ColliderShape.Circle;
    public float radius = 0.5f;
    /// <summary>Box extent on x, y (height) and z.</summary>
    public Vector3 size = Vector3.One;
    public Vector3 center;
    public float height = 1f;
    public bool isTrigger = true;
    internal int slot = -1;
    /// <summary>Identity of this collider in the trigger step's pair memory; 0 until the step first sees it.</summary>
    internal int physicsId;
    internal int physicsGeneration;

    protected internal override void OnEnable() => _all.Add(this);
    protected internal override void OnDisable()
    {
        _all.Remove(this);
        Physics.Forget(this);
    }
}
