/*
 * Checks when a sprite may give up its pixel bytes and how it gets them back through the reader
 * passed to DropPixels. Dot supplies a painted 2 by 2 picture, and the counters show how often the
 * reader really runs. A drop only stores the reader; the first access to the pixels calls it.
 */
using Mox.Engine;

namespace Engine.Tests;

public class SpritePixelDropTests
{
    static Sprite Dot()
    {
        var s = new Sprite("dot", 2, 2);
        s.SetPixel(1, 0, Color.White);
        return s;
    }

    [Fact]
    public void An_unchanged_picture_lets_its_copy_go_and_gets_it_back_once_for_good()
    {
        var s = Dot();
        // Cloned before the drop, so the comparison below does not rest on the array the sprite
        // lets go.
        var held = (byte[])s.pixels.Clone();
        int reads = 0;
        Assert.True(s.DropPixels(_ => { reads++; return (byte[])held.Clone(); }));
        Assert.True(s.pixelsDropped);
        Assert.True(s.painted);
        s.Paint();   // already painted: nothing read back
        Assert.Equal(0, reads);

        Assert.Equal(255, s.GetPixel(1, 0).A8);
        Assert.Equal(held, s.pixels);
        Assert.Equal(1, reads);
        Assert.False(s.pixelsDropped);
        // A picture read again keeps its copy from then on.
        Assert.False(s.DropPixels(_ => throw new InvalidOperationException("not asked again")));
        _ = s.pixels;
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Changed_unpainted_or_unreadable_pictures_keep_or_report_their_pixels()
    {
        var changed = Dot();
        // A raised version marks the picture as changed, which is enough to refuse the drop.
        changed.version++;
        Assert.False(changed.DropPixels(_ => null));
        Assert.False(changed.pixelsDropped);

        var deferred = Sprite.Deferred("later", 2, 2, Dot);
        Assert.False(deferred.DropPixels(_ => null));
        Assert.False(deferred.painted);

        var lost = Dot();
        // The drop succeeds although the reader is bad: 3 bytes cannot fill 2 x 2 x 4 = 16, and
        // that shows only when the pixels are read.
        Assert.True(lost.DropPixels(_ => new byte[3]));
        Assert.Throws<InvalidOperationException>(() => lost.pixels);

        var restored = Dot();
        int reads = 0;
        restored.DropPixels(_ => { reads++; return new byte[16]; });
        restored.RestorePixels();
        restored.RestorePixels();
        Assert.Equal(1, reads);
        Assert.False(restored.pixelsDropped);
    }
}
