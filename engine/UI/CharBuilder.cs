using System.Globalization;

namespace Mox.Engine.UI;

/// <summary>
/// Puts a short text together in a caller's buffer (usually <c>stackalloc</c>), for <see cref="UIText.SetText"/>:
/// texts made of words and numbers that change allocate no string. What does not fit the buffer is cut.
/// </summary>
public ref struct CharBuilder
{
    readonly Span<char> _buffer;
    int _length;

    /// <summary>A builder writing into <paramref name="buffer"/>, empty.</summary>
    public CharBuilder(Span<char> buffer)
    {
        _buffer = buffer;
        _length = 0;
    }

    /// <summary>The characters written so far.</summary>
    public readonly ReadOnlySpan<char> Written => _buffer[.._length];

    /// <summary>Appends the text; what does not fit is cut.</summary>
    public void Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - _length);
        text[..n].CopyTo(_buffer[_length..]);
        _length += n;
    }

    /// <summary>Appends one character, when it fits.</summary>
    public void Add(char c)
    {
        if (_length < _buffer.Length) _buffer[_length++] = c;
    }

    /// <summary>Appends the number in invariant digits, when it fits.</summary>
    public void Add(long value)
    {
        if (value.TryFormat(_buffer[_length..], out int n, default, CultureInfo.InvariantCulture)) _length += n;
    }

    /// <summary>A number in a .NET numeric format ("F0", "0.#"), invariant culture.</summary>
    public void Add(double value, string format)
    {
        if (value.TryFormat(_buffer[_length..], out int n, format, CultureInfo.InvariantCulture)) _length += n;
    }
}
