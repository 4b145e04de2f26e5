namespace Mox.Engine.UI;

/// <summary>How wide a line of text is drawn, in canvas units, for a font size.</summary>
public interface ITextMetrics
{
    /// <summary>The width of the line at that font size, in canvas units.</summary>
    float LineWidth(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>
/// Metrics of a font that is drawn (the window's): they also make the empty layout each text keeps for its renderer,
/// so a text gets it where it is built, with its screen, and its first draw allocates nothing.
/// </summary>
internal interface ITextLayoutMaker
{
    /// <summary>A layout with its buffers sized for a sentence, not yet laid out.</summary>
    object NewLayout();
}

/// <summary>A text's layout that can make room ahead for a text set on it, so its next layout grows nothing.</summary>
internal interface ITextLayoutRoom
{
    /// <summary>Grows the buffers to hold that text (characters and lines) when they are smaller.</summary>
    void MakeRoom(ReadOnlySpan<char> text);
}

/// <summary>
/// The metrics texts are fitted with. The window backend installs the loaded font's own glyph advances; without a
/// window (headless runs, tests) an estimate of the UI font's proportions stands in.
/// </summary>
public static class TextMetrics
{
    internal sealed class State
    {
        public ITextMetrics current = Estimate;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The estimate used without a window.</summary>
    public static readonly ITextMetrics Estimate = new EstimatedTextMetrics();
    /// <summary>The metrics in use: the window's font once it is loaded, else <see cref="Estimate"/>.</summary>
    public static ITextMetrics current { get => S.current; set => S.current = value; }
}

/// <summary>
/// Advances of a bold rounded sans by character class, as shares of the font size: close enough to the UI font
/// to lay out and test fitting without a window.
/// </summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    /// <inheritdoc/>
    public float LineWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float ems = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsLowSurrogate(c)) continue;
            ems += Advance(c);
        }
        return ems * fontSize;
    }

    /// <summary>The advance of one character as a share of the font size.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.24f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.27f,
        'f' or 't' or 'r' => 0.38f,
        'm' or 'w' => 0.84f,
        'M' or 'W' => 0.92f,
        '\u2026' => 0.9f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.58f,
        >= 'a' and <= 'z' => 0.56f,
        _ => 0.62f,
    };
}

/// <summary>Fitting one line of text into a width.</summary>
public static class TextFit
{
    /// <summary>The character put at the end of a shortened line.</summary>
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// The text itself when it fits the width at that size, else its longest start (cut between whole characters,
    /// trailing spaces dropped) followed by "…" that fits; only "…" when not even one character does.
    /// </summary>
    public static string Ellipsize(string text, float fontSize, float width, ITextMetrics? metrics = null)
    {
        if (string.IsNullOrEmpty(text) || width <= 0 || fontSize <= 0) return text ?? "";
        var m = metrics ?? TextMetrics.current;
        if (m.LineWidth(text, fontSize) <= width + 0.01f) return text;
        float room = width - m.LineWidth(Ellipsis, fontSize);
        // Longest prefix that fits: the width grows with the length, so a binary search finds it.
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.LineWidth(text.AsSpan(0, mid), fontSize) <= room + 0.01f) lo = mid; else hi = mid - 1;
        }
        int cut = lo;
        if (cut > 0 && cut < text.Length && char.IsLowSurrogate(text[cut])) cut--; // never split a pair
        while (cut > 0 && text[cut - 1] == ' ') cut--;
        return cut == 0 ? Ellipsis : string.Concat(text.AsSpan(0, cut), Ellipsis);
    }
}
