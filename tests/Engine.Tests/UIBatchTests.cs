using System.Numerics;
using Mox.Engine.Desktop;
using Raylib_cs;

namespace Engine.Tests;

public class UIBatchTests
{
    static void Triangle(UIBatch b)
    {
        for (int i = 0; i < 3; i++) b.Vertex(new Vector2(i, i), Color.White, 0, 0);
    }

    [Fact]
    public void Triangles_are_drawn_in_order_one_run_per_stretch_of_texture_and_scissor()
    {
        var b = new UIBatch(default);
        b.Reset(960);
        var none = (0, 0, -1, 0);
        var strip = (0, 900, 540, 60);
        b.SetTexture(1); Triangle(b); Triangle(b);
        b.SetTexture(1); Triangle(b);                       // the same texture again: the run goes on
        b.SetTexture(2); Triangle(b);
        b.SetClip(strip); b.SetTexture(1); Triangle(b);     // the same texture inside a scissor: a run of its own
        b.SetClip(none);
        b.SetClip(strip); b.SetClip(none);                  // a scissor with nothing drawn in it leaves no run
        b.SetTexture(7); b.SetTexture(1); Triangle(b);      // a texture never drawn with leaves none either
        Assert.Equal(new[]
        {
            (0, 9, 1u, none), (9, 3, 2u, none), (12, 3, 1u, strip), (15, 3, 1u, none),
        }, b.Runs().ToArray());

        b.Reset(960);
        Assert.Empty(b.Runs());
        b.SetTexture(3); Triangle(b);
        Assert.Equal(new[] { (0, 3, 3u, none) }, b.Runs().ToArray());
    }

    [Fact]
    public void A_frame_larger_than_the_buffer_keeps_every_vertex_in_its_run()
    {
        var b = new UIBatch(default);
        b.Reset(960);
        b.SetTexture(1);
        for (int i = 0; i < 7000; i++) Triangle(b);        // 21 000 vertices, past the first buffer's 16 384
        b.SetTexture(2); Triangle(b);
        Assert.Equal(new[] { (0, 21000, 1u, (0, 0, -1, 0)), (21000, 3, 2u, (0, 0, -1, 0)) }, b.Runs().ToArray());
    }
}
