using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>Turns to face the main camera without turning sideways (overhead labels, health bars).</summary>
public sealed class UILockAtOnlyZ : Behaviour
{
    protected override void LateUpdate() => Apply(transform);

    public static void Apply(Transform t)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var cp = cam.transform.position;
        var p = t.position;
        t.LookAt(new Vector3(p.X, cp.Y, cp.Z), Vector3.UnitY);
    }
}

/// <summary>Keeps the main camera's orientation, whatever the parent's rotation.</summary>
public sealed class UILookAtCamera : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var parentAngles = transform.parent?.localEulerAngles ?? Vector3.Zero;
        transform.localEulerAngles = cam.transform.rotation.ToEuler() - parentAngles;
    }
}

static class QuaternionAngles
{
    public static Vector3 ToEuler(this Quaternion q) => Transform.QuaternionToEuler(q);
}
