/*
 * Uploads sprites through SpriteTextures in a real window and checks that the pixels read back
 * from the texture match the bytes held before. Both values of the repeat option take the same
 * path: Get uploads and drops the pixels, then a read or Forget brings them back. The window must
 * exist before the first texture and is shut down last.
 */
using Mox.Engine;
using Mox.Engine.Desktop;

namespace Engine.Tests;

/// <summary>Runs only where an X display is named (as under xvfb-run): it opens a real window.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped without running
        // its body.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs an X display (run under xvfb-run)";
    }
}

public class SpriteTextureReadBackTests
{
    [DisplayFact]
    public void An_uploaded_picture_reads_its_exact_pixels_back_from_the_texture_and_before_the_texture_goes()
    {
        // The real window: textures need its graphics context.
        var window = new WindowBackend(new WindowOptions { title = "read back", rememberPlace = false });
        try
        {
            foreach (bool repeat in new[] { false, true })
            {
                var textures = new SpriteTextures(repeat);
                var s = new Sprite("grid", 16, 8);
                // The factors keep each channel within a byte (15 * 16 = 240, 7 * 32 = 224), and
                // red and green together make each pixel distinct, so a flipped or shifted
                // read-back shows.
                for (int y = 0; y < 8; y++)
                for (int x = 0; x < 16; x++) s.SetPixel(x, y, Color.FromBytes((byte)(x * 16), (byte)(y * 32), (byte)(x ^ y), (byte)(255 - x)));
                var expected = (byte[])s.pixels.Clone();
                textures.Get(s);
                Assert.True(s.pixelsDropped);
                Assert.Equal(expected, s.pixels);
                Assert.False(s.pixelsDropped);

                var forgotten = new Sprite("dot", 4, 4);
                forgotten.SetPixel(2, 1, Color.White);
                var dot = (byte[])forgotten.pixels.Clone();
                textures.Get(forgotten);
                Assert.True(forgotten.pixelsDropped);
                // Forget has to fetch the pixels before the texture goes, or nothing would be left
                // to read them from.
                textures.Forget(forgotten.id);
                Assert.False(forgotten.pixelsDropped);
                Assert.Equal(dot, forgotten.pixels);

                // A version other than zero counts as changed, so Get uploads this picture but
                // leaves its pixels in memory.
                var changed = new Sprite("changed", 4, 4) { version = 1 };
                textures.Get(changed);
                Assert.False(changed.pixelsDropped);
                textures.Clear();
            }
        }
        finally { window.Shutdown(); }
    }
}
