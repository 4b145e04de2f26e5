using StbImageWriteSharp;

namespace Mox.Engine;

/// <summary>The file formats pictures are written in.</summary>
public enum PictureFormat
{
    /// <summary>PNG: lossless, keeps opacity.</summary>
    Png,
    /// <summary>JPEG: lossy and smaller, no opacity.</summary>
    Jpeg
}

/// <summary>
/// Encodes pictures as PNG or JPEG. The one encoder of the engine: saved pictures, the picture cache and the
/// window's screenshots all go through it.
/// </summary>
public static class ImageEncoder
{
    /// <summary>JPEG quality, 1 to 100.</summary>
    public const int DefaultJpegQuality = 90;

    /// <summary>The picture as PNG bytes.</summary>
    public static byte[] EncodePng(Sprite picture) => Encode(picture, PictureFormat.Png, 0);

    /// <summary>The picture as JPEG bytes at that quality (1 to 100).</summary>
    public static byte[] EncodeJpeg(Sprite picture, int quality = DefaultJpegQuality) => Encode(picture, PictureFormat.Jpeg, quality);

    /// <summary>Encodes RGBA pixels, top row first.</summary>
    public static byte[] Encode(Sprite picture, PictureFormat format, int quality = DefaultJpegQuality)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Encode(picture.pixels, picture.width, picture.height, format, quality);
    }

    /// <summary>
    /// RGBA pixels (top row first) of that size encoded in the format; the quality counts for JPEG only.
    /// </summary>
    public static byte[] Encode(byte[] rgba, int width, int height, PictureFormat format, int quality = DefaultJpegQuality)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"no {width}x{height} picture in {rgba.Length} bytes");
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (format == PictureFormat.Png)
            writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        else
            writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>The format a file name asks for: ".jpg" or ".jpeg" (any case) is JPEG, anything else PNG.</summary>
    public static PictureFormat FormatFor(string fileName)
    {
        var ext = Path.GetExtension(fileName ?? "");
        return ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase)
            ? PictureFormat.Jpeg : PictureFormat.Png;
    }
}
