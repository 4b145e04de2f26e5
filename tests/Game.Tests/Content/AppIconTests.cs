/*
 * Holds the icon files in the shipped folder to the painter's output, pixel for pixel, at each
 * listed size, so a change to the painter fails here until the files are written again.
 */
using Mox.Engine;
using Tarsiel.Game.Content.Images;

namespace Game.Tests.Content;

public sealed class AppIconTests : ContentTest
{
    [Fact]
    public void The_shipped_icons_are_what_the_painter_paints_at_every_size()
    {
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(AppIcon.ShippedFolder, AppIcon.FileName(size));
            Assert.True(File.Exists(path), $"{path} is missing: write it with --write-icons assets/icons");
            var shipped = ImageDecoder.Decode(File.ReadAllBytes(path));
            var painted = AppIcon.Paint(size);
            // Size is compared before pixels, so a file of the wrong dimensions is reported as
            // that.
            Assert.Equal((size, size), (shipped.width, shipped.height));
            Assert.True(shipped.pixels.AsSpan().SequenceEqual(painted.pixels),
                $"{AppIcon.FileName(size)} differs from the painter's icon: write them again with --write-icons assets/icons");
            // A round badge: transparent corners, an opaque centre.
            Assert.Equal(0, painted.GetPixel(0, 0).A8);
            Assert.Equal(255, painted.GetPixel(size / 2, size / 2).A8);
        }
    }
}
