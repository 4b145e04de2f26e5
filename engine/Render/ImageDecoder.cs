using System.Buffers.Binary;
using StbImageSharp;

namespace Mox.Engine;

/// <summary>
/// Decodes PNG and JPEG pictures into sprites (RGBA, top row first). The size is read from the header before
/// any pixel is decoded, so a hostile header cannot claim gigabytes; damaged or unknown data is refused with a
/// reason, never half-decoded. PNG chunk checksums are verified here, since the decoder itself skips them.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest picture accepted (pixels).</summary>
    public const int MaxPixels = 4096 * 4096;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(PngSignature);

    /// <summary>The bytes start with a JPEG marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes or throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Sprite Decode(byte[] data, string name = "picture")
    {
        if (!TryDecode(data, name, out var sprite, out var error)) throw new InvalidDataException(error);
        return sprite!;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a picture named <paramref name="name"/>; false with the reason in
    /// <paramref name="error"/> for empty, unknown, damaged or oversized data. Never throws.
    /// </summary>
    public static bool TryDecode(byte[]? data, string name, out Sprite? sprite, out string error)
    {
        sprite = null;
        if (data == null || data.Length == 0) { error = "empty picture data"; return false; }
        bool png = IsPng(data);
        if (!png && !IsJpeg(data)) { error = "not a PNG or JPEG picture"; return false; }
        if (png && !PngChunksIntact(data, out error)) return false;
        if (!png && !JpegSegmentsIntact(data, out error)) return false;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null) { error = "damaged picture (unreadable header)"; return false; }
                int w = info.Value.Width, h = info.Value.Height;
                if (w <= 0 || h <= 0 || (long)w * h > MaxPixels) { error = $"picture size {w}x{h} out of range"; return false; }
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            {
                error = "damaged picture (no pixels)";
                return false;
            }
            var s = new Sprite(name ?? "picture", image.Width, image.Height);
            Buffer.BlockCopy(image.Data, 0, s.pixels, 0, s.pixels.Length);
            sprite = s;
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IndexOutOfRangeException
                                      or ArgumentException or OverflowException or IOException or NullReferenceException)
        {
            error = "damaged picture (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Walks the PNG chunks: each must fit the file, critical ones must carry a good checksum, and the file must end.</summary>
    static bool PngChunksIntact(byte[] data, out string error)
    {
        int pos = 8;
        bool ended = false;
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) { error = "damaged PNG (chunk runs past the end)"; return false; }
            var type = data.AsSpan(pos + 4, 4);
            bool critical = (type[0] & 0x20) == 0;
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)len));
            if (critical && Crc32(data.AsSpan(pos + 4, 4 + (int)len)) != crc)
            {
                error = $"damaged PNG (bad checksum in {System.Text.Encoding.ASCII.GetString(type)})";
                return false;
            }
            if (type.SequenceEqual("IHDR"u8) && len >= 8)
            {
                uint w = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8));
                uint h = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 12));
                if (w == 0 || h == 0 || (ulong)w * h > MaxPixels) { error = $"picture size {w}x{h} out of range"; return false; }
            }
            pos += 12 + (int)len;
            if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
        }
        if (!ended) { error = "damaged PNG (truncated)"; return false; }
        error = "";
        return true;
    }

    /// <summary>
    /// Walks the JPEG markers up to the scan: every segment must fit the file, a frame header must come first and
    /// the scan must be closed by an end marker. The decoder spins at the end of cut data, so it never sees that.
    /// </summary>
    static bool JpegSegmentsIntact(byte[] data, out string error)
    {
        int pos = 2;
        bool frame = false;
        while (true)
        {
            if (pos + 1 >= data.Length || data[pos] != 0xFF) { error = "damaged JPEG (truncated)"; return false; }
            while (pos + 1 < data.Length && data[pos + 1] == 0xFF) pos++;
            if (pos + 1 >= data.Length) { error = "damaged JPEG (truncated)"; return false; }
            int marker = data[pos + 1];
            if (marker == 0xD9) { error = "damaged JPEG (no picture before the end marker)"; return false; }
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) { pos += 2; continue; }
            if (pos + 3 >= data.Length) { error = "damaged JPEG (truncated)"; return false; }
            int len = (data[pos + 2] << 8) | data[pos + 3];
            if (len < 2 || pos + 2 + len > data.Length) { error = "damaged JPEG (segment runs past the end)"; return false; }
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                frame = true;
                if (len >= 7)
                {
                    int h = (data[pos + 5] << 8) | data[pos + 6], w = (data[pos + 7] << 8) | data[pos + 8];
                    if (w == 0 || h == 0 || (long)w * h > MaxPixels) { error = $"picture size {w}x{h} out of range"; return false; }
                }
            }
            pos += 2 + len;
            if (marker != 0xDA) continue;
            if (!frame) { error = "damaged JPEG (scan before the frame header)"; return false; }
            if (data.AsSpan(pos).IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0) { error = "damaged JPEG (truncated scan)"; return false; }
            error = "";
            return true;
        }
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The PNG (and zip) CRC-32 of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
