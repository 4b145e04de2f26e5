namespace Mox.Engine;

/// <summary>
/// An off-screen picture a camera can render into (<see cref="Camera.targetTexture"/>). After
/// <see cref="Camera.Render"/> its pixels are read back with <see cref="ReadPixels"/>. Coordinates are pixels from
/// the top-left corner, like every <see cref="Sprite"/>.
/// </summary>
public sealed class RenderTexture
{
    internal sealed class State
    {
        public RenderTexture? active;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The picture's size in pixels.</summary>
    public readonly int width, height;
    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public readonly int depth;
    /// <summary>The target that pixel reads come from (the last one made active), or none.</summary>
    public static RenderTexture? active { get => S.active; set => S.active = value; }

    Sprite? _contents;
    /// <summary>The picture has been freed; it can no longer be rendered into.</summary>
    public bool released { get; private set; }
    /// <summary>Whether a render has filled the picture.</summary>
    public bool rendered => _contents != null;

    /// <summary>A picture of that size in pixels (each at least 1) with a depth buffer of that many bits.</summary>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        this.width = width; this.height = height; this.depth = depth;
    }

    /// <summary>The backend hands over what it drew (exactly width × height RGBA pixels, top row first).</summary>
    public void SetContents(Sprite pixels)
    {
        if (pixels.width != width || pixels.height != height) throw new ArgumentException("picture size differs from the target");
        _contents = pixels;
    }

    /// <summary>
    /// Copies the block (x, y, w, h) of the rendered picture into <paramref name="into"/> at (dx, dy). False, and
    /// nothing copied, when nothing was rendered or the block does not lie inside both pictures.
    /// </summary>
    public bool ReadPixels(int x, int y, int w, int h, Sprite into, int dx = 0, int dy = 0)
    {
        var src = _contents;
        if (src == null || released || w <= 0 || h <= 0) return false;
        if (x < 0 || y < 0 || x + w > width || y + h > height) return false;
        if (dx < 0 || dy < 0 || dx + w > into.width || dy + h > into.height) return false;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(src.pixels, ((y + row) * width + x) * 4, into.pixels, ((dy + row) * into.width + dx) * 4, w * 4);
        into.version++;
        return true;
    }

    /// <summary>Frees the picture's resources in the backend; using it afterwards renders nothing.</summary>
    public void Release()
    {
        released = true;
        _contents = null;
        if (active == this) active = null;
    }
}
