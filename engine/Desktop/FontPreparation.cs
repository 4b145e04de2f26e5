namespace Mox.Engine.Desktop;

/// <summary>
/// Makes the UI font's atlas on a worker thread, started before the window opens so the two overlap: the cached
/// atlas when the data folder holds this build's, else first the glyphs of the first screen's text (quick, so the
/// first frame need not wait for the whole set) and then, once the window lets it go on (after its first frame, so
/// the two do not compete for the processor on the way there), the whole set, which is cached for the next start.
/// Only pixels are made here; the textures are uploaded by the window on the main thread.
/// </summary>
internal sealed class FontPreparation
{
    public readonly string fontPath;
    public readonly string? symbolsPath;
    /// <summary>The text whose glyphs <see cref="first"/> holds; null when it holds the whole set.</summary>
    public readonly string? firstText;
    readonly TaskCompletionSource<FontAtlasPixels?> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<FontAtlasPixels?> _whole = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _firstIsWhole;
    readonly ManualResetEventSlim _goOn = new(false);

    /// <summary>The atlas to draw the first frame with (null: the font could not be made).</summary>
    public Task<FontAtlasPixels?> first => _first.Task;
    /// <summary>The whole glyph set (null: the font could not be made).</summary>
    public Task<FontAtlasPixels?> whole => _whole.Task;
    /// <summary>Whether <see cref="first"/> already is the whole set (from the cache, or no first text was given).</summary>
    public bool firstIsWhole => _firstIsWhole;

    FontPreparation(string fontPath, string? symbolsPath, string? firstText)
    {
        this.fontPath = fontPath;
        this.symbolsPath = symbolsPath;
        this.firstText = firstText;
    }

    /// <summary>Lets the worker go on from the first screen's glyphs to the whole set.</summary>
    public void Continue()
    {
        if (!_goOn.IsSet) _goOn.Set();
    }

    public static FontPreparation Start(string fontPath, string? symbolsPath, string? cachePath, string? firstText)
    {
        var p = new FontPreparation(fontPath, symbolsPath, firstText);
        var thread = new Thread(() => p.Work(cachePath)) { IsBackground = true, Name = "font atlas" };
        thread.Start();
        return p;
    }

    void Work(string? cachePath)
    {
        try
        {
            var all = FontLoader.Codepoints();
            string? key = cachePath != null ? FontCache.KeyFor(fontPath, symbolsPath, all.Length) : null;
            var cached = cachePath != null ? FontCache.TryRead(cachePath, key!) : null;
            if (cached != null)
            {
                _firstIsWhole = true;
                _first.TrySetResult(cached);
                _whole.TrySetResult(cached);
                return;
            }
            byte[] main;
            try { main = File.ReadAllBytes(fontPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warn($"font {fontPath} unreadable: {e.Message}");
                _first.TrySetResult(null);
                _whole.TrySetResult(null);
                return;
            }
            if (firstText != null)
            {
                _first.TrySetResult(GlyphAtlasBuilder.Build(main, fontPath, symbolsPath, GlyphsOf(firstText, all)));
                _goOn.Wait();
            }
            var whole = GlyphAtlasBuilder.Build(main, fontPath, symbolsPath, all);
            if (whole != null && cachePath != null) FontCache.Save(cachePath, key!, whole);
            if (firstText == null) { _firstIsWhole = true; _first.TrySetResult(whole); }
            _whole.TrySetResult(whole);
        }
        catch (Exception e)
        {
            Log.Error($"font atlas failed: {e.Message}");
            _first.TrySetResult(null);
            _whole.TrySetResult(null);
        }
    }

    /// <summary>The codepoints of <paramref name="text"/> that the UI set holds, with the space and the '?' shown for others.</summary>
    internal static int[] GlyphsOf(string text, int[] all)
    {
        var first = new SortedSet<int> { ' ', '?' };
        foreach (var r in text.EnumerateRunes()) if (Array.IndexOf(all, r.Value) >= 0) first.Add(r.Value);
        return first.ToArray();
    }
}
