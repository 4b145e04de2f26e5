using System.Numerics;

namespace Mox.Engine;

/// <summary>The footprint of a trigger volume on the floor plane.</summary>
public enum ColliderShape
{
    /// <summary>A circle of the collider's radius.</summary>
    Circle,
    /// <summary>A rectangle of the collider's size.</summary>
    Box
}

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

    static State S => Engine.current.Get<State>();

    static Registry<Collider> _all => S._all;
    internal static List<Collider> AllList => _all.Items;
    /// <summary>The enabled colliders, in the order they were enabled.</summary>
    public static IReadOnlyList<Collider> All => _all.Items;

    /// <summary>Circle or box.</summary>
    public ColliderShape shape = ColliderShape.Circle;
    /// <summary>The circle's radius on the floor plane, in local units (the object's scale applies).</summary>
    public float radius = 0.5f;
    /// <summary>Box extent on x, y (height) and z.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>The volume's centre relative to the object, in local units.</summary>
    public Vector3 center;
    /// <summary>The volume's height, centred on its centre, in local units (the object's scale applies).</summary>
    public float height = 1f;
    /// <summary>The volume raises enter events; otherwise it only answers rays.</summary>
    public bool isTrigger = true;
    internal int slot = -1;
    /// <summary>Identity of this collider in the trigger step's pair memory; 0 until the step first sees it.</summary>
    internal int physicsId;
    internal int physicsGeneration;

    /// <inheritdoc/>
    protected internal override void OnEnable() => _all.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _all.Remove(this);
        // Switched on again it is a new volume to the trigger step, whose overlaps enter anew.
        physicsId = 0;
    }
}
