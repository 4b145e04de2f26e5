using System.Numerics;
using Mox.Engine;
using Mox.Sdk.Services;

namespace Mox.Sdk.Widgets.Pictures;

/// <summary>
/// Renders a camera into a picture, whole or cut to a block of pixels, and scales pictures bilinearly. Pixel
/// blocks are measured from the picture's top-left corner. A request that cannot be answered (a block outside
/// the render, a size of zero, a backend that cannot render off screen) answers none with a log line.
/// </summary>
public sealed class MoxScreenShotController : Behaviour
{
    static MoxScreenShotController? _instance;
    /// <summary>
    /// The controller that registered itself, without searching the scene; null when there is none.
    /// </summary>
    public static MoxScreenShotController? instance => _instance;
    /// <summary>The controller of the scene, found when not yet known; null when there is none.</summary>
    public static MoxScreenShotController? Instance => _instance ??= GameObject.FindObjectOfType<MoxScreenShotController>();

    /// <summary>The camera pictures are taken of when the caller names none.</summary>
    public Camera? camTakePicture;

    /// <inheritdoc/>
    protected override void Awake() => MoxSingleton.Claim(ref _instance, this, persistent: false);

    /// <inheritdoc/>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>The whole render of the camera as a picture, or null when it cannot be rendered.</summary>
    public Sprite? TakePicture(Camera camera) => Render(camera, null);

    /// <summary>
    /// The block of the camera's render starting at <paramref name="vStart"/> with size <paramref name="vSize"/>
    /// (pixels, from the top-left, rounded down), or null when the block leaves the render or is empty.
    /// </summary>
    public Sprite? TakePicture(Camera camera, Vector2 vStart, Vector2 vSize) => Render(camera, (vStart, vSize));

    static Sprite? Render(Camera camera, (Vector2 start, Vector2 size)? block)
    {
        int w = camera.pixelWidth, h = camera.pixelHeight;
        int x = 0, y = 0, bw = w, bh = h;
        if (block is { } b)
        {
            x = (int)b.start.X; y = (int)b.start.Y; bw = (int)b.size.X; bh = (int)b.size.Y;
            if (bw <= 0 || bh <= 0 || x < 0 || y < 0 || x + bw > w || y + bh > h)
            {
                Log.Warn($"picture block ({x}, {y}) {bw}x{bh} lies outside the {w}x{h} render of {camera.name}");
                return null;
            }
        }
        var previous = camera.targetTexture;
        var target = new RenderTexture(w, h, 24);
        try
        {
            camera.targetTexture = target;
            if (!camera.Render()) return null;
            RenderTexture.active = target;
            var picture = new Sprite("picture", bw, bh);
            return target.ReadPixels(x, y, bw, bh, picture) ? picture : null;
        }
        finally
        {
            camera.targetTexture = previous;
            RenderTexture.active = null;
            target.Release();
        }
    }

    /// <summary>
    /// A new tw × th picture whose pixel (j, i) is the source sampled bilinearly at (j / tw, i / th), pixel centres
    /// at half-pixel coordinates and the edges clamped.
    /// </summary>
    public static Sprite? ScaleTexture(Sprite source, int targetWidth, int targetHeight)
    {
        if (targetWidth <= 0 || targetHeight <= 0 || (long)targetWidth * targetHeight > ImageDecoder.MaxPixels)
        {
            Log.Warn($"picture {source.name} cannot be scaled to {targetWidth}x{targetHeight}");
            return null;
        }
        var result = new Sprite(source.name + "-scaled", targetWidth, targetHeight);
        var src = source.pixels;
        int sw = source.width, sh = source.height;
        for (int i = 0; i < targetHeight; i++)
        {
            float fy = (float)i / targetHeight * sh - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
            for (int j = 0; j < targetWidth; j++)
            {
                float fx = (float)j / targetWidth * sw - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                int o = (i * targetWidth + j) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(ya * sw + xa) * 4 + c] + (src[(ya * sw + xb) * 4 + c] - src[(ya * sw + xa) * 4 + c]) * tx;
                    float bottom = src[(yb * sw + xa) * 4 + c] + (src[(yb * sw + xb) * 4 + c] - src[(yb * sw + xa) * 4 + c]) * tx;
                    result.pixels[o + c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return result;
    }
}
