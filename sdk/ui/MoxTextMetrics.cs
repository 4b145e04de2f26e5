using Mox.Engine.UI;

namespace Mox.Sdk.UI;

/// <summary>
/// Width of a text label as drawn. The window backend installs the font's measure; without one (headless)
/// an estimate from the character count stands in. Colour tags take no room.
/// </summary>
public static class MoxTextMetrics
{
    /// <summary>Measures a plain string at a font size, in canvas units.</summary>
    public static Func<string, float, float>? measure { get; private set; }

    /// <summary>Average advance of a glyph relative to the font size, for the estimate.</summary>
    public const float AverageAdvance = 0.52f;

    /// <summary>The width in canvas units the label's text takes at its font size.</summary>
    public static float Width(UIText text) => Width(text.text, text.fontSize, text.richText);

    /// <summary>
    /// The width in canvas units the text takes at that font size; colour tags take no room when
    /// <paramref name="richText"/> is set.
    /// </summary>
    public static float Width(string text, float fontSize, bool richText = true)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        string plain = richText ? StripTags(text) : text;
        if (measure != null)
        {
            try { return measure(plain, fontSize); }
            catch (Exception) { /* fall back to the estimate */ }
        }
        return plain.Length * fontSize * AverageAdvance;
    }

    static string StripTags(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i);
                if (end > i && IsTag(s, i + 1, end)) { i = end; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    static bool IsTag(string s, int from, int end)
    {
        var body = s.AsSpan(from, end - from);
        return body.StartsWith("color=") || body.SequenceEqual("/color") || body.SequenceEqual("b") || body.SequenceEqual("/b");
    }
}
