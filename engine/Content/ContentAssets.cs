namespace Tarsiel.Engine.Content;

/// <summary>A TrueType font shipped as data (a bundle); the window backend builds its glyph atlas on first draw.</summary>
public sealed class FontAsset
{
    static int _nextId;
    public readonly int id = Interlocked.Increment(ref _nextId);
    public readonly string name;
    public readonly byte[] ttf;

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
