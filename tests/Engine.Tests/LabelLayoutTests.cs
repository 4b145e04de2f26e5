using System.Numerics;
using Mox.Engine.Desktop;
using Mox.Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Labels laid out in the window: texts set from characters, and the cut of long names. The text metrics are the
/// current engine's, so these run with the other engine tests, one at a time.
/// </summary>
[Collection("engine")]
public class LabelLayoutTests
{
    [Fact]
    public void A_label_whose_characters_change_lays_out_without_allocating_and_as_its_string_would()
    {
        var g = TextFitTests.Font();
        var label = new UIText { fontSize = 20, richText = true };
        label.ReserveChars(16);
        var box = new Vector2(200, 40);
        var layout = new TextLayout();
        long steady = 0;
        Span<char> buf = stackalloc char[16];
        for (int level = 1; level <= 40; level++)
        {
            var cb = new CharBuilder(buf);
            cb.Add("Lv ");
            cb.Add(level);
            long before = GC.GetAllocatedBytesForCurrentThread();
            label.SetText(cb.Written);
            bool current = layout.IsCurrent(label, box, g);
            layout.Build(label, box, g);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(current);
            Assert.True(layout.IsCurrent(label, box, g));
            if (level > 2) steady += spent; // the first builds may grow the buffers

            var reference = new TextLayout();
            reference.Build("Lv " + level, 20, box, g, wrap: false, bestFit: true, label.alignment);
            Assert.Equal(reference.quadCount, layout.quadCount);
            Assert.Equal(reference.extent, layout.extent);
        }
        Assert.Equal(0, steady);
    }

    [Fact]
    public void A_text_built_while_the_windows_font_is_up_is_first_laid_out_without_allocating()
    {
        var g = TextFitTests.Font();
        var old = TextMetrics.current;
        try
        {
            var before = new UIText { text = "Built before the font", fontSize = 30 };
            Assert.Null(TextLayout.KeptBy(before));   // drawn later, it makes its layout then

            TextMetrics.current = new GlyphTextMetrics(g);
            var box = new Vector2(400, 60);
            (string text, bool wrap)[] texts =
            {
                ("Unlock 30 wild sea creatures", false),   // a sentence fills the room a layout starts with
                ("<color=#FFD23F>+120</color> gold", false),
                ("Eat smaller dinos to grow", true),
                // Longer than that room and more lines than it starts with: room is made when the text is set.
                ("Eat the smaller dinos to grow bigger\nDodge the big ones\nGrab the coins\nBuy upgrades\nThen go again", true),
            };
            foreach (var (text, wrap) in texts)
            {
                // Laid out once apart first, so the runtime's own first use (culture data, say) is not counted.
                var reference = new TextLayout();
                reference.Build(text, 30, box, g, wrap, bestFit: true, TextAnchor.MiddleCenter);

                var label = new UIText { text = text, fontSize = 30, wrap = wrap };
                long start = GC.GetAllocatedBytesForCurrentThread();
                var layout = TextLayout.KeptBy(label);
                bool current = layout!.IsCurrent(label, box, g);
                layout.Build(label, box, g);
                Assert.Equal((text, 0L), (text, GC.GetAllocatedBytesForCurrentThread() - start));
                Assert.False(current);
                Assert.Equal(reference.quadCount, layout.quadCount);
                Assert.Equal(reference.extent, layout.extent);
            }
        }
        finally { TextMetrics.current = old; }
    }

    [Fact]
    public void Switching_the_cut_on_or_off_lays_the_text_out_again()
    {
        var g = TextFitTests.Font();
        var old = TextMetrics.current;
        try
        {
            TextMetrics.current = new GlyphTextMetrics(g);
            var label = new UIText { text = "Wilhelmina Moonwalker the Mighty", fontSize = 44, minFitScale = 0.8f, richText = false };
            var box = new Vector2(260, 70);
            var layout = new TextLayout();
            layout.Build(label, box, g);
            int whole = layout.quadCount;
            label.ellipsis = true;
            Assert.False(layout.IsCurrent(label, box, g));
            layout.Build(label, box, g);
            Assert.True(layout.quadCount < whole);
            Assert.True(layout.IsCurrent(label, box, g));
            label.ellipsis = false;
            Assert.False(layout.IsCurrent(label, box, g));
        }
        finally { TextMetrics.current = old; }
    }
}
