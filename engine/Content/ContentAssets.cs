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
    /// <summary>A number unique to this font in the process, for the backend's caches.</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);
    /// <summary>The font's (or material's) name.</summary>
    public readonly string name;
    /// <summary>The font file's bytes.</summary>
    public readonly byte[] ttf;
    /// <summary>The outline colour a text takes with this material; clear for none.</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>The outline width in canvas units a text takes with this material.</summary>
    public float outlineWidth;
    /// <summary>The shadow colour a text takes with this material; clear for none.</summary>
    public Color shadowColor = Color.Clear;
    /// <summary>The shadow offset in canvas units a text takes with this material.</summary>
    public Vector2 shadowOffset;

    /// <summary>A material of this font: the same outlines under another name, with the look given.</summary>
    public FontAsset Material(string materialName, Color outline, float outlineWidth, Color shadow, Vector2 shadowOffset) =>
        new(materialName, ttf) { outlineColor = outline, outlineWidth = outlineWidth, shadowColor = shadow, shadowOffset = shadowOffset };

    /// <summary>
    /// A font of that name (null becomes "font") from the bytes of a TrueType or OpenType file; see
    /// <see cref="LooksLikeFont"/>.
    /// </summary>
    public FontAsset(string name, byte[] ttf)
    {
        this.name = name ?? "font";
        this.ttf = ttf ?? Array.Empty<byte>();
    }

    /// <summary>A TrueType or OpenType outline font starts with one of these four tags.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8)
                              || data[..4].SequenceEqual("OTTO"u8) || data[..4].SequenceEqual("ttcf"u8));

    /// <inheritdoc/>
    public override string ToString() => name;
}

/// <summary>A text file out of a bundle (plain text or JSON), read as UTF-8.</summary>
public sealed class TextAsset
{
    /// <summary>The file's name in its bundle.</summary>
    public readonly string name;
    /// <summary>The file's text.</summary>
    public readonly string text;

    /// <summary>A text asset of that name and text.</summary>
    public TextAsset(string name, string text)
    {
        this.name = name ?? "text";
        this.text = text ?? "";
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
