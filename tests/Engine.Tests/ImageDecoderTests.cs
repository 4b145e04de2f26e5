/*
 * Checks that ImageDecoder turns PNG and JPEG bytes into RGBA sprites and refuses damaged input
 * with a fitting reason. TestPng builds PNGs from raw samples, so the expected pixels are known
 * exactly; the HTTP tests serve its pictures too. Because TestPng borrows the decoder's own
 * checksum routine, base64 pictures from another encoder serve as an independent check. The
 * damaged cases start from valid pictures and break one thing, repairing the chunk checksum where
 * a later check is the one under test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Mox.Engine;
using Mox.Engine.Http;

namespace Engine.Tests;

/// <summary>Writes PNG files from raw samples with a chosen row filter, to feed the decoder.</summary>
public static class TestPng
{
    /// <summary>
    /// The samples must already be packed as PNG rows: h rows of rowBytes each, with 16-bit values
    /// high byte first. Nothing is converted here; the rows are only filtered, compressed and
    /// wrapped in chunks.
    /// </summary>
    public static byte[] Encode(int w, int h, int colorType, int bitDepth, byte[] samples, int filter = 0,
                                byte[]? palette = null, byte[]? trns = null, bool interlaced = false)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bpp = channels * bitDepth;
        // Rows are padded to whole bytes: 6 pixels of 2 bits are 12 bits, which take 2 bytes.
        int rowBytes = (w * bpp + 7) / 8;
        // Distance in bytes to the same channel of the pixel on the left. Below 8 bits per pixel
        // it is 1, because PNG filters work on bytes and not on pixels.
        int step = Math.Max(1, bpp / 8);
        var filtered = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int f = filter == 5 ? y % 5 : filter; // 5 = a different filter on each row
            filtered.WriteByte((byte)f);
            for (int i = 0; i < rowBytes; i++)
            {
                // x is the byte itself, a the one to the left, b the one above and c the one above
                // a, with 0 outside the picture. They come from the raw samples, which match what
                // a decoder has rebuilt by then.
                int x = samples[y * rowBytes + i];
                int a = i >= step ? samples[y * rowBytes + i - step] : 0;
                int b = y > 0 ? samples[(y - 1) * rowBytes + i] : 0;
                int c = i >= step && y > 0 ? samples[(y - 1) * rowBytes + i - step] : 0;
                int p = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                    _ => Paeth(a, b, c),
                };
                // The difference wraps to a byte: 5 - 10 is stored as 251, and the decoder's
                // addition, 251 + 10, wraps back to 5.
                filtered.WriteByte((byte)(x - p));
            }
        }
        var z = new MemoryStream();
        // Must be closed before z is read, since closing writes the remaining data and the zlib
        // checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(filtered.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for them.
        ihdr[8] = (byte)bitDepth; ihdr[9] = (byte)colorType; ihdr[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", ihdr);
        // The order matters: PNG wants the palette before its transparency list, and both before
        // the image data.
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        // An optional text chunk that the decoder has to step over.
        Chunk(png, "tEXt", "Comment\0test"u8.ToArray());
        var data = z.ToArray();
        // Split the image data over two chunks: decoders must join them.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A chunk is a big-endian length, four type letters, the body and a checksum. The length
    /// counts the body alone, while the checksum covers type and body.
    /// </summary>
    public static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crcInput = new byte[4 + body.Length];
        head.AsSpan(4, 4).CopyTo(crcInput);
        body.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ImageDecoder.Crc32(crcInput));
        s.Write(crc);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>An RGBA picture of w × h with every pixel different.</summary>
    public static byte[] Rgba(int w, int h, out byte[] samples)
    {
        samples = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The casts wrap beyond 255, which is harmless as the samples just need to vary
                // along both axes.
                samples[i] = (byte)(x * 37 + y * 11); samples[i + 1] = (byte)(y * 53 + 7);
                samples[i + 2] = (byte)(x * y * 13); samples[i + 3] = (byte)(255 - x * 5 - y * 3);
            }
        // Mode 5 cycles through the filters by row, so a picture needs five rows to use all of
        // them.
        return Encode(w, h, 6, 8, samples, filter: 5);
    }
}

/// <summary>Writes a flat-coloured JPEG with an independent encoder.</summary>
public static class TestJpeg
{
    public static byte[] Encode(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        // The JPEG test expects this colour within 15 steps per channel.
        for (int i = 0; i < w * h; i++) { rgb[i * 3] = 205; rgb[i * 3 + 1] = 105; rgb[i * 3 + 2] = 45; }
        var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }
}

public class ImageDecoderTests
{
    static void AssertPixel(Sprite s, int x, int y, int r, int g, int b, int a)
    {
        int i = (y * s.width + x) * 4;
        Assert.Equal((r, g, b, a), (s.pixels[i], s.pixels[i + 1], s.pixels[i + 2], s.pixels[i + 3]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Rgba_pictures_decode_exactly_under_every_row_filter(int filter)
    {
        // Five rows, so that mode 5 uses each filter once.
        const int w = 7, h = 5;
        TestPng.Rgba(w, h, out var samples);
        var png = TestPng.Encode(w, h, 6, 8, samples, filter);
        var s = ImageDecoder.Decode(png, "t");
        Assert.Equal((w, h), (s.width, s.height));
        Assert.Equal(samples, s.pixels);
    }

    [Fact]
    public void Grey_rgb_grey_alpha_and_sixteen_bit_pictures_expand_to_rgba()
    {
        var grey = ImageDecoder.Decode(TestPng.Encode(3, 2, 0, 8, [0, 100, 255, 7, 8, 9], filter: 5));
        AssertPixel(grey, 1, 0, 100, 100, 100, 255);
        AssertPixel(grey, 2, 1, 9, 9, 9, 255);

        // The transparent colour is given as three 16-bit numbers, high byte first: 4, 5, 6. Pixel
        // (1, 0) has exactly that colour and loses its alpha; the others stay opaque.
        var rgb = ImageDecoder.Decode(TestPng.Encode(2, 2, 2, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], filter: 4,
                                                  trns: [0, 4, 0, 5, 0, 6]));
        AssertPixel(rgb, 0, 0, 1, 2, 3, 255);
        AssertPixel(rgb, 1, 0, 4, 5, 6, 0); // the tRNS colour is transparent
        AssertPixel(rgb, 1, 1, 10, 11, 12, 255);

        var ga = ImageDecoder.Decode(TestPng.Encode(2, 1, 4, 8, [50, 128, 200, 0], filter: 1));
        AssertPixel(ga, 0, 0, 50, 50, 50, 128);
        AssertPixel(ga, 1, 0, 200, 200, 200, 0);

        // Only the high byte of a 16-bit sample is kept: 0x1234 becomes 0x12, and the pair 1, 2
        // becomes 1.
        var deep = ImageDecoder.Decode(TestPng.Encode(1, 2, 6, 16, [0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00, 0x80, 0x01, 1, 2, 3, 4, 5, 6, 7, 8], filter: 2));
        AssertPixel(deep, 0, 0, 0x12, 0xAB, 0xFF, 0x80);
        AssertPixel(deep, 0, 1, 1, 3, 5, 7);
    }

    [Fact]
    public void Palette_pictures_use_their_palette_and_its_transparency_at_every_bit_depth()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        // Two alphas for four palette entries: entry 0 is opaque, entry 1 is transparent.
        var eight = ImageDecoder.Decode(TestPng.Encode(4, 1, 3, 8, [0, 1, 2, 3], palette: palette, trns: [255, 0]));
        AssertPixel(eight, 0, 0, 255, 0, 0, 255);
        AssertPixel(eight, 1, 0, 0, 255, 0, 0);
        AssertPixel(eight, 3, 0, 9, 9, 9, 255); // entries past the tRNS list are opaque

        // Two bits per pixel: 0b00_01_10_11, then 0b11_00_0000 for a 6-pixel row.
        var two = ImageDecoder.Decode(TestPng.Encode(6, 1, 3, 2, [0b00011011, 0b11000000], palette: palette));
        // Pixel 2 comes from the first byte, pixels 4 and 5 from the top bits of the second; its
        // low four bits are padding.
        AssertPixel(two, 2, 0, 0, 0, 255, 255);
        AssertPixel(two, 4, 0, 9, 9, 9, 255);
        AssertPixel(two, 5, 0, 255, 0, 0, 255);

        // One-bit grey is stretched to the full range, so a set bit gives 255 and not 1.
        var mono = ImageDecoder.Decode(TestPng.Encode(3, 1, 0, 1, [0b10100000]));
        AssertPixel(mono, 0, 0, 255, 255, 255, 255);
        AssertPixel(mono, 1, 0, 0, 0, 0, 255);
    }

    // Made by an independent encoder (adaptive filters, palette compaction).
    const string Gradient16 = "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAAAWElEQVQ4y6XMNxaAIBBAwY9iVuT+J7XTzmcg7VJMOwY4PRxaFg9g1B5Bo/IJWrFAYEUiQVcsEfRFMsGQVRCMSYXBFCUI5iBhsPwogvVFGWy3isABrjbYuQAYjhZ9vi2k+AAAAABJRU5ErkJggg==";
    const string Grey4x3 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAAAAACRn/EaAAAAF0lEQVQI12Nk0NDQYFhw4sN/5u3PhJUAJA0FpvpBLfkAAAAASUVORK5CYII=";
    const string PaletteAlpha4x3 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAMAAACDKl70AAAADFBMVEUA/wD/AAAAAP///wCVJGcZAAAAAXRSTlMAQObYZgAAABJJREFUCNdjYGRgYmYAYkYwBgAAlAATIjVA+AAAAABJRU5ErkJggg==";
    const string Interlaced = "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAFo9M/3AAAAz0lEQVQ4y53QO07DQBQF0ONkCCGEYCGELEQxJWWWMEvzUlgKOyE7IB10poiD/M+nOM3TnTt6L0NV8hmUkMwTXx9sgzIiySRVku+O6mzEFltZ5DuxOwrSEvm/elDUz2Jz8H7oEFVR2I8JEiyxHtQI5Hju6QQKvLVkOT+R/ZggzhBG1YFF/U1fI7Aa2aIV2LTOeDhlL/DUWXMw8FKvXEwFXg93kKty2e+1gggzzK/SKAi4uVinYIHbiwwULHF3tpGCFe7PMlGwxsNJJwo2eJz0BzkWPXPKU66VAAAAAElFTkSuQmCC";

    [Fact]
    public void Files_from_another_encoder_decode_to_their_known_pixels()
    {
        var grad = ImageDecoder.Decode(Convert.FromBase64String(Gradient16));
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                AssertPixel(grad, x, y, x * 16, y * 16, (x * y) & 255, 255 - x * 8);

        var grey = ImageDecoder.Decode(Convert.FromBase64String(Grey4x3));
        byte[] greys = [0, 40, 80, 120, 160, 200, 240, 255, 7, 77, 177, 250];
        for (int i = 0; i < 12; i++) AssertPixel(grey, i % 4, i / 4, greys[i], greys[i], greys[i], 255);

        var pal = ImageDecoder.Decode(Convert.FromBase64String(PaletteAlpha4x3));
        (int r, int g, int b, int a)[] cols = [(255, 0, 0, 255), (0, 255, 0, 0), (0, 0, 255, 255), (255, 255, 0, 255)];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                // The palette entry moves on by one per column and per row. The second colour
                // checks that a fully transparent pixel keeps its green.
                var c = cols[(x + y) % 4];
                AssertPixel(pal, x, y, c.r, c.g, c.b, c.a);
            }
    }

    public static TheoryData<string, string> Broken()
    {
        var good = TestPng.Rgba(4, 4, out _);
        var badCrc = (byte[])good.Clone();
        // Skips the 8-byte signature and the chunk's 8 bytes of length and type, and lands in the
        // width. The checksum is left stale on purpose, so that it is what fails.
        badCrc[8 + 8 + 2] ^= 0xFF; // inside the header
        // Removes the 12-byte end chunk and 18 bytes of what comes before it.
        var truncated = good[..(good.Length - 30)];
        var hugeHeader = TestPng.Encode(1, 1, 0, 8, [0]);
        // Offsets 16 and 20 hold width and height. With the checksum repaired by Fix, the refusal
        // has to come from the size check.
        BinaryPrimitives.WriteUInt32BigEndian(hugeHeader.AsSpan(16), 100_000);
        BinaryPrimitives.WriteUInt32BigEndian(hugeHeader.AsSpan(20), 100_000);
        Fix(hugeHeader, 12, 13);
        var shortData = TestPng.Encode(4, 1, 0, 8, new byte[4]);
        // The header now promises 40 rows while the data holds one.
        BinaryPrimitives.WriteUInt32BigEndian(shortData.AsSpan(20), 40);
        Fix(shortData, 12, 13);
        // Colour type 3 needs a palette, and none is written.
        var noPalette = TestPng.Encode(2, 1, 3, 8, [0, 1]);
        var jpeg = TestJpeg.Encode(8, 8);
        var cutJpeg = jpeg[..20];

        return new TheoryData<string, string>
        {
            { "", "empty" },
            { Convert.ToBase64String("<html>not found</html>"u8.ToArray()), "not a PNG or JPEG" },
            { Convert.ToBase64String(badCrc), "checksum" },
            { Convert.ToBase64String(truncated), "damaged" },
            { Convert.ToBase64String(hugeHeader), "out of range" },
            { Convert.ToBase64String(shortData), "damaged" },
            { Convert.ToBase64String(noPalette), "damaged" },
            { Convert.ToBase64String(cutJpeg), "damaged JPEG" },
            { Convert.ToBase64String(jpeg[..(jpeg.Length - 40)]), "damaged JPEG" },
            { Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]), "damaged JPEG" },
        };
    }

    /// <summary>Recomputes the checksum of the chunk whose type starts at typeAt, after an edit of its body.</summary>
    static void Fix(byte[] png, int typeAt, int length)
    {
        // Covers the four type letters and the body. For the header chunk, typeAt 12 and length 13
        // put the checksum at offset 29.
        uint crc = ImageDecoder.Crc32(png.AsSpan(typeAt, 4 + length));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(typeAt + 4 + length), crc);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Damaged_and_unsupported_files_are_refused_with_a_reason(string base64, string reason)
    {
        var data = Convert.FromBase64String(base64);
        // Both entry points are held to the same verdict: TryDecode returns false with no sprite
        // and a reason, while Decode throws InvalidDataException.
        Assert.False(ImageDecoder.TryDecode(data, "x", out var sprite, out var error));
        Assert.Null(sprite);
        Assert.Contains(reason, error);
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(data));
    }

    [Fact]
    public void Interlaced_pngs_and_jpegs_decode()
    {
        var inter = ImageDecoder.Decode(Convert.FromBase64String(Interlaced));
        Assert.Equal((16, 16), (inter.width, inter.height));

        // A flat colour survives JPEG compression within a few steps.
        var jpeg = ImageDecoder.Decode(TestJpeg.Encode(24, 16), "photo.jpg");
        Assert.Equal((24, 16), (jpeg.width, jpeg.height));
        // Samples the middle of the picture; each range is the encoded colour, 205, 105, 45, plus
        // or minus 15. JPEG has no alpha, so it must come out opaque.
        var c = jpeg.GetPixel(12, 8);
        Assert.InRange(c.R8, 190, 220);
        Assert.InRange(c.G8, 90, 120);
        Assert.InRange(c.B8, 30, 60);
        Assert.Equal(255, c.A8);
    }

    [Fact]
    public void An_unknown_row_filter_is_refused()
    {
        var png = TestPng.Encode(2, 1, 0, 8, [1, 2]);
        // Rebuild the image data with filter byte 9.
        var z = new MemoryStream();
        // One row of the 2 × 1 grey picture: the filter byte, then its two samples. PNG defines
        // filters 0 to 4.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write([9, 1, 2]);
        var s = new MemoryStream();
        // 33 bytes are the 8 of the signature and the 25 of the header chunk: length 4, type 4,
        // body 13, checksum 4.
        s.Write(png.AsSpan(0, 33)); // signature + header chunk
        // Chunk writes a matching checksum, so the filter byte is the one thing left to object to.
        TestPng.Chunk(s, "IDAT", z.ToArray());
        TestPng.Chunk(s, "IEND", []);
        Assert.False(ImageDecoder.TryDecode(s.ToArray(), "x", out _, out var error));
        Assert.Contains("filter", error);
    }
}
