using System.Globalization;

namespace Mox.Engine.Json;

/// <summary>
/// Compact JSON written straight into a reused UTF-8 buffer, in the same forms as <see cref="JsonWriter"/>
/// (doubles always with a fraction or an exponent, the same string escapes), without allocating once the buffer
/// has grown to its working size. The caller writes the structure: braces, keys and commas.
/// </summary>
public sealed class JsonBuffer
{
    byte[] _data;
    int _length;

    /// <summary>A buffer starting at that many bytes (at least 64); it grows as needed.</summary>
    public JsonBuffer(int capacity = 4096) { _data = new byte[Math.Max(64, capacity)]; }

    /// <summary>Bytes written.</summary>
    public int Length => _length;
    /// <summary>The bytes written.</summary>
    public ReadOnlySpan<byte> Written => _data.AsSpan(0, _length);

    /// <summary>Starts over, keeping the storage.</summary>
    public void Clear() => _length = 0;

    Span<byte> Reserve(int n)
    {
        if (_length + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
        return _data.AsSpan(_length);
    }

    /// <summary>Bytes as they are (punctuation, a key already quoted: <c>"\"gold\":"u8</c>).</summary>
    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        _length += bytes.Length;
    }

    /// <summary>Writes one byte as it is.</summary>
    public void Raw(byte b)
    {
        Reserve(1)[0] = b;
        _length++;
    }

    /// <summary>Writes true or false.</summary>
    public void Bool(bool b) => Raw(b ? "true"u8 : "false"u8);

    /// <summary>Writes null.</summary>
    public void Null() => Raw("null"u8);

    /// <summary>Writes a whole number.</summary>
    public void Int(long v)
    {
        v.TryFormat(Reserve(24), out int n, default, CultureInfo.InvariantCulture);
        _length += n;
    }

    /// <summary>Shortest round-trip form, ".0" added when it has neither a point nor an exponent; NaN as 0.0, infinities as the largest finite values.</summary>
    public void Double(double d)
    {
        if (double.IsNaN(d)) d = 0;
        else if (double.IsPositiveInfinity(d)) d = double.MaxValue;
        else if (double.IsNegativeInfinity(d)) d = double.MinValue;
        var span = Reserve(40);
        d.TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
        _length += n;
        if (span[..n].IndexOfAny((byte)'.', (byte)'E') < 0) Raw(".0"u8);
    }

    /// <summary>A JSON string (null as <c>null</c>); a lone surrogate half is escaped, since it has no UTF-8 form.</summary>
    public void String(string? s)
    {
        if (s == null) { Null(); return; }
        Raw((byte)'"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': Raw("\\\""u8); break;
                case '\\': Raw("\\\\"u8); break;
                case '\n': Raw("\\n"u8); break;
                case '\r': Raw("\\r"u8); break;
                case '\t': Raw("\\t"u8); break;
                case '\b': Raw("\\b"u8); break;
                case '\f': Raw("\\f"u8); break;
                default:
                    if (c < 0x20) Escape(c);
                    else if (c < 0x80) Raw((byte)c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        int cp = char.ConvertToUtf32(c, s[i + 1]);
                        i++;
                        var span = Reserve(4);
                        span[0] = (byte)(0xF0 | (cp >> 18));
                        span[1] = (byte)(0x80 | ((cp >> 12) & 0x3F));
                        span[2] = (byte)(0x80 | ((cp >> 6) & 0x3F));
                        span[3] = (byte)(0x80 | (cp & 0x3F));
                        _length += 4;
                    }
                    else if (char.IsSurrogate(c)) Escape(c);
                    else if (c < 0x800)
                    {
                        var span = Reserve(2);
                        span[0] = (byte)(0xC0 | (c >> 6));
                        span[1] = (byte)(0x80 | (c & 0x3F));
                        _length += 2;
                    }
                    else
                    {
                        var span = Reserve(3);
                        span[0] = (byte)(0xE0 | (c >> 12));
                        span[1] = (byte)(0x80 | ((c >> 6) & 0x3F));
                        span[2] = (byte)(0x80 | (c & 0x3F));
                        _length += 3;
                    }
                    break;
            }
        }
        Raw((byte)'"');
    }

    void Escape(char c)
    {
        Raw("\\u"u8);
        ((int)c).TryFormat(Reserve(4), out int n, "x4", CultureInfo.InvariantCulture);
        _length += n;
    }
}
