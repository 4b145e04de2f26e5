namespace Mox.Engine.UI;

/// <summary>One stretch of visible text in one colour: a range of the source string with no tags in it.</summary>
public struct RichTextRun
{
    /// <summary>Index of the first character in the source text.</summary>
    public int start;
    /// <summary>Number of characters in the run.</summary>
    public int length;
    /// <summary>The colour of the innermost open tag; meaningless when <see cref="hasColor"/> is false.</summary>
    public Color color;
    /// <summary>False where no colour tag is open: the run takes the text's own colour.</summary>
    public bool hasColor;

    /// <summary>Index just past the run's last character.</summary>
    public readonly int end => start + length;
}

/// <summary>
/// Splits text with colour tags (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, also <c>#RRGGBBAA</c> and a few colour
/// names, nested up to <see cref="MaxDepth"/> deep) into coloured runs without allocating. Anything that is not a
/// well-formed colour tag (unknown tags, bad colours, a closing tag with nothing open) is shown as written.
/// An unclosed tag colours the text to its end.
/// </summary>
public static class RichText
{
    /// <summary>The deepest nesting of colour tags followed; deeper tags are shown as written.</summary>
    public const int MaxDepth = 8;

    const string OpenTag = "<color=";
    const string CloseTag = "</color>";

    /// <summary>
    /// Writes the runs of the text into <paramref name="runs"/> and answers how many the text has. When the answer is
    /// larger than the buffer, only the first runs were written: grow the buffer and parse again.
    /// </summary>
    public static int Parse(ReadOnlySpan<char> text, Span<RichTextRun> runs) => Scan(text, runs, out _);

    static int Scan(ReadOnlySpan<char> text, Span<RichTextRun> runs, out int visible)
    {
        visible = 0;
        Span<Color> stack = stackalloc Color[MaxDepth];
        int depth = 0;
        int count = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<') { i++; continue; }
            if (depth < MaxDepth && TryOpenTag(text[i..], out int tagLength, out var color))
            {
                Emit(runs, ref count, ref visible, runStart, i - runStart, depth, stack);
                stack[depth++] = color;
                i += tagLength;
                runStart = i;
                continue;
            }
            if (depth > 0 && StartsWithIgnoreCase(text[i..], CloseTag))
            {
                Emit(runs, ref count, ref visible, runStart, i - runStart, depth, stack);
                depth--;
                i += CloseTag.Length;
                runStart = i;
                continue;
            }
            i++;
        }
        Emit(runs, ref count, ref visible, runStart, text.Length - runStart, depth, stack);
        return count;
    }

    static void Emit(Span<RichTextRun> runs, ref int count, ref int visible, int start, int length, int depth, Span<Color> stack)
    {
        if (length <= 0) return;
        visible += length;
        if (count < runs.Length)
        {
            runs[count] = new RichTextRun
            {
                start = start,
                length = length,
                hasColor = depth > 0,
                color = depth > 0 ? stack[depth - 1] : Color.White,
            };
        }
        count++;
    }

    /// <summary>Number of characters left once the tags are taken out.</summary>
    public static int VisibleLength(ReadOnlySpan<char> text)
    {
        Scan(text, Span<RichTextRun>.Empty, out int visible);
        return visible;
    }

    /// <summary>The text with its colour tags taken out (allocates: for logs, tests and measuring).</summary>
    public static string Strip(string text)
    {
        int total = Parse(text, Span<RichTextRun>.Empty);
        if (total == 0) return "";
        var runs = new RichTextRun[total];
        Parse(text, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.start, r.length);
        return sb.ToString();
    }

    /// <summary>Reads "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;", "&lt;color=\"#…\"&gt;" or "&lt;color=name&gt;" at the start of the span.</summary>
    static bool TryOpenTag(ReadOnlySpan<char> s, out int length, out Color color)
    {
        length = 0;
        color = Color.White;
        if (!StartsWithIgnoreCase(s, OpenTag)) return false;
        int close = s.IndexOf('>');
        if (close < 0) return false;
        var value = s[OpenTag.Length..close];
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length == 0 || value.IndexOf('<') >= 0) return false;
        if (value[0] == '#')
        {
            if (value.Length != 7 && value.Length != 9) return false;
            for (int k = 1; k < value.Length; k++) if (!char.IsAsciiHexDigit(value[k])) return false;
            if (!Color.TryParseHex(value, out color)) return false;
        }
        else if (!TryNamed(value, out color)) return false;
        length = close + 1;
        return true;
    }

    static bool StartsWithIgnoreCase(ReadOnlySpan<char> s, string prefix) =>
        s.StartsWith(prefix.AsSpan(), StringComparison.OrdinalIgnoreCase);

    static readonly (string name, uint rgba)[] Named =
    {
        ("white", 0xFFFFFFFF), ("black", 0x000000FF), ("red", 0xFF0000FF), ("green", 0x008000FF),
        ("blue", 0x0000FFFF), ("yellow", 0xFFFF00FF), ("orange", 0xFFA500FF), ("grey", 0x808080FF),
        ("gray", 0x808080FF), ("cyan", 0x00FFFFFF), ("aqua", 0x00FFFFFF), ("magenta", 0xFF00FFFF),
        ("fuchsia", 0xFF00FFFF), ("lime", 0x00FF00FF), ("purple", 0x800080FF), ("brown", 0xA52A2AFF),
        ("silver", 0xC0C0C0FF), ("navy", 0x000080FF), ("teal", 0x008080FF), ("olive", 0x808000FF),
        ("maroon", 0x800000FF), ("lightblue", 0xADD8E6FF), ("darkblue", 0x0000A0FF),
    };

    static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        foreach (var (n, v) in Named)
        {
            if (name.Equals(n.AsSpan(), StringComparison.OrdinalIgnoreCase))
            {
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
        }
        color = Color.White;
        return false;
    }
}
