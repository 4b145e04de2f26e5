using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// Scales a canvas with the screen size: the canvas keeps its reference resolution matched on the width
/// (0), the height (1) or a blend of the two, and the other side follows the screen's shape. The game view is
/// letter-boxed to the portrait reference, so in practice the canvas keeps its reference size.
/// </summary>
public sealed class MoxCanvasScaler : Behaviour
{
    Vector2 _reference = UICanvas.ReferenceResolution;
    float _match;

    /// <summary>
    /// The canvas size in reference units the scaler matches to the screen; setting it applies at once.
    /// </summary>
    public Vector2 referenceResolution
    {
        get => _reference;
        set { _reference = value; Apply(); }
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Apply();

    /// <summary>The canvas size, in reference units, for a screen of the given pixel size.</summary>
    public static Vector2 CanvasSize(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return reference;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * match);
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        // A view letter-boxed to the reference shape is off by at most a pixel of rounding: keep the reference.
        if (MathF.Abs(size.X / reference.X - 1f) < 0.01f) size.X = reference.X;
        if (MathF.Abs(size.Y / reference.Y - 1f) < 0.01f) size.Y = reference.Y;
        return size;
    }

    /// <summary>Applies the reference resolution and the match to the canvas now.</summary>
    public void Apply()
    {
        var c = GetComponent<UICanvas>();
        if (c == null) return;
        c.referenceSize = CanvasSize(_reference, _match, Screen.width, Screen.height);
    }
}
