using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.Actors;

/// <summary>Maps points of the interface onto the arena floor (spawn rows, borders, drop points).</summary>
public sealed class CameraController : Behaviour
{
    public Camera? _camera;
    /// <summary>Physics layers of the arena floor.</summary>
    public int layerMask = 1 << ArenaLayers.Floor;

    /// <summary>The arena floor point seen behind an interface element, or the origin when the ray misses.</summary>
    public Vector3 ScreenUIPointToRay(UIElement goUI)
    {
        var screen = UIEventSystem.CanvasToScreen(goUI.canvasCenter);
        return ScreenPointToFloor(screen, 100f);
    }

    /// <summary>The floor point under a screen point (pixels, origin bottom-left), or the origin on a miss.</summary>
    public Vector3 ScreenPointToFloor(Vector2 screen, float maxDistance)
    {
        var cam = _camera ?? Camera.main;
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out var hit, maxDistance, layerMask) ? hit.point : Vector3.Zero;
    }
}

/// <summary>Physics layers of the arena.</summary>
public static class ArenaLayers
{
    public const int Default = 0;
    public const int Floor = 8;
    public const int Bonus = 9;
}
