namespace Mox.Engine;

/// <summary>
/// A picture drawn in code at start-up: RGBA pixels held on the CPU, uploaded by the backend on first draw.
/// Pixels are row-major from the top-left corner.
/// </summary>
public sealed class Sprite
{
    static int _nextId;
    /// <summary>A number unique to this picture in the process, for the backend's caches.</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);
    /// <summary>The picture's name, for logs and lookups.</summary>
    public readonly string name;
    /// <summary>The size in pixels.</summary>
    public readonly int width, height;
    byte[]? _pixels;
    Func<Sprite>? _paint;
    // Set while the pixels live only in the backend's texture: reads them back when something asks for them.
    Func<Sprite, byte[]?>? _recover;
    bool _keepPixels;
    /// <summary>Bumped when the pixels change so the backend re-uploads.</summary>
    public int version;
    /// <summary>Border in pixels kept unscaled when drawn stretched (nine-slice); 0 stretches the whole picture.</summary>
    public float border;

    /// <summary>An empty (transparent) picture of that size in pixels.</summary>
    public Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name; this.width = width; this.height = height;
        _pixels = new byte[width * height * 4];
    }

    Sprite(string name, int width, int height, Func<Sprite> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.name = name; this.width = width; this.height = height;
        _paint = paint;
    }

    /// <summary>
    /// A picture painted when its pixels are first needed (or earlier by <see cref="Paint"/>): the painter answers a
    /// sprite of the same size, whose pixels and border this one takes over.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Func<Sprite> paint) => new(name, width, height, paint);

    /// <summary>RGBA bytes, row-major from the top-left corner.</summary>
    public byte[] pixels => _pixels ?? (_recover != null ? RecoverNow() : PaintNow());

    /// <summary>Whether the pixels exist yet (a deferred picture not yet painted answers false).</summary>
    public bool painted => _pixels != null || _recover != null;

    /// <summary>Paints a deferred picture now, if it is not painted yet.</summary>
    public void Paint() { if (!painted) PaintNow(); }

    /// <summary>Whether the CPU copy was let go because the backend holds the pixels (read back on the next use).</summary>
    internal bool pixelsDropped => _recover != null;

    /// <summary>
    /// Lets the CPU copy of the pixels go once the backend holds them in a texture, for a picture never changed:
    /// <paramref name="recover"/> reads them back when something asks for the pixels again, and from then on they
    /// stay (a picture that is read again is one that is used again). False, and nothing dropped, otherwise.
    /// </summary>
    internal bool DropPixels(Func<Sprite, byte[]?> recover)
    {
        if (_pixels == null || _recover != null || _keepPixels || version != 0) return false;
        _recover = recover;
        _pixels = null;
        return true;
    }

    /// <summary>Brings a dropped copy back now (the backend's texture is about to go); otherwise nothing.</summary>
    internal void RestorePixels() { if (_recover != null) RecoverNow(); }

    byte[] RecoverNow()
    {
        var recover = _recover!;
        var back = recover(this);
        if (back == null || back.Length != width * height * 4)
            throw new InvalidOperationException($"sprite {name}: its pixels could not be read back from the texture");
        _recover = null;
        _keepPixels = true;
        _pixels = back;
        return back;
    }

    byte[] PaintNow()
    {
        var paint = _paint!;
        _paint = null;
        var done = paint();
        if (done.width != width || done.height != height)
            throw new InvalidOperationException($"sprite {name}: painted {done.width}×{done.height}, expected {width}×{height}");
        border = done.border;
        _pixels = done.pixels;
        return _pixels;
    }

    /// <summary>Sets one pixel (origin top-left); a point outside the picture is ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    /// <summary>The colour of one pixel (origin top-left); a point outside the picture throws.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Set once the picture is freed: the window drops its texture and draws it only if it is shown again.</summary>
    public bool released { get; private set; }

    static readonly List<int> _released = new();
    static readonly object _releasedLock = new();

    /// <summary>Frees the picture's texture in the window (the pixels stay until the picture is garbage).</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        lock (_releasedLock) _released.Add(id);
    }

    /// <summary>Hands the ids of the pictures freed since the last call to the backend, once each.</summary>
    internal static void DrainReleased(Action<int> forget)
    {
        lock (_releasedLock)
        {
            for (int i = 0; i < _released.Count; i++) forget(_released[i]);
            _released.Clear();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
