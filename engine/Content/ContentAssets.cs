using System.Numerics;

namespace Mox.Engine.Content;

/// <summary>
/// A TrueType font shipped as data (a bundle); the window backend builds its glyph atlas on first draw. A font
/// material (<see cref="Material"/>) shares the font's outlines and atlas and adds a look of its own: an outline
/// and a shadow that a text takes when the material is applied to it.
/// </summary>
public sealed class FontAsset
{
    static int _nextId;
    public readonly int id = Interlocked.Increment(ref _nextId);
    public readonly string name;
    public readonly byte[] ttf;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset;

    /// <summary>A material of this font: the same outlines under another name, with the look given.</summary>
    public FontAsset Material(string materialName, Color outline, float outlineWidth, Color shadow, Vector2 shadowOffset) =>
        new(materialName, ttf) { outlineColor = outline, outlineWidth = outlineWidth, shadowColor = shadow, shadowOffset = shadowOffset };

    public FontAsset(string name, byte[] ttf)
    {
        this.name = name ?? "font";
        this.ttf = ttf ?? Array.Empty<byte>();
    }

    /// <summary>A TrueType or OpenType outline font starts with one of these four tags.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8)
                              || data[..4].SequenceEqual("OTTO"u8) || data[..4].SequenceEqual("ttcf"u8));

    public override string ToString() => name;
}

/// <summary>A text file out of a bundle (plain text or JSON), read as UTF-8.</summary>
public sealed class TextAsset
{
    public readonly string name;
    public readonly string text;

    public TextAsset(string name, string text)
    {
        this.name = name ?? "text";
        this.text = text ?? "";
    }

    public override string ToString() => name;
}
