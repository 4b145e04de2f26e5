/*
 * Turns the bytes of a PNG into a sprite's RGBA bytes, with one pass over the chunks and then one
 * over the pixels. Decode and TryDecode both end in DecodeCore, which reports a refusal as null
 * plus a reason; TryDecode turns exceptions raised by damaged data into such a reason too, and
 * Decode throws it. DecodeCore gathers header, palette, transparency and compressed data, inflates
 * the data into one buffer, has Unfilter restore it in place, and only then reads samples. That
 * order matters, because a sample read from a row still filtered is only a difference, not a
 * colour.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarsiel.Engine.Http;

/// <summary>
/// Decodes PNG pictures into sprites: grey, grey with alpha, RGB, RGBA (8 or 16 bits per channel) and
/// palette pictures (1, 2, 4 or 8 bits), with transparency chunks, not interlaced. Damaged or unsupported
/// files are refused with a reason, never half-decoded.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted (pixels), so a hostile header cannot claim gigabytes.</summary>
    public const int MaxPixels = 4096 * 4096;

    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The length test comes first because slicing a shorter span would throw. True means only that
    /// the signature matches; the rest may still be refused.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes or throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Sprite Decode(byte[] data, string name = "picture")
    {
        if (!TryDecode(data, name, out var sprite, out var error)) throw new InvalidDataException(error);
        return sprite!;
    }

    /// <summary>
    /// True comes with a sprite and an empty error, false with a null sprite and the reason.
    /// Exceptions outside the caught kinds, such as running out of memory, still reach the caller.
    /// </summary>
    public static bool TryDecode(byte[] data, string name, out Sprite? sprite, out string error)
    {
        // Set before the try, so an exception inside DecodeCore leaves null here for the return at
        // the bottom.
        sprite = null;
        try
        {
            sprite = DecodeCore(data, name, out error);
            return sprite != null;
        }
        catch (InvalidDataException e) { error = "damaged image data (" + e.Message + ")"; }
        catch (Exception e) when (e is IOException or OverflowException or ArgumentException)
        {
            error = "damaged PNG (" + e.Message + ")";
        }
        return false;
    }

    static Sprite? DecodeCore(byte[] data, string name, out string error)
    {
        if (data == null || data.Length == 0) { error = "empty picture data"; return null; }
        // Tested ahead of the signature only to give a more useful reason than "not a PNG
        // picture".
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            error = "JPEG pictures are not supported (only PNG)";
            return null;
        }
        if (!IsPng(data)) { error = "not a PNG picture"; return null; }

        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        bool haveHeader = false, ended = false;
        byte[]? palette = null;       // RGB triples
        byte[]? paletteAlpha = null;  // one alpha per palette entry (missing entries are opaque)
        // Samples are never negative, so -1 matches none and the picture stays opaque when no
        // transparency chunk sets a value.
        int transparentGrey = -1;
        int tR = -1, tG = -1, tB = -1;
        // Image data may be split over several chunks at any byte, so the bodies are joined here
        // and inflated as one stream.
        using var idat = new MemoryStream();

        // A chunk is 4 bytes of length, 4 of type, the body and 4 of checksum, hence 12 besides
        // the body. Fewer bytes left over end the loop, and without an end chunk the picture is
        // refused as truncated.
        while (pos + 12 <= data.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // Summed as long, since a length near int.MaxValue would wrap an int and pass the
            // test. The slices below rely on this check.
            if (len > int.MaxValue || pos + 12 + (long)len > data.Length) { error = "damaged PNG (chunk runs past the end)"; return null; }
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)len));
            // Bit 0x20 is what makes an ASCII letter lower case: "IDAT" starts upper case and is
            // critical, "tRNS" starts lower case and is optional.
            bool critical = (type[0] & 0x20) == 0;
            // The checksum covers type and body, but not the length.
            if (Crc32(data.AsSpan(pos + 4, 4 + (int)len)) != crc)
            {
                if (critical) { error = $"damaged PNG (bad checksum in {System.Text.Encoding.ASCII.GetString(type)})"; return null; }
                // A damaged optional chunk is skipped, not fatal: losing tRNS costs only the
                // transparency.
                pos += 12 + (int)len;
                continue;
            }
            pos += 12 + (int)len;

            if (!haveHeader && !Is(type, "IHDR")) { error = "damaged PNG (no header)"; return null; }
            if (Is(type, "IHDR"))
            {
                if (haveHeader || body.Length != 13) { error = "damaged PNG (bad header)"; return null; }
                haveHeader = true;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9];
                if (body[10] != 0 || body[11] != 0) { error = "damaged PNG (unknown compression or filter method)"; return null; }
                if (body[12] != 0) { error = "interlaced PNG pictures are not supported"; return null; }
                // The product of two 32-bit sizes always fits a ulong, so the limit cannot be
                // dodged by wrapping. Passing it also makes the int casts below lossless.
                if (w == 0 || h == 0 || (ulong)w * h > MaxPixels) { error = $"picture size {w}x{h} out of range"; return null; }
                width = (int)w; height = (int)h;
                bool ok = colorType switch
                {
                    0 => bitDepth is 1 or 2 or 4 or 8 or 16,
                    3 => bitDepth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => bitDepth is 8 or 16,
                    _ => false,
                };
                if (!ok) { error = $"unsupported PNG format (colour type {colorType}, {bitDepth} bits)"; return null; }
            }
            else if (Is(type, "PLTE"))
            {
                // 768 bytes is 256 colours of three bytes, all that an 8-bit index can reach.
                if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 768) { error = "damaged PNG (bad palette)"; return null; }
                palette = body.ToArray();
            }
            else if (Is(type, "tRNS"))
            {
                // The chunk's layout depends on the colour type, which is known here because the
                // header must come first. Types 4 and 6 ignore it, as their pixels carry alpha.
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && body.Length >= 2) transparentGrey = BinaryPrimitives.ReadUInt16BigEndian(body);
                else if (colorType == 2 && body.Length >= 6)
                {
                    tR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    tG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                    tB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                }
            }
            else if (Is(type, "IDAT")) idat.Write(body);
            else if (Is(type, "IEND")) { ended = true; break; }
            else if (critical) { error = $"unsupported PNG chunk {System.Text.Encoding.ASCII.GetString(type)}"; return null; }
        }
        if (!haveHeader) { error = "damaged PNG (no header)"; return null; }
        if (idat.Length == 0) { error = "damaged PNG (no image data)"; return null; }
        if (!ended) { error = "damaged PNG (truncated)"; return null; }
        if (colorType == 3 && palette == null) { error = "damaged PNG (palette picture without a palette)"; return null; }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        int rowBytes = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Filters look back one whole pixel in bytes: 3 for 8-bit RGB, 8 for 16-bit RGBA, and 1
        // where pixels are smaller than a byte.
        int filterStep = Math.Max(1, bitsPerPixel / 8);
        long rawSize = (long)height * (rowBytes + 1);
        if (rawSize > int.MaxValue) { error = "picture too large"; return null; }

        var raw = new byte[rawSize];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
        {
            int got = 0;
            // Read may return less than asked for, so it is repeated until the buffer is full or
            // the stream ends. Inflated data beyond the expected size is left unread.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got < raw.Length) { error = "damaged PNG (image data shorter than the picture)"; return null; }
        }

        if (!Unfilter(raw, height, rowBytes, filterStep)) { error = "damaged PNG (unknown row filter)"; return null; }

        var sprite = new Sprite(name, width, height);
        var px = sprite.pixels;
        int paletteCount = palette == null ? 0 : palette.Length / 3;
        for (int y = 0; y < height; y++)
        {
            // The last + 1 steps over the filter byte. For 8-bit RGB 3 pixels wide, row 2 starts
            // at 2 * 10 + 1 = 21, and its output at 2 * 3 * 4 = 24.
            int row = y * (rowBytes + 1) + 1;
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(raw, row, x, bitDepth);
                        byte g = ToByte(v, bitDepth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        // Compares the sample before scaling, because the chunk stores its grey at
                        // the file's own depth.
                        px[o + 3] = v == transparentGrey ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(raw, row, x, bitDepth);
                        // A 4-bit index can reach 15 while the palette holds only 5 colours. The
                        // partly filled sprite is dropped.
                        if (i >= paletteCount) { error = "damaged PNG (palette index out of range)"; return null; }
                        px[o] = palette![i * 3]; px[o + 1] = palette[i * 3 + 1]; px[o + 2] = palette[i * 3 + 2];
                        px[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        byte g = Channel(raw, row, x, 0, 2, bitDepth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        px[o + 3] = Channel(raw, row, x, 1, 2, bitDepth);
                        break;
                    }
                    case 2:
                    {
                        px[o] = Channel(raw, row, x, 0, 3, bitDepth);
                        px[o + 1] = Channel(raw, row, x, 1, 3, bitDepth);
                        px[o + 2] = Channel(raw, row, x, 2, 3, bitDepth);
                        // Compares full samples through Raw: Channel drops the low byte at 16
                        // bits, so near colours would turn transparent too.
                        bool clear = tR >= 0
                            && Raw(raw, row, x, 0, 3, bitDepth) == tR && Raw(raw, row, x, 1, 3, bitDepth) == tG && Raw(raw, row, x, 2, 3, bitDepth) == tB;
                        px[o + 3] = clear ? (byte)0 : (byte)255;
                        break;
                    }
                    default:
                        // Only colour type 6 gets here, since the header check refuses the types
                        // not listed above.
                        px[o] = Channel(raw, row, x, 0, 4, bitDepth);
                        px[o + 1] = Channel(raw, row, x, 1, 4, bitDepth);
                        px[o + 2] = Channel(raw, row, x, 2, 4, bitDepth);
                        px[o + 3] = Channel(raw, row, x, 3, 4, bitDepth);
                        break;
                }
            }
        }
        error = "";
        return sprite;
    }

    static bool Is(ReadOnlySpan<byte> type, string name) =>
        type[0] == name[0] && type[1] == name[1] && type[2] == name[2] && type[3] == name[3];

    /// <summary>A sub-byte or 8/16-bit sample of a one-channel row.</summary>
    static int Sample(byte[] raw, int row, int x, int depth)
    {
        switch (depth)
        {
            case 8: return raw[row + x];
            case 16: return (raw[row + x * 2] << 8) | raw[row + x * 2 + 1];
            default:
                // Pixels are packed from the high bit down. At depth 2, x = 5 starts at bit 10:
                // byte 1, shift 8 - 2 - 2 = 4, mask 3.
                int bit = x * depth;
                int b = raw[row + (bit >> 3)];
                int shift = 8 - depth - (bit & 7);
                return (b >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that the largest sample becomes 255; at 2 bits, 2 gives 2 *
    /// 255 / 3 = 170.
    /// </summary>
    static byte ToByte(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    static int Raw(byte[] raw, int row, int x, int c, int channels, int depth) =>
        depth == 16 ? (raw[row + (x * channels + c) * 2] << 8) | raw[row + (x * channels + c) * 2 + 1] : raw[row + x * channels + c];

    static byte Channel(byte[] raw, int row, int x, int c, int channels, int depth) =>
        depth == 16 ? raw[row + (x * channels + c) * 2] : raw[row + x * channels + c];

    /// <summary>Undoes the per-row filters in place; the filter byte stays at the start of each row.</summary>
    static bool Unfilter(byte[] raw, int height, int rowBytes, int bpp)
    {
        int stride = rowBytes + 1;
        // Rows go top to bottom and bytes left to right, because each filter adds neighbours that
        // must already be restored.
        for (int y = 0; y < height; y++)
        {
            int row = y * stride + 1;
            int prev = row - stride; // only read when y > 0
            byte filter = raw[row - 1];
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. Sums wrap at 256,
                    // as the format needs: 200 + 100 gives 44.
                    for (int i = bpp; i < rowBytes; i++) raw[row + i] += raw[row + i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < rowBytes; i++) raw[row + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = y > 0 ? raw[prev + i] : 0;
                        // Added as ints before halving, so the ninth bit is kept: 255 and 255
                        // average to 255.
                        raw[row + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int a = i >= bpp ? raw[row + i - bpp] : 0;
                        int b = y > 0 ? raw[prev + i] : 0;
                        int c = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        raw[row + i] += Paeth(a, b, c);
                    }
                    break;
                default: return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c above left) closest to a + b - c. Ties must go to a,
    /// then b, then c: for 50, 80, 60 the estimate is 70, b and c are both 10 away, and b wins.
    /// </summary>
    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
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

    /// <summary>
    /// Starts from all ones and inverts at the end, so an empty span gives 0. The table replaces
    /// eight single-bit steps per byte.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
