using System.Numerics;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>
/// Sits on the shrinking ground object and keeps its textured quad the size of the wall's interior: the quad is
/// scaled back by the inverse of the ground's scale, and its pattern repeats that much more often, so the lawn
/// looks finer as the ground shrinks while it still fills the arena.
/// </summary>
public sealed class GroundTiling : Behaviour
{
    public Transform? quad;
    public MeshRenderer? quadRenderer;
    /// <summary>The pattern's repeat at ground scale 1.</summary>
    public Vector2 baseUvScale = Vector2.One;

    const float MinScale = 1e-3f;

    protected override void LateUpdate()
    {
        if (quad == null) return;
        var s = transform.localScale;
        float sx = MathF.Max(MinScale, MathF.Abs(s.X)), sy = MathF.Max(MinScale, MathF.Abs(s.Y)), sz = MathF.Max(MinScale, MathF.Abs(s.Z));
        quad.localScale = new Vector3(1f / sx, 1f / sy, 1f / sz);
        if (quadRenderer != null) quadRenderer.uvScale = new Vector2(baseUvScale.X / sx, baseUvScale.Y / sz);
    }
}
