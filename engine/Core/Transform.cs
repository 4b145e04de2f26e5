using System.Numerics;

namespace Mox.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    /// <summary>The object this transform belongs to.</summary>
    public readonly GameObject gameObject;
    Transform? _parent;
    /// <summary>
    /// List order is the sibling order. SetParent edits this list, so World.DestroyNow walks it
    /// from the end while children detach themselves.
    /// </summary>
    internal readonly List<Transform> children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    // The world matrix is kept until this transform or one above it changes. A dirty transform has only dirty
    // transforms below it, so marking stops at the first one already dirty.
    Matrix4x4 _world;
    bool _worldDirty = true;

    /// <summary>The position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>The rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>The scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? parent => _parent;
    /// <summary>The number of children.</summary>
    public int childCount => children.Count;

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children, so that parenting that many here later grows no
    /// list (a pool taking back copies that were out when it made more of them).
    /// </summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    /// <summary>The child at that index, in the order they were added.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The children, in the order they were added.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Position among the parent's children (0 without a parent).</summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to a position among its siblings, clamped to their range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    /// <summary>
    /// Moves under a new parent (null for a root); with <paramref name="worldPositionStays"/> the world position,
    /// rotation and scale are kept, otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        // Walks up from the new parent before anything changes, so a refused cycle leaves the tree
        // intact.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        // Read while the old parent is still set, because both getters go through it.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // The moved branch must end up dirty: under a parent that is already dirty, later marking
        // stops above it and would never reach a clean child.
        _worldDirty = false;
        MarkDirty();
        // Only position and rotation are restored; localScale is kept, so the world size can
        // change with the parent.
        if (worldPositionStays) { position = worldPos; rotation = worldRot; }
        gameObject.OnParentChanged();
    }

    /// <summary>The matrix from this transform's space to the world's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Row vectors: the local matrix applies first, then the parent's. Reading the
                // parent's matrix cleans it too, so a clean transform never sits under a dirty
                // one.
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>The position in the world.</summary>
    public Vector3 position
    {
        // Uses the parent's matrix alone. With a parent at x = 5 scaled by 2, local x = 1 gives 2
        // * 1 + 5 = 7.
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The rotation in the world.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? localRotation : _parent.rotation * localRotation;
        // Undoes the getter's product, where the parent's rotation stands on the left.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    /// <summary>Euler angles in degrees, applied Y then X then Z.</summary>
    public Vector3 localEulerAngles
    {
        get => QuaternionToEuler(localRotation);
        set => localRotation = EulerToQuaternion(value);
    }

    /// <summary>The direction the transform faces (its −Z) in the world.</summary>
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    /// <summary>Its +X in the world.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>Its +Y in the world.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>A point in this transform's space, in the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the transform so it faces the target, with <paramref name="worldUp"/> as up.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        // A view matrix maps world to camera, so its inverse holds the rotation that turns -Z,
        // this class's forward, towards the target.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, worldUp);
        Matrix4x4.Invert(view, out var world);
        rotation = Quaternion.CreateFromRotationMatrix(world);
    }

    /// <summary>The direct child of that name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>A rotation from Euler angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    /// <summary>Euler angles in degrees (X pitch, Y yaw, Z roll) of a rotation.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        const float r2d = 180f / MathF.PI;
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past 1, where Asin returns NaN, so pitch is pinned to 90
        // degrees with the sine's sign.
        float pitch = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        // Atan2 yields -180 to 180, so a yaw set as 270 reads back as about -90.
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1 - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * r2d, yaw * r2d, roll * r2d);
    }
}
