/*
 * Builds atlases from the repository's own fonts and follows them from glyph picture to cached
 * file. GlyphAtlasBuilder makes an atlas from the main font's bytes and a fallback font's path,
 * FontCache stores it under a key, and FontPreparation gives a small atlas first and the whole set
 * once Continue is called. The last test compares the characters in the source code's string
 * literals with the sets of FontLoader. Fonts and sources are found by walking up from the test
 * output, so the tests must run from inside the repository.
 */
using Mox.Engine.Desktop;

namespace Engine.Tests;

/// <summary>The UI font's atlas as made off the main thread: glyph pictures, their boxes, the cache and the two-step start.</summary>
public sealed class FontAtlasTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-fonts-" + Guid.NewGuid().ToString("N"));

    public FontAtlasTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    static string FontFolder()
    {
        // Goes up parent by parent until one holds the main font, so the working directory does
        // not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var fonts = Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "Lato-Black.ttf"))) return fonts;
        }
        throw new InvalidOperationException("the shipped fonts were not found above the test folder");
    }

    static string Main => Path.Combine(FontFolder(), "Lato-Black.ttf");
    static string Symbols => Path.Combine(FontFolder(), "DejaVuSans-Bold.ttf");

    /// <summary>
    /// Pixels take two bytes each, row after row, and the second byte is the alpha that holds the
    /// distance field. In an atlas 4 wide, pixel (1, 2) has its alpha at (2 * 4 + 1) * 2 + 1 = 19.
    /// </summary>
    static byte Alpha(FontAtlasPixels a, int x, int y) => a.pixels[(y * a.width + x) * 2 + 1];

    [Fact]
    public void Glyphs_get_distance_fields_in_separate_boxes_and_the_fallback_fills_what_the_main_font_lacks()
    {
        int[] wanted = { 'A', 'g', ' ', 0x2605 /* ★ */, 0x4E00 /* in neither font */ };
        var atlas = GlyphAtlasBuilder.Build(File.ReadAllBytes(Main), Main, Symbols, wanted)!;
        Assert.NotNull(atlas);
        Assert.Equal(new[] { 0x4E00 }, atlas.missing);
        // n & (n - 1) clears the lowest set bit, so zero means a power of two: 512 & 511 is 0, but
        // 768 & 767 is 512.
        Assert.True((atlas.width & (atlas.width - 1)) == 0 && (atlas.height & (atlas.height - 1)) == 0);
        Assert.Equal(atlas.width * atlas.height * 2, atlas.pixels.Length);

        var byCp = atlas.metrics.ToDictionary(m => m.codepoint);
        // Five were wanted; the one in neither font is listed as missing and gets no metrics,
        // while the space has an entry with an advance but no picture.
        Assert.Equal(4, byCp.Count);
        var space = byCp[' '];
        Assert.True(space.advance > 0);
        Assert.Equal(0, space.width);

        var boxes = new List<(int x0, int y0, int x1, int y1)>();
        foreach (int cp in new[] { 'A', 'g', 0x2605 })
        {
            var m = byCp[cp];
            Assert.True(m.width > 0 && m.height > 0 && m.advance > 0, $"U+{cp:X4} has a box and an advance");
            // The box corners are stored as fractions of the atlas size; rounding takes out the
            // float error and gives whole pixels, with x1 and y1 just past the box.
            int x0 = (int)MathF.Round(m.u0 * atlas.width), y0 = (int)MathF.Round(m.v0 * atlas.height);
            int x1 = (int)MathF.Round(m.u1 * atlas.width), y1 = (int)MathF.Round(m.v1 * atlas.height);
            Assert.InRange(x1, x0 + 1, atlas.width);
            Assert.InRange(y1, y0 + 1, atlas.height);
            // Inside the outline the field is above the edge value; the padding ring around the picture is empty.
            byte most = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) most = Math.Max(most, Alpha(atlas, x, y));
            Assert.True(most > 128, $"U+{cp:X4} has pixels inside its outline");
            for (int x = x0; x < x1; x++) Assert.Equal(0, Alpha(atlas, x, y0));
            // Two boxes overlap only if their spans cross on both axes. The comparisons are
            // strict, so boxes that share an edge pass.
            foreach (var b in boxes) Assert.False(x0 < b.x1 && b.x0 < x1 && y0 < b.y1 && b.y0 < y1, "glyph boxes overlap");
            boxes.Add((x0, y0, x1, y1));
        }
        // The fallback's star is scaled to the main font's em: about as tall as a capital, not a different size.
        Assert.InRange(byCp[0x2605].height / byCp['A'].height, 0.6f, 1.6f);
    }

    [Fact]
    public void A_file_that_is_not_a_font_gives_no_atlas()
    {
        Assert.Null(GlyphAtlasBuilder.Build(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "junk.ttf", null, new[] { (int)'A' }));
    }

    [Fact]
    public void The_cache_gives_back_the_same_atlas_for_its_key_and_nothing_for_another_key_or_a_cut_file()
    {
        // The last character is in neither font, so the list of missing ones is not empty and its
        // way through the cache is tested too.
        var atlas = GlyphAtlasBuilder.Build(File.ReadAllBytes(Main), Main, Symbols, new[] { (int)'H', 'i', 0x4E00 })!;
        string path = Path.Combine(_dir, "font_atlas.cache");
        FontCache.Save(path, "key-1", atlas);

        var back = FontCache.TryRead(path, "key-1")!;
        Assert.NotNull(back);
        Assert.Equal((atlas.width, atlas.height, atlas.emToLine), (back.width, back.height, back.emToLine));
        Assert.Equal(atlas.pixels, back.pixels);
        Assert.Equal(atlas.metrics, back.metrics);
        Assert.Equal(atlas.missing, back.missing);

        Assert.Null(FontCache.TryRead(path, "key-2"));
        // A file of the earlier layout (its field reached a quarter as far, no reach written) is made again, not misread.
        var current = File.ReadAllBytes(path);
        var earlier = new MemoryStream();
        using (var w = new BinaryWriter(earlier, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("TFONTATLAS2"); w.Write("key-1"); w.Write(GlyphAtlasBuilder.BaseSize);
        }
        // BinaryWriter puts one length byte before a string this short, so the header is 1 + 11 +
        // 1 + 5 + 4 = 22 bytes. The next 4 bytes hold the reach, which the earlier layout lacked,
        // so the copy goes on from byte 26.
        int header = 1 + "TFONTATLAS3".Length + 1 + "key-1".Length + 4;
        earlier.Write(current, header + 4, current.Length - header - 4);
        File.WriteAllBytes(path, earlier.ToArray());
        Assert.Null(FontCache.TryRead(path, "key-1"));
        // Puts the good file back, so that the cut below is the only reason left for the null.
        File.WriteAllBytes(path, current);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Null(FontCache.TryRead(path, "key-1"));
    }

    [Fact]
    public async Task A_first_start_makes_the_first_screens_glyphs_then_the_whole_set_which_the_next_start_reads_from_the_cache()
    {
        string cache = Path.Combine(_dir, "font_atlas.cache");
        var first = FontPreparation.Start(Main, Symbols, cache, "Go!");
        var quick = (await first.first)!;
        Assert.False(first.firstIsWhole);
        // The text gives G, o and the exclamation mark; the space and the question mark are added
        // to any such set. Both sides are sorted, so the order of the metrics does not count.
        Assert.Equal(new[] { ' ', '!', 'G', '?', 'o' }.Select(c => (int)c).Order(), quick.metrics.Select(m => m.codepoint).Order());
        // The whole set waits until the window lets the worker go on.
        Assert.NotSame(first.whole, await Task.WhenAny(first.whole, Task.Delay(100)));
        first.Continue();
        var whole = (await first.whole)!;
        Assert.Contains(whole.metrics, m => m.codepoint == 0x2605);
        Assert.True(whole.metrics.Length > 200);
        // The cache must be on disk by the time the whole set is handed over, since the next start
        // reads it.
        Assert.True(File.Exists(cache));

        var next = FontPreparation.Start(Main, Symbols, cache, "Go!");
        var again = (await next.first)!;
        Assert.True(next.firstIsWhole);
        Assert.Equal(whole.metrics, again.metrics);
        // With a cache hit both tasks give the same atlas object, and the second ends without a
        // call to Continue.
        Assert.Same(again, await next.whole);
    }

    /// <summary>The characters of the string literals in the game's, the toolkit's and the engine's code (comments left out).</summary>
    static IEnumerable<(int codepoint, string file)> OwnTextCharacters()
    {
        // The fonts lie in assets/fonts, so two parents up is the repository root.
        var root = new DirectoryInfo(FontFolder()).Parent!.Parent!.FullName;
        // Matches from quote to quote within one line, taking a backslash together with the
        // character after it, so an escaped quote does not end the literal.
        var literal = new System.Text.RegularExpressions.Regex(@"""(?:[^""\\\n]|\\.)*""");
        foreach (var folder in new[] { "engine", "sdk", "game" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains("/bin/") || file.Contains("/obj/")) continue;
                // Only lines that begin with a comment sign are blanked; a quoted text in a
                // comment after code is still read.
                var code = string.Join('\n', File.ReadLines(file).Select(l => l.TrimStart().StartsWith("//") ? "" : l));
                foreach (System.Text.RegularExpressions.Match m in literal.Matches(code))
                    for (int i = 0; i < m.Value.Length; i++)
                        if (m.Value[i] > 126 && !char.IsSurrogate(m.Value[i])) yield return (m.Value[i], Path.GetRelativePath(root, file));
            }
    }

    [Fact]
    public void The_ui_font_set_covers_every_text_the_system_shows_and_the_shipped_fonts_draw_it()
    {
        var ui = FontLoader.Codepoints().ToHashSet();
        // Greek and Cyrillic are shown in the fonts that content brings (the fonts page), not the UI font.
        var scripts = FontLoader.CodepointsWithScripts().Except(ui).ToHashSet();
        // A character passes if it is in the UI set or among the extra scripts; the others are
        // listed with the file they came from.
        var uncovered = OwnTextCharacters().Where(c => !ui.Contains(c.codepoint) && !scripts.Contains(c.codepoint))
            .Select(c => $"U+{c.codepoint:X4} '{(char)c.codepoint}' in {c.file}").Distinct().ToList();
        Assert.True(uncovered.Count == 0, "not in the UI font set: " + string.Join("; ", uncovered));

        // The bundle error popup's Vietnamese text: every glyph is drawn by the main font or its fallback.
        int[] vietnamese = "Tải Asset bị lỗi xin thử lại sau! Asset được tải không đúng! Xin vui lòng thử lại! Ơ Ư Đ ă ẫ ỹ"
            .Where(ch => ch != ' ').Select(ch => (int)ch).Distinct().ToArray();
        var atlas = GlyphAtlasBuilder.Build(File.ReadAllBytes(Main), Main, Symbols, vietnamese)!;
        Assert.Empty(atlas.missing);
    }
}
