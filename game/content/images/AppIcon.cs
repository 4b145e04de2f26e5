using Mox.Engine;

namespace Tarsiel.Game.Content.Images;

/// <summary>
/// The game's icon: the boot screen's round badge, at the sizes desktops ask for. The packages ship it and the
/// window shows it; the PNGs in <c>assets/icons</c> are written from here (<c>--write-icons</c>).
/// </summary>
public static class AppIcon
{
    /// <summary>The application id: the desktop entry's, the metainfo's and the icon's name.</summary>
    public const string Id = "com.quillfen.Tarsiel";

    /// <summary>Every size the icon comes in, in pixels (square).</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>The file of one size in an icon folder.</summary>
    public static string FileName(int size) => $"{Id}-{size}.png";

    /// <summary>Where the shipped icons are, next to the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    /// <summary>Small sizes are painted this many times larger and averaged down, so their edges stay clean.</summary>
    const int SmallPaintSize = 128;

    /// <summary>The icon at one size.</summary>
    public static Sprite Paint(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        if (size >= SmallPaintSize) return DinoPainter.Avatar(SpeciesPalette.All[8], size);
        int factor = (SmallPaintSize + size - 1) / size;
        return Shrink(DinoPainter.Avatar(SpeciesPalette.All[8], size * factor), factor);
    }

    /// <summary>Each block of factor × factor pixels averaged into one, colours weighted by their cover.</summary>
    static Sprite Shrink(Sprite big, int factor)
    {
        int w = big.width / factor, h = big.height / factor;
        var small = new Sprite(big.name, w, h);
        var src = big.pixels;
        var dst = small.pixels;
        int n = factor * factor;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                    for (int dx = 0; dx < factor; dx++)
                    {
                        int i = ((y * factor + dy) * big.width + x * factor + dx) * 4;
                        int alpha = src[i + 3];
                        r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    }
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)((r + a / 2) / a); dst[o + 1] = (byte)((g + a / 2) / a); dst[o + 2] = (byte)((b + a / 2) / a);
                }
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        return small;
    }

    /// <summary>Writes every size as a PNG into <paramref name="folder"/>; answers the files written.</summary>
    public static List<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, FileName(size));
            File.WriteAllBytes(path, ImageEncoder.EncodePng(Paint(size)));
            written.Add(path);
        }
        return written;
    }
}
