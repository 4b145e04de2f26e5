/*
 * Exercises sprites and render textures as pixel buffers: handing freed ids to the backend,
 * encoding to PNG and JPEG and decoding again, and copying blocks out of a render. `Checker`
 * supplies a pattern in which neighbouring pixels differ, so shifted or lost pixels show up. The
 * class is in the "engine" collection, which keeps xUnit from running it in parallel with the
 * others there, as the release queue is static.
 */
using Mox.Engine;

namespace Engine.Tests;

[Collection("engine")]
public class PictureEncodingTests
{
    [Fact]
    public void A_freed_picture_reaches_the_backend_once()
    {
        // Empties the shared queue of ids left by earlier tests, which would otherwise turn up in
        // `seen`.
        Sprite.DrainReleased(_ => { });
        var a = new Sprite("a", 1, 1);
        var b = new Sprite("b", 1, 1);
        a.Release();
        a.Release();
        b.Release();
        var seen = new List<int>();
        Sprite.DrainReleased(seen.Add);
        // The second drain must add nothing, since the first took the ids out.
        Sprite.DrainReleased(seen.Add);
        Assert.Equal(new[] { a.id, b.id }, seen);
        Assert.True(a.released);
    }

    /// <summary>
    /// Half the pixels are translucent, so the PNG comparison covers alpha as well.
    /// </summary>
    static Sprite Checker(int w, int h)
    {
        var s = new Sprite("checker", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                s.SetPixel(x, y, (x + y) % 2 == 0 ? Color.FromBytes(250, 20, 30, 255) : Color.FromBytes(0, 90, 250, 128));
        return s;
    }

    [Fact]
    public void Png_keeps_every_pixel_and_jpeg_keeps_the_picture_close()
    {
        var src = Checker(7, 5);
        var png = ImageDecoder.Decode(ImageEncoder.EncodePng(src));
        Assert.Equal(src.pixels, png.pixels);

        var big = new Sprite("flat", 32, 16);
        // Four bytes a pixel: red, green, blue, alpha. One flat colour keeps JPEG loss within the
        // 10 levels allowed below.
        for (int i = 0; i < big.pixels.Length; i += 4) { big.pixels[i] = 200; big.pixels[i + 1] = 100; big.pixels[i + 2] = 50; big.pixels[i + 3] = 255; }
        var jpegBytes = ImageEncoder.EncodeJpeg(big);
        Assert.True(ImageDecoder.IsJpeg(jpegBytes));
        var jpeg = ImageDecoder.Decode(jpegBytes);
        Assert.Equal((32, 16), (jpeg.width, jpeg.height));
        var c = jpeg.GetPixel(10, 8);
        Assert.InRange(c.R8, 190, 210);
        Assert.InRange(c.G8, 90, 110);
        Assert.InRange(c.B8, 40, 60);
    }

    [Theory]
    [InlineData("shot.jpg", PictureFormat.Jpeg)]
    [InlineData("shot.JPEG", PictureFormat.Jpeg)]
    [InlineData("shot.png", PictureFormat.Png)]
    [InlineData("shot", PictureFormat.Png)]
    public void The_file_name_picks_the_format(string name, PictureFormat format) => Assert.Equal(format, ImageEncoder.FormatFor(name));

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        // A 4×4 picture needs 4 × 4 × 4 = 64 bytes.
        Assert.Throws<ArgumentException>(() => ImageEncoder.Encode(new byte[10], 4, 4, PictureFormat.Png));
    }

    [Fact]
    public void Pixel_reads_copy_blocks_inside_the_render_only()
    {
        var rt = new RenderTexture(4, 3);
        var into = new Sprite("into", 2, 2);
        Assert.False(rt.ReadPixels(0, 0, 2, 2, into));          // nothing rendered yet
        rt.SetContents(Checker(4, 3));
        Assert.True(rt.ReadPixels(1, 1, 2, 2, into));
        // The block starts at (1, 1), so its pixel (1, 1) comes from (2, 2) in the render.
        Assert.Equal(Checker(4, 3).GetPixel(2, 2), into.GetPixel(1, 1));
        // Columns 3 and 4 are asked for, but a width of 4 ends at column 3.
        Assert.False(rt.ReadPixels(3, 0, 2, 2, into));          // past the right edge
        Assert.False(rt.ReadPixels(0, 0, 3, 2, into));          // larger than the destination
        rt.Release();
        Assert.False(rt.ReadPixels(0, 0, 1, 1, into));
        Assert.Throws<ArgumentException>(() => rt.SetContents(new Sprite("x", 2, 2)));
    }
}
